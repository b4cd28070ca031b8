/*
 * Records one bot match headless, then plays the file back through ReplayRun.Run and compares exit
 * code, output and error text. RecordBotDemo makes the file that everything else depends on: it is
 * replayed once as it is, and then serves as the source of the damaged copies. All files live in
 * one temporary folder, which Dispose deletes.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Engine;
using Zorvex.Game;
using Zorvex.Game.Platform;
using Zorvex.Game.Replays;
using Zorvex.Services;

namespace Zorvex.Desktop.Tests;

/// <summary>
/// <c>--replay FILE</c> on a file the bot demo just recorded over the real device services of a throwaway profile
/// (no back-end to reach, so it plays offline): exact, and one line with exit code 2 for every file it cannot play.
/// </summary>
public sealed class ReplayRunTests : IDisposable
{
    private readonly string configHome = Directory.CreateTempSubdirectory("zorvex-replay-").FullName;

    public void Dispose() => Directory.Delete(configHome, recursive: true);

    /// <summary>
    /// Steps the demo until it sets an exit code and returns the path named in the launch options.
    /// The services are disposed on return, so the replays that follow do not depend on them.
    /// </summary>
    private string RecordBotDemo()
    {
        var app = new AppState(ZorvexGame.CreateScreens(), seed: 1);
        var ads = DesktopServices.HouseAds(app, new HouseAdSettings(), NullLogger.Instance);
        var profile = ProfilePaths.For("replay", configHome);
        using var services = DeviceServices.Create(new DeviceServicesOptions(app, profile,
            new Uri("http://127.0.0.1:9/"), "127.0.0.1", 9, NullLogger.Instance, new GameSettings(), ads, ads));
        // The folder "named" does not exist yet, so recording has to create it.
        string named = Path.Combine(configHome, "named", "a.zvxr");
        ZorvexGame.Install(app, new LaunchOptions { Headless = true, Demo = DemoKind.Bot, Seed = 1, Record = named }, services.Platform);
        app.Print = _ => { };
        app.LoadScreen(ScreenNames.Lobby);
        // Wall time, not game time: a demo that hangs fails here instead of blocking the test run.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (app.ExitCode is null)
        {
            Assert.True(DateTime.UtcNow < until, "the bot demo did not end within 60 s");
            app.Step(LaunchOptions.HeadlessFrameTime);
            // In the lobby a short sleep lets work outside the game loop catch up with the frames;
            // during the match the steps run as fast as they can.
            if (app.Screen?.Name == ScreenNames.Lobby)
                Thread.Sleep(1);
        }
        // The match is stored twice, once in the profile's replay folder and once at the requested
        // path, and both must hold the same bytes.
        var kept = Assert.Single(Directory.GetFiles(profile.ReplaysFolder));
        Assert.Equal(File.ReadAllBytes(kept), File.ReadAllBytes(named));
        return named;
    }

    private static (int Code, string Output, string Errors) Replay(string file)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ReplayRun.Run(file, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_recorded_bot_demo_replays_exactly_and_a_file_it_cannot_play_gets_one_line_and_exit_2()
    {
        string file = RecordBotDemo();
        var summary = ReplayFile.ReadSummary(File.ReadAllBytes(file));

        var (code, output, errors) = Replay(file);
        // Line endings are made alike first, because the writers use those of the platform.
        Assert.Equal((0, $"winner: {summary.Winner}\nreplay: exact\n", ""), (code, output.ReplaceLineEndings("\n"), errors));

        var bytes = File.ReadAllBytes(file);
        // Damage at different depths: a file cut to two thirds, one with the middle byte inverted,
        // a whole recording written with a different last argument, plain text, and a well-formed
        // file whose recording lacks its last 30 elements.
        var spoiled = new Dictionary<string, byte[]>
        {
            ["cut.zvxr"] = bytes[..(bytes.Length * 2 / 3)],
            ["flipped.zvxr"] = bytes.Select((b, i) => i == bytes.Length / 2 ? (byte)~b : b).ToArray(),
            ["other.zvxr"] = ReplayFile.Write(summary, ReplayFile.Read(bytes).Recording, "0.0.1"),
            ["notes.zvxr"] = "not a replay at all"u8.ToArray(),
            ["frames-cut.zvxr"] = ReplayFile.Write(summary, ReplayFile.Read(bytes).Recording[..^30]),
        };
        foreach (var (name, content) in spoiled)
        {
            string path = Path.Combine(configHome, name);
            File.WriteAllBytes(path, content);
            var refused = Replay(path);
            // The output must stay empty, so a file that fails only partway through must not have
            // printed a winner.
            Assert.Equal((2, ""), (refused.Code, refused.Output));
            Assert.Single(refused.Errors.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
            Assert.StartsWith($"Zorvex: cannot play {path}: ", refused.Errors);
            // Refusing a file must leave it on disk as it was.
            Assert.Equal(content, File.ReadAllBytes(path));
        }
        // A file that does not exist ends with the same code as one that cannot be played.
        Assert.Equal(2, Replay(Path.Combine(configHome, "missing.zvxr")).Code);
    }
}
