using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;

namespace Zorvex.Game;

/// <summary>
/// Play with a friend: one player hosts a room that random matchmaking never enters ("pf" = 1), the other finds
/// the host by player name and joins that room. From the room on, the lobby's panel, list and start button run
/// the match as for a random opponent, but no bot takes over.
/// </summary>
public sealed class PlayWithFriend : Behaviour
{
    public const float AlertSeconds = 2f;

    public const string RoomGone = "The room is gone";
    public const string RoomFull = "The room is full";

    public Entity controlPanel = null!;
    public Entity playWithFriendPanel = null!;
    public TextField friendNameInputField = null!;
    public Entity joinFriendPanel = null!;
    public Entity roomPanel = null!;
    public Entity joinGame = null!;
    public Template alertMessage = null!;
    public Label statusText = null!;
    public TextField inputPlayerName = null!;

    public string gameVersion = "1";
    public byte maxPlayersPerRoom = 2;
    public string? roomName;
    public readonly RoomOptions roomOptions = new();

    private readonly Dictionary<string, Action> operations;
    private PlatformServices services = null!;
    private IRoomService rooms = null!;
    private bool joiningRoom;

    public PlayWithFriend()
    {
        operations = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            [nameof(PlayWithFriendOnClick)] = PlayWithFriendOnClick,
        };
    }

    private Lobby? TheLobby => Screen.FindSingle<Lobby>();

    protected override void OnCreated()
    {
        services = PlatformServices.Of(App);
        rooms = services.Rooms;
        roomOptions.MaxPlayers = maxPlayersPerRoom;
        roomOptions.CustomProperties.Clear();
        roomOptions.CustomProperties["pf"] = 1;
        roomOptions.PropertiesVisibleToMatchmaking.Clear();
        roomOptions.PropertiesVisibleToMatchmaking.Add("pf");
        rooms.FriendListUpdated += OnFriendListUpdated;
        rooms.JoinRoomFailed += OnJoinRoomFailed;
        rooms.JoinedRoom += OnJoinedRoom;
    }

    protected override void OnDestroyed()
    {
        rooms.FriendListUpdated -= OnFriendListUpdated;
        rooms.JoinRoomFailed -= OnJoinRoomFailed;
        rooms.JoinedRoom -= OnJoinedRoom;
    }

    /// <summary>The main menu's play-with-a-friend button.</summary>
    public void PlayWithFriendOnClick()
    {
        if (!MyGameServices.dataLoaded)
        {
            StartRoutine(WaitTillDataLoaded(nameof(PlayWithFriendOnClick)));
            return;
        }
        if (!CheckIfPlayerNameIsSet())
            return;
        if (TheLobby is { disconnecting: true })
        {
            StartRoutine(AlertMessage("Wait for some seconds...", AlertSeconds));
            return;
        }
        StartRoutine(CheckModeAndStart(services.Settings.ProbeUrl));
    }

    public bool CheckIfPlayerNameIsSet()
    {
        if (string.IsNullOrWhiteSpace(inputPlayerName.Text))
        {
            StartRoutine(AlertMessage("Enter player name", AlertSeconds));
            Screen.Ui.Focus(inputPlayerName);
            return false;
        }
        rooms.PlayerName = inputPlayerName.Text;
        return true;
    }

    /// <summary>The connectivity probe, then the friend panel. An HTTP error status still counts as online here.</summary>
    public IEnumerator<Wait> CheckModeAndStart(string uri)
    {
        if (TheLobby is { } lobby)
        {
            foreach (var wait in lobby.ReviveBackend())
                yield return wait;
        }
        double sent = Time.GameTime;
        using var request = services.WebProbe.Get(uri, (int)Lobby.ProbeTimeLimit);
        while (!request.IsDone)
            yield return Wait.NextFrame;
        if (Time.GameTime - sent > Lobby.ProbeTimeLimit)
        {
            StartRoutine(AlertMessage("Slow internet connection", AlertSeconds));
        }
        else if (request.Result == WebResult.NetworkError)
        {
            StartRoutine(AlertMessage("Need internet access", AlertSeconds));
        }
        else
        {
            Lobby.playWithFriend = true;
            Lobby.botMode = false;
            TheLobby?.canHostGame = false;
            controlPanel.Enabled = false;
            playWithFriendPanel.Enabled = true;
            services.Analytics.LogEvent("PlayWithFriend");
        }
    }

    /// <summary>Shows "Loading..." until the profile is loaded, then runs this controller's operation of that name.</summary>
    public IEnumerator<Wait> WaitTillDataLoaded(string methodName)
    {
        var panel = Toast("Loading...");
        while (!MyGameServices.dataLoaded)
            yield return Wait.RealSeconds(0.25);
        Screen.Destroy(panel);
        if (operations.TryGetValue(methodName, out var operation))
            operation();
        else
            services.Log.Warning($"The friend flow has no operation \"{methodName}\" to run once the profile is loaded");
    }

    /// <summary>Shows a toast with <paramref name="message"/> for <paramref name="time"/> seconds of real time.</summary>
    public IEnumerator<Wait> AlertMessage(string message, float time) => AlertToast.Show(Screen, alertMessage, Entity, message, time);

    public void HostGameOnClick()
    {
        statusText.Text = Lobby.StatusConnecting;
        TheLobby?.canHostGame = false;
        Connect();
        StartRoutine(HostGame());
    }

    /// <summary>Once connected: the room panel and a friend room ("pf" = 1), waiting for the friend with no time limit.</summary>
    public IEnumerator<Wait> HostGame() => OnceConnected(() =>
    {
        roomPanel.Enabled = true;
        rooms.CreateRoom(null, roomOptions);
    });

    public void JoinGameOnClick()
    {
        statusText.Text = Lobby.StatusConnecting;
        TheLobby?.canHostGame = false;
        Connect();
        StartRoutine(JoinGame());
    }

    /// <summary>Once connected: the join panel, to search for the friend.</summary>
    public IEnumerator<Wait> JoinGame() => OnceConnected(() => joinFriendPanel.Enabled = true);

    /// <summary>
    /// "Loading..." until the lobby can host, checked every second; then the friend panel gives way to
    /// <paramref name="next"/>. Ends with nothing more when offline play has taken over meanwhile.
    /// </summary>
    private IEnumerator<Wait> OnceConnected(Action next)
    {
        var panel = Toast("Loading...");
        while (TheLobby is not { canHostGame: true })
        {
            if (Lobby.botMode)
            {
                Screen.Destroy(panel);
                yield break;
            }
            yield return Wait.RealSeconds(1);
        }
        Screen.Destroy(panel);
        playWithFriendPanel.Enabled = false;
        next();
    }

    /// <summary>Connects under the player's name as user id, or first disconnects an existing connection.</summary>
    public void Connect()
    {
        if (rooms.IsConnected)
        {
            StartRoutine(Reconnect());
            return;
        }
        try
        {
            rooms.Connect(gameVersion, rooms.PlayerName);
        }
        catch (InvalidOperationException e)
        {
            services.Log.Warning("Connection to the room service failed: " + e.Message);
            if (TheLobby is { } lobby)
            {
                lobby.StartRoutine(lobby.AlertMessage("Offline Mode"));
                lobby.StartGameInOfflineMode();
            }
        }
    }

    public IEnumerator<Wait> Reconnect()
    {
        TheLobby?.disconnecting = true;
        rooms.Disconnect();
        while (TheLobby is { disconnecting: true })
            yield return Wait.RealSeconds(1);
        Connect();
    }

    /// <summary>The join panel's search button: asks where the user of the typed name is.</summary>
    public void SearchFriend()
    {
        if (string.IsNullOrWhiteSpace(friendNameInputField.Text))
        {
            StartRoutine(AlertMessage("Friend name cannot be empty", AlertSeconds));
            Screen.Ui.Focus(friendNameInputField);
            return;
        }
        rooms.FindFriends([friendNameInputField.Text]);
    }

    /// <summary>Joins the room the friend was found in.</summary>
    public void JoinGameInRoomOnClick()
    {
        if (string.IsNullOrEmpty(roomName))
            return;
        joiningRoom = true;
        rooms.JoinRoom(roomName);
        joinFriendPanel.Enabled = false;
        TheLobby?.ShowRoomPanelWaiting();
        joinGame.Enabled = false;
    }

    public void PlayWithFriendPanelBackOnClick()
    {
        playWithFriendPanel.Enabled = false;
        controlPanel.Enabled = true;
    }

    public void JoinFriendPanelBackOnClick()
    {
        if (rooms.IsConnected)
        {
            TheLobby?.disconnecting = true;
            rooms.Disconnect();
            statusText.Text = Lobby.StatusDisconnecting;
        }
        joinFriendPanel.Enabled = false;
        controlPanel.Enabled = true;
    }

    private void OnJoinedRoom() => joiningRoom = false;

    /// <summary>The friend's room closed or filled up before the join: say so and go back to the join panel.</summary>
    private void OnJoinRoomFailed(int code, string message)
    {
        if (!joiningRoom)
            return;
        joiningRoom = false;
        services.Log.Info("Joining the friend's room failed: " + message);
        StartRoutine(AlertMessage(code == RoomErrorCodes.RoomFull ? RoomFull : RoomGone, AlertSeconds));
        roomPanel.Enabled = false;
        joinFriendPanel.Enabled = true;
    }

    private void OnFriendListUpdated(IReadOnlyList<FriendInfo> friends)
    {
        if (friends.Count == 0)
        {
            roomName = null;
            StartRoutine(AlertMessage("Friend not found", AlertSeconds));
            return;
        }
        var friend = friends[0];
        roomName = friend.RoomName;
        if (!friend.IsInRoom)
        {
            StartRoutine(AlertMessage("Friend not found", AlertSeconds));
            return;
        }
        joinGame.Enabled = true;
        joinGame.FindInChildren<Label>()?.Text = friend.UserId + " Found: Join Game";
    }

    private Entity Toast(string message) => AlertToast.Spawn(Screen, alertMessage, Entity, message);
}
