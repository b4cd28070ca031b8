using Zorvex.Engine;

namespace Zorvex.Game.Bot;

/// <summary>
/// Plays by itself for demos, checks and benchmarks. From the lobby it types the player name, then either starts
/// a match against the bot (bot demo) or presses Play and takes whatever match the lobby finds, an opponent or
/// the bot after the fall-back (online demo), and presses the start button. In the arena it answers the
/// difficulty box through its buttons and plays its side's cannon through the joystick direction and the fire
/// button a player uses. It prints the winner's name once the match is decided and asks the host to exit with
/// code 0 when the lobby is back (code 4 when the match ended without a decision).
/// </summary>
public sealed class Autopilot
{
    public const string EntityName = "Autopilot";

    /// <summary>The name typed by the bot demo when no name is given or stored.</summary>
    public const string DefaultName = "Autopilot";

    /// <summary>Exit code of an online demo whose match ended without a winner (lost connection, opponent gone first).</summary>
    public const int UndecidedExitCode = 4;

    /// <summary>Exit code of an online demo whose player name belongs to another player's account.</summary>
    public const int NameTakenExitCode = 5;

    private Autopilot(AppState app, PlayerBot.BotDifficulty difficulty, bool online, string? name, bool rematch = false)
    {
        App = app;
        Difficulty = difficulty;
        Online = online;
        Name = name;
        Rematch = rematch;
    }

    public AppState App { get; }

    /// <summary>The answer given to the difficulty box.</summary>
    public PlayerBot.BotDifficulty Difficulty { get; }

    /// <summary>True for the online demo: Play instead of Play with bot.</summary>
    public bool Online { get; }

    /// <summary>The answer to the difficulty box as the demo was given it; null for the default.</summary>
    public DemoDifficulty? Asked { get; private init; }

    /// <summary>The player name to type; null keeps a stored name (bot demo).</summary>
    public string? Name { get; }

    /// <summary>True when a second match, the lobby's rematch, follows the first.</summary>
    public bool Rematch { get; }

    /// <summary>Matches decided so far.</summary>
    public int MatchesDecided { get; private set; }

    /// <summary>True on the lobby after the first match while the rematch is being arranged.</summary>
    public bool AwaitingRematch { get; private set; }

    /// <summary>True once a match has been asked for from the lobby.</summary>
    public bool MatchStarted { get; internal set; }

    /// <summary>True once the arena of the match was entered.</summary>
    public bool ArenaEntered { get; internal set; }

    /// <summary>The winner's name as the winner display showed it, once the match is decided.</summary>
    public string? Winner { get; internal set; }

    /// <summary>Puts the bot-demo autopilot on every screen <paramref name="app"/> loads from now on.</summary>
    /// <param name="difficulty">The answer to the difficulty box; Medium when none was given.</param>
    public static Autopilot Install(AppState app, DemoDifficulty? difficulty, string? name = null) =>
        Install(new Autopilot(app, ToBot(difficulty), online: false, name) { Asked = difficulty });

    /// <summary>Puts the online-demo autopilot, playing under <paramref name="name"/>, on every screen from now on.</summary>
    /// <param name="rematch">After the match, take the lobby's rematch and play a second one.</param>
    public static Autopilot InstallOnline(AppState app, string name, DemoDifficulty? difficulty, bool rematch = false) =>
        Install(new Autopilot(app, ToBot(difficulty), online: true, name, rematch) { Asked = difficulty });

    private static Autopilot Install(Autopilot pilot)
    {
        pilot.App.Set(pilot);
        pilot.App.ScreenStarted += pilot.OnScreenStarted;
        if (pilot.App.Screen is { } current)
            pilot.OnScreenStarted(current);
        return pilot;
    }

    private static PlayerBot.BotDifficulty ToBot(DemoDifficulty? difficulty) =>
        (PlayerBot.BotDifficulty)(int)(difficulty ?? DemoDifficulty.Medium);

    private void OnScreenStarted(Screen screen)
    {
        if (screen.Name == ScreenNames.Main)
            ArenaEntered = true;
        if (screen.Name == ScreenNames.Lobby && Winner is not null)
        {
            MatchesDecided++;
            if (!Rematch || MatchesDecided >= 2)
            {
                App.RequestExit(0);
                return;
            }
            Winner = null;
            ArenaEntered = false;
            AwaitingRematch = true;
        }
        else if (screen.Name == ScreenNames.Main)
        {
            AwaitingRematch = false;
        }
        if (screen.Name == ScreenNames.Lobby && ArenaEntered)
        {
            App.Print("no winner: the match ended without a decision");
            App.RequestExit(UndecidedExitCode);
            return;
        }
        screen.CreateEntity(EntityName).Add(new AutopilotPlayer(this));
    }
}
