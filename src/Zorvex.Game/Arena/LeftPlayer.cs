namespace Zorvex.Game.Arena;

/// <summary>The Left side's cannon of an online match.</summary>
public sealed class LeftPlayer : OnlineCannon
{
    public LeftPlayer() : base(ArenaSide.Left)
    {
    }
}
