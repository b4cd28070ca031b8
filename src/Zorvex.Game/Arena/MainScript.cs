using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Arena;

/// <summary>
/// The match director of the arena: puts up the local side's heads-up canvas and the theme, creates the local
/// side's cannon and tower (online) or waits for the difficulty and creates the four bot-mode objects, runs the
/// power-up box spawner, and reacts to a lost connection or a departed opponent. Online it is also the one
/// authority on the match's end: the first loss a device sees goes to every device through the room, and the
/// first such claim or departure the room relays decides the winner on both devices alike.
/// </summary>
public sealed class MainScript : Behaviour, IRemoteCallTarget
{
    public enum BotDifficulty
    {
        NotSet = 0,
        Easy = 1,
        Medium = 2,
        Hard = 3,
    }

    public const float StartDelay = 1f;
    public const float BoxPause = 3f;
    public const float BoxLifetime = 10f;

    /// <summary>Network view id of the arena director's own object, equal on every device.</summary>
    public const int ArenaViewId = 2;

    public Sprite[] themes = [];
    public Template[] leftCannon = [];
    public Template[] leftTower = [];
    public Template[] rightCannon = [];
    public Template[] rightTower = [];
    public Template[] leftCannonOffline = [];
    public Template[] leftTowerOffline = [];
    public Entity leftCanvas = null!;
    public Entity rightCanvas = null!;
    public Template healthBox = null!;
    public Template damageBox = null!;
    public Template missileBox = null!;
    public Template shieldBox = null!;
    public Template healthBoxOffline = null!;
    public Template damageBoxOffline = null!;
    public Template missileBoxOffline = null!;
    public Template shieldBoxOffline = null!;
    public Template playerBot = null!;
    public Template towerBot = null!;
    public SpriteView? theme;
    public bool gameOver;
    public BotDifficulty botDifficulty;

    /// <summary>The arena's own view online, through which the decision travels; null in bot mode.</summary>
    public INetworkView? netView;

    private IRoomService rooms = null!;
    private Entity? box;
    private INetworkView? boxView;
    private RoutineHandle lostConnection;

    protected override void OnCreated()
    {
        rooms = PlatformServices.Of(App).Rooms;
        rooms.Disconnected += OnDisconnected;
        rooms.PlayerLeft += OnPlayerLeftRoom;
        if (!Lobby.botMode)
        {
            var networkEntity = Entity.Get<NetworkEntity>() ?? Entity.Add(new NetworkEntity());
            netView = rooms.AttachScreenObject(ArenaViewId, networkEntity);
            networkEntity.Bind(netView);
        }
        gameOver = false;
        leftCanvas.Enabled = false;
        rightCanvas.Enabled = false;
        StartRoutine(InstantiatePlayer());
    }

    protected override void OnDestroyed()
    {
        rooms.Disconnected -= OnDisconnected;
        rooms.PlayerLeft -= OnPlayerLeftRoom;
    }

    /// <summary>Shows the local canvas and the theme, then creates the local side (online) or asks for the difficulty.</summary>
    public IEnumerator<Wait> InstantiatePlayer()
    {
        bool leftSide = Lobby.botMode || rooms.IsMasterClient;
        (leftSide ? leftCanvas : rightCanvas).Enabled = true;
        if (theme is not null && themes.Length > 0)
            theme.Sprite = themes[Math.Clamp(MyGameServices.saveGame.themeSelected, 0, themes.Length - 1)];
        yield return Wait.RealSeconds(StartDelay);

        if (Lobby.botMode)
        {
            // A rematch against the bot starts at the difficulty of the match before; otherwise the player chooses.
            var rematch = App.Get<RematchState>();
            var startAt = rematch.StartAt;
            rematch.StartAt = MainUIManager.BotDifficulty.NotSet;
            if (startAt != MainUIManager.BotDifficulty.NotSet)
                ActiveManager()?.StartBotMatch(startAt);
            else
                ActiveManager()?.InstantiateDifficultyBox();
            yield break;
        }
        if (!rooms.InRoom)
            yield break;
        var profile = MyGameServices.saveGame;
        var cannons = rooms.IsMasterClient ? leftCannon : rightCannon;
        var towers = rooms.IsMasterClient ? leftTower : rightTower;
        var cannon = Selected(cannons, profile.cannonSelected);
        var tower = Selected(towers, profile.towerSelected);
        ActiveManager()?.ShowControls();
        rooms.SpawnNetworked(cannon.Name, cannon.Position, 0f);
        rooms.SpawnNetworked(tower.Name, tower.Position, 0f);
        if (rooms.IsMasterClient)
            StartRoutine(RandomlyInstantiateBox());
    }

    /// <summary>Creates the human's offline cannon and tower and the bot's cannon and tower, in that order.</summary>
    public void BotModeObjectsInstantiation()
    {
        var profile = MyGameServices.saveGame;
        Screen.Spawn(Selected(leftCannonOffline, profile.cannonSelected));
        Screen.Spawn(Selected(leftTowerOffline, profile.towerSelected));
        Screen.Spawn(playerBot);
        Screen.Spawn(towerBot);
    }

    /// <summary>Takes the difficulty chosen on the heads-up display and starts the box spawner.</summary>
    public void StartInstantiatingBoxes()
    {
        var manager = ActiveManager();
        botDifficulty = manager is null ? BotDifficulty.NotSet : (BotDifficulty)(int)manager.botDifficulty;
        StartRoutine(RandomlyInstantiateBox());
    }

    /// <summary>
    /// The box cycle, one routine for the whole match: a 3 s pause, then a box of a random kind at a random
    /// place, removed 10 s later if it is still there; and again.
    /// </summary>
    public IEnumerator<Wait> RandomlyInstantiateBox()
    {
        while (true)
        {
            yield return Wait.RealSeconds(BoxPause);
            bool offline = Lobby.botMode;
            InstantiateBox(offline);
            yield return Wait.RealSeconds(BoxLifetime);
            RemoveBox(offline);
        }
    }

    /// <summary>Creates a box of a random kind at a random place.</summary>
    private void InstantiateBox(bool offline)
    {
        int kind = Random.Range(1, KindBound(offline, botDifficulty));
        var position = new Vector2(
            Random.Range(ArenaLayout.BoxMinX, ArenaLayout.BoxMaxX), Random.Range(ArenaLayout.BoxMinY, ArenaLayout.BoxMaxY));
        var template = BoxTemplate(kind, offline);
        if (offline)
        {
            box = Screen.Spawn(template, position, 0f);
        }
        else if (rooms.InRoom)
        {
            boxView = rooms.SpawnNetworked(template.Name, position, 0f);
            box = (boxView.Object as NetworkEntity)?.Entity;
        }
    }

    /// <summary>Removes the box of this cycle if it is still there.</summary>
    private void RemoveBox(bool offline)
    {
        if (offline)
        {
            if (box is not null)
                Screen.Destroy(box);
        }
        else if (boxView is not null && box is { IsDestroyed: false } && rooms.InRoom)
        {
            rooms.Destroy(boxView);
        }
        box = null;
        boxView = null;
    }

    /// <summary>The exclusive upper bound of the box kind: 5 online; by difficulty in bot mode.</summary>
    public static int KindBound(bool botMode, BotDifficulty difficulty) =>
        !botMode ? 5 : difficulty switch
        {
            BotDifficulty.Easy => 3,
            BotDifficulty.Medium => 4,
            _ => 5,
        };

    /// <summary>The box template of a kind: 1 health, 2 damage, 3 missile, any other shield.</summary>
    public Template BoxTemplate(int kind, bool offline) => kind switch
    {
        1 => offline ? healthBoxOffline : healthBox,
        2 => offline ? damageBoxOffline : damageBox,
        3 => offline ? missileBoxOffline : missileBox,
        _ => offline ? shieldBoxOffline : shieldBox,
    };

    public IEnumerator<Wait> DisconnectedInGameRoutine()
    {
        ActiveManager()?.DisconnectedInGame();
        yield return Wait.RealSeconds(3);
        App.LoadScreen(ScreenNames.Lobby);
    }

    /// <summary>This device lost its connection: until the match is decided, say so and go back to the lobby.</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        if (Lobby.botMode || Decided)
            return;
        LeaveOnLostConnection();
    }

    /// <summary>Says the connection is gone and returns to the lobby 3 s later; once, however often it is asked.</summary>
    public void LeaveOnLostConnection()
    {
        if (!Screen.IsRunning(lostConnection))
            lostConnection = StartRoutine(DisconnectedInGameRoutine());
    }

    /// <summary>True once the winner is declared on this device; <see cref="gameOver"/> is set from the first loss on.</summary>
    public bool Decided { get; private set; }

    /// <summary>
    /// A cannon or tower of this device reached zero first and names the <paramref name="winner"/> ("Left",
    /// "Right" or "Bot"). Online in a room the claim goes to every device in the room's order and decides when it
    /// comes back, unless a claim or a departure relayed before it decided already; otherwise it decides at once.
    /// </summary>
    public void ClaimWinner(string winner)
    {
        if (netView is not null && rooms.InRoom)
            netView.Rpc(nameof(RpcMatchDecided), RpcTarget.AllInRoomOrder, false, winner);
        else
            Decide(winner);
    }

    /// <summary>A device's claim of the winner, run on every device in the order the room relays it.</summary>
    public void RpcMatchDecided(string winner)
    {
        if (winner is not ("Left" or "Right"))
        {
            App.Log($"{Entity.Name}: dropped RpcMatchDecided with winner \"{winner}\".");
            return;
        }
        Decide(winner);
    }

    public void ListRemoteCalls(RemoteCalls calls) => calls.Add<string>(nameof(RpcMatchDecided), RpcMatchDecided);

    /// <summary>The other player left: unless the match is decided, the remaining player wins.</summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        var manager = ActiveManager();
        // An opponent gone before the arena started (its departure arriving late) leaves the match without a result.
        if (Decided || manager is null || manager.AloneAtStart)
            return;
        manager.OtherPlayerLeftRoom();
        Decide(Screen.Find(ScreenNames.LeftCanvas) is not null ? "Left" : "Right", player);
    }

    /// <summary>Declares the winner on the active canvas, once; every later claim is too late.</summary>
    private void Decide(string winner, RoomPlayer? departed = null)
    {
        if (Decided || ActiveManager() is not { } manager)
            return;
        Decided = true;
        gameOver = true;
        OfferRematch(manager, departed);
        manager.DeclareWinner(winner);
    }

    /// <summary>The next lobby offers to play the same opponent, or the bot at the same difficulty, again.</summary>
    private void OfferRematch(MainUIManager manager, RoomPlayer? departed)
    {
        var rematch = App.Get<RematchState>();
        rematch.Offered = true;
        rematch.OpponentUserId = null;
        rematch.OpponentName = "";
        rematch.BotDifficulty = manager.botDifficulty;
        if (Lobby.botMode)
            return;
        foreach (var player in departed is null ? rooms.PlayerList : [departed])
        {
            if (player.IsLocal)
                continue;
            rematch.OpponentUserId = player.UserId ?? player.Name;
            rematch.OpponentName = player.Name;
        }
    }

    private MainUIManager? ActiveManager() =>
        (leftCanvas.IsLive ? leftCanvas : rightCanvas.IsLive ? rightCanvas : null)?.Get<MainUIManager>();

    private static Template Selected(Template[] templates, int index) =>
        templates[Math.Clamp(index, 0, templates.Length - 1)];
}
