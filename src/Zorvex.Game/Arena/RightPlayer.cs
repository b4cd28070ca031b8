namespace Zorvex.Game.Arena;

/// <summary>The Right side's cannon of an online match: barrel angles 359 down to 315, shots toward -x.</summary>
public sealed class RightPlayer : OnlineCannon
{
    public RightPlayer() : base(ArenaSide.Right)
    {
    }
}
