using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>The Right side's tower of an online match.</summary>
public sealed class RightTower : OnlineTower
{
    public Template? rightShield;

    public RightTower() : base(ArenaSide.Right)
    {
    }

    public override Template? ShieldTemplate
    {
        get => rightShield;
        set => rightShield = value;
    }
}
