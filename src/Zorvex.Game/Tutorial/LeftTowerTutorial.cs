using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Tutorial;

/// <summary>
/// The player's tower in the tutorial: the Left tower without a network, on its own slider. It is hurt by Right
/// balls only and never decides a match; the tutorial script and its health box set its health directly.
/// </summary>
public sealed class LeftTowerTutorial : TowerBase
{
    public Template? leftShield;

    public LeftTowerTutorial() : base(ArenaSide.Left)
    {
    }

    public override Template? ShieldTemplate
    {
        get => leftShield;
        set => leftShield = value;
    }

    protected override Slider? HealthSlider => towerHealth;

    protected override void FindSliders() => towerHealth = FindSlider(Side.TowerHealthName);

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == Side.EnemyFireBallTag)
            base.OnContactBegin(contact);
    }

    // The tutorial has no match director, so zero health ends nothing.
    protected override void DeclareLoss()
    {
    }
}
