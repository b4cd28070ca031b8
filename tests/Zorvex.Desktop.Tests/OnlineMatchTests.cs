using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Engine;
using Zorvex.Game;
using Zorvex.Game.Arena;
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

    private readonly string folder = Directory.CreateTempSubdirectory("zorvex-online-").FullName;
    private readonly List<Device> devices = new();
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int udpPort = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        udp.Dispose();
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
        foreach (var device in devices)
            device.Services.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private sealed record Device(AppState App, DeviceServices Services, List<string> Printed)
    {
        public T? Find<T>() where T : class => App.Screen?.FindSingle<T>();
    }

    private Device Start(string profile, string name)
    {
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
        ZorvexGame.Install(app, new LaunchOptions { Headless = true, Demo = DemoKind.Online, Name = name }, services.Platform);
        app.LoadScreen(ScreenNames.Lobby);
        devices.Add(device);
        return device;
    }

    /// <summary>Steps both devices, the game clock at <see cref="Speed"/> times the wall clock, until the condition holds.</summary>
    private void StepUntil(Func<bool> condition, double gameSeconds)
    {
        var wall = Stopwatch.StartNew();
        double start = devices[0].App.Time.GameTime;
        while (!condition())
        {
            Assert.True(devices[0].App.Time.GameTime - start < gameSeconds, $"not reached within {gameSeconds} s of game time");
            foreach (var device in devices)
            {
                AppState.Current = device.App;
                device.App.Step(Frame);
            }
            double ahead = (devices[0].App.Time.GameTime - start) / Speed - wall.Elapsed.TotalSeconds;
            if (ahead > 0)
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    private static int Projectiles(Device device) =>
        device.App.Screen!.Entities.Count(e => e.IsLive && e.Tag is "LeftFireBall" or "RightFireBall" or "LeftMissile" or "RightMissile");

    private static float[] CannonHealths(Device device) =>
        [device.Find<LeftPlayer>()?.health ?? float.NaN, device.Find<RightPlayer>()?.health ?? float.NaN];

    [Fact]
    public void Two_devices_meet_through_Play_see_every_cannon_hit_alike_and_agree_on_the_one_winner_who_alone_counts_it_and_replay_it_exactly()
    {
        // One after the other: two Plays at the same moment would each find no room and create one of their own.
        var ann = Start("ann", "Ann Åström");
        StepUntil(() => ann.Services.Rooms.InRoom, 30);
        var boris = Start("boris", "Бoris");

        StepUntil(() => ann.App.Screen?.Name == ScreenNames.Main && boris.App.Screen?.Name == ScreenNames.Main, 60);
        StepUntil(() => ann.Find<MainScript>() is { gameOver: true } && boris.Find<MainScript>() is { gameOver: true }, 240);
        // Shots still in flight land during the winner display; once they are down both devices must have seen the same hits.
        StepUntil(() => Projectiles(ann) == 0 && Projectiles(boris) == 0, 5);
        double settled = ann.App.Time.GameTime + 0.5;
        StepUntil(() => ann.App.Time.GameTime >= settled, 1);
        Assert.Equal(ScreenNames.Main, ann.App.Screen!.Name);
        Assert.DoesNotContain(float.NaN, CannonHealths(ann));
        Assert.Equal(CannonHealths(ann), CannonHealths(boris));

        StepUntil(() => ann.App.ExitCode is not null && boris.App.ExitCode is not null, 30);
        Assert.Equal(0, ann.App.ExitCode);
        Assert.Equal(0, boris.App.ExitCode);
        var winner = Assert.Single(ann.Printed);
        Assert.Equal([winner], boris.Printed);
        Assert.Contains(winner, new[] { "winner: Ann Åström", "winner: Бoris" });

        var (won, lost) = winner == "winner: Ann Åström" ? (ann, boris) : (boris, ann);
        AppState.Current = won.App;
        Assert.Equal((1, 2), (MyGameServices.saveGame.wins, MyGameServices.saveGame.coins));
        AppState.Current = lost.App;
        Assert.Equal((0, 0), (MyGameServices.saveGame.wins, MyGameServices.saveGame.coins));

        // Each side recorded its match and plays it back exactly from the recording alone, without the network.
        foreach (var device in devices)
        {
            var file = device.App.Find<MatchRecorder>()!.LastFile!;
            var playback = MatchPlayback.Start(ReplayFile.Read(file), headless: true, RoomClient.ForPlayback, new LoggerGameLog(NullLogger.Instance));
            while (playback.Step())
            {
            }
            Assert.Equal((winner, (int?)null), ("winner: " + playback.Winner, playback.DifferedAt));
            Assert.True(playback.DigestsCompared > 10);
        }
    }
}
