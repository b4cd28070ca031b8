using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Bot;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Arena;

/// <summary>
/// What the arena shows on top of play, without changing it: a muzzle flash and a puff of smoke where every shot
/// leaves its barrel, a flash of the health bar that lost health and a short shake of the view on hits (unless the
/// player turned it off), and one large blast over the cannon or tower whose health ran out when the match is
/// decided (the object keeps its own picture beneath). Effects come from a pool made up front and run on game
/// time, so they wait while a bot match is paused.
/// </summary>
public sealed class ArenaFeedback : Behaviour
{
    public const int PoolSize = 8;
    public const float FlashSeconds = 0.12f;
    public const float PuffSeconds = 0.7f;
    public const float BlastSeconds = 1.1f;
    public const float BarFlashSeconds = 0.3f;
    public const float ShakeSeconds = 0.35f;
    public const float ShakeUnits = 2.6f;

    public Sprite flash = null!;
    public Sprite puff = null!;
    public Sprite[] blast = [];
    public Vector2 flashSize = new(14f, 14f);
    public Vector2 puffSize = new(10f, 10f);
    public Vector2 blastSize = new(80f, 80f);

    private enum Kind { Flash, Puff, Blast }

    private struct Effect
    {
        public SpriteView View;
        public Kind Kind;
        public float Age;
        public Vector2 At;
    }

    private static readonly ArenaSide[] Sides = [ArenaSide.Left, ArenaSide.Right];

    private readonly Effect[] pool = new Effect[PoolSize];
    private readonly Slider?[] bars = new Slider?[4];
    private readonly float[] shown = new float[4];
    private readonly float[] flashLeft = new float[4];
    private readonly Color[] barColour = new Color[4];
    private Vector2 cameraCentre;
    private float shakeLeft;
    private float shakeStrength;
    private long seenOrder;
    private bool decided;

    protected override void OnCreated()
    {
        for (int i = 0; i < pool.Length; i++)
        {
            var entity = Entity.CreateChild("Effect");
            entity.Enabled = false;
            pool[i].View = entity.Add(new SpriteView { Order = 9 });
        }
        cameraCentre = Screen.Camera.Center;
        seenOrder = Screen.EntitiesCreated;
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        SpotShots();
        WatchBars(dt);
        WatchDecision();
        Animate(dt);
        Shake(dt);
    }

    // New projectiles are found among the entities created since the last frame: the newest are last.
    private void SpotShots()
    {
        var entities = Screen.Entities;
        long newest = seenOrder;
        for (int i = entities.Count - 1; i >= 0 && entities[i].Order >= seenOrder; i--)
        {
            var entity = entities[i];
            newest = Math.Max(newest, entity.Order + 1);
            if (entity.IsLive && (entity.Get<FireBall>() is not null || entity.Get<FireBallBot>() is not null || entity.Get<Missile>() is not null))
            {
                Start(Kind.Flash, entity.Position);
                Start(Kind.Puff, entity.Position);
            }
        }
        seenOrder = Math.Max(newest, Screen.EntitiesCreated);
    }

    private void WatchBars(float dt)
    {
        bool shake = App.Get<PlayerSettings>().ScreenShake;
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i] ??= FindBar(i);
            if (bar is null)
                continue;
            var fill = FillOf(bar);
            if (bar.Value < shown[i] - 1e-4f)
            {
                if (flashLeft[i] <= 0 && fill is not null)
                    barColour[i] = fill.Color;
                flashLeft[i] = BarFlashSeconds;
                if (shake)
                    StartShake(ShakeSeconds, i % 2 == 0 ? 1f : 0.6f);
            }
            shown[i] = bar.Value;
            if (flashLeft[i] > 0 && fill is not null)
            {
                flashLeft[i] -= dt;
                float t = Math.Clamp(flashLeft[i] / BarFlashSeconds, 0f, 1f);
                var c = barColour[i];
                fill.Color = flashLeft[i] > 0 ? new Color(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A) : c;
            }
        }
    }

    // Bars 0 and 1 are the Left cannon and tower, 2 and 3 the Right's, on whichever canvas is showing.
    private Slider? FindBar(int index)
    {
        var side = Sides[index / 2];
        bool cannon = index % 2 == 0;
        var bar = Screen.Find(cannon ? side.CannonHealthName : side.TowerHealthName)
            ?? Screen.Find(cannon ? side.EnemyCannonHealthName : side.EnemyTowerHealthName);
        var slider = bar?.FindInChildren<Slider>();
        if (slider is not null)
            shown[index] = slider.Value;
        return slider;
    }

    private static Image? FillOf(Slider bar) => bar.Entity.Parent?.FindChild("Fill")?.Get<Image>();

    private void WatchDecision()
    {
        if (decided || Screen.FindSingle<MainScript>() is not { gameOver: true })
            return;
        decided = true;
        var entities = Screen.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (!entity.IsLive)
                continue;
            float? health = entity.Get<CannonBase>()?.health ?? entity.Get<TowerBase>()?.health;
            if (health is <= 0f)
                Start(Kind.Blast, entity.Position);
        }
        if (App.Get<PlayerSettings>().ScreenShake)
            StartShake(ShakeSeconds * 2f, 1.6f);
    }

    // A cannon hit shakes harder than a tower hit; a new hit never weakens a shake still running.
    private void StartShake(float seconds, float strength)
    {
        shakeStrength = Math.Max(strength, shakeLeft > 0 ? shakeStrength : 0f);
        shakeLeft = Math.Max(seconds, shakeLeft);
    }

    private void Start(Kind kind, Vector2 at)
    {
        int pick = 0;
        for (int i = 0; i < pool.Length; i++)
        {
            if (!pool[i].View.Entity.Enabled)
            {
                pick = i;
                break;
            }
            if (pool[i].Age > pool[pick].Age)
                pick = i;
        }
        ref var effect = ref pool[pick];
        effect.Kind = kind;
        effect.Age = 0;
        effect.At = at;
        effect.View.Entity.Position = at;
        effect.View.Entity.Enabled = true;
        Draw(ref effect);
    }

    private void Animate(float dt)
    {
        for (int i = 0; i < pool.Length; i++)
        {
            ref var effect = ref pool[i];
            if (!effect.View.Entity.Enabled)
                continue;
            effect.Age += dt;
            float life = effect.Kind switch { Kind.Flash => FlashSeconds, Kind.Puff => PuffSeconds, _ => BlastSeconds };
            if (effect.Age >= life)
                effect.View.Entity.Enabled = false;
            else
                Draw(ref effect);
        }
    }

    private void Draw(ref Effect effect)
    {
        var view = effect.View;
        switch (effect.Kind)
        {
            case Kind.Flash:
                float f = effect.Age / FlashSeconds;
                view.Sprite = flash;
                view.Size = flashSize * (0.8f + 0.6f * f);
                view.Color = new Color(1f, 1f, 1f, 1f - f);
                break;
            case Kind.Puff:
                float p = effect.Age / PuffSeconds;
                view.Sprite = puff;
                view.Size = puffSize * (0.7f + 1.3f * p);
                view.Color = new Color(0.85f, 0.85f, 0.85f, 0.75f * (1f - p));
                view.Entity.Position = effect.At + new Vector2(0, 9f * effect.Age);
                break;
            default:
                float b = effect.Age / BlastSeconds;
                view.Sprite = blast.Length == 0 ? null : blast[Math.Min(blast.Length - 1, (int)(b * blast.Length))];
                view.Size = blastSize * (0.6f + 0.6f * MathF.Min(1f, b * 3f));
                view.Color = new Color(1f, 1f, 1f, b < 0.7f ? 1f : 1f - (b - 0.7f) / 0.3f);
                break;
        }
    }

    // A decaying wobble about the layout's centre; the camera is back exactly where it was when it ends.
    private void Shake(float dt)
    {
        if (shakeLeft <= 0)
            return;
        shakeLeft -= dt;
        if (shakeLeft <= 0)
        {
            Screen.Camera.Center = cameraCentre;
            return;
        }
        float t = (float)Time.GameTime;
        float amount = ShakeUnits * shakeStrength * Math.Min(1f, shakeLeft / ShakeSeconds);
        Screen.Camera.Center = cameraCentre + new Vector2(MathF.Sin(t * 71f), MathF.Cos(t * 53f)) * amount;
    }
}
