namespace Zorvex.Game;

/// <summary>What the command line asked of this run. The host parses it; the game reads it from its <see cref="Engine.AppState"/>.</summary>
public sealed record LaunchOptions
{
    public const string DefaultScreen = ScreenNames.Lobby;

    /// <summary>
    /// No window and no audio; frames step at a fixed <see cref="HeadlessFrameTime"/>, as fast as possible, or at
    /// 60 per second of wall-clock time in the online demo, whose opponent and fall-back live in real time.
    /// </summary>
    public bool Headless { get; init; }

    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>Exit with code 0 after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Window mode: a PNG of the last frame is written here before exiting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Window mode: frame times, start-up and memory are written here at exit, for the benchmarks.</summary>
    public string? Stats { get; init; }

    /// <summary>The first screen loaded.</summary>
    public string Screen { get; init; } = DefaultScreen;

    /// <summary>Seed of the random source; null seeds it from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Name of the local profile folder; null is the default profile.</summary>
    public string? Profile { get; init; }

    /// <summary>The demo to play by itself, if any.</summary>
    public DemoKind? Demo { get; init; }

    /// <summary>The player name the online demo types into the lobby's name field.</summary>
    public string? Name { get; init; }

    /// <summary>The online demo plays a rematch after its match: two matches against the same opponent.</summary>
    public bool Rematch { get; init; }

    /// <summary>The answer a demo gives to the difficulty box.</summary>
    public DemoDifficulty? Difficulty { get; init; }

    /// <summary>Window mode: tour every screen and panel and write their pictures into this folder, then exit.</summary>
    public string? Gallery { get; init; }

    /// <summary>
    /// Steps played in turn from the start, comma-separated (see <see cref="ScriptedPresses"/>): a button's name, pressed
    /// once it shows, or <c>key:NAME</c>, a key pressed. Benchmarks and pictures open a screen's panels with it.
    /// </summary>
    public string? Press { get; init; }

    /// <summary>The replay of the match played goes to this file too (bot and online demos).</summary>
    public string? Record { get; init; }

    /// <summary>Plays this replay file without a window and checks that it plays exactly as recorded.</summary>
    public string? Replay { get; init; }

    /// <summary>Game seconds after which a run that has not ended by itself exits with code 3.</summary>
    public double? MaxSeconds { get; init; }
}

public enum DemoKind
{
    /// <summary>A bot-mode match whose Left side is driven by the autopilot.</summary>
    Bot,

    /// <summary>The tutorial, entered from the lobby and completed by the autopilot.</summary>
    Tutorial,

    /// <summary>
    /// Presses Play in the lobby under a given name and plays whatever match it finds, an opponent or the bot,
    /// by the autopilot.
    /// </summary>
    Online,
}

/// <summary>Difficulty chosen for a demo; the values match the game's bot difficulty levels.</summary>
public enum DemoDifficulty
{
    Easy = 1,
    Medium = 2,
    Hard = 3,
}
