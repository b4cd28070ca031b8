using System.Globalization;
using System.Text;
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;

namespace Zorvex.Game;

/// <summary>
/// The main menu and random matchmaking of the "Lobby" screen: the player's name, the loading panel until the
/// profile is loaded, the connectivity probe, connecting, joining a random room or creating one, the player list,
/// the start of the match, and the fall-back to the bot when nobody comes within 15 s. Its statics tell every
/// later screen which kind of match is played.
/// </summary>
public sealed class Lobby : Behaviour, IRemoteCallTarget
{
    public const string PLAYER_NAME_KEY = "PLAYER_NAME_KEY";

    /// <summary>Network view id of the lobby's own object, equal on every device.</summary>
    public const int LobbyViewId = 1;

    public const float NoPlayerFoundSeconds = 15f;
    public const float AlertSeconds = 2f;
    public const float ProbeTimeLimit = 1f;

    public const string StatusNotConnected = "Status: Not Connected";
    public const string StatusConnecting = "Status: Connecting...";
    public const string StatusWaiting = "Status: Connected / Waiting for other player to join...";
    public const string StatusCanStart = "Status: Connected / You can start the game";
    public const string StatusStarting = "Status: Starting Game...";
    public const string StatusDisconnecting = "Status: Disconnecting...";

    /// <summary>The names a bot is given, one picked at random per offline match.</summary>
    public static readonly IReadOnlyList<string> botNames =
        ["viper", "krimson", "danger01", "restinPieces", "coolArcher", "witch33", "daisy44"];

    public Entity loadingPanel = null!;
    public Entity controlPanel = null!;
    public Entity roomPanel = null!;
    public Entity creditsPanel = null!;
    public Entity playWithFriendPanel = null!;
    public Entity joinFriendPanel = null!;
    public Label statusText = null!;
    public TextField inputPlayerName = null!;
    public Template alertMessage = null!;
    public Label playerListText = null!;
    public Label region = null!;
    public Entity loadingWheel = null!;
    public Entity startGameButton = null!;

    public INetworkView? myNetView;
    public byte maxPlayersPerRoom = 2;
    public string gameVersion = "1";
    public readonly RoomOptions roomOptions = new();
    public bool canHostGame;
    public bool disconnecting;

    private readonly Dictionary<string, Action> operations;
    private PlatformServices services = null!;
    private IRoomService rooms = null!;
    private RoutineHandle noPlayerFound;

    public Lobby()
    {
        operations = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            [nameof(Connect)] = Connect,
            [nameof(TutorialButtonOnClick)] = TutorialButtonOnClick,
            [nameof(ShopButtonOnClick)] = ShopButtonOnClick,
        };
    }

    /// <summary>True while the friend flow is under way.</summary>
    public static bool playWithFriend
    {
        get => State.PlayWithFriend;
        set => State.PlayWithFriend = value;
    }

    /// <summary>The bot's player name for the current offline match.</summary>
    public static string botName
    {
        get => State.BotName;
        set => State.BotName = value;
    }

    /// <summary>True for the whole of an offline match against the bot.</summary>
    public static bool botMode
    {
        get => State.BotMode;
        set => State.BotMode = value;
    }

    /// <summary>One of <see cref="botNames"/>, each with equal chance.</summary>
    public static string PickBotName(RandomSource random) => botNames[random.Range(0, botNames.Count)];

    private static LobbyState State => AppState.Current.Get<LobbyState>();

    private IGameLog Log => services.Log;

    protected override void OnCreated()
    {
        services = PlatformServices.Of(App);
        rooms = services.Rooms;
        statusText.Text = StatusNotConnected;
        StartRoutine(LoadProfileData());
        var networkEntity = Entity.Get<NetworkEntity>() ?? Entity.Add(new NetworkEntity());
        myNetView = rooms.AttachScreenObject(LobbyViewId, networkEntity);
        networkEntity.Bind(myNetView);
        canHostGame = false;
        playWithFriend = false;
        botMode = false;
        if (services.Preferences.HasKey(PLAYER_NAME_KEY))
        {
            var stored = services.Preferences.GetString(PLAYER_NAME_KEY);
            if (PlayerNames.Problem(stored) is { } problem)
            {
                Log.Warning($"The stored player name is not used: {problem}");
            }
            else
            {
                inputPlayerName.Text = stored;
                rooms.PlayerName = inputPlayerName.Text;
            }
        }
        inputPlayerName.Changed += ChangePlayerName;
        roomOptions.PropertiesVisibleToMatchmaking.Clear();
        roomOptions.PropertiesVisibleToMatchmaking.Add("pf");
        roomOptions.CustomProperties.Clear();
        roomOptions.CustomProperties["pf"] = 0;
        roomOptions.MaxPlayers = maxPlayersPerRoom;

        rooms.Connected += OnConnectionReady;
        rooms.Disconnected += OnDisconnected;
        rooms.CreateRoomFailed += OnRoomCreationFailed;
        rooms.JoinedRoom += OnRoomJoined;
        rooms.PlayerEntered += OnPlayerEntered;
        rooms.PlayerLeft += OnPlayerLeft;
    }

    protected override void OnDestroyed()
    {
        inputPlayerName.Changed -= ChangePlayerName;
        rooms.Connected -= OnConnectionReady;
        rooms.Disconnected -= OnDisconnected;
        rooms.CreateRoomFailed -= OnRoomCreationFailed;
        rooms.JoinedRoom -= OnRoomJoined;
        rooms.PlayerEntered -= OnPlayerEntered;
        rooms.PlayerLeft -= OnPlayerLeft;
    }

    /// <summary>The loading panel until the profile is loaded, then the menu; checked at once, then every second.</summary>
    public IEnumerator<Wait> LoadProfileData()
    {
        loadingPanel.Enabled = true;
        controlPanel.Enabled = false;
        roomPanel.Enabled = false;
        creditsPanel.Enabled = false;
        playWithFriendPanel.Enabled = false;
        joinFriendPanel.Enabled = false;
        while (!MyGameServices.dataLoaded)
            yield return Wait.RealSeconds(1);
        loadingPanel.Enabled = false;
        controlPanel.Enabled = true;
    }

    /// <summary>The name field's change of text: a non-empty name is stored and becomes the player's name.</summary>
    public void ChangePlayerName(string value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        services.Preferences.SetString(PLAYER_NAME_KEY, value);
        rooms.PlayerName = value;
    }

    /// <summary>
    /// False, with the toast "Enter player name", while the field is empty (or blank); the field then has the focus,
    /// so the player can type at once.
    /// </summary>
    public bool CheckIfPlayerNameIsSet()
    {
        if (string.IsNullOrWhiteSpace(inputPlayerName.Text))
        {
            StartRoutine(AlertMessage("Enter player name"));
            Screen.Ui.Focus(inputPlayerName);
            return false;
        }
        rooms.PlayerName = inputPlayerName.Text;
        return true;
    }

    /// <summary>Shows a toast with <paramref name="message"/> for 2 s of real time.</summary>
    public IEnumerator<Wait> AlertMessage(string message) => AlertToast.Show(Screen, alertMessage, Entity, message, AlertSeconds);

    /// <summary>The Play button.</summary>
    public void Connect()
    {
        if (!MyGameServices.dataLoaded)
        {
            StartRoutine(WaitTillDataLoaded(nameof(Connect)));
            return;
        }
        if (disconnecting)
        {
            StartRoutine(AlertMessage("Wait for some seconds..."));
            return;
        }
        if (!CheckIfPlayerNameIsSet())
            return;
        playWithFriend = false;
        botMode = false;
        statusText.Text = StatusConnecting;
        StartRoutine(CheckModeAndStart(services.Settings.ProbeUrl));
    }

    /// <summary>The connectivity probe, then the connection (or a reconnection when one exists).</summary>
    public IEnumerator<Wait> CheckModeAndStart(string uri)
    {
        foreach (var wait in ReviveBackend())
            yield return wait;
        double sent = Time.GameTime;
        using var request = services.WebProbe.Get(uri, (int)ProbeTimeLimit);
        while (!request.IsDone)
            yield return Wait.NextFrame;
        double received = Time.GameTime;
        Log.Info("request: " + sent.ToString(CultureInfo.InvariantCulture));
        Log.Info("response: " + received.ToString(CultureInfo.InvariantCulture));
        if (received - sent > ProbeTimeLimit)
        {
            StartRoutine(AlertMessage("Slow internet speed"));
        }
        else if (request.Result is WebResult.NetworkError or WebResult.HttpError)
        {
            StartRoutine(AlertMessage("No internet access"));
        }
        else if (rooms.IsConnected)
        {
            StartRoutine(Reconnect());
        }
        else
        {
            ConnectToGameServer();
            services.Analytics.LogEvent("PlayButtonClick");
        }
    }

    /// <summary>
    /// Waits while the back-end this device runs for itself is started again after it went away, so that the
    /// probe that follows finds it.
    /// </summary>
    public IEnumerable<Wait> ReviveBackend()
    {
        if (services.Backend is not { } backend)
            yield break;
        backend.Revive();
        while (backend.IsReviving)
            yield return Wait.NextFrame;
    }

    /// <summary>Shows "Loading..." until the profile is loaded, then runs the lobby operation of that name.</summary>
    public IEnumerator<Wait> WaitTillDataLoaded(string methodName)
    {
        var panel = Screen.Spawn(alertMessage, Entity);
        panel.FindInChildren<Label>()?.Text = "Loading...";
        while (!MyGameServices.dataLoaded)
            yield return Wait.RealSeconds(0.25);
        Screen.Destroy(panel);
        if (operations.TryGetValue(methodName, out var operation))
            operation();
        else
            Log.Warning($"The lobby has no operation \"{methodName}\" to run once the profile is loaded");
    }

    /// <summary>Connects to the room service under the player's name, which is also the id friends find it by.</summary>
    public void ConnectToGameServer()
    {
        try
        {
            rooms.Connect(gameVersion, rooms.PlayerName);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("Connection to the room service failed: " + e.Message);
            StartRoutine(AlertMessage("Offline Mode"));
            StartGameInOfflineMode();
        }
    }

    /// <summary>Disconnects, waits for the disconnection to be reported, and connects again.</summary>
    public IEnumerator<Wait> Reconnect()
    {
        disconnecting = true;
        rooms.Disconnect();
        while (disconnecting)
            yield return Wait.RealSeconds(1);
        ConnectToGameServer();
    }

    /// <summary>Prepares a match against the bot without touching the service (Play with bot, and the fall-backs).</summary>
    public void StartGameInOfflineMode()
    {
        if (string.IsNullOrWhiteSpace(inputPlayerName.Text))
        {
            StartRoutine(AlertMessage("Enter player name"));
            Screen.Ui.Focus(inputPlayerName);
            return;
        }
        controlPanel.Enabled = false;
        roomPanel.Enabled = true;
        botMode = true;
        botName = PickBotName(Random);
        playerListText.Text = "Player 1: " + inputPlayerName.Text + "\n" + "Player 2: " + botName;
        statusText.Text = StatusCanStart;
        loadingWheel.Enabled = false;
        startGameButton.Enabled = true;
    }

    /// <summary>The bot takes over when the player is still alone in a random room after 15 s.</summary>
    public IEnumerator<Wait> NoPlayerFound()
    {
        yield return Wait.RealSeconds(NoPlayerFoundSeconds);
        if (rooms.PlayerList.Count != 1 || playWithFriend)
            yield break;
        botMode = true;
        rooms.Disconnect();
        botName = PickBotName(Random);
        playerListText.Text += "Player 2: " + botName;
        statusText.Text = StatusCanStart;
        loadingWheel.Enabled = false;
        startGameButton.Enabled = true;
    }

    /// <summary>Player list, status line, spinner and start button from the current room.</summary>
    public void ConnectedPlayersNameList()
    {
        var players = rooms.PlayerList;
        if (players.Count == 1)
        {
            statusText.Text = StatusWaiting;
            loadingWheel.Enabled = true;
            startGameButton.Enabled = false;
        }
        else if (players.Count == 2)
        {
            statusText.Text = StatusCanStart;
            loadingWheel.Enabled = false;
            startGameButton.Enabled = true;
        }
        var list = new StringBuilder();
        for (int i = 0; i < players.Count; i++)
            list.Append("Player ").Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(": ").Append(players[i].Name).Append('\n');
        playerListText.Text = list.ToString();
    }

    /// <summary>
    /// The room panel in place of the menu as it looks before a room is entered: no list, the spinner, no start
    /// button (one left from an earlier room would do nothing).
    /// </summary>
    public void ShowRoomPanelWaiting()
    {
        controlPanel.Enabled = false;
        roomPanel.Enabled = true;
        playerListText.Text = "";
        loadingWheel.Enabled = true;
        startGameButton.Enabled = false;
    }

    /// <summary>The start button: the arena at once against the bot, or "LoadMainScene" to both devices of a full room.</summary>
    public void StartGameOnClick()
    {
        if (botMode)
        {
            statusText.Text = StatusStarting;
            // The video before the match loads the arena when it is over (or when none comes).
            if (Screen.FindSingle<VideoAdsPlacement>() is { } video)
                video.ShowAd();
            else
                App.LoadScreen(ScreenNames.Main);
        }
        else if (rooms.InRoom && rooms.PlayerList.Count == 2)
        {
            myNetView?.Rpc(nameof(LoadMainScene), RpcTarget.All, false);
        }
    }

    /// <summary>Run on every device of the room: loads the arena through the room service.</summary>
    public void LoadMainScene()
    {
        if (!rooms.InRoom)
        {
            Log.Warning("\"LoadMainScene\" arrived outside a room; ignored");
            return;
        }
        EndRoomWait();
        statusText.Text = StatusStarting;
        rooms.LoadScreen(ScreenNames.Main);
    }

    public void ListRemoteCalls(RemoteCalls calls) => calls.Add(nameof(LoadMainScene), LoadMainScene);

    public void CreditsButtonOnClick()
    {
        controlPanel.Enabled = false;
        creditsPanel.Enabled = true;
    }

    public void CreditsPanelBackOnClick()
    {
        creditsPanel.Enabled = false;
        controlPanel.Enabled = true;
    }

    /// <summary>Leaves the room panel: back to the menu, disconnecting when connected.</summary>
    public void RoomPanelBackOnClick()
    {
        EndRoomWait();
        disconnecting = true;
        if (botMode)
        {
            statusText.Text = StatusNotConnected;
            disconnecting = false;
            playerListText.Text = "";
        }
        else
        {
            rooms.Disconnect();
            statusText.Text = StatusDisconnecting;
        }
        roomPanel.Enabled = false;
        controlPanel.Enabled = true;
    }

    public void TutorialButtonOnClick()
    {
        if (MyGameServices.dataLoaded)
            App.LoadScreen(ScreenNames.Tutorial);
        else
            StartRoutine(WaitTillDataLoaded(nameof(TutorialButtonOnClick)));
    }

    public void ShopButtonOnClick()
    {
        if (!MyGameServices.dataLoaded)
        {
            StartRoutine(WaitTillDataLoaded(nameof(ShopButtonOnClick)));
            return;
        }
        services.Analytics.LogEvent("ShopScene");
        App.LoadScreen(ScreenNames.Shop);
    }

    public void PlayWithBotOnClick()
    {
        StartGameInOfflineMode();
        services.Analytics.LogEvent("PlayWithBot");
    }

    /// <summary>Lets the menu be used without the cloud copy; the profile keeps what it holds.</summary>
    public void TestButtonOnClick() => MyGameServices.dataLoaded = true;

    private void OnConnectionReady()
    {
        // A connection that only waits for a rematch invitation joins no random room.
        if (!playWithFriend && Screen.FindSingle<Rematch>() is not { Listening: true })
            rooms.JoinOrCreateRandomRoom(roomOptions.CustomProperties, maxPlayersPerRoom, roomOptions);
        region.Text = "Region: " + rooms.RegionCode;
        if (playWithFriend)
            canHostGame = true;
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        EndRoomWait();
        Log.Info("DisconnectBotMode :" + (botMode ? "True" : "False"));
        Log.Info(cause.ToString());
        if (!botMode)
        {
            statusText.Text = StatusNotConnected;
            disconnecting = false;
            if (cause != DisconnectCause.ClientDisconnect && roomPanel.Enabled)
                RoomGone();
        }
        // The server's own words: a name that belongs to another player, too many connections, a back-off.
        if (cause is DisconnectCause.Rejected or DisconnectCause.DisconnectedByServer && rooms.DisconnectMessage.Length > 0)
            StartRoutine(AlertMessage(rooms.DisconnectMessage));
        if (cause == DisconnectCause.ConnectFailed)
        {
            Log.Warning("Connection to the room service failed");
            StartRoutine(AlertMessage("Offline Mode"));
            StartGameInOfflineMode();
        }
    }

    /// <summary>The connection was lost while in the room panel: the room, its list and its start button are gone.</summary>
    private void RoomGone()
    {
        playerListText.Text = "";
        loadingWheel.Enabled = false;
        startGameButton.Enabled = false;
        StartRoutine(AlertMessage("Connection lost"));
    }

    private void OnRoomCreationFailed(int code, string message) => Log.Info("CreateRoomfailed :" + message);

    private void OnRoomJoined()
    {
        if (playWithFriend)
        {
            ConnectedPlayersNameList();
            return;
        }
        controlPanel.Enabled = false;
        roomPanel.Enabled = true;
        ConnectedPlayersNameList();
        EndRoomWait();
        noPlayerFound = StartRoutine(NoPlayerFound());
    }

    /// <summary>Ends the wait for an opponent of the room being left, so it cannot fire in the next one.</summary>
    private void EndRoomWait()
    {
        StopRoutine(noPlayerFound);
        noPlayerFound = RoutineHandle.None;
    }

    private void OnPlayerEntered(RoomPlayer player) => ConnectedPlayersNameList();

    private void OnPlayerLeft(RoomPlayer player) => ConnectedPlayersNameList();
}
