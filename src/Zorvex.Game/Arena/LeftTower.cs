using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>The Left side's tower of an online match.</summary>
public sealed class LeftTower : OnlineTower
{
    public Template? leftShield;

    public LeftTower() : base(ArenaSide.Left)
    {
    }

    public override Template? ShieldTemplate
    {
        get => leftShield;
        set => leftShield = value;
    }
}
