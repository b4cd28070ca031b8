using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Replays;

/// <summary>
/// The platform services of a run that plays a replay: nothing in it counts or leaves the run. The room service is
/// the recording's playback (online) or none (bot); the games platform refuses every report and save, there are no
/// advertisements, no analytics and no links, and preferences live in memory.
/// </summary>
internal static class ReplayServices
{
    public static PlatformServices Create(IRoomService rooms, IPreferences preferences, IGameLog log) => new()
    {
        Rooms = rooms,
        GamesPlatform = new NoGamesPlatform(),
        Analytics = new NoAnalytics(),
        Preferences = preferences,
        WebProbe = new NoWebProbe(),
        LinkOpener = new NoLinks(),
        VideoAds = new NoVideoAds(),
        InterstitialAds = new NoInterstitialAds(),
        Log = log,
        Settings = new GameSettings(),
    };

    /// <summary>The room service of a bot match's replay: never connected, in no room.</summary>
    public sealed class NoRooms : IRoomService
    {
        /// <summary>
        /// The empty accessors drop every handler, here and in the events below. Subscribing and
        /// unsubscribing work, but nothing is ever raised, so code must not wait for one of these
        /// events to move on.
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

        /// <summary>
        /// Can be set and read back, but no other member here uses it.
        /// </summary>
        public string PlayerName { get; set; } = "";
        public bool IsConnected => false;
        public bool InRoom => false;
        public string? RegionCode => null;
        public RoomInfo? CurrentRoom => null;
        public bool IsMasterClient => false;
        public RoomPlayer? LocalPlayer => null;
        /// <summary>
        /// Empty rather than null, so callers can loop over it without a check, unlike CurrentRoom
        /// and LocalPlayer, which are null.
        /// </summary>
        public IReadOnlyList<RoomPlayer> PlayerList => [];
        public double ServerTime => 0;
        public INetworkSpawner? Spawner { get; set; }

        /// <summary>
        /// Throws rather than raising Disconnected or a failure event, because those events keep no
        /// handlers and the caller would wait for an answer that never comes. The other calls that
        /// need a network do the same.
        /// </summary>
        public void Connect(string gameVersion, string? userId = null) => throw NoNetwork();
        /// <summary>
        /// Does nothing instead of throwing, like LeaveRoom and Destroy, so clean-up code can run
        /// even though there was never a connection, room or networked object.
        /// </summary>
        public void Disconnect() { }
        public void JoinRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers) => throw NoNetwork();
        public void JoinOrCreateRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers, RoomOptions options) => throw NoNetwork();
        public void CreateRoom(string? roomName, RoomOptions options) => throw NoNetwork();
        public void JoinRoom(string roomName) => throw NoNetwork();
        public void LeaveRoom() { }
        public void FindFriends(IReadOnlyList<string> userIds) => throw NoNetwork();
        /// <summary>
        /// The one call that does real work: changing screens needs no network, so it goes straight
        /// to the current AppState.
        /// </summary>
        public void LoadScreen(string screenName) => AppState.Current.LoadScreen(screenName);
        public INetworkView SpawnNetworked(string template, Vector2 position, float rotationDegrees) => throw NoNetwork();
        public void Destroy(INetworkView view) { }
        public INetworkView AttachScreenObject(int viewId, INetworkObject networkObject) => throw NoNetwork();

        private static InvalidOperationException NoNetwork() => new("A replay plays without the network.");
    }

    private sealed class NoGamesPlatform : IGamesPlatform
    {
        public bool IsSignedIn => false;
        public string LastSignInError => "a replay does not sign in";
        /// <summary>
        /// The callback runs inside this call, as in the methods below, so a caller must have its
        /// own state ready before calling and not after.
        /// </summary>
        public void SignIn(Action<bool> callback) => callback(false);
        public void OpenSavedGame(string name, Action<RequestStatus, SavedGame?> callback) => callback(RequestStatus.NetworkError, null);
        /// <summary>
        /// Hands over an empty array with the error, whereas OpenSavedGame and CommitSavedGame pass
        /// null for the game. Callers have to look at the status before using either.
        /// </summary>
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

    private sealed class NoAnalytics : IAnalytics
    {
        public void LogEvent(string eventName) { }
    }

    private sealed class NoWebProbe : IWebProbe
    {
        /// <summary>
        /// The request is already done when it is returned, so a caller polling IsDone stops at its
        /// first check and finds NetworkError with status code 0.
        /// </summary>
        public IWebRequest Get(string url, int timeoutSeconds) => new Refused();

        private sealed class Refused : IWebRequest
        {
            public bool IsDone => true;
            public WebResult Result => WebResult.NetworkError;
            public int StatusCode => 0;
            public string Error => "a replay does not reach the network";
            public void Dispose() { }
        }
    }

    private sealed class NoLinks : ILinkOpener
    {
        public bool Open(string url) => false;
    }

    private sealed class NoVideoAds : IVideoAds
    {
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => false;
        public bool HasShowableContent(string placementId) => false;
        /// <summary>
        /// Reports Failed at once, even though IsReady is false, so a caller that shows without
        /// asking first still gets its callback and no reward result.
        /// </summary>
        public void Show(string placementId, Action<AdResult> onFinished) => onFinished(AdResult.Failed);
    }

    private sealed class NoInterstitialAds : IInterstitialAds
    {
        /// <summary>
        /// Reports success so that a start-up sequence waiting for the callback carries on. The
        /// refusal comes later, from ads whose IsLoaded stays false even after Load.
        /// </summary>
        public void Initialize(Action onInitialized) => onInitialized();
        public IInterstitialAd CreateInterstitial(string adUnitId) => new NeverLoaded();

        private sealed class NeverLoaded : IInterstitialAd
        {
            public bool IsLoaded => false;
            public void Load(AdRequest request) { }
            public void Show() { }
        }
    }
}

/// <summary>Preferences that live in memory only.</summary>
internal sealed class MemoryPreferences : IPreferences
{
    /// <summary>
    /// Integers and strings share this one map, so a key has a single value and the last write
    /// wins, whichever setter made it. Ordinal comparison makes keys case-sensitive.
    /// </summary>
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.GetValueOrDefault(key, defaultValue);
    public void SetString(string key, string value) => values[key] = value;
    /// <summary>
    /// Falls back to the default both when the key is missing and when its text is not a whole
    /// number in int range. After SetString("k", "12") this gives 12; after SetString("k", "1.5")
    /// or "3000000000" it gives defaultValue.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : defaultValue;
    /// <summary>
    /// Written in the invariant culture because GetInt parses in it; the two must stay the same for
    /// negative numbers to read back on every system.
    /// </summary>
    public void SetInt(string key, int value) => values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() { }
}
