using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Screens;

/// <summary>
/// The power-up box templates: the four networked ones (created by name through the room service), the four
/// bot-mode ones and the four tutorial ones, which stand where the tutorial layout puts them. A box is a static
/// trigger with its picture. The bot's probe reacts to the tags "HealthBox" and "DamageBox"; the missile and
/// shield boxes carry tags of their own, so the bot never aims at them.
/// </summary>
public sealed class BoxTemplates
{
    private BoxTemplates(GameArt art)
    {
        HealthBox = Box<HealthBox>(nameof(HealthBox), CollisionTags.HealthBox, art.HealthBox);
        DamageBox = Box<DamageBox>(nameof(DamageBox), CollisionTags.DamageBox, art.DamageBox);
        MissileBox = Box<MissileBox>(nameof(MissileBox), CollisionTags.MissileBox, art.MissileBox);
        ShieldBox = Box<ShieldBox>(nameof(ShieldBox), CollisionTags.ShieldBox, art.ShieldBox);
        HealthBoxOffline = Box<HealthBoxOffline>(nameof(HealthBoxOffline), CollisionTags.HealthBox, art.HealthBox);
        DamageBoxOffline = Box<DamageBoxOffline>(nameof(DamageBoxOffline), CollisionTags.DamageBox, art.DamageBox);
        MissileBoxOffline = Box<MissileBoxOffline>(nameof(MissileBoxOffline), CollisionTags.MissileBox, art.MissileBox);
        ShieldBoxOffline = Box<ShieldBoxOffline>(nameof(ShieldBoxOffline), CollisionTags.ShieldBox, art.ShieldBox);
        DamageBoxTutorial = Box<DamageBoxTutorial>(nameof(DamageBoxTutorial), CollisionTags.DamageBox, art.DamageBox, TutorialLayout.DamageBoxPosition);
        HealthBoxTutorial = Box<HealthBoxTutorial>(nameof(HealthBoxTutorial), CollisionTags.HealthBox, art.HealthBox, TutorialLayout.PowerUpSpot);
        MissileBoxTutorial = Box<MissileBoxTutorial>(nameof(MissileBoxTutorial), CollisionTags.MissileBox, art.MissileBox, TutorialLayout.PowerUpSpot);
        ShieldBoxTutorial = Box<ShieldBoxTutorial>(nameof(ShieldBoxTutorial), CollisionTags.ShieldBox, art.ShieldBox, TutorialLayout.PowerUpSpot);
    }

    public Template HealthBox { get; }
    public Template DamageBox { get; }
    public Template MissileBox { get; }
    public Template ShieldBox { get; }
    public Template HealthBoxOffline { get; }
    public Template DamageBoxOffline { get; }
    public Template MissileBoxOffline { get; }
    public Template ShieldBoxOffline { get; }
    public Template DamageBoxTutorial { get; }
    public Template HealthBoxTutorial { get; }
    public Template MissileBoxTutorial { get; }
    public Template ShieldBoxTutorial { get; }

    public static BoxTemplates Create(GameArt art) => new(art);

    /// <summary>The templates the room service creates by name.</summary>
    public IEnumerable<Template> Networked => [HealthBox, DamageBox, MissileBox, ShieldBox];

    private static Template Box<T>(string name, string tag, Sprite sprite, Vector2 position = default) where T : Behaviour, new() =>
        new(name, root =>
        {
            root.Tag = tag;
            root.Add(new SpriteView { Sprite = sprite, Size = ArenaLayout.BoxSize, Order = 5 });
            root.Add(new Body { Kind = BodyKind.Static }).AddBox(ArenaLayout.BoxSize);
            root.Add<T>();
        }, position);
}
