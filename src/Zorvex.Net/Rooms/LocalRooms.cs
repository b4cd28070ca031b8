namespace Zorvex.Net.Rooms;

/// <summary>
/// One server's share of the directory: its rooms with their visible properties and player counts, and its
/// connected players with their rooms. The room core reports to it; a directory reads it and takes seats in it.
/// A seat taken for a player who is on the way counts as filled for <see cref="SeatHold"/>, or until the player
/// arrives; a room placed here for its creator waits as long for the room to be created. Thread-safe.
/// </summary>
public sealed class LocalRooms(RoomHost host, TimeProvider? time = null)
{
    public static readonly TimeSpan SeatHold = TimeSpan.FromSeconds(10);

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    private readonly List<Entry> _roomsInOrder = [];
    // Keyed by the name's look-alike key, so that a friend search in any spelling of a name finds its holder.
    private readonly Dictionary<string, (string UserId, string AccountId, string RoomName)> _players = new(StringComparer.Ordinal);

    public RoomHost Host { get; private set; } = host;

    /// <summary>The room listener's port once it is bound (its setting may have been 0).</summary>
    public void Bind(int udpPort) => Host = Host with { UdpPort = udpPort };

    /// <summary>Rooms, rooms placed here but not created yet included.</summary>
    public int RoomCount
    {
        get
        {
            lock (_gate)
            {
                return _rooms.Count;
            }
        }
    }

    /// <summary>A room exists with these players, size and visible properties (the core reports every change).</summary>
    public void RoomChanged(string name, int players, int maxPlayers, IReadOnlyDictionary<string, NetValue> visible)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(name, out var entry))
            {
                entry = new Entry(name, maxPlayers, visible);
                _rooms.Add(name, entry);
                _roomsInOrder.Add(entry);
            }
            entry.Created = true;
            entry.MaxPlayers = maxPlayers;
            entry.Visible = visible;
            for (int arrived = players - entry.Players; arrived > 0 && entry.Holds.Count > 0; arrived--)
            {
                entry.Holds.RemoveAt(0);
            }
            entry.Players = players;
        }
    }

    public void RoomClosed(string name)
    {
        lock (_gate)
        {
            if (_rooms.Remove(name, out var entry))
            {
                _roomsInOrder.Remove(entry);
            }
        }
    }

    public void PlayerConnected(string userId, string accountId)
    {
        lock (_gate)
        {
            _players[PlayerNames.Key(userId)] = (userId, accountId, "");
        }
    }

    /// <summary>The player entered a room, or left it (empty name).</summary>
    public void PlayerInRoom(string userId, string roomName)
    {
        lock (_gate)
        {
            if (_players.TryGetValue(PlayerNames.Key(userId), out var player))
            {
                _players[PlayerNames.Key(userId)] = player with { RoomName = roomName };
            }
        }
    }

    public void PlayerGone(string userId)
    {
        lock (_gate)
        {
            _players.Remove(PlayerNames.Key(userId));
        }
    }

    /// <summary>Takes a seat in the oldest open room that matches; its name, or null when none does.</summary>
    public string? TryTakeSeat(RoomFilter filter)
    {
        lock (_gate)
        {
            long now = _time.GetTimestamp();
            foreach (var entry in _roomsInOrder)
            {
                entry.DropExpiredHolds(now, _time);
                if (entry.Players + entry.Holds.Count < entry.MaxPlayers && filter.Matches(entry.MaxPlayers, entry.Visible))
                {
                    entry.Holds.Add(now);
                    return entry.Name;
                }
            }
            return null;
        }
    }

    /// <summary>Places a new room with the filter's properties here, its creator's seat taken; returns its name.</summary>
    public string PlaceRoom(RoomFilter filter, int defaultMaxPlayers)
    {
        lock (_gate)
        {
            PruneUncreated();
            string name;
            do
            {
                name = Guid.NewGuid().ToString("N")[..12];
            }
            while (_rooms.ContainsKey(name));
            var entry = new Entry(name, filter.MaxPlayers == 0 ? defaultMaxPlayers : filter.MaxPlayers, filter.Expected);
            entry.Holds.Add(_time.GetTimestamp());
            _rooms.Add(name, entry);
            _roomsInOrder.Add(entry);
            return name;
        }
    }

    /// <summary>True for a room here, and for one placed here whose creator may still come.</summary>
    public bool HasRoom(string name)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(name, out var entry))
            {
                return false;
            }
            entry.DropExpiredHolds(_time.GetTimestamp(), _time);
            return entry.Created || entry.Holds.Count > 0;
        }
    }

    public PlayerPlace? FindPlayer(string userId)
    {
        lock (_gate)
        {
            return _players.TryGetValue(PlayerNames.Key(userId), out var player) ? new PlayerPlace(player.UserId, player.AccountId, player.RoomName, Host) : null;
        }
    }

    /// <summary>This server alone: rooms, rooms with a free seat, players.</summary>
    public DirectoryCounts Counts()
    {
        lock (_gate)
        {
            long now = _time.GetTimestamp();
            int open = 0;
            foreach (var entry in _roomsInOrder)
            {
                entry.DropExpiredHolds(now, _time);
                open += entry.Players + entry.Holds.Count < entry.MaxPlayers ? 1 : 0;
            }
            return new DirectoryCounts(1, _rooms.Count, open, _players.Count);
        }
    }

    /// <summary>Forgets rooms placed here whose creator never came.</summary>
    private void PruneUncreated()
    {
        long now = _time.GetTimestamp();
        for (int i = _roomsInOrder.Count - 1; i >= 0; i--)
        {
            var entry = _roomsInOrder[i];
            entry.DropExpiredHolds(now, _time);
            if (!entry.Created && entry.Holds.Count == 0)
            {
                _rooms.Remove(entry.Name);
                _roomsInOrder.RemoveAt(i);
            }
        }
    }

    private sealed class Entry(string name, int maxPlayers, IReadOnlyDictionary<string, NetValue> visible)
    {
        public string Name { get; } = name;

        public int MaxPlayers { get; set; } = maxPlayers;

        public IReadOnlyDictionary<string, NetValue> Visible { get; set; } = visible;

        public int Players { get; set; }

        public bool Created { get; set; }

        /// <summary>When each held seat was taken, oldest first.</summary>
        public List<long> Holds { get; } = [];

        public void DropExpiredHolds(long now, TimeProvider time)
        {
            while (Holds.Count > 0 && time.GetElapsedTime(Holds[0], now) >= SeatHold)
            {
                Holds.RemoveAt(0);
            }
        }
    }
}
