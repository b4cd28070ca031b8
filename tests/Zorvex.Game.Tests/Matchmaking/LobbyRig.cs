using Zorvex.Engine;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Matchmaking;

/// <summary>
/// Devices with the real "Lobby" screen (and the real "Main" with the test art) on one fake network, and the
/// few looks and presses the lobby tests need: buttons by name, the status line, the list, the shown toasts.
/// </summary>
internal sealed class LobbyRig
{
    public FakeNetwork Network { get; } = new();

    public List<FakeDevice> Devices { get; } = new();

    public static ScreenCatalog Screens() => TestArena.Screens()
        .Register(ScreenNames.Tutorial, _ => { })
        .Register(ScreenNames.Shop, _ => { });

    /// <summary>A device on the lobby with <paramref name="name"/> stored (none when null) and the profile loaded or not.</summary>
    public FakeDevice Device(string? name = "Ann", bool profileLoaded = true)
    {
        var device = new FakeDevice(Network, Screens(), "", seed: Devices.Count + 1);
        if (name is not null)
            device.Preferences.SetString(Game.Lobby.PLAYER_NAME_KEY, name);
        device.With(() => MyGameServices.dataLoaded = profileLoaded);
        // A profile not loaded yet: its load is still waiting for the games platform's answer.
        device.Games.HoldAnswers = !profileLoaded;
        device.Load(ScreenNames.Lobby);
        device.Step();
        Devices.Add(device);
        return device;
    }

    public void Step()
    {
        foreach (var device in Devices)
            device.Step();
    }

    /// <summary>Steps every device until <paramref name="seconds"/> of game time have passed on the first.</summary>
    public void Run(double seconds)
    {
        double end = Devices[0].App.Time.GameTime + seconds - 1e-9;
        while (Devices[0].App.Time.GameTime < end)
            Step();
    }

    public void RunUntil(Func<bool> condition, double maxSeconds = 5)
    {
        double end = Devices[0].App.Time.GameTime + maxSeconds;
        while (!condition())
        {
            if (Devices[0].App.Time.GameTime >= end)
                throw new TimeoutException($"Condition not met within {maxSeconds} s of game time.");
            Step();
        }
    }

    public static Game.Lobby Of(FakeDevice device) => device.With(() => TestArena.Single<Game.Lobby>(device));

    public static PlayWithFriend Friends(FakeDevice device) => device.With(() => TestArena.Single<PlayWithFriend>(device));

    /// <summary>Presses a live button as the pointer would; false when it is hidden or not interactable.</summary>
    public static bool Press(FakeDevice device, string button) =>
        device.With(() => device.Screen.Find(button)?.Get<Button>()?.Press() ?? false);

    public static string Status(FakeDevice device) => Of(device).statusText.Text;

    public static string List(FakeDevice device) => Of(device).playerListText.Text;

    /// <summary>Texts of the toasts shown now, oldest first.</summary>
    public static List<string> Toasts(FakeDevice device) => TestArena.Texts(device, "AlertMessage");

    public static bool Shown(FakeDevice device, string widget) => device.Screen.Find(widget) is not null;

    /// <summary>Types into a field as the keyboard does, one character at a time.</summary>
    public static void Type(FakeDevice device, TextField field, string text)
    {
        device.With(() => device.Screen.Ui.Focus(field));
        foreach (char c in text)
            device.App.Input.Type(c);
        device.Step();
    }
}
