using System.Numerics;

namespace Zorvex.Game.Platform;

/// <summary>
/// The room-based real-time multiplayer service. Every event is raised on the frame loop, between frames,
/// one at a time. Operations answer through the events, never by blocking.
/// </summary>
public interface IRoomService
{
    /// <summary>The ready-for-matchmaking state was reached after <see cref="Connect"/>.</summary>
    event Action? Connected;

    /// <summary>The connection ended, or an attempt to connect failed.</summary>
    event Action<DisconnectCause>? Disconnected;

    /// <summary>
    /// The server's own words when it refused or closed the connection (a name reserved by another player, too many
    /// connections, a back-off after a kick), ready to show the player; empty otherwise. Set before
    /// <see cref="Disconnected"/> is raised, cleared by the next <see cref="Connect"/>.
    /// </summary>
    string DisconnectMessage => "";

    /// <summary>A random join found no room (code, message).</summary>
    event Action<int, string>? JoinRandomFailed;

    /// <summary>A room could not be created (code, message).</summary>
    event Action<int, string>? CreateRoomFailed;

    /// <summary>A join by room name failed: no such room, or it is full (code, message).</summary>
    event Action<int, string>? JoinRoomFailed;

    /// <summary>This device entered a room (created or joined).</summary>
    event Action? JoinedRoom;

    /// <summary>This device left its room.</summary>
    event Action? LeftRoom;

    event Action<RoomPlayer>? PlayerEntered;

    event Action<RoomPlayer>? PlayerLeft;

    /// <summary>The master client changed, after the previous one left; carries the new master.</summary>
    event Action<RoomPlayer>? MasterClientSwitched;

    /// <summary>Answer to <see cref="FindFriends"/>: one record per user id asked for, in the same order.</summary>
    event Action<IReadOnlyList<FriendInfo>>? FriendListUpdated;

    /// <summary>A rematch invitation arrived: the inviter's user id, its player name and the room to join.</summary>
    event Action<string, string, string>? RematchInvited;

    /// <summary>The player invited by <see cref="InviteToRematch"/> answered: their user id and whether they accepted.</summary>
    event Action<string, bool>? RematchAnswered;

    /// <summary>An invitation did not reach the player, who is not online (code, message).</summary>
    event Action<int, string>? RematchInviteFailed;

    /// <summary>The local player name; sent with the next connection.</summary>
    string PlayerName { get; set; }

    /// <summary>
    /// True from <see cref="Connect"/> until <see cref="Disconnected"/> is raised, while the connection is being
    /// made too; a caller that finds it true disconnects first before connecting again.
    /// </summary>
    bool IsConnected { get; }

    /// <summary>True while this device is in a room.</summary>
    bool InRoom { get; }

    /// <summary>Region code of the current connection, or null when not connected.</summary>
    string? RegionCode { get; }

    /// <summary>The current room, or null outside a room.</summary>
    RoomInfo? CurrentRoom { get; }

    /// <summary>True when this device is the master client of its room (the creator, or its successor).</summary>
    bool IsMasterClient { get; }

    /// <summary>The local player; null outside a room.</summary>
    RoomPlayer? LocalPlayer { get; }

    /// <summary>Players of the current room in ascending actor number; empty outside a room.</summary>
    IReadOnlyList<RoomPlayer> PlayerList { get; }

    /// <summary>The service's clock, in seconds; equal on every device of the room within the clock-sync error.</summary>
    double ServerTime { get; }

    /// <summary>Sees what this service delivers while a match is recorded; null when nothing records.</summary>
    IRoomTap? Tap { get => null; set { } }

    /// <summary>
    /// The room, players and connection as they are now, as bytes from which a playback of this service starts
    /// (<see cref="RoomPlaybackFactory"/>); empty outside a room.
    /// </summary>
    byte[] SaveSession() => [];

    /// <summary>Builds the local copies of networked objects; set by the game.</summary>
    INetworkSpawner? Spawner { get; set; }

    /// <summary>
    /// Connects with <see cref="PlayerName"/>, the game version (only equal versions meet) and an optional user id
    /// by which friends find this player. Throws <see cref="InvalidOperationException"/> when already connected or
    /// when the service settings are unusable; reports the rest through <see cref="Connected"/> or
    /// <see cref="Disconnected"/>.
    /// </summary>
    void Connect(string gameVersion, string? userId = null);

    /// <summary>
    /// Ends the connection, or the attempt to make one. <see cref="Disconnected"/> follows exactly once, also when
    /// there was no connection, so a caller waiting for it never waits forever.
    /// </summary>
    void Disconnect();

    /// <summary>Joins a random open room whose visible properties equal <paramref name="expectedProperties"/> and whose maximum is <paramref name="maxPlayers"/>.</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers);

    /// <summary>
    /// A random join as one step of the service: joins a random open room as <see cref="JoinRandomRoom"/> does or,
    /// when none fits, creates a room with <paramref name="options"/> and joins it as its master client, so that two
    /// players asking at the same moment meet. Answered by <see cref="JoinedRoom"/>, or by <see cref="CreateRoomFailed"/>
    /// when no room fits and none can be created.
    /// </summary>
    void JoinOrCreateRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers, RoomOptions options);

    /// <summary>Creates a room and joins it as its master client; with a null name the service names it.</summary>
    void CreateRoom(string? roomName, RoomOptions options);

    void JoinRoom(string roomName);

    void LeaveRoom();

    /// <summary>
    /// Invites the player connected under <paramref name="userId"/> to a rematch in the current room; answered by
    /// <see cref="RematchAnswered"/> or <see cref="RematchInviteFailed"/>.
    /// </summary>
    void InviteToRematch(string userId);

    /// <summary>Accepts or declines the rematch invitation from <paramref name="userId"/>; accepting does not join the room.</summary>
    void AnswerRematch(string userId, bool accept);

    /// <summary>Asks where the given users are; answered by <see cref="FriendListUpdated"/>.</summary>
    void FindFriends(IReadOnlyList<string> userIds);

    /// <summary>
    /// Loads a screen by name and holds back room events, remote calls and state records until the new screen
    /// has started, so nothing reaches the old screen or a half-built new one.
    /// </summary>
    void LoadScreen(string screenName);

    /// <summary>
    /// Creates the networked template <paramref name="template"/> at <paramref name="position"/>, turned by
    /// <paramref name="rotationDegrees"/> about the screen normal, on every device of the room, owned by this
    /// device; the local copy is built at once through <see cref="Spawner"/>. Players who join later receive it too.
    /// Throws <see cref="InvalidOperationException"/> outside a room, with no spawner, or when the current screen
    /// has no such template.
    /// </summary>
    INetworkView SpawnNetworked(string template, Vector2 position, float rotationDegrees);

    /// <summary>Destroys a networked object owned by this device, here at once and on every other device.</summary>
    void Destroy(INetworkView view);

    /// <summary>
    /// Gives a fixed object of a screen (present on every device) a network view with the same id everywhere,
    /// so it can send and receive remote calls. Ids of screen objects are small positive numbers.
    /// </summary>
    INetworkView AttachScreenObject(int viewId, INetworkObject networkObject);
}
