using Zorvex.Server.Rooms;

namespace Zorvex.Bench.Relay;

/// <summary>The benchmark's clients are trusted: any non-empty token names its own account.</summary>
internal sealed class BenchSessions : ISessionValidator
{
    public bool TryValidate(string token, out string playerId)
    {
        playerId = token;
        return token.Length > 0;
    }
}
