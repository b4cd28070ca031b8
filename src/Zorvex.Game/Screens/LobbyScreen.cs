/*
 * Builds the first screen and wires it up. Build creates the panels through private methods that
 * return each panel's holder and the widgets needed later, then hands those same entities to
 * Lobby, PlayWithFriend, Rematch and the profile's services, so these share one set of panels, one
 * status label and one name field. Only after those behaviours exist does it attach click
 * handlers, finding the buttons by name with Bind. The nested LobbyKeys turns Enter and Esc into
 * calls to the same handlers, choosing by which panel is live. Panels must therefore be created
 * before the behaviours, and the behaviours before the bindings.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Art;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Screens;

/// <summary>
/// The first screen, "Lobby": title and status line over the menu scenery, and one panel at a time in the middle:
/// loading, the main menu with the name field, the room, credits, and the two panels of play with a friend.
/// The lobby's own object carries <see cref="Lobby"/> and its network view; toasts appear as its children.
/// </summary>
public static class LobbyScreen
{
    /// <summary>
    /// A button's name is also its lookup key: a panel method creates the button under it and Build
    /// passes the same name to Bind. Names written as literals, such as "ShopButton", stand in both
    /// places and must change together, or Find throws while the screen is being built. Accept and
    /// Decline are wired directly in Invitation instead.
    /// </summary>
    public const string PlayButton = "PlayButton";
    public const string PlayWithFriendButton = "PlayWithFriendButton";
    public const string PlayWithBotButton = "PlayWithBotButton";
    public const string StartGameButton = "StartGameButton";
    public const string NameField = "PlayerNameField";
    public const string RematchButton = "RematchButton";
    public const string AcceptRematchButton = "AcceptRematchButton";
    public const string DeclineRematchButton = "DeclineRematchButton";

    /// <summary>
    /// One template serves each build of this screen. That works because its recipe holds no entity
    /// or behaviour of a particular screen; it reaches the current Rematch through the root it is
    /// given.
    /// </summary>
    private static readonly Template RematchInvitation = Invitation();

    public const float MenuButtonWidth = 380f;
    public const float MenuButtonHeight = 60f;
    public const float MenuButtonGap = 14f;

    private const float PanelWidth = 860f;
    private const float PanelHeight = 400f;
    private const float PanelCenterY = 330f;
    /// <summary>
    /// Distance of a button column's centre from the middle of the panel. With buttons 380 wide,
    /// the two outer columns leave a gap of 430 - 380 = 50 between them and end at 215 + 190 = 405,
    /// which is 25 short of the panel's half width of 430.
    /// </summary>
    private const float ColumnX = 215f;
    // Four rows under the name field with the same margin above the field and below the last row.
    private const float FirstRowY = -124f;
    /// <summary>
    /// The step is 60 + 14 = 74, so the four rows are centred at -124, -198, -272 and -346. The
    /// last one ends at -376, 24 above the bottom of the 400-high panel, and the name field (centre
    /// -50, height 52) starts 24 below the top. A fifth row would be centred at -420, outside the
    /// panel.
    /// </summary>
    private const float RowStep = MenuButtonHeight + MenuButtonGap;

    /// <summary>Where the lobby's panels sit; the profile's cards (sign-in, sign-in failed, stats) take the same place.</summary>
    public static readonly Place PanelPlace = Place.Bottom(0, PanelCenterY).Sized(PanelWidth, PanelHeight).Solid;

    /// <summary>
    /// The whole layout is made inside one RunBatch call. Canvas children are created in drawing
    /// order, so moving a block here can change what covers what as well as which references are
    /// ready.
    /// </summary>
    public static void Build(Screen screen) => screen.RunBatch(() =>
    {
        var art = GameArt.For(screen.App);
        MenuScenery.Build(screen, art);
        var canvas = Ui.Canvas(screen, ScreenNames.MenuCanvas);

        Ui.Label(canvas, "Title", "Zorvex", Place.Top(0, -82).Sized(900, 120), TextStyle.Display).Outline = Palette.TextOutline;
        Ui.Label(canvas, "Subtitle", "Artillery duel", Place.Top(0, -160).Sized(900, 40), TextStyle.Heading.In(Palette.Ink)).Outline =
            Palette.TextOutline;
        // This one label goes to Lobby, PlayWithFriend and Rematch alike, so whichever of them
        // wrote last decides what it shows. Its top edge is at 100 + 17 = 117, just below the
        // panels, which start 330 - 200 = 130 above the bottom.
        var status = Ui.Label(canvas, "StatusText", Lobby.StatusNotConnected, Place.Bottom(0, 100).Sized(1000, 34), TextStyle.Status);
        status.Outline = Palette.TextOutline;
        // Starts with the offline text because the profile's services do not exist yet; the
        // AccountIndicator that needs them is added to this label further down, after
        // ProfilePanels.Build.
        var account = Ui.Label(canvas, AccountIndicator.Name, AccountIndicator.Offline, Place.Bottom(0, 68).Sized(1000, 28),
            TextStyle.Small.In(Palette.Ink));
        account.Outline = Palette.TextOutline;
        account.ShrinkToFit = true;
        Ui.Label(canvas, "Hint", "Enter: play  \u00b7  Esc: back  \u00b7  F11: full screen  \u00b7  M: mute",
            Place.Bottom(0, 32).Sized(1000, 26), TextStyle.Caption.In(Palette.Ink)).Outline = Palette.TextOutline;
        PlayerBadge.Build(canvas, art);

        // Each panel method returns the holder, which is the entity to show or hide, and with it
        // only those inner widgets that a behaviour needs a direct reference to. Plain buttons are
        // not returned, since Bind finds them later.
        var loading = LoadingPanel(canvas);
        var (control, nameField) = ControlPanel(canvas, art.Icons);
        var (room, playerList, region, wheel, start) = RoomPanel(canvas);
        var credits = CreditsPanel(canvas);
        var friend = FriendPanel(canvas);
        var (join, friendName, joinGame) = JoinFriendPanel(canvas);
        var (rematchPanel, rematchText) = RematchCard(canvas);
        FirstScreenExits.Build(canvas);

        // Last in the canvas, so that its toasts are drawn over every panel.
        var lobbyObject = canvas.CreateChild("Lobby");
        Ui.PanelRoot(lobbyObject, Place.Center().Sized(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight), Color.Clear);
        // One toast for the whole screen: the lobby, the friend flow and the profile show the same strip over the title.
        var alert = ProfilePanels.AlertMessage;
        var lobby = lobbyObject.Add(new Lobby
        {
            loadingPanel = loading,
            controlPanel = control,
            roomPanel = room,
            creditsPanel = credits,
            playWithFriendPanel = friend,
            joinFriendPanel = join,
            statusText = status,
            inputPlayerName = nameField,
            alertMessage = alert,
            playerListText = playerList,
            region = region,
            loadingWheel = wheel,
            startGameButton = start,
        });
        // Receives the same control panel, room panel, status label and name field as Lobby, not
        // copies, so a panel switched by one of them is switched for the other. A new panel that
        // both must hide has to be passed to both.
        var friends = lobbyObject.CreateChild("PlayWithFriend").Add(new PlayWithFriend
        {
            controlPanel = control,
            playWithFriendPanel = friend,
            friendNameInputField = friendName,
            joinFriendPanel = join,
            roomPanel = room,
            joinGame = joinGame,
            alertMessage = alert,
            statusText = status,
            inputPlayerName = nameField,
        });
        // The card on the menu and the invitation box are separate things: rematchPanel is already
        // built and is passed as an entity, while the invitation is passed as a template to be
        // created when it is wanted.
        var rematch = lobbyObject.CreateChild("Rematch").Add(new Rematch
        {
            rematchPanel = rematchPanel,
            rematchText = rematchText,
            invitation = RematchInvitation,
            controlPanel = control,
            roomPanel = room,
            statusText = status,
            alertMessage = alert,
        });
        Bind(rematchPanel, RematchButton, rematch.RematchOnClick);
        lobbyObject.Add(new LobbyKeys(lobby, friends));
        // The identifiers and the test mode for video advertisements are read from the platform's
        // settings on each build, so this layout holds no values of its own for them.
        var settings = PlatformServices.Of(screen.App).Settings;
        lobbyObject.CreateChild("VideoAdsScript").Add(new VideoAdsScript { gameId = settings.VideoGameId, testMode = settings.VideoTestMode });
        lobbyObject.CreateChild("VideoAdsPlacement").Add(new VideoAdsPlacement { placementId = settings.VideoPlacementId });

        var profile = ProfilePanels.Build(screen);
        // The profile panels are built by their own method, which is not given the menu's widgets.
        // These assignments supply them, and must come after both ControlPanel and
        // ProfilePanels.Build.
        profile.Services.controlPanel = control;
        profile.Services.playerNameField = nameField;
        account.Entity.Add(new AccountIndicator { services = profile.Services });
        // Over the profile's cards too, which lie on a canvas above the menu's.
        Transitions.FadeInPanels(profile.Services.Entity, PanelPlace, loading, control, room, credits, friend, join, profile.Services.statsPanel!);
        profile.TestButton.Click += lobby.TestButtonOnClick;
        // The Stats button sits on the main menu but its handler belongs to the profile's
        // services, so it can be bound only once the profile has been built.
        Bind(control, "StatsButton", profile.Services.StatsButtonOnClick);

        Bind(control, PlayButton, lobby.Connect);
        Bind(control, PlayWithFriendButton, friends.PlayWithFriendOnClick);
        Bind(control, PlayWithBotButton, lobby.PlayWithBotOnClick);
        Bind(control, "TutorialButton", lobby.TutorialButtonOnClick);
        Bind(control, "ShopButton", lobby.ShopButtonOnClick);
        Bind(control, "CreditsButton", lobby.CreditsButtonOnClick);
        Bind(control, "AboutButton", () => screen.App.LoadScreen(ScreenNames.About));
        // Submitting the name does what Play does. LobbyKeys ignores Enter while a widget has the
        // focus, so one press in the field does not call Connect a second time.
        nameField.Submitted += _ => lobby.Connect();
        Bind(room, StartGameButton, lobby.StartGameOnClick);
        Bind(room, "RoomBackButton", lobby.RoomPanelBackOnClick);
        Bind(credits, "CreditsBackButton", lobby.CreditsPanelBackOnClick);
        Bind(friend, "HostGameButton", friends.HostGameOnClick);
        Bind(friend, "JoinGameButton", friends.JoinGameOnClick);
        Bind(friend, "FriendBackButton", friends.PlayWithFriendPanelBackOnClick);
        Bind(join, "SearchFriendButton", friends.SearchFriend);
        Bind(join, "JoinGameInRoomButton", friends.JoinGameInRoomOnClick);
        Bind(join, "JoinBackButton", friends.JoinFriendPanelBackOnClick);
        // Submitting the friend's name runs the same search as the Search button, so both ways in
        // need only one handler.
        friendName.Submitted += _ => friends.SearchFriend();
    });

    /// <summary>The place of a menu button of the standard size in column <paramref name="column"/> (-1 left, 0 middle, 1 right).</summary>
    public static Place MenuButtonPlace(int row, int column) =>
        Place.Top(column * ColumnX, FirstRowY - row * RowStep).Sized(MenuButtonWidth, MenuButtonHeight);

    private static Entity LoadingPanel(Entity canvas)
    {
        var (panel, body) = Framed(canvas, "LoadingPanel");
        Ui.Label(body, "LoadingText", "Loading your profile...", Place.Top(0, -90).Sized(780, 50), TextStyle.Heading);
        Spinner(body, "LoadingPanelWheel", Place.Center(0, -10));
        return panel;
    }

    private static (Entity Panel, TextField Name) ControlPanel(Entity canvas, ButtonIcons icons)
    {
        // Widgets go into the body, while the holder is returned for showing and hiding. Bind can
        // still start from the holder because its search goes down through all levels.
        var (panel, body) = Framed(canvas, "ControlPanel");
        Ui.Label(body, "NameLabel", "Your name", Place.TopLeft(40, -50).PivotAt(0f, 0.5f).Sized(180, 40), TextStyle.Heading.Leftward);
        // The length limit comes from PlayerNames, as does that of the friend's name field, so a
        // name that can be typed here can also be typed there in full.
        var name = Ui.Field(body, NameField, Place.TopLeft(220, -50).PivotAt(0f, 0.5f).Sized(520, 52), "Type your player name",
            PlayerNames.MaxLength);
        // The left column (-1) holds the ways to play and the tutorial, the right column (1) the
        // other pages. The middle column 0 is left out because a 380-wide button there would
        // overlap both.
        Ui.Button(body, PlayButton, "Play", MenuButtonPlace(0, -1), Palette.Accent, icon: icons.Play).Primary = true;
        Ui.Button(body, PlayWithFriendButton, "Play with a friend", MenuButtonPlace(1, -1), Palette.Accent, icon: icons.Friend);
        Ui.Button(body, PlayWithBotButton, "Play with bot", MenuButtonPlace(2, -1), Palette.Secondary, icon: icons.Bot);
        Ui.Button(body, "TutorialButton", "Tutorial", MenuButtonPlace(3, -1), Palette.Secondary);
        Ui.Button(body, "ShopButton", "Shop", MenuButtonPlace(0, 1), Palette.Secondary, icon: icons.Shop);
        Ui.Button(body, "CreditsButton", "Credits", MenuButtonPlace(1, 1), Palette.Secondary);
        Ui.Button(body, "AboutButton", "How to play", MenuButtonPlace(2, 1), Palette.Secondary);
        Ui.Button(body, "StatsButton", "Stats", MenuButtonPlace(3, 1), Palette.Secondary);
        return (panel, name);
    }

    private static (Entity Panel, Label List, Label Region, Entity Wheel, Entity Start) RoomPanel(Entity canvas)
    {
        var (panel, body) = Framed(canvas, "RoomPanel");
        Ui.Label(body, "RoomHeading", "Room", Place.Top(0, -48).Sized(440, 48), TextStyle.PanelTitle);
        var region = Ui.Label(body, "RegionText", "", Place.TopRight(-30, -44).PivotAt(1f, 0.5f).Sized(260, 30), TextStyle.Small with { Align = TextAlign.Right });
        var list = Ui.Label(body, "PlayerListText", "", Place.TopLeft(90, -100).PivotAt(0f, 1f).Sized(560, 110),
            TextStyle.Body.Sized(30f).Leftward);
        // The wheel is returned so that Lobby, which receives it as loadingWheel, can control it
        // apart from the rest of the room panel.
        var wheel = Spinner(body, "LoadingWheel", Place.TopRight(-140, -150));
        var startButton = Ui.Button(body, StartGameButton, "Start game", Place.Bottom(0, 64).Sized(MenuButtonWidth, MenuButtonHeight),
            Palette.Accent, icon: Ui.Art(canvas).Icons.Play);
        startButton.Primary = true;
        // The entity is returned rather than the button, because Lobby holds it as something to
        // show or hide, and LobbyKeys tests whether it is live before Enter may start the game.
        var start = startButton.Entity;
        Ui.BackButton(body, "RoomBackButton");
        return (panel, list, region, wheel, start);
    }

    private static Entity CreditsPanel(Entity canvas)
    {
        var (panel, body) = Framed(canvas, "CreditsPanel");
        Ui.Label(body, "CreditsHeading", "Credits", Place.Top(0, -48).Sized(440, 48), TextStyle.PanelTitle);
        Ui.Label(body, "CreditsVersion", "Version " + GameVersion.Text, Place.Top(0, -356).Sized(440, 28), TextStyle.Body);
        string[] lines =
        [
            "Zorvex: design, code, art and sound by the Zorvex team",
            "Text set in DejaVu Sans (DejaVu fonts licence)",
            "Drawn with MonoGame, physics by Aether.Physics2D,",
            "networking by LiteNetLib, fonts by FontStashSharp",
            "Thanks for playing!",
        ];
        // Lines are 46 apart, from -124 for the first to -308 for the fifth, and the last one gets
        // the larger heading style. The version label stands at -356, so a sixth line, at -354,
        // would land on top of it unless the spacing or the label moves.
        for (int i = 0; i < lines.Length; i++)
            Ui.Label(body, "CreditsLine" + i, lines[i], Place.Top(0, -124 - i * 46).Sized(800, 34), i == lines.Length - 1
                ? TextStyle.Heading : TextStyle.Body);
        Ui.BackButton(body, "CreditsBackButton").Primary = true;
        return panel;
    }

    private static Entity FriendPanel(Entity canvas)
    {
        var (panel, body) = Framed(canvas, "PlayWithFriendPanel");
        Ui.Label(body, "FriendHeading", "Play with a friend", Place.Top(0, -48).Sized(440, 48), TextStyle.PanelTitle).ShrinkToFit = true;
        Ui.Label(body, "FriendHint", "Host a room and tell your friend your name,", Place.Top(0, -132).Sized(800, 32), TextStyle.Body);
        Ui.Label(body, "FriendHint2", "or join a friend who hosts by their name.", Place.Top(0, -166).Sized(800, 32), TextStyle.Body);
        var friendIcon = Ui.Art(canvas).Icons.Friend;
        // MenuButtonPlace is used here for its anchor and standard size only. The position it
        // works out from row 1 is replaced, so changing the row or column arguments moves nothing;
        // the -262 sets the height of both buttons.
        Ui.Button(body, "HostGameButton", "Host game", MenuButtonPlace(1, -1) with { Position = new Vector2(-ColumnX, -262) },
            Palette.Accent, icon: friendIcon).Primary = true;
        Ui.Button(body, "JoinGameButton", "Join game", MenuButtonPlace(1, 1) with { Position = new Vector2(ColumnX, -262) },
            Palette.Accent, icon: friendIcon);
        Ui.BackButton(body, "FriendBackButton");
        return panel;
    }

    private static (Entity Panel, TextField FriendName, Entity JoinGame) JoinFriendPanel(Entity canvas)
    {
        var (panel, body) = Framed(canvas, "JoinFriendPanel");
        Ui.Label(body, "JoinHeading", "Join a friend", Place.Top(0, -48).Sized(440, 48), TextStyle.PanelTitle);
        Ui.Label(body, "FriendNameLabel", "Friend's name", Place.TopLeft(40, -146).PivotAt(0f, 0.5f).Sized(220, 40),
            TextStyle.Heading.Leftward);
        var field = Ui.Field(body, "FriendNameField", Place.TopLeft(250, -146).PivotAt(0f, 0.5f).Sized(360, 52), "Their player name",
            PlayerNames.MaxLength);
        Ui.Button(body, "SearchFriendButton", "Search", Place.TopRight(-40, -146).PivotAt(1f, 0.5f).Sized(190, 52), Palette.Accent);
        var joinGame = Ui.Button(body, "JoinGameInRoomButton", "Join Game", Place.Top(0, -250).Sized(600, MenuButtonHeight),
            Palette.Accent, icon: Ui.Art(canvas).Icons.Play).Entity;
        // Starts hidden, and the entity is handed to PlayWithFriend as joinGame. Binding its click
        // still works, since TryFind does not look at whether an entity is enabled.
        joinGame.Enabled = false;
        Ui.BackButton(body, "JoinBackButton");
        return (panel, field, joinGame);
    }

    /// <summary>The offer of a rematch after a match: a card under the first screen's corner buttons, clear of the panels.</summary>
    private static (Entity Holder, Label Text) RematchCard(Entity canvas)
    {
        // The holder keeps the card and its frame together, as Framed does for the large panels,
        // but this card has its own place and so cannot use Framed. In its height of 100, the text
        // ends 33 below the top and the button begins 38 below it, leaving 5 between them.
        var holder = canvas.CreateChild("RematchPanel");
        var card = Ui.FramedPanel(holder, "RematchCard", Place.TopRight(-22, -84).PivotAt(1f, 1f).Sized(300, 100).Solid);
        var text = Ui.Label(card, "RematchText", "", Place.Top(0, -20).Sized(280, 26), TextStyle.Small.In(Palette.Ink));
        text.ShrinkToFit = true;
        Ui.Button(card, RematchButton, "Rematch", Place.Bottom(0, 10).PivotAt(0.5f, 0f).Sized(260, 52), Palette.Accent,
            icon: Ui.Art(canvas).Icons.Play);
        return (holder, text);
    }

    /// <summary>"NAME wants a rematch" with Accept (focused) and Decline; Esc declines.</summary>
    private static Template Invitation() => new("RematchInvitation", root =>
    {
        Ui.Scrim(root);
        var card = Ui.FramedPanel(root, "InvitationCard", Place.Center(0, 0).Sized(640, 230).Solid);
        Ui.Label(card, "InvitationText", "", Place.Top(0, -56).Sized(600, 50), TextStyle.PanelTitle).ShrinkToFit = true;
        var accept = Ui.Button(card, AcceptRematchButton, "Accept", Place.Top(-130, -152).Sized(220, 56), Palette.Accent);
        accept.Primary = true;
        var decline = Ui.Button(card, DeclineRematchButton, "Decline", Place.Top(130, -152).Sized(220, 56), Palette.Secondary);
        // Only the screen is captured, and Rematch is looked up at the moment of the click. The
        // template is static and outlives a single screen, so it must not hold a Rematch itself;
        // if none is found, the click does nothing.
        var screen = root.Screen;
        accept.Click += () => screen.FindSingle<Rematch>()?.AcceptOnClick();
        decline.Click += () => screen.FindSingle<Rematch>()?.DeclineOnClick();
        root.Add(new ModalPanel { Back = () => screen.FindSingle<Rematch>()?.DeclineOnClick() });
    });

    /// <summary>The spinner: a ring of dots turned by its <see cref="LoadingWheel"/>.</summary>
    private static Entity Spinner(Entity parent, string name, Place place)
    {
        var wheel = Ui.Panel(parent, name, place.Sized(SpinnerDots.Diameter, SpinnerDots.Diameter), Color.Clear);
        var dots = new ScreenRect[SpinnerDots.Count];
        // Alpha falls with the index: the first dot gets 0.25 + 0.75 = 1, and the last of n dots
        // gets 0.25 + 0.75 / n, so none fades out fully. The product is a float before the
        // division, so no fraction is lost. All dots are created at the centre, and their
        // rectangles are then handed to SpinnerDots.
        for (int i = 0; i < dots.Length; i++)
            dots[i] = Ui.Panel(wheel, "Dot" + i, Place.Center().Sized(SpinnerDots.DotSize, SpinnerDots.DotSize),
                Palette.Gold.WithAlpha(0.25f + 0.75f * (dots.Length - i) / dots.Length)).Require<ScreenRect>();
        wheel.Add<LoadingWheel>();
        wheel.Add(new SpinnerDots(dots));
        return wheel;
    }

    /// <summary>
    /// A framed panel inside a holder of the given name, which is what the lobby shows and hides: the frame is a
    /// sibling of the panel's body and must come and go with it.
    /// </summary>
    private static (Entity Holder, Entity Body) Framed(Entity canvas, string name)
    {
        var holder = canvas.CreateChild(name);
        return (holder, Ui.FramedPanel(holder, name + "Body", PanelPlace));
    }

    /// <summary>
    /// Adds a handler to the named button anywhere below the panel. Handlers add up, so binding the
    /// same button twice would run both on one click.
    /// </summary>
    private static void Bind(Entity panel, string button, Action onClick) =>
        Find(panel, button).Require<Button>().Click += onClick;

    /// <summary>
    /// Turns a missing name into an exception that gives both the name and the panel, so a renamed
    /// button stops the build of the screen instead of staying on it without a handler.
    /// </summary>
    private static Entity Find(Entity entity, string name) =>
        TryFind(entity, name) ?? throw new InvalidOperationException($"The lobby layout has no \"{name}\" under \"{entity.Name}\".");

    /// <summary>
    /// Searches depth first: a child is checked, then everything below it, before its next sibling.
    /// The starting entity itself is not checked, and null means no match. With duplicate names the
    /// first in this order wins, so button names must be unique within a panel.
    /// </summary>
    private static Entity? TryFind(Entity entity, string name)
    {
        foreach (var child in entity.Children)
        {
            if (child.Name == name)
                return child;
            if (TryFind(child, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Esc leaves the open panel, as its back button does. Enter on the menu is Play, as the hint says, and in the
    /// room it is Start game once that button shows; with a widget focused, Enter is that widget's (the name field's
    /// own Enter is already Play), and under the rate-us box it is nothing until the box is answered.
    /// </summary>
    private sealed class LobbyKeys(Lobby lobby, PlayWithFriend friends) : Behaviour, IKeyHandler
    {
        public void OnKey(KeyEvent e)
        {
            // Acts on the press only; the release of the same key would otherwise run the action
            // again, perhaps on the panel that the press has just opened.
            if (!e.Down)
                return;
            if (e.Key == Key.Enter)
            {
                if (Screen.Ui.FocusedWidget is not null)
                    return;
                // The menu is tested first, then the Start button itself rather than the room
                // panel, so Enter in a room does nothing while that button is hidden.
                if (lobby.controlPanel.IsLive)
                    lobby.Connect();
                else if (lobby.startGameButton.IsLive)
                    lobby.StartGameOnClick();
                return;
            }
            if (e.Key != Key.Escape)
                return;
            // The first live panel in this order takes the key, and only one handler runs for each
            // press. On the main menu or the loading panel no branch matches, so Esc does nothing
            // here. A new panel with a back button needs its own branch.
            if (lobby.roomPanel.IsLive)
                lobby.RoomPanelBackOnClick();
            else if (lobby.creditsPanel.IsLive)
                lobby.CreditsPanelBackOnClick();
            else if (lobby.joinFriendPanel.IsLive)
                friends.JoinFriendPanelBackOnClick();
            else if (lobby.playWithFriendPanel.IsLive)
                friends.PlayWithFriendPanelBackOnClick();
        }
    }
}
