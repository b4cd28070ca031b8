/*
 * Supplies a small screen with just the games-platform controller and the parts it refers to, so
 * tests can check its rules without the lobby's layout. Device registers that screen and an empty
 * one but loads neither: a test prepares the fake platform and preferences first and then loads a
 * screen, which runs Build. Services, Text and Toasts read back what the controller has done on
 * the current screen.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Profile;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Profile;

/// <summary>
/// A bare screen holding the games-platform controller with its labels, medal, panels and templates, and an
/// empty second screen; for the controller's own rules, apart from the lobby's layout.
/// </summary>
internal static class ProfileFixture
{
    public const string Screen = "ProfileTest";
    public const string Elsewhere = "Elsewhere";

    /// <summary>
    /// Four separate one-pixel sprites, shared by all screens built here, so a test can tell by
    /// identity which medal is shown.
    /// </summary>
    public static readonly Sprite[] Medals = Enumerable.Range(0, 4)
        .Select(i => Sprite.Whole(new Texture("medal" + i, 1, 1, new byte[4])))
        .ToArray();

    /// <summary>
    /// The callback runs before any screen exists, so what it sets is in place when the controller
    /// starts.
    /// </summary>
    public static FakeDevice Device(Action<FakeDevice>? before = null)
    {
        var device = new FakeDevice(new FakeNetwork(), new ScreenCatalog().Register(Screen, Build).Register(Elsewhere, _ => { }));
        before?.Invoke(device);
        return device;
    }

    /// <summary>
    /// The controller is looked up on the current screen, so this holds nothing to use once
    /// Elsewhere is loaded.
    /// </summary>
    public static MyGameServices Services(this FakeDevice device) => device.Screen.FindSingle<MyGameServices>()!;

    /// <summary>
    /// Null can mean a missing or hidden entity or one without a label, so a test expecting null
    /// cannot tell these apart.
    /// </summary>
    public static string? Text(this FakeDevice device, string name) => device.Screen.Find(name)?.Get<Label>()?.Text;

    /// <summary>The toasts shown now, by their text.</summary>
    public static string[] Toasts(this FakeDevice device) =>
        device.Screen.Entities.Where(e => e.Name == "Alert" && e.IsLive).Select(e => e.FindInChildren<Label>()!.Text).ToArray();

    private static void Build(Screen screen)
    {
        var canvas = screen.CreateEntity("Canvas");
        canvas.Add(new UiCanvas());
        var control = Rect(canvas.CreateChild("ControlPanel"));
        var stats = Rect(canvas.CreateChild("StatsPanel"));
        // The stats and failure panels start hidden; when one is seen live, the controller has
        // opened it.
        stats.Enabled = false;
        var failed = Rect(canvas.CreateChild("SignInFailed"));
        failed.Enabled = false;
        var root = Rect(canvas.CreateChild("GameServices"));
        // The initialiser runs in full before Add is called, so the controller joins the entity
        // with its references already set. The win and rank labels start as "layout", which shows
        // whether the controller has written to them. The templates build their entities only when
        // one is created from them.
        root.Add(new MyGameServices
        {
            alertMessage = Alert,
            rateUsObject = new Template("RateUsBox", box =>
            {
                Rect(box);
                box.Add(new RateUsBox { alertMessage = Alert });
            }),
            signInOverlay = new Template("SignInOverlay", overlay =>
            {
                Rect(overlay);
                var status = Rect(overlay.CreateChild("SignInStatusText")).Add(new Label());
                var field = Rect(overlay.CreateChild("AccountNameField")).Add(new TextField());
                var button = Rect(overlay.CreateChild("SignInButton")).Add(new Button());
                var cancel = Rect(overlay.CreateChild("CancelSignInButton"));
                // The parts are made first because the behaviour needs them when it is created.
                // The sign-in button's click is wired afterwards, once there is a behaviour to
                // call; the cancel entity has no Button here and is only handed over.
                var behaviour = overlay.Add(new SignInOverlay { statusText = status, nameField = field, signInButton = button, cancelButton = cancel });
                button.Click += behaviour.SignInOnClick;
            }),
            signInFailedPanel = failed,
            signInFailedText = Rect(failed.CreateChild("SignInFailedText")).Add(new Label()),
            achievementsView = new Template("AchievementsView", view =>
            {
                Rect(view);
                view.Add(new AchievementsView
                {
                    statusText = Rect(view.CreateChild("Status")).Add(new Label()),
                    rows = Enumerable.Range(0, 4).Select(i => AchievementRow(view.CreateChild("Row" + i))).ToArray(),
                });
            }),
            leaderboardView = new Template("LeaderboardView", view =>
            {
                Rect(view);
                // The view gets three fixed rows, and the achievements view four, so tests work
                // with that many places to fill.
                view.Add(new LeaderboardView
                {
                    statusText = Rect(view.CreateChild("Status")).Add(new Label()),
                    ownText = Rect(view.CreateChild("Own")).Add(new Label()),
                    rows = Enumerable.Range(0, 3).Select(i => LeaderboardRow(view.CreateChild("Row" + i))).ToArray(),
                });
            }),
            statsPanel = stats,
            controlPanel = control,
            winText = Rect(stats.CreateChild("WinText")).Add(new Label { Text = "layout" }),
            rankText = Rect(stats.CreateChild("RankText")).Add(new Label { Text = "layout" }),
            medalImage = Rect(stats.CreateChild("MedalImage")).Add(new Image()),
            rookie = Medals[0],
            bronze = Medals[1],
            silver = Medals[2],
            gold = Medals[3],
        });
    }

    /// <summary>
    /// Build reads this field only when a screen is built, after the static fields are initialised,
    /// so its place below Build does not matter. The label sits on a child because Toasts searches
    /// the children for the text, and the name "Alert" is what Toasts filters on.
    /// </summary>
    private static readonly Template Alert = new("Alert", root =>
    {
        Rect(root);
        Rect(root.CreateChild("Text")).Add(new Label());
    });

    /// <summary>
    /// Builds the row's children under the given entity and returns the references to them. The bar
    /// shows progress only, so it takes no input.
    /// </summary>
    private static AchievementRow AchievementRow(Entity row) => new()
    {
        root = Rect(row),
        nameText = Rect(row.CreateChild("Name")).Add(new Label()),
        descriptionText = Rect(row.CreateChild("Description")).Add(new Label()),
        progressText = Rect(row.CreateChild("Progress")).Add(new Label()),
        progressBar = Rect(row.CreateChild("Bar")).Add(new Slider { Interactable = false }),
    };

    private static LeaderboardRow LeaderboardRow(Entity row) => new()
    {
        root = Rect(row),
        rankText = Rect(row.CreateChild("Rank")).Add(new Label()),
        nameText = Rect(row.CreateChild("Name")).Add(new Label()),
        scoreText = Rect(row.CreateChild("Score")).Add(new Label()),
    };

    /// <summary>
    /// Gives each entity the same 100 by 40 rectangle and no position, so parts overlap and pointer
    /// clicks would be ambiguous; tests on this screen call the handlers directly. Returning the
    /// entity lets creation, sizing and adding a component be chained in one expression.
    /// </summary>
    private static Entity Rect(Entity entity)
    {
        entity.Add(new ScreenRect { Size = new Vector2(100, 40) });
        return entity;
    }
}
