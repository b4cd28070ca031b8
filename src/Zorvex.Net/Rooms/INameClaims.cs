namespace Zorvex.Net.Rooms;

/// <summary>
/// Binds each player name to one account and each account to one name (compared by <see cref="PlayerNames.Key"/>),
/// so the name a room shows and a friend lookup finds is the account's own.
/// </summary>
public interface INameClaims
{
    /// <summary>
    /// Makes <paramref name="name"/> the name of <paramref name="accountId"/> when no other account holds it (a name
    /// the account held before is given up); false when another account holds it.
    /// </summary>
    bool TryClaim(string name, string accountId);
}

/// <summary>Claims kept for the life of the process; an account's earlier name is free again at once.</summary>
public sealed class InMemoryNameClaims : INameClaims
{
    private readonly Dictionary<string, string> _holders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    public bool TryClaim(string name, string accountId)
    {
        var key = PlayerNames.Key(name);
        lock (_holders)
        {
            if (_holders.TryGetValue(key, out var holder))
            {
                return string.Equals(holder, accountId, StringComparison.Ordinal);
            }
            if (_names.TryGetValue(accountId, out var earlier))
            {
                _holders.Remove(earlier);
            }
            _holders.Add(key, accountId);
            _names[accountId] = key;
            return true;
        }
    }
}
