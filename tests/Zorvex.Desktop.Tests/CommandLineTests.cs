/*
 * Checks how the program's arguments become launch options, pass-through settings or an error.
 * Most tests write a command line as one string, which the local Parse splits and hands to
 * CommandLine.Parse with a fixed list of screens. Good lines are compared with a whole
 * LaunchOptions, bad ones by a piece of the exception's message. MayOpenWindow is tested apart
 * because it reads the raw arguments before parsing: for "--headless=yes" it answers false, where
 * Parse throws.
 */
using Zorvex.Game;

namespace Zorvex.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The names that --screen may take in these tests. They are matched with their case: "About"
    /// is accepted, while "lobby" is refused although "Lobby" is listed.
    /// </summary>
    private static readonly string[] Screens = ["Lobby", "About", "Main"];

    /// <summary>
    /// Splitting an empty string would give one empty argument, not none, so the empty line is
    /// turned into an empty array. The split is at every space with no quoting, so a value that
    /// holds a space cannot be written this way.
    /// </summary>
    private static CommandLine Parse(string line) =>
        CommandLine.Parse(line.Length == 0 ? [] : line.Split(' '), Screens);

    /// <summary>
    /// Each expected value sets just what its line asks for, so an option that changes unasked
    /// fails the comparison too. The rows cover both ways to give a value, "--frames 120" and
    /// "--frames=5". "--seed -7" shows that a value may begin with a single dash, and "hard" that a
    /// difficulty is read without regard to case.
    /// </summary>
    public static TheoryData<string, LaunchOptions> Good => new()
    {
        { "", new LaunchOptions() },
        { "--headless", new LaunchOptions { Headless = true } },
        { "--frames 120 --screenshot out/shot.png", new LaunchOptions { Frames = 120, Screenshot = "out/shot.png" } },
        { "--stats=/tmp/s.txt --demo bot", new LaunchOptions { Stats = "/tmp/s.txt", Demo = DemoKind.Bot } },
        { "--frames=5", new LaunchOptions { Frames = 5 } },
        { "--screen About", new LaunchOptions { Screen = "About" } },
        { "--seed -7", new LaunchOptions { Seed = -7 } },
        { "--profile player_b-2", new LaunchOptions { Profile = "player_b-2" } },
        {
            "--headless --demo bot --difficulty Medium --seed 1 --max-seconds 600",
            new LaunchOptions { Headless = true, Demo = DemoKind.Bot, Difficulty = DemoDifficulty.Medium, Seed = 1, MaxSeconds = 600 }
        },
        { "--demo bot --difficulty hard", new LaunchOptions { Demo = DemoKind.Bot, Difficulty = DemoDifficulty.Hard } },
        { "--max-seconds 2.5", new LaunchOptions { MaxSeconds = 2.5 } },
        { "--headless --demo tutorial --max-seconds 300", new LaunchOptions { Headless = true, Demo = DemoKind.Tutorial, MaxSeconds = 300 } },
        {
            "--headless --demo online --name Ann --profile a",
            new LaunchOptions { Headless = true, Demo = DemoKind.Online, Name = "Ann", Profile = "a" }
        },
        { "--demo online --name=Zoë_李", new LaunchOptions { Demo = DemoKind.Online, Name = "Zoë_李" } },
        { "--demo bot --name Ann", new LaunchOptions { Demo = DemoKind.Bot, Name = "Ann" } },
        { "--gallery out/gallery --profile gallery", new LaunchOptions { Gallery = "out/gallery", Profile = "gallery" } },
        { "--press PlayWithBotButton,StartGameButton,key:Escape", new LaunchOptions { Press = "PlayWithBotButton,StartGameButton,key:Escape" } },
        { "--headless --demo bot --seed 1 --record out/a.zvxr", new LaunchOptions { Headless = true, Demo = DemoKind.Bot, Seed = 1, Record = "out/a.zvxr" } },
        { "--demo online --name Ann --record=b", new LaunchOptions { Demo = DemoKind.Online, Name = "Ann", Record = "b" } },
        { "--demo online --name Ann --rematch", new LaunchOptions { Demo = DemoKind.Online, Name = "Ann", Rematch = true } },
        { "--replay a.zvxr", new LaunchOptions { Replay = "a.zvxr" } },
        { "--headless --replay=a.zvxr", new LaunchOptions { Headless = true, Replay = "a.zvxr" } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Accepts_good_command_lines(string line, LaunchOptions expected)
    {
        var parsed = Parse(line);
        // Compares the options as a whole, so a new option in LaunchOptions is covered here at its
        // default without a change to the rows.
        Assert.Equal(expected, parsed.Options);
        // A flag that was understood must not also turn up among the settings that are passed on.
        Assert.Empty(parsed.Settings);
        Assert.False(parsed.ShowHelp);
    }

    [Fact]
    public void Settings_pass_through_in_order_between_flags()
    {
        // An argument with a colon in its name is a setting and is kept word for word, leading
        // dashes included, while --headless between them is taken out as a flag. The value may be
        // empty, as for Server:UdpPort, or hold colons of its own, as the URL does. A name may
        // have more than two parts, with digits and underscores after the first letter.
        var parsed = Parse("--Backend:Mode=remote --headless --Backend:Url=http://games.example:5080/ --Server:UdpPort= --Logging:LogLevel:Zorvex_2=Debug");
        Assert.True(parsed.Options.Headless);
        Assert.Equal(["--Backend:Mode=remote", "--Backend:Url=http://games.example:5080/", "--Server:UdpPort=", "--Logging:LogLevel:Zorvex_2=Debug"], parsed.Settings);
    }

    [Theory]
    [InlineData("Zoë Ωμέγα 李", null)]
    [InlineData("A\tB", "control character")]
    [InlineData("   ", "empty")]
    public void An_online_demo_name_may_hold_spaces_and_any_letters_but_no_control_characters(string name, string? problem)
    {
        // The array is built by hand because the local Parse would cut the name at its spaces. A
        // null problem means that the name must come back unchanged; otherwise the text must
        // appear in the error.
        string[] args = ["--demo", "online", "--name", name];
        if (problem is null)
            Assert.Equal(name, CommandLine.Parse(args, Screens).Options.Name);
        else
            Assert.Contains(problem, Assert.Throws<CommandLineException>(() => CommandLine.Parse(args, Screens)).Message);
    }

    [Fact]
    public void Help_is_recognised() => Assert.True(Parse("--help").ShowHelp);

    // Read before parsing, to make the window early: never for a run without one, even with a mistake in its flags.
    [Theory]
    [InlineData("", true)]
    [InlineData("--screen Lobby --Server:UdpPort=5081", true)]
    [InlineData("--frames 3 --headless", false)]
    [InlineData("--headless=yes", false)]
    [InlineData("--help", false)]
    [InlineData("--screen --headless", false)]
    [InlineData("--replay a.zvxr", false)]
    public void The_window_is_made_ahead_only_for_runs_that_may_show_one(string line, bool window) =>
        Assert.Equal(window, CommandLine.MayOpenWindow(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    /// <summary>
    /// The second value is a piece of the message, enough to tell which rule refused the line.
    /// Several rows sit at an edge: 99999999999 is beyond the range of an int, the long name has 25
    /// characters where 24 are allowed, 1e400 is beyond the range of a double, and "1,5" shows that
    /// a comma is no decimal point. "--frames --headless" lacks a value, because a following option
    /// is not taken as one, whereas "--frames -3" is read as a number and refused for its sign.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "Unknown option \"--fullscreen\"")]
    [InlineData("lobby", "Unexpected argument \"lobby\"")]
    [InlineData("-h", "Unexpected argument")]
    [InlineData("--", "Unexpected argument")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames -3", "positive whole number")]
    [InlineData("--frames 12x", "positive whole number")]
    [InlineData("--frames 99999999999", "positive whole number")]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--frames 1 --frames 2", "more than once")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--screen Shop", "Unknown screen \"Shop\"")]
    [InlineData("--screen lobby", "Unknown screen \"lobby\"")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--seed abc", "whole number")]
    [InlineData("--profile ../evil", "not valid")]
    [InlineData("--profile a/b", "not valid")]
    [InlineData("--demo tour", "Unknown demo")]
    [InlineData("--demo tutorial --difficulty Easy", "use it with --demo bot")]
    [InlineData("--demo bot --difficulty Insane", "Easy, Medium or Hard")]
    [InlineData("--demo bot --difficulty 2", "Easy, Medium or Hard")]
    [InlineData("--difficulty Easy", "use it with --demo bot")]
    [InlineData("--demo online", "needs --name")]
    [InlineData("--name Ann", "use it with --demo online")]
    [InlineData("--demo online --name 1234567890123456789012345", "longer than 24")]
    [InlineData("--max-seconds 0", "positive number")]
    [InlineData("--max-seconds -1", "positive number")]
    [InlineData("--max-seconds NaN", "positive number")]
    [InlineData("--max-seconds 1e400", "positive number")]
    [InlineData("--max-seconds 1,5", "positive number")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--headless --stats s.txt", "cannot be used with --headless")]
    [InlineData("--gallery", "--gallery needs a value")]
    [InlineData("--gallery g --headless", "--gallery tours the window")]
    [InlineData("--gallery g --demo bot", "--gallery tours the window")]
    [InlineData("--gallery g --frames 10", "--gallery tours the window")]
    [InlineData("--gallery g --screen About", "--gallery tours the window")]
    [InlineData("--Backend:Mode", "--Section:Key=value")]
    [InlineData("--:Mode=x", "--Section:Key=value")]
    [InlineData("--Backend:=x", "--Section:Key=value")]
    [InlineData("--Backend:Mode:=x", "--Section:Key=value")]
    [InlineData("--9Backend:Mode=x", "--Section:Key=value")]
    [InlineData("--Back-end:Mode=x", "--Section:Key=value")]
    [InlineData("--Backend:Mo.de=x", "--Section:Key=value")]
    [InlineData("--frame=120", "Unknown option \"--frame\"")]
    [InlineData("--press PlayButton,,ShopButton", "a step is empty")]
    [InlineData("--press key:Esc", "\"Esc\" is not a key")]
    [InlineData("--record a.zvxr", "use it with --demo bot or --demo online")]
    [InlineData("--demo bot --rematch", "use it with --demo online")]
    [InlineData("--demo online --name Ann --rematch=yes", "takes no value")]
    [InlineData("--demo tutorial --record a.zvxr", "use it with --demo bot or --demo online")]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--replay a.zvxr --demo bot", "takes no other options")]
    [InlineData("--replay a.zvxr --Backend:Mode=remote", "takes no other options")]
    public void Rejects_bad_command_lines_with_a_clear_message(string line, string expected)
    {
        // Assert.Throws wants exactly this type, so a FormatException or OverflowException
        // escaping from the reading of a number fails the test.
        var ex = Assert.Throws<CommandLineException>(() => Parse(line));
        // The search is case-sensitive, so a reworded message has to be changed here as well.
        Assert.Contains(expected, ex.Message);
    }
}
