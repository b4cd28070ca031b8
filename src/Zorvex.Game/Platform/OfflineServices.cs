/*
 * Builds a complete set of platform services whose members answer from constants or from memory,
 * so game code can run with no network behind it. Requests that take a callback get their failure
 * result inside the call itself, a web request is finished when it is handed out, and room
 * operations that would need a server throw. Screen loading and attaching screen objects still
 * work, because offline play needs them. The only state kept is the preference dictionary and the
 * settable properties of the room service. The result serves a device once it is installed on that
 * device's application state.
 */
using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Platform;

/// <summary>
/// Platform services of a device with no back-end and nothing kept: never connected, preferences in memory, every
/// service request answered as failed, no advertisements, analytics or links, log lines dropped unless a log is
/// given. Benchmarks play offline matches on them, and a replay plays on them (with the recording's room service).
/// </summary>
public static class OfflineServices
{
    /// <summary>
    /// Each argument replaces just its own service, and a null one falls back to the offline
    /// version. Every call builds new instances, so two devices share preferences or a log only
    /// when the caller passes the same object to both. Replays, RoomPlayback and Backend are not
    /// set and stay null.
    /// </summary>
    public static PlatformServices Create(IRoomService? rooms = null, IPreferences? preferences = null, IGameLog? log = null) => new()
    {
        Rooms = rooms ?? new OfflineRooms(),
        GamesPlatform = new OfflineGamesPlatform(),
        Analytics = new NoAnalytics(),
        Preferences = preferences ?? new MemoryPreferences(),
        WebProbe = new OfflineWebProbe(),
        LinkOpener = new NoLinkOpener(),
        VideoAds = new NoVideoAds(),
        InterstitialAds = new NoInterstitialAds(),
        Log = log ?? new QuietLog(),
        Settings = new GameSettings(),
    };

    /// <summary>Preferences that live in memory only.</summary>
    public static IPreferences InMemoryPreferences() => new MemoryPreferences();

    private sealed class OfflineRooms : IRoomService
    {
        /// <summary>
        /// The empty accessors satisfy the interface without storing handlers: nothing here raises
        /// a room event, so a subscriber is neither called nor kept alive by this object.
        /// </summary>
        public event Action? Connected { add { } remove { } }
        public event Action<DisconnectCause>? Disconnected { add { } remove { } }
        public event Action<int, string>? JoinRandomFailed { add { } remove { } }
        public event Action<int, string>? CreateRoomFailed { add { } remove { } }
        public event Action<int, string>? JoinRoomFailed { add { } remove { } }
        public event Action? JoinedRoom { add { } remove { } }
        public event Action? LeftRoom { add { } remove { } }
        public event Action<RoomPlayer>? PlayerEntered { add { } remove { } }
        public event Action<RoomPlayer>? PlayerLeft { add { } remove { } }
        public event Action<RoomPlayer>? MasterClientSwitched { add { } remove { } }
        public event Action<IReadOnlyList<FriendInfo>>? FriendListUpdated { add { } remove { } }
        public event Action<string, string, string>? RematchInvited { add { } remove { } }
        public event Action<string, bool>? RematchAnswered { add { } remove { } }
        public event Action<int, string>? RematchInviteFailed { add { } remove { } }

        public string PlayerName { get; set; } = "";
        public bool IsConnected => false;
        public bool InRoom => false;
        public string? RegionCode => null;
        public RoomInfo? CurrentRoom => null;
        public bool IsMasterClient => false;
        public RoomPlayer? LocalPlayer => null;
        /// <summary>
        /// Empty rather than null, so code that loops over the players runs zero times without a
        /// check.
        /// </summary>
        public IReadOnlyList<RoomPlayer> PlayerList => [];
        public double ServerTime => 0;
        public INetworkSpawner? Spawner { get; set; }

        /// <summary>
        /// Operations that need a server throw InvalidOperationException at the call, so callers
        /// have to check for a connection or room first. Operations that only end or remove
        /// something do nothing instead, which lets clean-up code run unconditionally.
        /// </summary>
        public void Connect(string gameVersion, string? userId = null) => throw Offline();
        public void Disconnect() { }
        public void JoinRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers) => throw Offline();
        public void JoinOrCreateRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers, RoomOptions options) => throw Offline();
        public void CreateRoom(string? roomName, RoomOptions options) => throw Offline();
        public void JoinRoom(string roomName) => throw Offline();
        public void LeaveRoom() { }
        public void FindFriends(IReadOnlyList<string> userIds) => throw Offline();
        public void InviteToRematch(string userId) => throw Offline();
        public void AnswerRematch(string userId, bool accept) => throw Offline();
        /// <summary>
        /// With no room events to hold back, the load goes straight to the application state that
        /// is current at the time of the call.
        /// </summary>
        public void LoadScreen(string screenName) => AppState.Current.LoadScreen(screenName);
        public INetworkView SpawnNetworked(string template, Vector2 position, float rotationDegrees) => throw Offline();
        public void Destroy(INetworkView view) { }
        /// <summary>
        /// Returns a new view on each call and registers it nowhere. NetworkEntity.Bind accepts
        /// only the same view again, so attaching one entity twice with id 3 and binding both
        /// results throws on the second.
        /// </summary>
        public INetworkView AttachScreenObject(int viewId, INetworkObject networkObject) => new LocalView(viewId, networkObject);

        private static InvalidOperationException Offline() => new("This device has no multiplayer service.");
    }

    /// <summary>
    /// Reports the object as local with owner 0, the number for objects of the screen itself, so
    /// code that acts only for its owner runs on this device.
    /// </summary>
    private sealed class LocalView(int viewId, INetworkObject networkObject) : INetworkView
    {
        public int ViewId { get; } = viewId;
        public int OwnerActor => 0;
        public string OwnerName => "";
        public bool IsMine => true;
        public INetworkObject? Object { get; } = networkObject;
        public void Rpc(string method, RpcTarget target, bool buffered, params object?[] args) { }
    }

    private sealed class OfflineGamesPlatform : IGamesPlatform
    {
        public bool IsSignedIn => false;
        public string LastSignInError => "offline";
        /// <summary>
        /// The callback runs before SignIn returns, as with the other requests here. A caller must
        /// set its waiting state before the call, or it would overwrite what the callback has just
        /// set.
        /// </summary>
        public void SignIn(Action<bool> callback) => callback(false);
        public void OpenSavedGame(string name, Action<RequestStatus, SavedGame?> callback) => callback(RequestStatus.NetworkError, null);
        public void ReadSavedGameData(SavedGame game, Action<RequestStatus, byte[]> callback) => callback(RequestStatus.NetworkError, []);
        public void CommitSavedGame(SavedGame game, SavedGameChange change, byte[] data, Action<RequestStatus, SavedGame?> callback) =>
            callback(RequestStatus.NetworkError, null);
        public void ReportAchievementProgress(string achievementId, double percent, Action<bool> callback) => callback(false);
        public void IncrementAchievement(string achievementId, int steps, Action<bool> callback) => callback(false);
        public void ReportScore(string leaderboardId, long score, Action<bool> callback) => callback(false);
        public void LoadAchievements(Action<RequestStatus, IReadOnlyList<AchievementState>> callback) => callback(RequestStatus.NetworkError, []);
        public void LoadLeaderboard(string leaderboardId, int top, Action<RequestStatus, LeaderboardPage?> callback) =>
            callback(RequestStatus.NetworkError, null);
    }

    private sealed class MemoryPreferences : IPreferences
    {
        /// <summary>
        /// Strings and integers share one dictionary, so a key holds one value of one type and the
        /// last write wins. After SetInt("a", 5), HasKey("a") is true and GetString("a", "x")
        /// returns "x", because the stored value fails the type test. Keys are compared ordinally,
        /// so case matters.
        /// </summary>
        private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
        public bool HasKey(string key) => values.ContainsKey(key);
        public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        public void SetString(string key, string value) => values[key] = value;
        public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        public void SetInt(string key, int value) => values[key] = value;
        public void DeleteKey(string key) => values.Remove(key);
        public void Save() { }
    }

    private sealed class NoAnalytics : IAnalytics
    {
        public void LogEvent(string eventName) { }
    }

    private sealed class OfflineWebProbe : IWebProbe
    {
        public IWebRequest Get(string url, int timeoutSeconds) => new FailedRequest();
    }

    /// <summary>
    /// Done from construction, so a routine that polls it stops at its first check and reads a
    /// network error with status 0.
    /// </summary>
    private sealed class FailedRequest : IWebRequest
    {
        public bool IsDone => true;
        public WebResult Result => WebResult.NetworkError;
        public int StatusCode => 0;
        public string Error => "offline";
        public void Dispose() { }
    }

    private sealed class NoLinkOpener : ILinkOpener
    {
        public bool Open(string url) => false;
    }

    private sealed class NoVideoAds : IVideoAds
    {
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => false;
        public bool HasShowableContent(string placementId) => false;
        /// <summary>
        /// Reports failure exactly once, before returning, so a caller waiting for the result still
        /// continues.
        /// </summary>
        public void Show(string placementId, Action<AdResult> onFinished) => onFinished(AdResult.Failed);
    }

    private sealed class NoInterstitialAds : IInterstitialAds
    {
        /// <summary>
        /// Signals readiness at once so that start-up waiting on it proceeds; the advertisements
        /// created afterwards still never load.
        /// </summary>
        public void Initialize(Action onInitialized) => onInitialized();
        public IInterstitialAd CreateInterstitial(string adUnitId) => new NoInterstitial();
    }

    private sealed class NoInterstitial : IInterstitialAd
    {
        public bool IsLoaded => false;
        public void Load(AdRequest request) { }
        public void Show() { }
    }

    private sealed class QuietLog : IGameLog
    {
        public void Info(string line) { }
        public void Warning(string line) { }
        public void Error(string line) { }
    }
}
