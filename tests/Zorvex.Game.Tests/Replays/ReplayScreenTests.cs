/*
 * Lets the autopilot play one match whose file lands in a MemoryStore, then opens the replays
 * list, chooses that match and works the replay screen's controls. The playback runs in an app of
 * its own, whose screen lies beneath the device's replay screen. Counts taken before the list is
 * opened are compared again at the end of the replay, to show that watching changes neither the
 * player's wins nor the analytics.
 */
using Zorvex.Engine;
using Zorvex.Game.Bot;
using Zorvex.Game.Platform;
using Zorvex.Game.Replays;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Replays;

/// <summary>The replays list of the stats panel and the replay screen with its controls, on a fake device.</summary>
public class ReplayScreenTests
{
    /// <summary>
    /// Keeps files in memory with the newest first, the order in which the test expects the list's
    /// rows.
    /// </summary>
    private sealed class MemoryStore : IReplayStore
    {
        public List<(string Name, byte[] File)> Files { get; } = new();

        /// <summary>
        /// The name is taken from the count before the insert, so the first file is 0.zvxr and the
        /// second 1.zvxr. The bytes are copied because a span cannot be stored in the list.
        /// </summary>
        public void Keep(ReadOnlySpan<byte> file) => Files.Insert(0, ($"{Files.Count}.zvxr", file.ToArray()));
        public void WriteTo(string path, ReadOnlySpan<byte> file) => throw new NotSupportedException();
        public IReadOnlyList<string> List() => Files.Select(f => f.Name).ToList();
        public byte[] Read(string name) => Files.Single(f => f.Name == name).File;
    }

    /// <summary>A device whose profile has played one bot match, by the autopilot, kept in a store of its own.</summary>
    private static (FakeDevice Device, MemoryStore Store) AfterOneMatch()
    {
        var screens = new ScreenCatalog()
            .Register(ScreenNames.Lobby, LobbyScreen.Build)
            .Register(ScreenNames.Main, screen => MainScreen.Build(screen, TestArt.Shared))
            .Register(ScreenNames.Replay, ReplayScreen.Build);
        var device = new FakeDevice(new FakeNetwork(), screens, seed: 4);
        device.Preferences.SetString(LeftPlayerOffline.PLAYER_NAME_KEY, "Alice");
        var store = new MemoryStore();
        var s = device.Services;
        // The device's services are carried over and Replays is set to the test's store, which is
        // how the finished match turns up in store.Files.
        new PlatformServices
        {
            Rooms = s.Rooms, GamesPlatform = s.GamesPlatform, Analytics = s.Analytics, Preferences = s.Preferences, WebProbe = s.WebProbe,
            LinkOpener = s.LinkOpener, VideoAds = s.VideoAds, InterstitialAds = s.InterstitialAds, Log = s.Log, Settings = s.Settings,
            Backend = s.Backend, Replays = store,
        }.InstallOn(device.App);
        MatchRecorder.Install(device.App);
        var pilot = Autopilot.Install(device.App, DemoDifficulty.Easy);
        device.Load(ScreenNames.Lobby);
        // Ends when the app sets an exit code or after 300 s of game time; the winner check then
        // fails if the match was never decided. The device can still be stepped afterwards, and
        // the test goes on with it.
        while (device.App.ExitCode is null && device.App.Time.GameTime < 300)
            device.Step();
        Assert.NotNull(pilot.Winner);
        return (device, store);
    }

    [Fact]
    public void The_list_shows_each_match_and_the_chosen_one_plays_at_each_speed_pauses_jumps_to_its_end_and_counts_nothing()
    {
        var (device, store) = AfterOneMatch();
        // One the game cannot play is listed as such and cannot be chosen.
        store.Keep(ReplayFile.Write(ReplayFile.ReadSummary(store.Files[0].File), [], "0.0.1"));
        // Keep put the unplayable file in front, so the real match is now file 1 and the list's
        // row 1.
        var summary = ReplayFile.ReadSummary(store.Files[1].File);
        var events = device.Analytics.Events.Count;
        int wins = device.Profile.wins;

        device.With(() => device.Screen.FindSingle<Zorvex.Game.Profile.MyGameServices>()!.ReplaysButtonOnClick());
        device.Step();
        var view = device.With(() => device.Screen.FindSingle<ReplaysView>()!);
        Assert.True(view.rows[0].root.IsLive);
        Assert.False(view.rows[0].button.Interactable);
        Assert.Equal(("cannot be played", "other version"), (view.rows[0].opponentText.Text, view.rows[0].winnerText.Text));
        var (date, opponent, winner, length) = ReplaysView.Describe(summary);
        Assert.Equal((date, opponent, winner, length), (view.rows[1].dateText.Text, view.rows[1].opponentText.Text,
            view.rows[1].winnerText.Text, view.rows[1].lengthText.Text));
        // Describe supplied the expected texts above, so its own wording is checked here against
        // the bot's name and the summary.
        Assert.Equal(("vs " + device.With(() => Lobby.botName), summary.Winner + " won"), (opponent, winner));
        // Two files fill two rows; the third row exists but stays hidden.
        Assert.False(view.rows[2].root.IsLive);

        Assert.True(view.rows[1].button.Press());
        device.Step();
        Assert.Equal(ScreenNames.Replay, device.Screen.Name);
        var player = device.With(() => device.Screen.FindSingle<ReplayPlayer>()!);
        var playback = player.Playback!;
        Assert.Same(playback.App.Screen, device.Screen.Beneath);
        Assert.Equal(ScreenNames.Main, device.Screen.Beneath!.Name);

        // Collects how far the replay advances during each second of device time. The first
        // control does nothing and so measures normal speed; double, half and pause follow, giving
        // 1.0, 2.0, 0.5 and 0.0. Pause comes last because it would hold any later measurement at
        // zero.
        var watched = new List<double>();
        foreach (var control in new Action[] { () => { }, () => player.SetSpeed(ReplayPlayer.Double), () => player.SetSpeed(ReplayPlayer.Half), player.TogglePause })
        {
            double before = playback.Elapsed;
            control();
            device.Run(1);
            watched.Add(Math.Round(playback.Elapsed - before, 1));
        }
        Assert.Equal([1.0, 2.0, 0.5, 0.0], watched);
        Assert.Equal("Paused", player.statusText!.Text);

        // The jump is made while the replay is paused, so it must work from that state too.
        player.JumpToEnd();
        device.Step();
        Assert.True(player.AtEnd);
        // The frame index ends one below the recorded count, 119 for a match of 120 frames, with
        // the arena still beneath so that its shown winner can be read.
        Assert.Equal(summary.Frames - 1, playback.Frame);
        Assert.Equal(ScreenNames.Main, device.Screen.Beneath!.Name);
        Assert.Equal(summary.Winner, Zorvex.Game.Arena.MatchOutcome.WinnerShown(device.Screen.Beneath));
        Assert.Equal("End of the match", player.statusText.Text);
        Assert.Equal((wins, events), (device.Profile.wins, device.Analytics.Events.Count));

        device.App.Input.KeyDown(Key.Escape);
        device.Step();
        device.App.Input.KeyUp(Key.Escape);
        device.Step();
        Assert.Equal(ScreenNames.Lobby, device.Screen.Name);
        Assert.Null(device.Screen.Beneath);
        // The recorder is still installed on the device, yet watching the match has not added a
        // third file.
        Assert.Equal(2, store.Files.Count);
    }
}
