using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Profile;
using Zorvex.Game.Shop;

namespace Zorvex.Game.Screens;

/// <summary>
/// The backdrop of the menu screens, drawn from the arena's own art in the player's selected theme: its sky, far
/// scenery and ground, the player's selected tower and cannon on the left, a rival's on the right, and clouds
/// drifting over them. The camera frames it as it frames the arena, so the pieces stand where a match puts them,
/// pulled out to the edges the menu panels leave free. <see cref="MenuMotion"/> moves it.
/// </summary>
public static class MenuScenery
{
    public const string OwnTowerName = "OwnTowerDecor";
    public const string OwnCannonName = "OwnCannonDecor";

    /// <summary>Where the scenery's towers and cannons stand along the ground, in arena units from the middle.</summary>
    internal const float TowerX = 318f, CannonX = 268f;

    // Its clouds are dim and purple.
    private const int NightTheme = 3;

    /// <summary>The skin the rival on the right wears.</summary>
    private const int RivalSkin = BotTemplates.BotSkin;

    /// <summary>The clouds: height in arena units, width and speed (units per second, leftward when negative).</summary>
    private static readonly (float Y, float Width, float Speed)[] Clouds = [(352f, 110f, 4.5f), (300f, 80f, -3f), (382f, 70f, 6f)];

    public static void Build(Screen screen, GameArt art)
    {
        var profile = MyGameServices.saveGame;
        int theme = Math.Clamp(profile.themeSelected, 0, ShopCatalog.ItemsPerKind - 1);
        int cannon = Math.Clamp(profile.cannonSelected, 0, ShopCatalog.ItemsPerKind - 1);
        int tower = Math.Clamp(profile.towerSelected, 0, ShopCatalog.ItemsPerKind - 1);
        var look = art.Themes[theme];

        screen.Camera.Center = ArenaLayout.CameraCenter;
        screen.Camera.Height = ArenaLayout.CameraHeight;
        screen.Camera.Background = look.SkyColor;
        MainScreen.Backdrops(screen, look);

        var clouds = new Entity[Clouds.Length];
        var speeds = new float[Clouds.Length];
        for (int i = 0; i < Clouds.Length; i++)
        {
            var (y, width, speed) = Clouds[i];
            clouds[i] = screen.CreateEntity("Cloud" + i);
            clouds[i].Position = new Vector2(-260f + i * 230f, y);
            clouds[i].Add(new SpriteView
            {
                Sprite = art.Cloud, Size = new Vector2(width, width * 80f / 192f), SortingLayer = SortingLayers.Background, Order = 1,
                Color = theme == NightTheme ? new Color(0.55f, 0.45f, 0.65f, 0.55f) : new Color(1f, 1f, 1f, 0.9f),
            });
            speeds[i] = speed;
        }

        var arena = new ArenaTemplates(art);
        Tower(screen, OwnTowerName, art.Towers[tower], -TowerX, flip: false);
        var own = Cannon(screen, arena, OwnCannonName, ArenaSide.Left, cannon, -CannonX);
        Tower(screen, "RivalTowerDecor", art.Towers[RivalSkin], TowerX, flip: true);
        Cannon(screen, arena, "RivalCannonDecor", ArenaSide.Right, RivalSkin, CannonX);

        var smoke = screen.CreateEntity("Smoke");
        var puff = smoke.Add(new SpriteView { Sprite = art.Explosion[^1], Size = Vector2.Zero, Color = Color.Clear, Order = 9 });
        screen.CreateEntity("MenuMotion").Add(new MenuMotion(clouds, speeds, own.Barrel, own.Muzzle, puff));
    }

    private static void Tower(Screen screen, string name, TowerSkin look, float x, bool flip)
    {
        var entity = screen.CreateEntity(name);
        entity.Position = new Vector2(x, ArenaLayout.LeftTowerPosition.Y);
        entity.Add(new SpriteView { Sprite = look.Stages[0], Size = ArenaLayout.TowerSize, FlipX = flip });
    }

    private static CannonParts Cannon(Screen screen, ArenaTemplates arena, string name, ArenaSide side, int skin, float x)
    {
        var root = screen.CreateEntity(name);
        root.Position = new Vector2(x, ArenaLayout.GroundTop);
        return arena.BuildCannonParts(root, side, skin);
    }
}

/// <summary>
/// The menu scenery's gentle motion: clouds drifting across and round again, the own cannon's barrel slowly
/// rising and sinking, and now and then a puff of smoke from its muzzle. It moves <see cref="StepsPerSecond"/>
/// times a second, each movement in whole pixels of the 1280x720 view (the barrel in half degrees), so that the
/// other frames change nothing and the host skips drawing them; nothing is allocated per frame.
/// </summary>
public sealed class MenuMotion(Entity[] clouds, float[] speeds, Entity barrel, Entity muzzle, SpriteView puff) : Behaviour
{
    /// <summary>One pixel of the reference view in arena units.</summary>
    private const float Pixel = ArenaLayout.CameraHeight / UiCanvas.ReferenceHeight;

    private const float Wrap = 460f;
    private const float BarrelLow = 14f, BarrelHigh = 32f, BarrelPeriod = 9f;
    private const float PuffEvery = 6f, PuffLife = 1.6f, PuffSize = 30f;

    public const int StepsPerSecond = 10;

    private readonly float[] startX = Array.ConvertAll(clouds, c => c.Position.X);
    private float clock;
    private int step = -1;

    protected override void OnFrame()
    {
        clock += Time.FrameTime;
        int now = (int)(clock * StepsPerSecond);
        if (now == step)
            return;
        step = now;
        float time = now / (float)StepsPerSecond;
        for (int i = 0; i < clouds.Length; i++)
        {
            float x = startX[i] + speeds[i] * time;
            x = (x + Wrap) % (2 * Wrap);
            if (x < 0)
                x += 2 * Wrap;
            x = Step(x - Wrap, Pixel);
            var at = clouds[i].Position;
            if (at.X != x)
                clouds[i].Position = new Vector2(x, at.Y);
        }

        float swing = 0.5f - 0.5f * MathF.Cos(time * MathF.Tau / BarrelPeriod);
        float angle = Step(BarrelLow + (BarrelHigh - BarrelLow) * swing, 0.5f);
        if (barrel.LocalRotation != angle)
            barrel.LocalRotation = angle;

        float age = (time % PuffEvery) - (PuffEvery - PuffLife);
        if (age < 0)
        {
            if (puff.Color.A != 0)
                puff.Color = Color.Clear;
            return;
        }
        float t = age / PuffLife;
        var place = muzzle.Position + new Vector2(Step(6f * t, Pixel), Step(14f * t, Pixel));
        if (puff.Entity.Position != place)
            puff.Entity.Position = place;
        float size = Step(PuffSize * (0.4f + 0.6f * t), Pixel * 2);
        puff.Size = new Vector2(size, size);
        var shade = new Color(1f, 1f, 1f, Step(0.7f * (1f - t), 0.05f));
        if (puff.Color != shade)
            puff.Color = shade;
    }

    private static float Step(float value, float step) => MathF.Round(value / step) * step;
}
