using Zorvex.Engine;

namespace Zorvex.Game.Bot;

/// <summary>
/// Plays a bot-mode match by itself for demos, checks and benchmarks: from the lobby it starts a match against
/// the bot, answers the difficulty box through its buttons, drives the Left cannon through the joystick
/// direction and the fire button a player uses, prints the winner's name once the match is decided and asks
/// the host to exit with code 0 when the lobby is back.
/// </summary>
public sealed class Autopilot
{
    public const string EntityName = "Autopilot";

    private Autopilot(AppState app, PlayerBot.BotDifficulty difficulty)
    {
        App = app;
        Difficulty = difficulty;
    }

    public AppState App { get; }

    /// <summary>The answer given to the difficulty box.</summary>
    public PlayerBot.BotDifficulty Difficulty { get; }

    /// <summary>True once a bot match has been asked for from the lobby.</summary>
    public bool MatchStarted { get; internal set; }

    /// <summary>The winner's name as the winner display showed it, once the match is decided.</summary>
    public string? Winner { get; internal set; }

    /// <summary>Puts the autopilot on every screen <paramref name="app"/> loads from now on.</summary>
    /// <param name="difficulty">The answer to the difficulty box; Medium when none was given.</param>
    public static Autopilot Install(AppState app, DemoDifficulty? difficulty)
    {
        var pilot = new Autopilot(app, (PlayerBot.BotDifficulty)(int)(difficulty ?? DemoDifficulty.Medium));
        app.ScreenStarted += pilot.OnScreenStarted;
        if (app.Screen is { } current)
            pilot.OnScreenStarted(current);
        return pilot;
    }

    private void OnScreenStarted(Screen screen)
    {
        if (screen.Name == ScreenNames.Lobby && Winner is not null)
        {
            App.RequestExit(0);
            return;
        }
        screen.CreateEntity(EntityName).Add(new AutopilotPlayer(this));
    }
}
