using Zorvex.Engine;

namespace Zorvex.Game.Bot;

/// <summary>
/// One of the bot's barrel-turning routines (<c>AdjustRotationUp/Down</c>, <c>AimRotUp/Down</c>): it marks the
/// cannon as moving, then once per frame turns the barrel toward its target while the target lies beyond the
/// angle read at the start of the frame, then marks the cannon at rest. Finished routines go back to the
/// bot's pool instead of being left to the collector.
/// </summary>
internal sealed class BarrelTurn : IEnumerator<Wait>
{
    private readonly PlayerBot bot;
    private bool started;
    private bool pooled;

    public BarrelTurn(PlayerBot bot) => this.bot = bot;

    public float Target { get; private set; }

    public bool Up { get; private set; }

    /// <summary>True from the start until the routine's last step.</summary>
    public bool IsRunning { get; private set; }

    public void Begin(float target, bool up)
    {
        Target = target;
        Up = up;
        started = false;
        pooled = false;
        IsRunning = true;
    }

    public Wait Current => Wait.NextFrame;

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (!IsRunning)
            return false;
        if (!started)
        {
            started = true;
            bot.cannonMoving = true;
        }
        if (bot.TurnStep(Target, Up))
            return true;
        IsRunning = false;
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        IsRunning = false;
        if (pooled)
            return;
        pooled = true;
        bot.ReturnTurn(this);
    }
}
