using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Screens;

/// <summary>
/// The tutorial's arena templates, built on the arena's own pieces with the first skin of each kind: the player's
/// cannon and tower, the target cannon and tower, and the highlights the script puts around the cannon, the
/// targets and the boxes. Highlights are pulsing rings above everything else in the arena; the cannon's ring
/// sits on a child marked <see cref="Front"/>, which the script moves onto the cannon.
/// </summary>
public sealed class TutorialTemplates
{
    public const int Skin = 0;

    public static readonly Color FocusColor = new(1f, 0.86f, 0.3f, 0.95f);

    private static readonly Vector2 CannonRingOffset = new(0f, 16f);
    private static readonly Vector2 CannonRingSize = new(78f, 78f);
    private static readonly Vector2 TowerRingSize = new(66f, 172f);
    private static readonly Vector2 BoxRingSize = new(46f, 46f);
    private const float PulseSeconds = 0.9f;
    private const float PulseAmount = 0.08f;

    /// <summary>The highlights' slow swell, on the arena's rings and the canvas's arrows alike.</summary>
    public static readonly AnimationState Pulse = new("Pulse", PulseSeconds, loop: true, static (entity, t) =>
    {
        float s = 1f + PulseAmount * MathF.Sin(t * 2f * MathF.PI);
        entity.LocalScale = new Vector2(s, s);
    });

    private readonly GameArt art;
    private readonly ArenaTemplates arena;

    public TutorialTemplates(GameArt art, ArenaTemplates arena)
    {
        this.art = art;
        this.arena = arena;

        PlayerCannon = arena.Cannon<LeftCannonTutorial>("LeftCannonTutorial", ArenaSide.Left, Skin,
            TutorialLayout.PlayerCannonStart, networked: false);
        TargetCannon = new Template("RightCannonTutorial", BuildTargetCannon, TutorialLayout.TargetCannonPosition);
        PlayerTower = arena.Tower<LeftTowerTutorial>("LeftTowerTutorial", ArenaSide.Left, Skin,
            TutorialLayout.PlayerTowerPosition, ArenaSide.Left.TowerTag, networked: false, tower => tower.missileBlast = null);
        TargetTower = arena.Tower<RightTowerTutorial>("RightTowerTutorial", ArenaSide.Right, Skin,
            TutorialLayout.TargetTowerPosition, ArenaSide.Right.TowerTag, networked: false, tower => tower.ShieldTemplate = null);

        CannonFocus = new Template("CannonFocus", root =>
        {
            var front = root.CreateChild("Front");
            front.Add<Front>();
            Ring(front.CreateChild("Ring"), CannonRingSize).LocalPosition = CannonRingOffset;
        }, TutorialLayout.PlayerCannonStart);
        EnemyTowerFocus = RingTemplate("EnemyTowerFocus", TutorialLayout.TargetTowerPosition, TowerRingSize);
        EnemyCannonFocus = RingTemplate("EnemyCannonFocus", TutorialLayout.TargetCannonPosition + CannonRingOffset, CannonRingSize);
        DamageBoxFocus = RingTemplate("DamageBoxFocus", TutorialLayout.DamageBoxPosition, BoxRingSize);
        HealthBoxFocus = RingTemplate("HealthBoxFocus", TutorialLayout.PowerUpSpot, BoxRingSize);
    }

    public Template PlayerCannon { get; }
    public Template TargetCannon { get; }
    public Template PlayerTower { get; }
    public Template TargetTower { get; }

    /// <summary>The ring around the player's cannon; its child "Front" follows the cannon.</summary>
    public Template CannonFocus { get; }

    public Template EnemyTowerFocus { get; }
    public Template EnemyCannonFocus { get; }
    public Template DamageBoxFocus { get; }

    /// <summary>The ring around the spot of the health, missile and shield boxes.</summary>
    public Template HealthBoxFocus { get; }

    // The target cannon: the Right cannon's pictures on a static body tagged like the Right cannon.
    private void BuildTargetCannon(Entity root)
    {
        root.Tag = ArenaSide.Right.CannonTag;
        root.Add(new Body { Kind = BodyKind.Static }).AddBox(ArenaLayout.CannonBodySize, ArenaLayout.CannonBodyCenter);
        root.Add(new SoundSource());
        var parts = arena.BuildCannonParts(root, ArenaSide.Right, Skin);
        var cannon = root.Add<RightCannonTutorial>();
        cannon.cannonBarrel = parts.Barrel;
        cannon.damagedCannon = art.Cannons[Skin].DamagedBarrel;
        cannon.blastEffect = arena.BlastEffect;
        cannon.explosion = art.Sounds.CannonHit;
        cannon.healthChangeAnimation = arena.HealthChange;
    }

    private Template RingTemplate(string name, Vector2 position, Vector2 size) =>
        new(name, root => Ring(root, size), position);

    private Entity Ring(Entity entity, Vector2 size)
    {
        entity.Add(new SpriteView { Sprite = art.FocusRing, Size = size, Color = FocusColor, SortingLayer = SortingLayers.Foreground });
        entity.Add<Animator>().AddState(Pulse).Play(Pulse.Name);
        return entity;
    }
}
