/*
 * Builds the lobby's profile widgets and ties them to one MyGameServices controller. Build makes
 * the stats card and the sign-in-failed card at once, as disabled layers on the profile canvas,
 * while the sign-in overlay, the three list views, the rate-us box and the toast are templates
 * whose contents are built from their own root. The widgets come first, the controller takes
 * references to them, and only then are the clicks wired to it. The templates instead wire their
 * buttons to a component on their own root, and a ModalPanel there handles the back key.
 */
using Zorvex.Engine;
using Zorvex.Game.Art;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Screens;

/// <summary>
/// The lobby's profile layer: the games-platform controller on a canvas above the menus, the stats panel, the
/// sign-in overlay and the sign-in-failed card, the achievements and leaderboard views, the rate-us box and the
/// toast they share.
/// </summary>
public static class ProfilePanels
{
    /// <summary>
    /// Has to stay above the sort order of the lobby's menu canvas, or these cards would come up
    /// behind the menu.
    /// </summary>
    public const int CanvasOrder = 10;
    public const string SignInButton = "SignInButton";
    /// <summary>
    /// Names the "Play offline" button of the sign-in-failed card; the button itself also goes out
    /// through Parts.
    /// </summary>
    public const string TestButton = "TestButton";
    public const string ReplaysButton = "ReplaysButton";

    private const float CardButtonWidth = 220f;
    /// <summary>
    /// Shared by the cards' action buttons. The sign-in overlay adds 4 to it, which gives 60, the
    /// height of its name field.
    /// </summary>
    private const float CardButtonHeight = 56f;

    /// <summary>Where the lobby's menu panels sit; the stats card takes the place of the menu.</summary>
    private static readonly Place CardPlace = LobbyScreen.PanelPlace;

    /// <summary>What the lobby wires to its own parts.</summary>
    /// <param name="Services">The controller; the lobby sets its <c>controlPanel</c> and <c>playerNameField</c>.</param>
    /// <param name="TestButton">"Play offline" on the sign-in-failed card; the lobby adds its test control.</param>
    public sealed record Parts(MyGameServices Services, Button TestButton);

    /// <summary>
    /// The alert toast: a framed strip along the top of the menu panels, the message in its label. It lies over the
    /// name field and lets the pointer through, so that "Enter player name" does not keep the player out of it.
    /// </summary>
    public static readonly Template AlertMessage = Ui.FramedToast("AlertMessage", Place.Top(0, -212).Sized(760, 76));

    /// <summary>
    /// Each call makes a new canvas and a new controller, so call it once per screen. The
    /// controller is not complete on return: the lobby still has its own two members to set.
    /// </summary>
    public static Parts Build(Screen screen)
    {
        var canvas = Ui.Canvas(screen, "ProfileCanvas", CanvasOrder);
        var stats = StatsPanel(canvas);
        var failed = SignInFailedPanel(canvas, out var failedText, out var retry, out var changeName, out var playOffline);
        // Read by position below: 0 is rookie, 1 bronze, 2 silver and 3 gold. The list needs at
        // least four entries in that order, or the lookup throws or a rank gets another's medal.
        var medals = MedalArt.Medals;
        // Takes two kinds of panel: failed and stats.Panel are entities already on the canvas,
        // shown by enabling them, while the overlay, the views and the rate-us box are templates
        // that must be instantiated to appear.
        var services = canvas.Add(new MyGameServices
        {
            alertMessage = AlertMessage,
            rateUsObject = RateUsBox(),
            signInOverlay = SignInOverlay(),
            signInFailedPanel = failed,
            signInFailedText = failedText,
            achievementsView = AchievementsView(),
            leaderboardView = LeaderboardView(),
            replaysView = ReplaysView(),
            statsPanel = stats.Panel,
            winText = stats.WinText,
            rankText = stats.RankText,
            medalImage = stats.Medal,
            rookie = medals[0],
            bronze = medals[1],
            silver = medals[2],
            gold = medals[3],
        });
        // The clicks are wired here and not where the buttons are made, because the controller
        // needs the finished labels and panels and so cannot exist before them.
        stats.Achievements.Click += services.AchievementsButtonOnClick;
        stats.Leaderboard.Click += services.LeaderboardButtonOnClick;
        stats.Replays.Click += services.ReplaysButtonOnClick;
        stats.Back.Click += services.BackButtonStatsPanelOnClick;
        stats.Account.Click += services.AccountButtonOnClick;
        // Sits on the canvas and not on the stats layer, which starts disabled; the handler checks
        // for itself whether the panel is up.
        canvas.Add(new ProfileKeys(services));
        retry.Click += services.RetrySignInOnClick;
        // Runs the same handler as "Change name" on the stats card, so a change to that handler
        // reaches both cards.
        changeName.Click += services.AccountButtonOnClick;
        playOffline.Click += services.PlayOfflineOnClick;
        // The button leaves with PlayOfflineOnClick already attached. A handler the lobby adds
        // joins it and does not replace it, so one press runs both.
        return new Parts(services, playOffline);
    }

    /// <summary>
    /// Carries the stats card's widgets from StatsPanel to Build, which wires them. Panel is the
    /// full-canvas layer around the card, so enabling or disabling it takes the frame along.
    /// </summary>
    private sealed record Stats(Entity Panel, Label WinText, Label RankText, Image Medal, Button Achievements, Button Leaderboard,
        Button Replays, Button Back, Button Account);

    private static Stats StatsPanel(Entity canvas)
    {
        var layer = Layer(canvas, "StatsPanel");
        var panel = Ui.FramedPanel(layer, "StatsCard", CardPlace);
        Ui.Label(panel, "StatsHeading", "Player stats", Place.Top(0, -48).Sized(440, 48), TextStyle.PanelTitle);
        // Made without a sprite: the controller receives this image together with the four medals
        // it can show.
        var medal = Ui.Panel(panel, "MedalImage", Place.TopLeft(150, -170).Sized(150, 150), Color.White).Require<Image>();
        // This text and the rank below it are starting values; the controller holds both labels
        // and can replace them.
        var wins = Ui.Label(panel, "WinText", "Wins: 0", Place.TopLeft(250, -140).PivotAt(0f, 0.5f).Sized(300, 56),
            TextStyle.Title.Sized(46f).In(Palette.Ink).Leftward);
        var rank = Ui.Label(panel, "RankText", "Rank: Beginner", Place.TopLeft(250, -196).PivotAt(0f, 0.5f).Sized(300, 44),
            TextStyle.Heading.Sized(32f).Leftward);
        // The three buttons on the right are 60 high and 70 apart (-108, -178, -248), which leaves
        // 10 between them. A fourth would go at -318.
        var achievements = Ui.Button(panel, "AchievementsButton", "Achievements", Place.TopRight(-190, -108).Sized(300, 60),
            Palette.Accent);
        var leaderboard = Ui.Button(panel, "LeaderboardButton", "Leaderboard", Place.TopRight(-190, -178).Sized(300, 60),
            Palette.Accent);
        var replays = Ui.Button(panel, ReplaysButton, "Replays", Place.TopRight(-190, -248).Sized(300, 60), Palette.Accent);
        var back = Ui.BackButton(panel, "BackButton");
        back.Primary = true;
        var account = Ui.Button(panel, "AccountButton", "Change name", Place.Bottom(-150, 58).Sized(260, CardButtonHeight), Palette.Secondary);
        var reportBug = Ui.Button(panel, "ReportBugButton", "Report a bug", Place.Bottom(150, 58).Sized(260, CardButtonHeight),
            Palette.Secondary);
        // Handled entirely on the button's own entity: the MailSender is added there and takes the
        // click, so this button is missing from Stats and the controller knows nothing of it.
        reportBug.Click += reportBug.Entity.Add<MailSender>().SendEmail;
        // Comes last, once the whole card is built under the layer, so the lobby opens without it.
        layer.Enabled = false;
        return new Stats(layer, wins, rank, medal, achievements, leaderboard, replays, back, account);
    }

    /// <summary>
    /// Returns the layer to show and hide, and passes the text and the buttons out for Build to
    /// wire once the controller exists.
    /// </summary>
    private static Entity SignInFailedPanel(Entity canvas, out Label text, out Button retry, out Button changeName, out Button test)
    {
        // In the menu's place, so that the loading panel's words and spinner do not show behind a failure; its
        // heading sits below the toast that comes with the failure.
        var layer = Layer(canvas, "SignInFailedPanel");
        var panel = Ui.FramedPanel(layer, "SignInFailedCard", CardPlace);
        Ui.Label(panel, "SignInFailedHeading", "Zorvex Online", Place.Top(0, -100).Sized(640, 48), TextStyle.PanelTitle);
        // Empty until a failure gives it a reason; the controller holds it as signInFailedText.
        text = Ui.Label(panel, "SignInFailedText", "", Place.Top(0, -154).Sized(840, 34), TextStyle.Body);
        Ui.Label(panel, "SignInFailedHint", "Played offline, wins and coins are not saved.",
            Place.Top(0, -196).Sized(840, 30), TextStyle.Small);
        var caption = TextStyle.SmallButton;
        // Three buttons 204 wide stand 220 apart, which leaves gaps of 16; the smaller caption
        // style goes with that narrow width.
        retry = Ui.Button(panel, "RetrySignInButton", "Retry", Place.Top(-220, -280).Sized(204, CardButtonHeight), Palette.Accent,
            style: caption);
        retry.Primary = true;
        changeName = Ui.Button(panel, "ChangeNameButton", "Change name", Place.Top(0, -280).Sized(204, CardButtonHeight),
            Palette.Secondary, style: caption);
        test = Ui.Button(panel, TestButton, "Play offline", Place.Top(220, -280).Sized(204, CardButtonHeight), Palette.Secondary,
            style: caption);
        layer.Enabled = false;
        return layer;
    }

    private static Template SignInOverlay() => new("SignInOverlay", root =>
    {
        // The card takes the place of the lobby's panel and covers it whole, so the loading panel under it never shows
        // as a second box around it.
        Ui.Scrim(root);
        var card = Ui.FramedPanel(root, "SignInCard", CardPlace);
        Ui.Label(card, "SignInHeading", "Zorvex Online", Place.Top(0, -60).Sized(600, 48), TextStyle.PanelTitle);
        var status = Ui.Label(card, "SignInStatusText", "", Place.Top(0, -118).Sized(760, 34), TextStyle.Body);
        // The limit comes from PlayerNames, so the field follows when the longest allowed name
        // changes.
        var field = Ui.Field(card, "AccountNameField", Place.Top(0, -188).Sized(460, 60), "Player name", PlayerNames.MaxLength);
        // The icon is looked up through the root because a template's builder receives only its
        // root, not the game's art.
        var signIn = Ui.Button(card, SignInButton, "Sign in", Place.Top(-130, -296).Sized(CardButtonWidth, CardButtonHeight + 4),
            Palette.Accent, icon: Ui.Art(root).Icons.Play);
        signIn.Primary = true;
        var cancel = Ui.Button(card, "CancelSignInButton", "Cancel", Place.Top(130, -296).Sized(CardButtonWidth, CardButtonHeight + 4),
            Palette.Secondary);
        // The cancel button is passed as its entity, not as a Button, because the back key below
        // asks whether that entity is live.
        var overlay = root.Add(new SignInOverlay { statusText = status, nameField = field, signInButton = signIn, cancelButton = cancel.Entity });
        signIn.Click += overlay.SignInOnClick;
        cancel.Click += overlay.CancelOnClick;
        // Esc counts as Cancel only while the cancel button is live. The test runs at each press,
        // so it follows whatever the overlay has done with the button since; when the button is
        // hidden or null, the key does nothing and the overlay stays. ClosesWith would close it
        // regardless, so it is not used here.
        root.Add(new ModalPanel { Back = () => { if (overlay.cancelButton is { IsLive: true }) overlay.CancelOnClick(); } });
    });

    private static Template RateUsBox() => new("RateUsBox", root =>
    {
        // The menu behind is dimmed and out of the pointer's and the keyboard's reach until the box is answered
        // or closed (Esc closes it too).
        Ui.Scrim(root);
        var card = Ui.FramedPanel(root, "RateUsCard", Place.Center(0, -30).Sized(560, 240).Solid);
        Ui.Label(card, "RateUsHeading", "Enjoying Zorvex?", Place.Top(0, -48).Sized(500, 48), TextStyle.PanelTitle);
        Ui.Label(card, "RateUsText", "Rate it in the store: it helps a lot.", Place.Top(0, -94).Sized(520, 32), TextStyle.Body);
        var rate = Ui.Button(card, "RateButton", "Rate us", Place.Top(-125, -176).Sized(CardButtonWidth, CardButtonHeight),
            Palette.Accent);
        var close = Ui.Button(card, "CloseButton", "Not now", Place.Top(125, -176).Sized(CardButtonWidth, CardButtonHeight),
            Palette.Secondary);
        // Gets the same toast template as the controller, so messages from the box look like the
        // others and appear in the same place.
        var box = root.Add(new RateUsBox { alertMessage = AlertMessage });
        rate.Click += box.RateUSOnClick;
        ClosesWith(root, close, box.CloseButtonOnClick);
    });

    /// <summary>
    /// Tied to the card height of 524: rows are 96 apart and placed by their centres, so the last
    /// one, at -446 and 86 high, ends 35 above the card's foot. Another row needs 96 more height.
    /// </summary>
    private const int AchievementRows = 4;
    /// <summary>
    /// Fills the room above the own-rank line: the tenth row is centred at -480 and ends at -496,
    /// and that line starts at -511. An eleventh row would reach -532 and run into it.
    /// </summary>
    private const int LeaderboardRows = 10;

    private static Template AchievementsView() => new("AchievementsView", root =>
    {
        var card = ViewCard(root, "Achievements", 524, out var status, out var close);
        var rows = new AchievementRow[AchievementRows];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Ui.Panel(card, "AchievementRow" + i, Place.Top(0, -158 - i * 96).Sized(740, 86), Palette.Inset);
            // The row is laid out with empty texts; the view receives the whole array and fills
            // it.
            rows[i] = new AchievementRow
            {
                root = row,
                nameText = Ui.Label(row, "Name", "", Place.TopLeft(20, -22).PivotAt(0f, 0.5f).Sized(460, 32), TextStyle.Heading.Leftward),
                descriptionText = Ui.Label(row, "Description", "", Place.TopLeft(20, -52).PivotAt(0f, 0.5f).Sized(460, 26),
                    TextStyle.Small.Leftward),
                progressText = Ui.Label(row, "Progress", "", Place.TopRight(-20, -22).PivotAt(1f, 0.5f).Sized(220, 32),
                    TextStyle.Body.Rightward),
                progressBar = Ui.Bar(row, "ProgressBar", Place.BottomRight(-20, 14).PivotAt(1f, 0.5f).Sized(220, 14), Palette.Gold,
                    Palette.Track),
            };
        }
        var view = root.Add(new AchievementsView { statusText = status, rows = rows });
        ClosesWith(root, close, view.CloseOnClick);
    });

    private static Template LeaderboardView() => new("LeaderboardView", root =>
    {
        var card = ViewCard(root, "Leaderboard", 620, out var status, out var close);
        // Headings are placed from the card's edge, cells from the row's. A 720-wide row in the
        // 800-wide card starts 40 in, so the name cell at 130 lines up with its heading at 170.
        // Move the two together.
        Ui.Label(card, "ColumnRank", "Rank", Place.TopLeft(60, -122).PivotAt(0f, 0.5f).Sized(100, 26), TextStyle.Small.Leftward);
        Ui.Label(card, "ColumnName", "Player", Place.TopLeft(170, -122).PivotAt(0f, 0.5f).Sized(380, 26), TextStyle.Small.Leftward);
        Ui.Label(card, "ColumnWins", "Wins", Place.TopRight(-60, -122).PivotAt(1f, 0.5f).Sized(160, 26), TextStyle.Small.Rightward);
        var rows = new LeaderboardRow[LeaderboardRows];
        for (int i = 0; i < rows.Length; i++)
        {
            // Even rows keep the full inset shade and odd ones a fainter one, so the eye can
            // follow a line across to the wins.
            var row = Ui.Panel(card, "LeaderboardRow" + i, Place.Top(0, -156 - i * 36).Sized(720, 32),
                i % 2 == 0 ? Palette.Inset : Palette.Inset.WithAlpha(0.25f));
            rows[i] = new LeaderboardRow
            {
                root = row,
                rankText = Ui.Label(row, "Rank", "", Place.Left(20, 0).PivotAt(0f, 0.5f).Sized(100, 30), TextStyle.Body.In(Palette.Gold).Leftward),
                nameText = Ui.Label(row, "Name", "", Place.Left(130, 0).PivotAt(0f, 0.5f).Sized(400, 30), TextStyle.Body.Leftward),
                scoreText = Ui.Label(row, "Score", "", Place.Right(-20, 0).PivotAt(1f, 0.5f).Sized(160, 30), TextStyle.Body.Rightward),
            };
        }
        var own = Ui.Label(card, "OwnRankText", "", Place.Top(0, -528).Sized(700, 34), TextStyle.Heading);
        var view = root.Add(new LeaderboardView { statusText = status, ownText = own, rows = rows });
        ClosesWith(root, close, view.CloseOnClick);
    });

    private static Template ReplaysView() => new("ReplaysView", root =>
    {
        var card = ViewCard(root, "Replays", 620, out var status, out var close);
        // These columns are also set twice, here from the card's edge and below from the row's,
        // which is 740 wide and so starts 30 further in. Moving a column means changing both.
        Ui.Label(card, "ColumnDate", "Played", Place.TopLeft(40, -122).PivotAt(0f, 0.5f).Sized(200, 26), TextStyle.Small.Leftward);
        Ui.Label(card, "ColumnOpponent", "Against", Place.TopLeft(250, -122).PivotAt(0f, 0.5f).Sized(230, 26), TextStyle.Small.Leftward);
        Ui.Label(card, "ColumnWinner", "Result", Place.TopLeft(490, -122).PivotAt(0f, 0.5f).Sized(200, 26), TextStyle.Small.Leftward);
        Ui.Label(card, "ColumnLength", "Length", Place.TopRight(-40, -122).PivotAt(1f, 0.5f).Sized(100, 26), TextStyle.Small.Rightward);
        // There is one row for each replay the store keeps, but the card's height is fixed: an
        // eleventh row would end at 158 + 10 * 44 + 20 = 618 of 620, so a larger Kept needs a
        // taller card.
        var rows = new Replays.ReplayRow[Platform.IReplayStore.Kept];
        for (int i = 0; i < rows.Length; i++)
        {
            // The whole row is a button with no caption of its own; the labels laid over it carry
            // the text. No click is attached here: the button goes to the view inside its
            // ReplayRow.
            var button = Ui.Button(card, "ReplayRow" + i, "", Place.Top(0, -158 - i * 44).Sized(740, 40), Palette.Secondary,
                style: TextStyle.Body);
            var row = button.Entity;
            var body = TextStyle.Body.In(Palette.OnButton);
            rows[i] = new Replays.ReplayRow
            {
                root = row,
                button = button,
                dateText = Ui.Label(row, "Date", "", Place.Left(20, 0).PivotAt(0f, 0.5f).Sized(200, 30), body.Leftward),
                opponentText = Ui.Label(row, "Opponent", "", Place.Left(230, 0).PivotAt(0f, 0.5f).Sized(230, 30), body.Leftward),
                winnerText = Ui.Label(row, "Winner", "", Place.Left(470, 0).PivotAt(0f, 0.5f).Sized(180, 30), body.In(Palette.Gold).Leftward),
                lengthText = Ui.Label(row, "Length", "", Place.Right(-20, 0).PivotAt(1f, 0.5f).Sized(90, 30), body.Rightward),
            };
            // The name, date and result can outgrow their columns, so they shrink and do not run
            // into the next one.
            foreach (var label in new[] { rows[i].dateText, rows[i].opponentText, rows[i].winnerText })
                label.ShrinkToFit = true;
        }
        var view = root.Add(new Replays.ReplaysView { statusText = status, rows = rows });
        ClosesWith(root, close, view.CloseOnClick);
    });

    /// <summary>A tall card on a curtain that hides the screen under it: back, title and status line at the top.</summary>
    private static Entity ViewCard(Entity root, string title, float height, out Label status, out Button close)
    {
        Ui.Scrim(root, hides: true);
        // The title is also the prefix of the entity names (AchievementsCard, AchievementsHeading,
        // AchievementsStatus), so rewording it renames those entities too.
        var card = Ui.FramedPanel(root, title + "Card", Place.Center(0, 0).Sized(800, height).Solid);
        Ui.Label(card, title + "Heading", title, Place.Top(0, -48).Sized(440, 52), TextStyle.PanelTitle);
        status = Ui.Label(card, title + "Status", "", Place.Top(0, -96).Sized(700, 30), TextStyle.Small);
        close = Ui.BackButton(card, "CloseButton");
        // Back is the one button that each of these views is sure to have, so it is made the
        // primary one.
        close.Primary = true;
        return card;
    }

    /// <summary>A see-through, click-through layer over the whole canvas, to show and hide a framed card with its frame.</summary>
    private static Entity Layer(Entity canvas, string name) =>
        Ui.Panel(canvas, name, Place.Center().Sized(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight), Color.Clear);

    /// <summary>Esc closes the stats panel; the views, the change-name overlay and the rate-us box are modal and close themselves.</summary>
    private sealed class ProfileKeys(MyGameServices services) : Behaviour, IKeyHandler
    {
        public void OnKey(KeyEvent e)
        {
            // Acts on the press and not on the release, and the pattern is false for a null panel
            // as well as for a hidden one. While a modal panel is up it takes the keys, so one Esc
            // does not close both it and the stats panel behind it.
            if (e.Down && e.Key == Key.Escape && services.statsPanel is { IsLive: true })
                services.BackButtonStatsPanelOnClick();
        }
    }

    // The panel's close button and the back key (Esc, the gamepad's B) close it alike.
    private static void ClosesWith(Entity root, Button close, Action back)
    {
        // The button and the key share one delegate, so they cannot drift apart. ModalPanel gives
        // up the input only when it is destroyed, so the action passed in has to end with the
        // root's removal, or the screen behind stays out of reach.
        close.Click += back;
        root.Add(new ModalPanel { Back = back });
    }
}
