using Zorvex.Engine;

namespace Zorvex.Game.Bot;

/// <summary>
/// The bot's barrel-turning routine (<c>AdjustRotationUp/Down</c>, <c>AimRotUp/Down</c>): marks the cannon as
/// moving, then once per frame turns the barrel toward the target while the target lies beyond the angle read
/// at the start of the frame, then marks it at rest. The bot may start one in every frame, so finished
/// routines go back to their owner's pool instead of being left to the collector.
/// </summary>
internal sealed class BarrelTurn : IEnumerator<Wait>
{
    private readonly PlayerBot bot;
    private readonly Stack<BarrelTurn> pool;
    private float target;
    private bool up;
    private bool running;
    private bool pooled;

    private BarrelTurn(PlayerBot bot, Stack<BarrelTurn> pool)
    {
        this.bot = bot;
        this.pool = pool;
    }

    public static BarrelTurn Rent(PlayerBot bot, Stack<BarrelTurn> pool, float target, bool up)
    {
        var turn = pool.Count > 0 ? pool.Pop() : new BarrelTurn(bot, pool);
        turn.target = target;
        turn.up = up;
        turn.running = false;
        turn.pooled = false;
        return turn;
    }

    public Wait Current => Wait.NextFrame;

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (pooled)
            return false;
        if (!running)
        {
            running = true;
            bot.cannonMoving = true;
        }
        if (up ? target < bot.zRot : target > bot.zRot)
        {
            bot.TurnFromFrameAngle(up);
            return true;
        }
        bot.cannonMoving = false;
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (pooled)
            return;
        pooled = true;
        pool.Push(this);
    }
}
