using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Screens;

/// <summary>The child objects of a cannon that its behaviour drives.</summary>
public readonly record struct CannonParts(Entity Barrel, Entity Wheel, Entity? Wheel2, Entity Muzzle);

/// <summary>
/// The arena's cannon, tower, projectile and effect templates, built from the game's art: four cannon and four
/// tower skins per side (indexed like the profile record's selections), the balls, missiles, explosions, fire,
/// shields with their impact flash, the floating health text, the missile indicator and the ground.
/// The networked cannon and tower templates are registered by name with <see cref="RegisterNetworked"/>;
/// <see cref="Cannon{T}"/> and <see cref="Tower{T}"/> build the same trees around other cannon and tower
/// behaviours (the bot-mode variants).
/// </summary>
public sealed class ArenaTemplates
{
    public const int SkinCount = 4;

    private const int TowerOrder = 0;
    private const int BarrelOrder = 1;
    private const int BodyOrder = 2;
    private const int WheelOrder = 3;
    private const int IndicatorOrder = 4;
    private const int ProjectileOrder = 5;
    private const int FireOrder = 6;
    private const int ShieldOrder = 7;
    private const int EffectOrder = 8;

    internal static readonly Vector2 BodySpriteSize = new(34f, 17f);
    internal static readonly Vector2 BodySpriteCenter = new(0f, 12f);
    internal static readonly Vector2 WheelCenter = new(4f, ArenaLayout.WheelRadius);
    internal static readonly Vector2 SecondWheelCenter = new(-10f, ArenaLayout.WheelRadius - 1f);
    private static readonly Vector2 IndicatorSize = ArenaLayout.MissileSize;
    private static readonly Vector2 BlastSize = new(26f, 26f);
    private static readonly Vector2 MissileBlastSize = new(70f, 70f);
    private static readonly Vector2 FireSize = new(16f, 22f);
    private static readonly Vector2 ImpactSize = new(18f, 18f);
    private static readonly Vector2 FlameSize = new(10f, 6f);
    private const float BlastSeconds = 0.6f;
    private const float MissileBlastBurstShare = 0.12f;
    private const float HealthTextSize = 18f;

    private readonly GameArt art;
    private readonly AnimationState blastState;
    private readonly AnimationState missileBlastState;

    public ArenaTemplates(GameArt art)
    {
        this.art = art;
        blastState = ExplosionState(art.Explosion, (float)Arena.BlastEffect.LifeSeconds, BlastSeconds / (float)Arena.BlastEffect.LifeSeconds);
        missileBlastState = ExplosionState(art.Explosion, (float)Arena.MissileBlast.LifeSeconds, MissileBlastBurstShare);

        HealthChange = new Template("HealthChangeAnimation", BuildHealthChange);
        LeftMissileIndicator = MissileIndicatorTemplate(ArenaSide.Left);
        RightMissileIndicator = MissileIndicatorTemplate(ArenaSide.Right);
        BlastEffect = new Template("BlastEffect", root => Explosion<BlastEffect>(root, BlastSize, blastState));
        MissileBlast = new Template("MissileBlast", root => Explosion<MissileBlast>(root, MissileBlastSize, missileBlastState));
        Fire = new Template("Fire", BuildFire);
        ShieldImpact = new Template("ShieldImpact", root =>
        {
            Sprite(root, art.ShieldImpact, ImpactSize, EffectOrder);
            root.Add<BlastEffect>();
        });
        LeftShield = ShieldTemplate(ArenaSide.Left, ArenaLayout.LeftShieldPosition);
        RightShield = ShieldTemplate(ArenaSide.Right, ArenaLayout.RightShieldPosition);
        LeftFireBall = FireBallTemplate(ArenaSide.Left);
        RightFireBall = FireBallTemplate(ArenaSide.Right);
        LeftMissile = MissileTemplate(ArenaSide.Left);
        RightMissile = MissileTemplate(ArenaSide.Right);
        Ground = new Template("Ground", BuildGround, new Vector2(0f, ArenaLayout.GroundTop - ArenaLayout.GroundDepth / 2f));

        LeftCannons = new Template[SkinCount];
        RightCannons = new Template[SkinCount];
        LeftTowers = new Template[SkinCount];
        RightTowers = new Template[SkinCount];
        for (int skin = 0; skin < SkinCount; skin++)
        {
            LeftCannons[skin] = Cannon<LeftPlayer>("LeftCannon" + skin, ArenaSide.Left, skin, ArenaLayout.LeftCannonStart, networked: true);
            RightCannons[skin] = Cannon<RightPlayer>("RightCannon" + skin, ArenaSide.Right, skin, ArenaLayout.RightCannonStart, networked: true);
            LeftTowers[skin] = Tower<LeftTower>("LeftTower" + skin, ArenaSide.Left, skin, ArenaLayout.LeftTowerPosition, ArenaSide.Left.TowerTag, networked: true);
            RightTowers[skin] = Tower<RightTower>("RightTower" + skin, ArenaSide.Right, skin, ArenaLayout.RightTowerPosition, ArenaSide.Right.TowerTag, networked: true);
        }
    }

    /// <summary>Networked cannons of the Left side ("LeftCannon0".."LeftCannon3"), by skin.</summary>
    public Template[] LeftCannons { get; }

    public Template[] RightCannons { get; }

    /// <summary>Networked towers of the Left side ("LeftTower0".."LeftTower3"), by skin.</summary>
    public Template[] LeftTowers { get; }

    public Template[] RightTowers { get; }

    public Template LeftFireBall { get; }
    public Template RightFireBall { get; }
    public Template LeftMissile { get; }
    public Template RightMissile { get; }
    public Template BlastEffect { get; }
    public Template MissileBlast { get; }
    public Template Fire { get; }
    public Template ShieldImpact { get; }

    /// <summary>The Left shield, standing in front of the Left tower.</summary>
    public Template LeftShield { get; }

    public Template RightShield { get; }
    public Template HealthChange { get; }
    /// <summary>The missile picture shown on a Left barrel while a missile is loaded.</summary>
    public Template LeftMissileIndicator { get; }

    public Template RightMissileIndicator { get; }

    /// <summary>The ground body (tag "Ground") on which every shot that misses ends; no picture, the theme draws it.</summary>
    public Template Ground { get; }

    /// <summary>Registers the networked cannon and tower templates by name, as the room service creates them.</summary>
    public void RegisterNetworked(TemplateRegistry registry)
    {
        foreach (var list in new[] { LeftCannons, RightCannons, LeftTowers, RightTowers })
            foreach (var template in list)
                registry.Register(template);
    }

    /// <summary>The ball template of a side.</summary>
    public Template FireBallOf(ArenaSide side) => side.IsRight ? RightFireBall : LeftFireBall;

    public Template MissileOf(ArenaSide side) => side.IsRight ? RightMissile : LeftMissile;

    public Template ShieldOf(ArenaSide side) => side.IsRight ? RightShield : LeftShield;

    /// <summary>
    /// A cannon template: the carriage body tagged for <paramref name="side"/>, its sound source, the behaviour
    /// <typeparamref name="T"/> wired to the parts, the side's projectiles and the effects; networked ones also
    /// carry a network entity and replicate their position and barrel angle.
    /// </summary>
    public Template Cannon<T>(string name, ArenaSide side, int skin, Vector2 position, bool networked, Action<T>? configure = null)
        where T : CannonBase, new() => new(name, root =>
        {
            root.Tag = side.CannonTag;
            if (networked)
                root.Add(new NetworkEntity());
            root.Add(new Body { Kind = BodyKind.Kinematic }).AddBox(ArenaLayout.CannonBodySize, ArenaLayout.CannonBodyCenter);
            root.Add(new SoundSource());
            var parts = BuildCannonParts(root, side, skin);
            var cannon = root.Add(new T());
            WireCannon(cannon, parts, side, skin);
            if (networked)
            {
                root.Add(new LagCompensation());
                parts.Barrel.Add(new BarrelAngleSync());
            }
            configure?.Invoke(cannon);
        }, position);

    /// <summary>Sets a cannon behaviour's parts, templates, pictures and sounds.</summary>
    public void WireCannon(CannonBase cannon, CannonParts parts, ArenaSide side, int skin)
    {
        var look = art.Cannons[SkinIndex(skin)];
        cannon.cannonBarrel = parts.Barrel;
        cannon.cannonWheel = parts.Wheel;
        cannon.cannonWheel2 = parts.Wheel2;
        cannon.fireBallPosition = parts.Muzzle;
        cannon.damagedCannon = look.DamagedBarrel;
        cannon.fireBall = FireBallOf(side);
        cannon.missileObject = MissileOf(side);
        cannon.blastEffect = BlastEffect;
        cannon.healthChangeAnimation = HealthChange;
        cannon.missileIndicatorSprite = side.IsRight ? RightMissileIndicator : LeftMissileIndicator;
        cannon.fireClip = art.Sounds.Fire;
        cannon.explosion = art.Sounds.CannonHit;
    }

    /// <summary>
    /// Builds the pictures and moving parts of a cannon under <paramref name="root"/>: carriage, one wheel (two
    /// for skins 1 and 3), the barrel turning about its pivot with its picture and the muzzle marker at its end.
    /// The Left barrel points along +x at angle 0, the Right one along -x.
    /// </summary>
    public CannonParts BuildCannonParts(Entity root, ArenaSide side, int skin)
    {
        var look = art.Cannons[SkinIndex(skin)];
        float mirror = side.IsRight ? -1f : 1f;

        var barrel = root.CreateChild("Barrel");
        barrel.LocalPosition = new Vector2(ArenaLayout.LeftBarrelPivot.X * mirror, ArenaLayout.LeftBarrelPivot.Y);
        barrel.LocalRotation = side.IsRight ? 360f - ArenaLayout.StartElevation : ArenaLayout.StartElevation;
        var barrelPicture = barrel.CreateChild("BarrelPicture");
        barrelPicture.LocalPosition = new Vector2(mirror * ArenaLayout.BarrelLength / 2f, 0f);
        Sprite(barrelPicture, look.Barrel, new Vector2(ArenaLayout.BarrelLength, ArenaLayout.BarrelThickness), BarrelOrder).FlipX = side.IsRight;
        var muzzle = barrel.CreateChild("Muzzle");
        muzzle.LocalPosition = new Vector2(mirror * ArenaLayout.BarrelLength, 0f);

        var body = root.CreateChild("Carriage");
        body.LocalPosition = BodySpriteCenter;
        Sprite(body, look.Body, BodySpriteSize, BodyOrder).FlipX = side.IsRight;

        float wheelSize = ArenaLayout.WheelRadius * 2f;
        var wheel = root.CreateChild("Wheel");
        wheel.LocalPosition = new Vector2(WheelCenter.X * mirror, WheelCenter.Y);
        Sprite(wheel, look.Wheel, new Vector2(wheelSize, wheelSize), WheelOrder);
        Entity? wheel2 = null;
        if (HasSecondWheel(skin))
        {
            wheel2 = root.CreateChild("Wheel2");
            wheel2.LocalPosition = new Vector2(SecondWheelCenter.X * mirror, SecondWheelCenter.Y);
            Sprite(wheel2, look.Wheel, new Vector2(wheelSize - 2f, wheelSize - 2f), WheelOrder);
        }
        return new CannonParts(barrel, wheel, wheel2, muzzle);
    }

    /// <summary>The odd cannon skins roll on two wheels.</summary>
    internal static bool HasSecondWheel(int skin) => skin % 2 == 1;

    /// <summary>
    /// A tower template: its picture, its trigger body tagged <paramref name="tag"/>, the hit sound, and the
    /// behaviour <typeparamref name="T"/> with its five stage pictures, effects and this side's shield.
    /// </summary>
    public Template Tower<T>(string name, ArenaSide side, int skin, Vector2 position, string tag, bool networked, Action<T>? configure = null)
        where T : TowerBase, new() => new(name, root =>
        {
            var stages = art.Towers[SkinIndex(skin)].Stages;
            root.Tag = tag;
            if (networked)
                root.Add(new NetworkEntity());
            Sprite(root, stages[0], ArenaLayout.TowerSize, TowerOrder).FlipX = side.IsRight;
            root.Add(new Body { Kind = BodyKind.Static }).AddBox(ArenaLayout.TowerSize);
            root.Add(new SoundSource { Clip = art.Sounds.TowerHit });
            var tower = root.Add(new T());
            tower.fullHealthTower = stages[0];
            tower.damagedTower1 = stages[1];
            tower.damagedTower2 = stages[2];
            tower.damagedTower3 = stages[3];
            tower.damagedTower4 = stages[4];
            tower.fire = Fire;
            tower.healthChangeAnimation = HealthChange;
            tower.missileBlast = MissileBlast;
            tower.ShieldTemplate = ShieldOf(side);
            configure?.Invoke(tower);
        }, position);

    /// <summary>Spawns the arena's fixed bodies (the ground) on a screen.</summary>
    public void SpawnFixtures(Screen screen) => screen.Spawn(Ground);

    private static int SkinIndex(int skin) => Math.Clamp(skin, 0, SkinCount - 1);

    private Template FireBallTemplate(ArenaSide side) => new(side.FireBallTag, root =>
    {
        root.Tag = side.FireBallTag;
        ProjectileLook.Ball(root, art, ProjectileOrder);
        root.Add(new Body { Kind = BodyKind.Dynamic, GravityScale = 1f }).AddCircle(ArenaLayout.FireBallRadius);
        root.Add<FireBall>();
    });

    private Template MissileTemplate(ArenaSide side) => new(side.MissileTag, root =>
    {
        root.Tag = side.MissileTag;
        float mirror = side.IsRight ? -1f : 1f;
        Sprite(root, art.Missile, ArenaLayout.MissileSize, ProjectileOrder).FlipX = side.IsRight;
        var flame = root.CreateChild("MissileFire");
        flame.LocalPosition = new Vector2(-mirror * (ArenaLayout.MissileSize.X + FlameSize.X) / 2f, 0f);
        Sprite(flame, art.MissileFlame, FlameSize, ProjectileOrder).FlipX = side.IsRight;
        ProjectileLook.Missile(root, art, ProjectileOrder);
        root.Add(new Body { Kind = BodyKind.Dynamic, GravityScale = 1f }).AddCircle(ArenaLayout.MissileRadius);
        var missile = root.Add<Missile>();
        missile.missileFire = flame;
        missile.missileFire1 = art.MissileFlame;
        missile.missileFire2 = art.MissileFlame;
        // The Right missile's picture points along -x, so its nose dips when it turns the other way.
        missile.rotationSpeed = side.IsRight ? 15f : -15f;
    });

    // The cannon puts the indicator at its offset within the barrel. The Right barrel runs along -x from its pivot, so
    // the Right picture sits mirrored about the pivot, above its own barrel.
    private Template MissileIndicatorTemplate(ArenaSide side) => new("MissileIndicator", root =>
    {
        if (!side.IsRight)
        {
            Sprite(root, art.MissileIndicator, IndicatorSize, IndicatorOrder);
            return;
        }
        var picture = root.CreateChild("Picture");
        picture.LocalPosition = new Vector2(-2f * CannonBase.MissileIndicatorOffset.X, 0f);
        Sprite(picture, art.MissileIndicator, IndicatorSize, IndicatorOrder).FlipX = true;
    });

    private Template ShieldTemplate(ArenaSide side, Vector2 position) => new(side.ShieldTag, root =>
    {
        root.Tag = side.ShieldTag;
        var view = Sprite(root, art.Shield, ArenaLayout.ShieldSize + new Vector2(6f, 0f), ShieldOrder);
        view.FlipX = side.IsRight;
        view.Color = new Color(1f, 1f, 1f, 0.85f);
        root.Add(new Body { Kind = BodyKind.Kinematic }).AddBox(ArenaLayout.ShieldSize);
        root.Add<Shield>().fireEffect = ShieldImpact;
    }, position);

    private void BuildFire(Entity root)
    {
        Sprite(root, art.Fire[0], FireSize, FireOrder);
        root.Add<Fire>().spriteArray = art.Fire;
    }

    private void BuildHealthChange(Entity root)
    {
        var text = root.CreateChild("FloatingText").Add(new WorldText
        {
            Size = HealthTextSize,
            Bold = true,
            Outline = SideColours.TextOutline,
        });
        var animation = root.Add<HealthChangeAnimation>();
        animation.floatingText = text;
        animation.meshRenderer = text;
    }

    private static void BuildGround(Entity root)
    {
        root.Tag = CollisionTags.Ground;
        root.Add(new Body { Kind = BodyKind.Static }).AddBox(new Vector2(ArenaLayout.GroundWidth, ArenaLayout.GroundDepth));
    }

    private static void Explosion<T>(Entity root, Vector2 size, AnimationState state) where T : Behaviour, new()
    {
        Sprite(root, null, size, EffectOrder);
        root.Add<Animator>().AddState(state).Play(state.Name);
        root.Add<T>();
    }

    // Runs through the explosion frames in the first part of the effect's life, then fades the last frame out.
    private static AnimationState ExplosionState(Sprite[] frames, float life, float burstShare) =>
        new("Explode", life, loop: false, (entity, t) =>
        {
            var view = entity.Get<SpriteView>();
            if (view is null || frames.Length == 0)
                return;
            float burst = t / burstShare;
            view.Sprite = frames[Math.Min(frames.Length - 1, (int)(burst * frames.Length))];
            float fade = burst <= 1f ? 1f : 1f - (t - burstShare) / (1f - burstShare);
            view.Color = new Color(1f, 1f, 1f, Math.Clamp(fade, 0f, 1f));
        });

    private static SpriteView Sprite(Entity entity, Sprite? sprite, Vector2 size, int order) =>
        entity.Add(new SpriteView { Sprite = sprite, Size = size, Order = order });
}
