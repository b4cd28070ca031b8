/*
 * Plays the house advertisement on a fake device and checks what a player sees, presses and gets
 * back. Each test makes its own Fixture, which loads a screen filled by one big button, presents
 * an advertisement through the display and collects every reported result in a list. The tests
 * then step or run the device and look the overlay's parts up by name in the current screen.
 * Expected countdown texts and results follow from the seconds run so far, so changing a length, a
 * skip time or a run time in a test means working out its other numbers again.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Ads;

/// <summary>The house advertisement overlay: countdown, skip once allowed, its end, input around it, screen changes.</summary>
public sealed class HouseAdOverlayTests
{
    private const string Under = "Under";
    private const string Next = "Next";
    /// <summary>
    /// Half of 1280 by 720, the size of the button underneath, so a press here reaches that button
    /// whenever nothing above takes it.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);

    private sealed class Fixture
    {
        /// <summary>
        /// Both screens are built by the same method, so presses are counted on this fixture
        /// whichever one is loaded. The display is made once, on the app and not on a screen, so a
        /// change of screen leaves the tests with the same display.
        /// </summary>
        public Fixture()
        {
            var screens = new ScreenCatalog().Register(Under, Build).Register(Next, Build);
            Device = new FakeDevice(new FakeNetwork(), screens);
            Display = new HouseAdDisplay(Device.App, TestArt.Shared);
            Device.Load(Under);
        }

        public FakeDevice Device { get; }
        public HouseAdDisplay Display { get; }
        /// <summary>
        /// One entry per callback, so a test sees which result came and also how often.
        /// </summary>
        public List<AdResult> Results { get; } = new();
        public int UnderClicks { get; private set; }
        public int UnderKeys { get; set; }

        /// <summary>
        /// By default a video of 5 s that may be skipped after 2 s; the run times in the tests are
        /// chosen around these two numbers.
        /// </summary>
        public void Present(AdKind kind = AdKind.Video, double length = 5, double skippableAfter = 2) =>
            Device.With(() => Display.Present(new AdShowing(kind, length, skippableAfter, TestMode: false), Results.Add));

        /// <summary>
        /// Searched anew at each read, so it also finds the overlay after a change of screen, and
        /// is null once the overlay has gone.
        /// </summary>
        public Entity? Overlay => Device.Screen.Find(HouseAdLayout.CanvasName);

        /// <summary>
        /// Only for use while the overlay is up: without a countdown entity the read throws.
        /// </summary>
        public string Countdown => Device.Screen.Find(HouseAdLayout.CountdownName)!.Get<Label>()!.Text;

        public bool SkipShown => Device.Screen.Find(HouseAdLayout.SkipButtonName) is not null;

        /// <summary>
        /// Down and up go in at the same point and with the same pointer id before a single step,
        /// so a whole click costs one frame.
        /// </summary>
        public void Click(Vector2 point)
        {
            Device.App.Input.Pointer(1, PointerPhase.Down, point);
            Device.App.Input.Pointer(1, PointerPhase.Up, point);
            Device.Step();
        }

        /// <summary>
        /// Press and release each get a frame of their own, so one call moves time on by two
        /// frames.
        /// </summary>
        public void PressKey(Key key)
        {
            Device.App.Input.KeyDown(key);
            Device.Step();
            Device.App.Input.KeyUp(key);
            Device.Step();
        }

        // A screen that is one big button, to see which presses reach it.
        private void Build(Screen screen)
        {
            // The button spans the full 1280 by 720, so points close to the corners count too. The
            // key counter shows in the same way which keys get past the overlay.
            var canvas = Ui.Canvas(screen, "Canvas");
            Ui.Button(canvas, "UnderButton", "", Place.Center().Sized(1280, 720), Color.Black).Click += () => UnderClicks++;
            canvas.Add(new KeyCounter(this));
        }
    }

    private sealed class KeyCounter(Fixture fixture) : Behaviour, IKeyHandler
    {
        public void OnKey(KeyEvent e)
        {
            // A press arrives as a down and an up event; counting only the down makes one PressKey
            // one count.
            if (e.Down)
                fixture.UnderKeys++;
        }
    }

    [Fact]
    public void A_video_counts_down_offers_skip_after_its_skip_time_and_a_skip_ends_it_as_skipped()
    {
        var f = new Fixture();
        f.Present();
        f.Device.Step();

        Assert.NotNull(f.Overlay);
        Assert.Equal("Ends in 5  \u00b7  skip in 2", f.Countdown);
        Assert.False(f.SkipShown);
        // Remaining times are shown rounded up: after 1.5 s and a frame, just under 3.5 s and 0.5
        // s are left, which reads as 4 and 1. Another 0.55 s passes the 2 s skip time, so the
        // button replaces the skip text while about 2.9 s reads as 3.
        f.Device.Run(1.5);
        Assert.Equal("Ends in 4  \u00b7  skip in 1", f.Countdown);
        Assert.False(f.SkipShown);
        f.Device.Run(0.55);
        Assert.True(f.SkipShown);
        Assert.Equal("Ends in 3", f.Countdown);
        Assert.Equal("Skip \u25b8", f.Device.Screen.Find(HouseAdLayout.SkipButtonName)!.FindInChildren<Label>()!.Text);

        // The point is taken from the button's own rectangle, so the test still hits it when the
        // layout moves.
        f.Click(f.Device.Screen.Find(HouseAdLayout.SkipButtonName)!.Require<ScreenRect>().CanvasRect.Center);

        Assert.Equal([AdResult.Skipped], f.Results);
        Assert.Null(f.Overlay);
        Assert.False(f.Display.IsShowing);
    }

    // The host keeps the still layers as one picture while the advertisement runs, so nothing in them may change
    // meanwhile: they are the theme and its shade, and the countdown, progress, card and skip button lie above them.
    [Fact]
    public void The_still_layers_under_the_advertisement_are_its_theme_and_shade_and_stay_as_they_are_while_it_runs()
    {
        var f = new Fixture();
        f.Present();
        f.Device.Step();
        var canvas = f.Overlay!.Require<UiCanvas>();
        // StillLayers counts the overlay's first children, so the order in which children are
        // added decides what counts as still.
        var still = f.Overlay!.Children.Take(canvas.StillLayers).ToList();
        // Puts name, live state, rectangle, sprite, colour, fill and text of every entity in these
        // layers into one string, so a change to any of them shows up as a difference.
        string Look() => string.Join("; ", still.SelectMany(Subtree).Select(e =>
            $"{e.Name} {e.IsLive} {e.Get<ScreenRect>()?.CanvasRect} {e.Get<Image>()?.Sprite?.Name} {e.Get<Image>()?.Color} {e.Get<Image>()?.Fill} {e.Get<Label>()?.Text}"));
        var before = Look();

        // Runs past the 2 s skip time, so the countdown has changed and skipping has become
        // possible before the two looks are compared.
        f.Device.Run(2.5);

        Assert.True(canvas.CoversView);
        Assert.Equal(["AdBackdrop", "AdShade"], still.Select(e => e.Name));
        Assert.Equal(before, Look());
        Assert.DoesNotContain(still.SelectMany(Subtree), e => e.Name is HouseAdLayout.CountdownName or HouseAdLayout.CardName
            or HouseAdLayout.SkipButtonName or "AdProgress");
    }

    /// <summary>
    /// The entity itself comes first, then its descendants. The walk is lazy, so each call of Look
    /// reads the tree as it is at that moment.
    /// </summary>
    private static IEnumerable<Entity> Subtree(Entity entity) => entity.Children.SelectMany(Subtree).Prepend(entity);

    [Fact]
    public void The_overlay_takes_every_press_while_up_and_none_once_it_has_gone()
    {
        var f = new Fixture();
        f.Present();
        f.Device.Step();

        // Four clicks take four frames, far less than the 2 s skip time, so none of them may end
        // the advertisement wherever it lands.
        foreach (var point in new[] { Middle, new Vector2(5, 5), new Vector2(1275, 715), new Vector2(1100, 80) })
            f.Click(point);
        Assert.Equal(0, f.UnderClicks);
        Assert.Empty(f.Results);

        // The limit of 6 s leaves a second beyond the 5 s length.
        f.Device.RunUntil(() => f.Results.Count > 0, 6);
        Assert.Equal([AdResult.Finished], f.Results);
        f.Device.Step();
        f.Click(Middle);
        f.Click(new Vector2(1100, 80));
        Assert.Equal(2, f.UnderClicks);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Keys_skip_only_once_skipping_is_allowed_and_reach_the_screen_only_once_the_overlay_has_gone(Key key)
    {
        var f = new Fixture();
        f.Present();
        f.Device.Step();

        // This press comes in the first frames, before skipping is allowed. The two runs then add
        // up to 2.1 s, just past the skip time, so the same key now skips.
        f.PressKey(key);
        f.Device.Run(1);
        Assert.Empty(f.Results);
        f.Device.Run(1.1);
        f.PressKey(key);

        Assert.Equal([AdResult.Skipped], f.Results);
        // Neither the early press nor the one that skipped may leak through, including the frame
        // in which the skipping key is released.
        Assert.Equal(0, f.UnderKeys);
        f.PressKey(key);
        Assert.Equal(1, f.UnderKeys);
    }

    [Fact]
    public void An_advertisement_runs_its_length_once_and_ends_as_finished_even_across_a_change_of_screen()
    {
        var f = new Fixture();
        f.Present(AdKind.Interstitial, length: 4, skippableAfter: 1);
        f.Device.Run(1.5);
        Assert.Equal("Close \u2715", f.Device.Screen.Find(HouseAdLayout.SkipButtonName)!.FindInChildren<Label>()!.Text);

        // About 1.5 s of the 4 s are gone here, so "Ends in 3" on the new screen shows that the
        // clock carried on and did not start again.
        f.Device.Load(Next);
        f.Device.Step();
        Assert.Equal(Next, f.Device.Screen.Name);
        Assert.NotNull(f.Overlay);
        Assert.Equal("Ends in 3", f.Countdown);
        Assert.True(f.SkipShown);

        // 1.5 + 2.3 = 3.8 s plus two frames is still short of 4 s; the next 0.3 s passes it. The 5
        // s run after that would reveal a second callback.
        f.Device.Run(2.3);
        Assert.Empty(f.Results);
        f.Device.Run(0.3);
        Assert.Equal([AdResult.Finished], f.Results);
        Assert.Null(f.Overlay);
        f.Device.Run(5);
        Assert.Single(f.Results);
    }

    [Fact]
    public void A_second_advertisement_while_one_is_up_fails_and_leaves_the_first_alone()
    {
        var f = new Fixture();
        f.Present();
        var second = new List<AdResult>();
        // The second request reports to its own list, so its failure can't be mistaken for a
        // result of the first.
        f.Device.With(() => f.Display.Present(new AdShowing(AdKind.Interstitial, 3, 1, false), second.Add));
        f.Device.Step();

        Assert.Equal([AdResult.Failed], second);
        Assert.Single(f.Device.Screen.Entities, e => e.Name == HouseAdLayout.CanvasName && e.IsLive);
        Assert.Empty(f.Results);
    }

    [Fact]
    public void The_card_shows_a_skin_still_for_sale_and_the_next_advertisement_a_tip_and_only_tips_once_all_is_owned()
    {
        var f = new Fixture();
        string Heading() => f.Device.Screen.Find("AdHeading")!.Get<Label>()!.Text;

        f.Present(length: 1);
        f.Device.Step();
        Assert.Equal("New in the Shop", Heading());
        Assert.Equal("Cannon: Red Baron", f.Device.Screen.Find("AdName")!.Get<Label>()!.Text);
        // Outlasts the 1 s length, so the display is free again; a Present while one is still up
        // would fail.
        f.Device.Run(1.1);

        f.Present(length: 1);
        f.Device.Step();
        Assert.Equal("Tip", Heading());
        Assert.Contains(f.Device.Screen.Find("AdText")!.Get<Label>()!.Text, HouseAdLayout.Tips);
        f.Device.Run(1.1);

        // With everything owned there is no skin left to offer. The last card was a tip, so a skin
        // would be due by turns, and a second tip in a row shows that ownership decides.
        f.Device.With(() =>
        {
            var profile = Zorvex.Game.Profile.MyGameServices.saveGame;
            profile.cannonsUnlocked = [1, 1, 1, 1];
            profile.towersUnlocked = [1, 1, 1, 1];
            profile.themeUnlocked = [1, 1, 1, 1];
        });
        f.Present(length: 1);
        f.Device.Step();
        Assert.Equal("Tip", Heading());
    }
}
