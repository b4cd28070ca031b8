/*
 * Plays matches on a fake device with MatchRecorder installed, then runs the recorder's LastFile
 * through a MatchPlayback, where a null DifferedAt means that the digests compared on the way
 * agreed. Device and PlayBack are the two ends of that path; Click and Hold feed in player input
 * and step the frames that deliver it. The recorder is installed before the arena loads, and the
 * tests that leave the arena themselves read LastFile only after the step that leaves it.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Bot;
using Zorvex.Game.Platform;
using Zorvex.Game.Replays;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Replays;

/// <summary>Matches recorded at the frame loop's boundary and played back on a run of their own.</summary>
public class MatchReplayTests
{
    /// <summary>
    /// The stored name matters to the tests: the bot match expects it back as summary.Player and
    /// uses it to tell whether the player won.
    /// </summary>
    private static FakeDevice Device(int seed)
    {
        var screens = new ScreenCatalog()
            .Register(ScreenNames.Lobby, LobbyScreen.Build)
            .Register(ScreenNames.Main, screen => MainScreen.Build(screen, TestArt.Shared));
        var device = new FakeDevice(new FakeNetwork(), screens, seed: seed);
        device.Preferences.SetString(LeftPlayerOffline.PLAYER_NAME_KEY, "Alice");
        return device;
    }

    /// <summary>
    /// Counts the steps that returned true, which is the number the tests hold against
    /// summary.Frames. The bytes pass through ReplayFile.Read first, so a file it refuses throws
    /// here before any frame is played.
    /// </summary>
    private static MatchPlayback PlayBack(byte[] file, out int frames)
    {
        var playback = MatchPlayback.Start(ReplayFile.Read(file), headless: true, roomPlayback: null, new FakeLog());
        frames = 0;
        while (playback.Step())
            frames++;
        return playback;
    }

    /// <summary>
    /// Press and release each get a frame of their own. The widget must already be on the screen,
    /// so callers first wait for the panel that holds it.
    /// </summary>
    private static void Click(FakeDevice device, string widget)
    {
        var at = device.With(() => device.Screen.Find(widget)!.Require<ScreenRect>().CanvasRect.Center);
        device.App.Input.Pointer(0, PointerPhase.Down, at);
        device.Step();
        device.App.Input.Pointer(0, PointerPhase.Up, at);
        device.Step();
    }

    /// <summary>
    /// The closing step delivers the release; without it the key would still count as held in
    /// whatever the test checks next.
    /// </summary>
    private static void Hold(FakeDevice device, Key key, double seconds)
    {
        device.App.Input.KeyDown(key);
        device.Run(seconds);
        device.App.Input.KeyUp(key);
        device.Step();
    }

    [Theory]
    [InlineData(1, DemoDifficulty.Medium)]
    [InlineData(7, DemoDifficulty.Hard)]
    public void A_whole_bot_match_at_uneven_frame_times_plays_back_exactly_with_its_winner(int seed, DemoDifficulty difficulty)
    {
        var device = Device(seed);
        var recorder = MatchRecorder.Install(device.App);
        var pilot = Autopilot.Install(device.App, difficulty);
        // A quarter-second hitch and a 4 ms frame sit among ordinary ones, so playback only agrees
        // if it repeats each frame's own length instead of assuming a fixed step.
        float[] frameTimes = [1f / 60f, 1f / 45f, 1f / 75f, 0.25f, 1f / 60f, 0.004f];
        device.Load(ScreenNames.Lobby);
        int lobbyFrames = 0;
        // The cap of 18000 frames only stops a match that never ends. The six frame times add up
        // to about 0.32 s, so it allows roughly 970 s of frame time; running into it leaves
        // ExitCode null and fails the next assertion.
        for (int frame = 0; device.App.ExitCode is null && frame < 60 * 300; frame++)
        {
            device.Step(frameTimes[frame % frameTimes.Length]);
            if (!pilot.ArenaEntered)
                lobbyFrames++;
        }
        Assert.Equal(0, device.App.ExitCode);
        var file = Assert.IsType<byte[]>(recorder.LastFile);
        var summary = ReplayFile.ReadSummary(file);
        Assert.Equal((ReplayMode.Bot, "Alice", device.With(() => Lobby.botName), pilot.Winner), (summary.Mode, summary.Player, summary.Opponent, summary.Winner));

        var playback = PlayBack(file, out int played);

        Assert.Equal(summary.Frames, played);
        Assert.Null(playback.DifferedAt);
        Assert.Equal(pilot.Winner, playback.Winner);
        // A null DifferedAt would also come from a playback that compared nothing, so this asks
        // for about one digest a second with a second to spare: a match of 90.4 s needs at least
        // 90.
        Assert.True(playback.DigestsCompared >= summary.Seconds - 1, $"{playback.DigestsCompared} digests over {summary.Seconds:F1} s");
        // The replay counted its win on its own record, never on the player's.
        Assert.Equal(pilot.Winner == "Alice" ? 1 : 0, device.Profile.wins);
    }

    [Fact]
    public void The_players_clicks_and_keys_and_a_pause_play_back_and_a_changed_recording_is_caught()
    {
        var device = Device(3);
        var recorder = MatchRecorder.Install(device.App);
        // The lobby is skipped here, so the choices it would have made are set by hand before the
        // main screen loads.
        device.With(() =>
        {
            Lobby.botMode = true;
            Lobby.botName = "viper";
        });
        device.Load(ScreenNames.Main);
        device.RunUntil(() => device.Screen.FindSingle<BotDifficulty>() is not null, 3);
        Click(device, "Easy");
        Hold(device, Key.Right, 0.5);
        Hold(device, Key.Up, 0.4);
        // Down and up arrive with no step between them, so the recording has to keep a tap that
        // begins and ends within one frame.
        device.App.Input.KeyDown(Key.Space);
        device.App.Input.KeyUp(Key.Space);
        device.Run(4.5);
        Hold(device, Key.A, 0.3);
        device.App.Input.KeyDown(Key.Escape);
        device.Step();
        device.App.Input.KeyUp(Key.Escape);
        // Frames go on being recorded while the menu is open, so the playback has to get through
        // this stretch as well.
        device.Run(1.5);
        Click(device, MatchMenuLayout.QuitName);
        device.Step();
        Assert.Equal(ScreenNames.Lobby, device.Screen.Name);

        var file = recorder.LastFile!;
        var summary = ReplayFile.ReadSummary(file);
        var playback = PlayBack(file, out int played);
        // The match was quit undecided: the summary stores that as an empty winner, while the
        // playback reports null.
        Assert.Equal((summary.Frames, (int?)null, (string?)null, ""), (played, playback.DifferedAt, playback.Winner, summary.Winner));

        // Taken for an online match, whose room session the room service cannot read: a damaged file, not a crash.
        var recording = ReplayFile.Read(file).Recording;
        var refused = Assert.Throws<ReplayFileException>(() => MatchPlayback.Start(new Replay(summary with { Mode = ReplayMode.Online }, recording),
            headless: true, (_, _, _) => throw new InvalidDataException("no room in it"), new FakeLog()));
        Assert.Equal("the replay file is damaged: no room in it", refused.Message);

        // Another seed puts the first box elsewhere: the digests tell.
        recording[0] ^= 0x5A;
        // Write gives the altered recording a check sum that fits, so Read accepts the file and
        // only the digests can show the change.
        var changed = PlayBack(ReplayFile.Write(summary, recording), out _);
        Assert.NotNull(changed.DifferedAt);
    }

    [Fact]
    public void Input_an_advertisement_over_the_arena_took_is_kept_from_the_replay_too()
    {
        var device = Device(6);
        var recorder = MatchRecorder.Install(device.App);
        var ads = new Zorvex.Game.Ads.HouseAdDisplay(device.App, TestArt.Shared);
        device.With(() => Lobby.botMode = true);
        device.Load(ScreenNames.Main);
        device.RunUntil(() => device.Screen.FindSingle<BotDifficulty>() is not null, 3);
        Click(device, "Medium");
        device.Run(1);
        device.With(() => ads.Present(new AdShowing(AdKind.Interstitial, 5, 1, false), _ => { }));
        device.Step();
        // The advertisement takes these: the cannon neither drives nor fires.
        var cannon = device.With(() => device.Screen.FindSingle<LeftPlayerOffline>()!);
        var at = cannon.Entity.Position;
        device.App.Input.KeyDown(Key.Space);
        device.Step();
        device.App.Input.KeyUp(Key.Space);
        Hold(device, Key.Right, 0.5);
        // The position is compared while the advertisement is up and again after it ends, with the
        // same key held equally long. The second move proves that the cannon could drive, so its
        // standing still here was the advertisement's doing.
        Assert.Equal(at, cannon.Entity.Position);
        device.With(() => ads.End(AdResult.Finished));
        Hold(device, Key.Right, 0.5);
        Assert.NotEqual(at, cannon.Entity.Position);
        device.Run(1);
        device.With(() => device.App.LoadScreen(ScreenNames.Lobby));
        device.Step();

        // PlayBack shows no advertisement, so if the swallowed keys had been recorded, the
        // replayed cannon would drive and fire on them and the digests would differ.
        var playback = PlayBack(recorder.LastFile!, out _);
        Assert.Null(playback.DifferedAt);
    }

    [Fact]
    public void The_arena_screen_alone_is_recorded_and_each_match_gets_a_file_of_its_own()
    {
        var device = Device(5);
        var recorder = MatchRecorder.Install(device.App);
        var kept = new List<byte[]>();
        device.Load(ScreenNames.Lobby);
        device.Run(1);
        Assert.Null(recorder.LastFile);
        for (int match = 0; match < 2; match++)
        {
            device.With(() =>
            {
                Lobby.botMode = true;
                device.App.LoadScreen(ScreenNames.Main);
            });
            // The matches last 2 s and 3 s so that their files can be told apart: 120 and 180
            // frames at 60 a second. A recorder that carried on into the same recording would give
            // the second file too many.
            device.Run(2 + match);
            device.With(() => device.App.LoadScreen(ScreenNames.Lobby));
            device.Step();
            // LastFile holds only the latest match, so each file is collected before the next
            // match replaces it.
            kept.Add(recorder.LastFile!);
        }
        var frames = kept.Select(f => ReplayFile.ReadSummary(f).Frames).ToList();
        // The frames of the arena, the one that leaves it included.
        Assert.Equal([120, 180], frames);
    }
}
