/*
 * Assembles a match screen in a single batch. Build first makes the template sets from the art and
 * picks the saved theme, then sets camera and gravity, registers templates and the network
 * spawner, and only then creates entities. Backdrops measures the camera, so it has to run after
 * the camera values are set. The last large step hands templates, canvases and the sky view to
 * MainScript by field assignment, so a template added to one of the sets reaches the match only if
 * it is also assigned there.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Screens;

/// <summary>
/// The arena screen "Main": camera and gravity from the arena layout, the selected theme's backdrop, the ground,
/// both heads-up canvases, the match director with every template it creates, and the networked templates
/// registered by name for the room service.
/// </summary>
public static class MainScreen
{
    public const string ThemeName = "Theme";
    public const string MainScriptName = "MainScript";

    /// <summary>
    /// With a height of 120 centred 55 above the ground top, the scenery runs from 5 below that
    /// line to 115 above it, so it overlaps the ground picture and leaves no gap at the seam.
    /// </summary>
    private static readonly Vector2 SceneryCenter = new(0f, ArenaLayout.GroundTop + 55f);
    private static readonly Vector2 ScenerySize = new(720f, 120f);

    public static void Build(Screen screen) => Build(screen, GameArt.For(screen.App));

    public static void Build(Screen screen, GameArt art) => screen.RunBatch(() =>
    {
        var arena = new ArenaTemplates(art);
        var boxes = BoxTemplates.Create(art);
        var bots = new BotTemplates(art, arena);
        var profile = MyGameServices.saveGame;
        // A saved index outside the list picks the nearest theme: with three themes, -1 gives 0
        // and 7 gives 2. An empty theme list makes Math.Clamp throw, since its maximum would be
        // -1.
        var look = art.Themes[Math.Clamp(profile.themeSelected, 0, art.Themes.Length - 1)];

        screen.Camera.Center = ArenaLayout.CameraCenter;
        screen.Camera.Height = ArenaLayout.CameraHeight;
        screen.Camera.Background = look.SkyColor;
        screen.Physics.Gravity = ArenaLayout.Gravity;

        arena.RegisterNetworked(screen.Templates);
        foreach (var box in boxes.Networked)
            screen.Templates.Register(box);
        PlatformServices.Of(screen.App).Rooms.Spawner = new ScreenNetworkSpawner(screen.App);

        var theme = Backdrops(screen, look);
        arena.SpawnFixtures(screen);

        var (leftCanvas, rightCanvas) = HudLayout.Build(screen, art);
        MatchMenuLayout.Build(screen);
        var feedback = screen.CreateEntity("Feedback").Add<ArenaFeedback>();
        // Flash and puff are the first and last frames of the blast sequence, which needs at least
        // one frame; with exactly one, both are the same sprite.
        feedback.flash = art.Explosion[0];
        feedback.puff = art.Explosion[^1];
        feedback.blast = art.Explosion;

        var main = screen.CreateEntity(MainScriptName).Add<MainScript>();
        // ConvertAll keeps the order, so an index into this array means the same theme as in
        // art.Themes.
        main.themes = Array.ConvertAll(art.Themes, t => t.Sky);
        main.leftCannon = arena.LeftCannons;
        main.leftTower = arena.LeftTowers;
        main.rightCannon = arena.RightCannons;
        main.rightTower = arena.RightTowers;
        main.leftCannonOffline = bots.LeftCannonsOffline;
        main.leftTowerOffline = bots.LeftTowersOffline;
        main.leftCanvas = leftCanvas;
        main.rightCanvas = rightCanvas;
        main.healthBox = boxes.HealthBox;
        main.damageBox = boxes.DamageBox;
        main.missileBox = boxes.MissileBox;
        main.shieldBox = boxes.ShieldBox;
        main.healthBoxOffline = boxes.HealthBoxOffline;
        main.damageBoxOffline = boxes.DamageBoxOffline;
        main.missileBoxOffline = boxes.MissileBoxOffline;
        main.shieldBoxOffline = boxes.ShieldBoxOffline;
        main.playerBot = bots.PlayerBot;
        main.towerBot = bots.TowerBot;
        main.theme = theme;

        screen.CreateEntity("InterstitialAds").Add<InitializeInterstitialAds>();
    });

    /// <summary>The theme's sky, far scenery and ground pictures behind the arena (the camera must be set); returns the sky.</summary>
    internal static SpriteView Backdrops(Screen screen, ThemeSkin look)
    {
        // The extra 2 units give a margin of 1 on each side: a view 100 wide gets a sky 102 wide.
        var viewSize = new Vector2(screen.Camera.Width + 2f, screen.Camera.Height + 2f);
        var sky = Backdrop(screen, ThemeName, look.Sky, ArenaLayout.CameraCenter, viewSize, 0);
        Backdrop(screen, "Scenery", look.Scenery, SceneryCenter, ScenerySize, 1);
        Backdrop(screen, "GroundPicture", look.Ground,
            new Vector2(0f, ArenaLayout.GroundTop / 2f), new Vector2(viewSize.X, ArenaLayout.GroundTop), 2);
        return sky;
    }

    private static SpriteView Backdrop(Screen screen, string name, Sprite sprite, Vector2 center, Vector2 size, int order)
    {
        var entity = screen.CreateEntity(name);
        entity.Position = center;
        return entity.Add(new SpriteView { Sprite = sprite, Size = size, SortingLayer = SortingLayers.Background, Order = order });
    }
}
