namespace Zorvex.Server.Rooms;

/// <summary>
/// Back-off for keys (addresses, accounts) whose connections were kicked: the first kick bars the key for the base
/// time, each further kick doubles it up to the maximum. A key is forgotten once it has been quiet for the maximum
/// after its bar ended. Not thread-safe.
/// </summary>
internal sealed class KickBackoff(int baseSeconds, int maxSeconds)
{
    private readonly Dictionary<string, (int Kicks, long UntilMs)> _keys = new(StringComparer.Ordinal);

    /// <summary>Records a kick; answers the seconds the key now waits.</summary>
    public int Kick(string key, long nowMs)
    {
        int kicks = _keys.TryGetValue(key, out var entry) ? entry.Kicks + 1 : 1;
        int seconds = (int)Math.Min(maxSeconds, (long)baseSeconds << Math.Min(kicks - 1, 30));
        _keys[key] = (kicks, nowMs + seconds * 1000L);
        return seconds;
    }

    /// <summary>Whole seconds the key still waits; 0 when it may connect.</summary>
    public int SecondsLeft(string key, long nowMs) =>
        _keys.TryGetValue(key, out var entry) && entry.UntilMs > nowMs ? (int)((entry.UntilMs - nowMs + 999) / 1000) : 0;

    public void Prune(long nowMs)
    {
        List<string>? forgotten = null;
        foreach (var (key, entry) in _keys)
        {
            if (entry.UntilMs + maxSeconds * 1000L < nowMs)
            {
                (forgotten ??= []).Add(key);
            }
        }
        forgotten?.ForEach(key => _keys.Remove(key));
    }
}
