using Zorvex.Engine;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>
/// Two devices in one room of a shared fake network: <see cref="Master"/> created the room (plays Left),
/// <see cref="Other"/> joined it (plays Right). Stepping steps both, master first, and moves the server clock.
/// </summary>
public sealed class DevicePair
{
    public DevicePair(Func<ScreenCatalog> screens, string masterName = "Alice", string otherName = "Bob")
    {
        Network = new FakeNetwork();
        Master = new FakeDevice(Network, screens(), masterName, seed: 1);
        Other = new FakeDevice(Network, screens(), otherName, seed: 2);
        Master.Rooms.Connect("1");
        Other.Rooms.Connect("1");
        Step();
        Master.Rooms.CreateRoom(null, new Platform.RoomOptions { MaxPlayers = 2 });
        Step();
        Other.Rooms.JoinRoom(Master.Rooms.CurrentRoom!.Name);
        Step();
    }

    public FakeNetwork Network { get; }
    public FakeDevice Master { get; }
    public FakeDevice Other { get; }

    /// <summary>Loads the same screen on both devices, as "LoadMainScene" does.</summary>
    public void Load(string screen)
    {
        AppState.Current = Master.App;
        Master.Rooms.LoadScreen(screen);
        AppState.Current = Other.App;
        Other.Rooms.LoadScreen(screen);
    }

    public void Step(float frameTime = FakeDevice.DefaultFrame)
    {
        Master.Step(frameTime);
        Other.Step(frameTime);
        Network.ServerTime = Master.App.Time.GameTime;
    }

    public void Run(double seconds, float frameTime = FakeDevice.DefaultFrame)
    {
        double end = Master.App.Time.GameTime + seconds - 1e-9;
        while (Master.App.Time.GameTime < end)
            Step(frameTime);
    }

    public void RunUntil(Func<bool> condition, double maxSeconds = 30, float frameTime = FakeDevice.DefaultFrame)
    {
        double end = Master.App.Time.GameTime + maxSeconds;
        while (!condition())
        {
            if (Master.App.Time.GameTime >= end)
                throw new TimeoutException($"Condition not met within {maxSeconds} s of game time.");
            Step(frameTime);
        }
    }
}
