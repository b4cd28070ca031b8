using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;

namespace Zorvex.Game;

/// <summary>The game's composition: every screen by name, and the per-run set-up a host performs before the first screen.</summary>
public static class ZorvexGame
{
    /// <summary>A catalog with every screen of the game, each fading in as it appears.</summary>
    public static ScreenCatalog CreateScreens() => new ScreenCatalog()
        .Register(ScreenNames.Lobby, Fading(LobbyScreen.Build))
        .Register(ScreenNames.About, Fading(AboutScreen.Build))
        .Register(ScreenNames.Main, Fading(MainScreen.Build))
        .Register(ScreenNames.Shop, Fading(ShopScreen.Build))
        .Register(ScreenNames.Tutorial, Fading(TutorialScreen.Build))
        .Register(ScreenNames.Replay, ReplayScreen.Build);

    private static Action<Screen> Fading(Action<Screen> build) => screen =>
    {
        build(screen);
        Transitions.FadeIn(screen);
    };

    /// <summary>
    /// Sets the per-run state of <paramref name="app"/>: the launch options (read back with
    /// <c>app.Get&lt;LaunchOptions&gt;()</c>), the platform services, when the host has them, and the player's
    /// settings from their preferences (applied to the sound output now and on every change).
    /// Runs before the first screen is loaded.
    /// </summary>
    public static void Install(AppState app, LaunchOptions options, PlatformServices? services)
    {
        app.Set(options);
        services?.InstallOn(app);
        if (services is not null)
            Replays.MatchRecorder.Install(app);
        var settings = app.Get<PlayerSettings>();
        if (services is not null)
            settings.Load(services.Preferences, app.Log);
        settings.Changed += () => Apply(app, settings);
        Apply(app, settings);
        if (options.Demo == DemoKind.Bot)
            Bot.Autopilot.Install(app, options.Difficulty, options.Name);
        else if (options.Demo == DemoKind.Online)
            Bot.Autopilot.InstallOnline(app, options.Name ?? Bot.Autopilot.DefaultName, options.Difficulty, options.Rematch);
        else if (options.Demo == DemoKind.Tutorial)
            Tutorial.TutorialAutopilot.Install(app);
        if (options.Press is { } press)
            ScriptedPresses.Install(app, press);
    }

    private static void Apply(AppState app, PlayerSettings settings)
    {
        app.Audio.Muted = settings.Muted;
        app.Audio.Volume = settings.Volume;
    }
}
