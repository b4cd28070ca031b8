/*
 * Runs two game instances in one process against a real server on loopback and checks that they
 * agree on rooms, hits, winners and saved wins. xUnit calls InitializeAsync before each test and
 * DisposeAsync after it, so each test has its own server and data folder. Start creates a device
 * and StepUntil advances all of them in turn on the test's thread until a condition holds. The
 * game reaches its state through the static AppState.Current, so a test must point that at a
 * device before it calls into the device's game code or reads its save.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Engine;
using Zorvex.Game;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Replays;
using Zorvex.Server;
using Zorvex.Services;
using Zorvex.Services.Rooms;

namespace Zorvex.Desktop.Tests;

/// <summary>
/// A whole online match of the real game between two devices on the real back-end: each device has its own run,
/// profile and room client, and its side is played by the online demo's autopilot from the lobby on.
/// </summary>
public sealed class OnlineMatchTests : IAsyncLifetime
{
    private const float Frame = LaunchOptions.HeadlessFrameTime;

    /// <summary>Game seconds per wall second: quick, yet slow enough for the network to keep up with the game clock.</summary>
    private const double Speed = 4;

    /// <summary>
    /// Holds the server's data and the profiles of the devices, so deleting it leaves nothing
    /// behind for the next test.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zorvex-online-").FullName;
    /// <summary>
    /// In order of Start. The first one's game clock paces StepUntil and measures its time limits,
    /// so a device must be started before anything is stepped.
    /// </summary>
    private readonly List<Device> devices = new();
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        // Binding to port 0 finds a free UDP port. The socket has to be closed before the server
        // starts, or the server could not bind the same port; the second Dispose at the end of the
        // method does nothing.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int udpPort = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        udp.Dispose();
        // The HTTP port is 0 as well, so the address in use is known only after the start and is
        // taken from server.HttpUrl.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:HttpUrl"] = "http://127.0.0.1:0",
                ["Server:UdpPort"] = udpPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Storage:DataFolder"] = Path.Combine(folder, "server"),
            })
            .Build();
        server = await ServerHost.StartAsync(configuration);
    }

    public async Task DisposeAsync()
    {
        // The clients go first, while their server still runs, and the folder last, once neither
        // side should be using its files.
        foreach (var device in devices)
            device.Services.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private sealed record Device(AppState App, DeviceServices Services, List<string> Printed)
    {
        /// <summary>
        /// Null both when no screen is loaded yet and when the screen holds no such object, so
        /// conditions can poll it across screen changes.
        /// </summary>
        public T? Find<T>() where T : class => App.Screen?.FindSingle<T>();
    }

    /// <summary>
    /// Brings a device up to the lobby without stepping it. The profile picks the storage under the
    /// test's folder and the name is what the player is called, so two profiles can ask for the
    /// same name. With a null demo nobody plays the side, and the test has to sign in and click
    /// itself.
    /// </summary>
    private Device Start(string profile, string name, DemoKind? demo = DemoKind.Online, bool rematch = false)
    {
        // The first device gets seed 1 and the second seed 2, so the two do not draw the same
        // random numbers.
        var app = new AppState(ZorvexGame.CreateScreens(), seed: devices.Count + 1);
        var ads = DesktopServices.HouseAds(app, new HouseAdSettings(), NullLogger.Instance);
        var services = DeviceServices.Create(new DeviceServicesOptions(app, ProfilePaths.For(profile, folder), server.HttpUrl, "127.0.0.1",
            server.UdpPort, NullLogger.Instance, new GameSettings { ProbeUrl = new Uri(server.HttpUrl, "health").AbsoluteUri }, ads, ads));
        var device = new Device(app, services, new List<string>());
        app.Print = line =>
        {
            lock (device.Printed)
                device.Printed.Add(line);
        };
        ZorvexGame.Install(app, new LaunchOptions { Headless = true, Demo = demo, Name = name, Rematch = rematch }, services.Platform);
        app.LoadScreen(ScreenNames.Lobby);
        devices.Add(device);
        return device;
    }

    /// <summary>Steps both devices, the game clock at <see cref="Speed"/> times the wall clock, until the condition holds.</summary>
    private void StepUntil(Func<bool> condition, double gameSeconds)
    {
        var wall = Stopwatch.StartNew();
        double start = devices[0].App.Time.GameTime;
        // The condition is checked before the limit and before each round of steps: one that
        // already holds steps nothing, and one reached in the last allowed frame still counts.
        while (!condition())
        {
            Assert.True(devices[0].App.Time.GameTime - start < gameSeconds, $"not reached within {gameSeconds} s of game time");
            foreach (var device in devices)
            {
                // Each device has to be current during its own step. After the loop the last
                // device stays current, whichever one the caller had set.
                AppState.Current = device.App;
                device.App.Step(Frame);
            }
            // With a speed of 4, 2 s of game time should take 0.5 s; if only 0.3 s have passed,
            // the thread sleeps the remaining 0.2 s. When the game is behind, it steps on without
            // a pause.
            double ahead = (devices[0].App.Time.GameTime - start) / Speed - wall.Elapsed.TotalSeconds;
            if (ahead > 0)
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>Signs a device without a demo in under <paramref name="name"/> and waits for the lobby's menu.</summary>
    private void SignIn(Device device, string name)
    {
        // The condition also acts: it is run before every round of steps, and enters the name once
        // the overlay waits for one. It sets the current device itself because the steps in
        // between leave the last one current.
        StepUntil(() =>
        {
            AppState.Current = device.App;
            if (device.Find<SignInOverlay>() is { AwaitingName: true, nameField: { } field } overlay)
            {
                field.Text = name;
                overlay.SignInOnClick();
            }
            return device.Find<Lobby>() is { controlPanel.IsLive: true };
        }, 30);
        device.Find<Lobby>()!.inputPlayerName.Text = name;
    }

    /// <summary>
    /// The "or" belongs to the pattern on Tag, so IsLive is required for all four tags.
    /// </summary>
    private static int Projectiles(Device device) =>
        device.App.Screen!.Entities.Count(e => e.IsLive && e.Tag is "LeftFireBall" or "RightFireBall" or "LeftMissile" or "RightMissile");

    /// <summary>
    /// Left, then right. NaN marks a cannon that is not there, which a health of 0 could not tell
    /// from one shot down.
    /// </summary>
    private static float[] CannonHealths(Device device) =>
        [device.Find<LeftPlayer>()?.health ?? float.NaN, device.Find<RightPlayer>()?.health ?? float.NaN];

    [Fact]
    public void Two_players_who_press_Play_in_the_same_frame_meet_each_other_every_time()
    {
        var ann = Start("ann", "Ann", demo: null);
        var boris = Start("boris", "Boris", demo: null);
        SignIn(ann, "Ann");
        SignIn(boris, "Boris");
        // Looked up once and used for all five rounds, which works because entering and leaving a
        // room does not replace the lobby screen.
        var lobbies = new[] { ann.Find<Lobby>()!, boris.Find<Lobby>()! };
        for (int round = 0; round < 5; round++)
        {
            // Both connect with no step in between, so neither can have seen the other's room when
            // it starts looking for one.
            foreach (var (device, lobby) in new[] { ann, boris }.Zip(lobbies))
            {
                AppState.Current = device.App;
                lobby.Connect();
            }
            StepUntil(() => lobbies.All(l => l.statusText.Text == Lobby.StatusCanStart), 10);
            Assert.Equal(ann.Services.Rooms.CurrentRoom!.Name, boris.Services.Rooms.CurrentRoom!.Name);
            Assert.False(Lobby.botMode);
            // The master client is listed as player 1 on both devices. Which of the two becomes
            // master may differ from round to round, so the expected text follows it.
            var (first, second) = ann.Services.Rooms.IsMasterClient ? ("Ann", "Boris") : ("Boris", "Ann");
            Assert.All(lobbies, lobby => Assert.Equal($"Player 1: {first}\nPlayer 2: {second}\n", lobby.playerListText.Text));
            foreach (var (device, lobby) in new[] { ann, boris }.Zip(lobbies))
            {
                AppState.Current = device.App;
                lobby.RoomPanelBackOnClick();
            }
            // The next round may only connect once both have finished leaving.
            StepUntil(() => lobbies.All(l => !l.disconnecting), 10);
        }
    }

    /// <summary>
    /// With false the search is sent in the same frame as the click on Join game, before the join
    /// panel has come up; with true it waits for the panel first. Both must end in the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_search_for_a_name_nobody_has_right_after_Join_game_says_Friend_not_found(bool waitForJoinPanel)
    {
        var ann = Start("ann", "Ann", demo: null);
        SignIn(ann, "Ann");
        AppState.Current = ann.App;
        var friend = ann.Find<PlayWithFriend>()!;
        friend.PlayWithFriendOnClick();
        StepUntil(() => friend.playWithFriendPanel.IsLive, 5);

        friend.JoinGameOnClick();
        if (waitForJoinPanel)
            StepUntil(() => friend.joinFriendPanel.IsLive, 10);
        friend.friendNameInputField.Text = "Nobody Here";
        friend.SearchFriend();
        // Messages on screen are live entities that carry the name of alertMessage, so they are
        // found by that name and told apart by their label.
        StepUntil(() => Toasts(ann, friend.alertMessage.Name).Contains("Friend not found"), 10);
        Assert.False(friend.joinGame.IsLive);
    }

    [Fact]
    public void Two_online_demos_with_a_rematch_play_two_matches_against_each_other_and_print_both_winners()
    {
        var ann = Start("ann", "Ann", rematch: true);
        var boris = Start("boris", "Boris", rematch: true);

        // The demos end by themselves by setting an exit code, so the limit of 300 s of game time
        // has to cover sign-in and both matches.
        StepUntil(() => ann.App.ExitCode is not null && boris.App.ExitCode is not null, 300);
        Assert.Equal((0, 0), (ann.App.ExitCode, boris.App.ExitCode));
        string[] Winners(Device d) => [.. d.Printed.Where(l => l.StartsWith("winner: ", StringComparison.Ordinal))];
        Assert.Equal(2, Winners(ann).Length);
        // Compares the names in order, so the devices must agree on each match and not just on the
        // totals.
        Assert.Equal(Winners(ann), Winners(boris));
        Assert.Equal(2, ann.Printed.Count(l => l.StartsWith("side: ", StringComparison.Ordinal)));
        var wins = new List<int>();
        foreach (var device in new[] { ann, boris })
        {
            AppState.Current = device.App;
            wins.Add(MyGameServices.saveGame.wins);
        }
        // Either player may win either match, so 2:0, 1:1 and 0:2 all pass; a win counted on both
        // devices would give 3 or more.
        Assert.Equal(2, wins.Sum());
    }

    [Fact]
    public void An_online_demo_under_a_name_another_account_holds_ends_with_its_own_code_and_one_line()
    {
        SignIn(Start("ann", "Ann", demo: null), "Ann");
        // A different profile asking for the name the first device has just signed in under.
        var other = Start("other", "Ann");

        StepUntil(() => other.App.ExitCode is not null, 10);
        Assert.Equal(Autopilot.NameTakenExitCode, other.App.ExitCode);
        Assert.Equal(["name taken: \"Ann\" belongs to another player"], other.Printed);
    }

    /// <summary>
    /// An entity without a label gives an empty text instead of being left out.
    /// </summary>
    private static List<string> Toasts(Device device, string name) =>
        device.App.Screen!.Entities.Where(e => e.IsLive && e.Name == name)
            .Select(e => e.FindInChildren<Label>()?.Text ?? "").ToList();

    /// <summary>Two devices without a demo, signed in, met through Play and in the arena with all four objects.</summary>
    private (Device Master, Device Other) InArena()
    {
        var ann = Start("ann", "Ann", demo: null);
        var boris = Start("boris", "Boris", demo: null);
        SignIn(ann, "Ann");
        SignIn(boris, "Boris");
        foreach (var device in new[] { ann, boris })
        {
            AppState.Current = device.App;
            device.Find<Lobby>()!.Connect();
        }
        StepUntil(() => ann.Find<Lobby>()?.statusText.Text == Lobby.StatusCanStart && boris.Find<Lobby>()?.statusText.Text == Lobby.StatusCanStart, 10);
        AppState.Current = ann.App;
        // Only Ann clicks, yet the wait below is for both devices: one start has to take the whole
        // room into the arena.
        ann.Find<Lobby>()!.StartGameOnClick();
        StepUntil(() => new[] { ann, boris }.All(d => d.Find<LeftPlayer>() is not null && d.Find<RightPlayer>() is not null
            && d.Find<LeftTower>() is not null && d.Find<RightTower>() is not null), 30);
        // Ann is not necessarily the master, so callers get the pair sorted by role.
        return ann.Services.Rooms.IsMasterClient ? (ann, boris) : (boris, ann);
    }

    [Fact]
    public void Both_last_hits_in_the_same_frame_give_one_winner_on_both_devices_and_one_counted_win()
    {
        var (master, other) = InArena();
        // One cannon on each device: the master's left one and the other's right one.
        var hit = new (Device Device, OnlineCannon Cannon)[] { (master, master.Find<LeftPlayer>()!), (other, other.Find<RightPlayer>()!) };
        foreach (var (device, cannon) in hit)
        {
            AppState.Current = device.App;
            // Leaves exactly one hit of health, so the call below brings it to 0. Both calls are
            // made before any step, so each device reports its hit without having heard of the
            // other's.
            cannon.health = cannon.damage;
            // What the owner's copy does when an enemy ball touches it.
            var at = cannon.Entity.Position;
            cannon.netView!.Rpc(nameof(OnlineCannon.RpcTriggerEnter2D), RpcTarget.All, false, at.X, at.Y);
        }
        StepUntil(() => master.Find<MainScript>() is { Decided: true } && other.Find<MainScript>() is { Decided: true }, 5);
        // The decision and its display are separate: the message may appear only some frames after
        // Decided is set.
        StepUntil(() => WinnerShown(master) is not null && WinnerShown(other) is not null, 1);

        Assert.All(hit, h => Assert.True(h.Cannon.health <= 0f));
        Assert.Equal(WinnerShown(master), WinnerShown(other));
        // The message shows the winner's name alone, so it can be matched with the master's player
        // name.
        var winner = WinnerShown(master) == master.Services.Rooms.PlayerName ? master : other;
        var wins = new List<int>();
        foreach (var device in new[] { master, other })
        {
            AppState.Current = device.App;
            wins.Add(MyGameServices.saveGame.wins);
        }
        // In the order master, other: [1, 0] when the master won. Two wins or none would mean that
        // the devices did not settle on one winner.
        Assert.Equal(winner == master ? [1, 0] : [0, 1], wins);
    }

    /// <summary>
    /// Null until the message is on screen, which lets callers wait for it.
    /// </summary>
    private static string? WinnerShown(Device device) =>
        device.App.Screen?.Find("WinMessage")?.FindInChildren<Label>()?.Text;

    [Fact]
    public void Two_devices_meet_through_Play_see_every_cannon_hit_alike_and_agree_on_the_one_winner_who_alone_counts_it_and_replay_it_exactly()
    {
        // Names with letters outside ASCII, compared exactly below, so they have to survive the
        // network, the printed lines and the recording unchanged.
        var ann = Start("ann", "Ann Åström");
        var boris = Start("boris", "Бoris");

        StepUntil(() => ann.App.Screen?.Name == ScreenNames.Main && boris.App.Screen?.Name == ScreenNames.Main, 60);
        StepUntil(() => ann.Find<MainScript>() is { gameOver: true } && boris.Find<MainScript>() is { gameOver: true }, 240);
        // Shots still in flight land during the winner display; once they are down both devices must have seen the same hits.
        StepUntil(() => Projectiles(ann) == 0 && Projectiles(boris) == 0, 5);
        // Half a second more of game time lets hits that were reported last reach the other
        // device.
        double settled = ann.App.Time.GameTime + 0.5;
        StepUntil(() => ann.App.Time.GameTime >= settled, 1);
        // The healths can be compared only while both cannons exist, so the match screen must not
        // have been left yet.
        Assert.Equal(ScreenNames.Main, ann.App.Screen!.Name);
        // Needed before the comparison: NaN counts as equal to NaN there, so two devices that both
        // lost a cannon object would pass.
        Assert.DoesNotContain(float.NaN, CannonHealths(ann));
        Assert.Equal(CannonHealths(ann), CannonHealths(boris));

        StepUntil(() => ann.App.ExitCode is not null && boris.App.ExitCode is not null, 30);
        Assert.Equal(0, ann.App.ExitCode);
        Assert.Equal(0, boris.App.ExitCode);
        var winner = Assert.Single(ann.Printed, line => line.StartsWith("winner: ", StringComparison.Ordinal));
        Assert.Equal([winner], boris.Printed.Where(line => line.StartsWith("winner: ", StringComparison.Ordinal)));
        // Either device may get either side; sorting the two lines leaves only the demand that the
        // sides differ.
        Assert.Equal(["side: Left", "side: Right"], new[] { ann, boris }.SelectMany(d => d.Printed.Where(l => l.StartsWith("side: ", StringComparison.Ordinal))).Order());
        Assert.Contains(winner, new[] { "winner: Ann Åström", "winner: Бoris" });

        var (won, lost) = winner == "winner: Ann Åström" ? (ann, boris) : (boris, ann);
        AppState.Current = won.App;
        // The winner's save holds one win and 2 coins. Both players start from new profiles, so
        // these are the gains of this match alone.
        Assert.Equal((1, 2), (MyGameServices.saveGame.wins, MyGameServices.saveGame.coins));
        AppState.Current = lost.App;
        Assert.Equal((0, 0), (MyGameServices.saveGame.wins, MyGameServices.saveGame.coins));

        // Each side recorded its match and plays it back exactly from the recording alone, without the network.
        foreach (var device in devices)
        {
            var file = device.App.Find<MatchRecorder>()!.LastFile!;
            var playback = MatchPlayback.Start(ReplayFile.Read(file), headless: true, RoomClient.ForPlayback, new LoggerGameLog(NullLogger.Instance));
            // Each call plays on until Step returns false at the end of the recording.
            while (playback.Step())
            {
            }
            // DifferedAt is null when no difference was found. Comparing both values at once shows
            // the winner as well when the playback went astray.
            Assert.Equal((winner, (int?)null), ("winner: " + playback.Winner, playback.DifferedAt));
            // Without any digests to compare, a playback could not differ and would pass as exact.
            Assert.True(playback.DigestsCompared > 10);
        }
    }
}
