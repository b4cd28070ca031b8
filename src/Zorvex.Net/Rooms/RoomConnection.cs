namespace Zorvex.Net.Rooms;

/// <summary>One admitted connection: identity, room membership, rate and violation accounting.</summary>
internal sealed class RoomConnection(int id, string playerName, string userId, string accountId, long nowMs, int messagesPerSecond)
{
    private double _tokens = messagesPerSecond;
    private long _lastRefillMs = nowMs;
    private long _violationWindowStartMs = nowMs;

    public int Id { get; } = id;

    public string PlayerName { get; } = playerName;

    public string UserId { get; } = userId;

    public string AccountId { get; } = accountId;

    public Room? Room { get; set; }

    public int ActorNumber { get; set; }

    /// <summary>The user id whose rematch invitation this connection may answer; null when none is open.</summary>
    public string? RematchFrom { get; set; }

    public int Violations { get; private set; }

    /// <summary>When the last rate-limit error was sent (null: never); at most one per second.</summary>
    public long? LastRateErrorMs { get; set; }

    /// <summary>Token bucket: false when the message exceeds the sustained rate plus one second of burst.</summary>
    public bool TryTakeToken(long nowMs, int messagesPerSecond)
    {
        long elapsed = nowMs - _lastRefillMs;
        if (elapsed > 0)
        {
            _tokens = Math.Min(messagesPerSecond, _tokens + elapsed * messagesPerSecond / 1000.0);
            _lastRefillMs = nowMs;
        }
        if (_tokens < 1)
        {
            return false;
        }
        _tokens -= 1;
        return true;
    }

    /// <summary>Counts a violation; returns the count inside the current window.</summary>
    public int AddViolation(long nowMs, int windowMs)
    {
        if (nowMs - _violationWindowStartMs >= windowMs)
        {
            _violationWindowStartMs = nowMs;
            Violations = 0;
        }
        return ++Violations;
    }

    public RoomPlayer ToPlayer() => new(ActorNumber, PlayerName, UserId);
}
