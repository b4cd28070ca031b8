using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Bot;

/// <summary>The human's tower in a match against the bot: the Left tower without a network, on its own slider.</summary>
public sealed class LeftTowerOffline : TowerBase
{
    public Template? leftShield;

    public LeftTowerOffline() : base(ArenaSide.Left)
    {
    }

    public override Template? ShieldTemplate
    {
        get => leftShield;
        set => leftShield = value;
    }

    protected override Slider? HealthSlider => towerHealth;

    protected override void FindSliders() => towerHealth = FindSlider(Side.TowerHealthName);

    protected override void DeclareLoss() => MatchOutcome.Declare(Screen, "Bot");
}
