namespace Zorvex.Net.Rooms;

/// <summary>Binds user ids to the account that used them first (compared by <see cref="PlayerNames.Key"/>).</summary>
public interface INameReservations
{
    /// <summary>Reserves <paramref name="name"/> for <paramref name="accountId"/> when it is free; false when another account holds it.</summary>
    bool TryReserve(string name, string accountId);
}

/// <summary>Reservations kept for the life of the process.</summary>
public sealed class InMemoryNameReservations : INameReservations
{
    private readonly Dictionary<string, string> _holders = new(StringComparer.Ordinal);

    public bool TryReserve(string name, string accountId)
    {
        lock (_holders)
        {
            var key = PlayerNames.Key(name);
            if (_holders.TryGetValue(key, out var holder))
            {
                return string.Equals(holder, accountId, StringComparison.Ordinal);
            }
            _holders.Add(key, accountId);
            return true;
        }
    }
}
