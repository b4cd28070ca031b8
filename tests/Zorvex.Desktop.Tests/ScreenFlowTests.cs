/*
 * Drives the lobby and about screens by hand, frame by frame. Start builds the app, its services
 * and a stored player name, then loads a screen; StartOffline goes on from there until the lobby
 * offers its buttons. Input put into app.Input is acted on in the next Step, so each test queues
 * its events first and steps afterwards.
 */
using System.Numerics;
using Zorvex.Engine;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Game;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;
using Zorvex.Services;

namespace Zorvex.Desktop.Tests;

/// <summary>
/// The first screens as the window drives them: headless frames, pointer clicks and keys, over the real device
/// services of a throwaway profile, with no back-end to reach.
/// </summary>
public sealed class ScreenFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object for each test, so each gets a folder of its own and no profile
    /// carries over.
    /// </summary>
    private readonly string configHome = Directory.CreateTempSubdirectory("zorvex-flow-").FullName;
    /// <summary>
    /// Stays null in a test that never calls Start, which is why Dispose checks for it. The
    /// services go before the folder, as their profile lives in it.
    /// </summary>
    private DeviceServices? services;

    public void Dispose()
    {
        services?.Dispose();
        Directory.Delete(configHome, recursive: true);
    }

    private AppState Start(string screen)
    {
        var app = new AppState(ZorvexGame.CreateScreens(), seed: 1) { StrictErrors = true };
        var ads = DesktopServices.HouseAds(app, new HouseAdSettings(), NullLogger.Instance);
        // The test counts on nothing listening at port 9 of this machine, which is what makes
        // sign-in fail.
        services = DeviceServices.Create(new DeviceServicesOptions(app, ProfilePaths.For("flow", configHome),
            new Uri("http://127.0.0.1:9/"), "127.0.0.1", 9, NullLogger.Instance, new GameSettings(), ads, ads));
        // Stored before the screen loads, so the name is already there on the lobby's first frame.
        services.Platform.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "Flow");
        ZorvexGame.Install(app, new LaunchOptions(), services.Platform);
        app.LoadScreen(screen);
        app.Step(LaunchOptions.HeadlessFrameTime);
        return app;
    }

    /// <summary>The lobby once sign-in has failed (there is no back-end) and the player chose to play offline.</summary>
    private AppState StartOffline()
    {
        var app = Start(ScreenNames.Lobby);
        // Sign-in fails in real time, not in game time. The loop therefore sleeps between steps
        // and has a deadline on the wall clock; a plain count of frames could run out before the
        // failure arrives.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (app.Screen!.Find("TestButton") is null)
        {
            Assert.True(DateTime.UtcNow < until, "sign-in did not fail within 10 s");
            Thread.Sleep(5);
            app.Step(LaunchOptions.HeadlessFrameTime);
        }
        Click(app, "TestButton");
        // The lobby looks for the loaded profile once a second.
        for (int i = 0; i < 90 && app.Screen!.Find("AboutButton") is null; i++)
            app.Step(LaunchOptions.HeadlessFrameTime);
        // The 90 frames are 1.5 s of game time, enough for one of the lobby's checks. If the
        // button is still missing, the app is returned all the same and the failure shows at the
        // test's next use of it.
        return app;
    }

    /// <summary>
    /// Press and release share one frame, and the point comes from the widget's current rectangle,
    /// so a changed layout needs no new numbers here. The widget must exist, or the lookup throws.
    /// </summary>
    private static void Click(AppState app, string widget)
    {
        var rect = app.Screen!.Find(widget)!.Get<ScreenRect>()!;
        var at = rect.CanvasRect.Center;
        app.Input.Pointer(0, PointerPhase.Down, at);
        app.Input.Pointer(0, PointerPhase.Up, at);
        app.Step(LaunchOptions.HeadlessFrameTime);
    }

    [Fact]
    public void The_lobby_shows_its_title_and_the_about_button_leads_there_and_back()
    {
        var app = StartOffline();
        Assert.Equal("Zorvex", app.Screen!.Find("Title")!.Get<Label>()!.Text);

        Click(app, "AboutButton");
        Assert.Equal(ScreenNames.About, app.Screen!.Name);

        Click(app, "BackButton");
        Assert.Equal(ScreenNames.Lobby, app.Screen!.Name);
    }

    [Fact]
    public void Escape_leaves_the_about_screen()
    {
        // About is the first screen of this run, so Escape has to lead to the lobby without an
        // earlier screen to return to.
        var app = Start(ScreenNames.About);
        app.Input.KeyDown(Key.Escape);
        app.Step(LaunchOptions.HeadlessFrameTime);
        Assert.Equal(ScreenNames.Lobby, app.Screen!.Name);
    }

    [Fact]
    public void A_press_that_is_dragged_off_the_button_before_release_does_not_click()
    {
        var app = StartOffline();
        var rect = app.Screen!.Find("AboutButton")!.Get<ScreenRect>()!.CanvasRect;
        app.Input.Pointer(0, PointerPhase.Down, rect.Center);
        app.Input.Pointer(0, PointerPhase.Move, new Vector2(5, 5));
        app.Input.Pointer(0, PointerPhase.Up, new Vector2(5, 5));
        app.Step(LaunchOptions.HeadlessFrameTime);
        // The test expects nothing to change, so a second frame gives a late screen change the
        // chance to show.
        app.Step(LaunchOptions.HeadlessFrameTime);
        Assert.Equal(ScreenNames.Lobby, app.Screen!.Name);
    }

    [Fact]
    public void The_launch_options_are_kept_on_the_run()
    {
        var app = new AppState(ZorvexGame.CreateScreens());
        var options = new LaunchOptions { Demo = DemoKind.Bot, Difficulty = DemoDifficulty.Easy, Seed = 3 };
        // Install must accept a run without services and keep the very same options object, not a
        // copy.
        ZorvexGame.Install(app, options, services: null);
        Assert.Same(options, app.Get<LaunchOptions>());
    }
}
