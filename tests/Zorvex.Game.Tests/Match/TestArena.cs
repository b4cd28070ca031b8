using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Match;

/// <summary>
/// Builds the real "Main" and "Lobby" screens (with the test art) on fake devices: a bot-mode device, or two
/// online devices in one room; and small helpers to look at and poke the arena.
/// </summary>
internal static class TestArena
{
    public static readonly ArenaTemplates Templates = new(TestArt.Shared);

    public static readonly BoxTemplates Boxes = BoxTemplates.Create(TestArt.Shared);

    /// <summary>A body tagged like the bot's probe.</summary>
    public static readonly Template Probe = new("Probe", root =>
    {
        root.Tag = "Aim";
        root.Add(new Body { Kind = BodyKind.Dynamic, GravityScale = 0f }).AddBox(new Vector2(4, 4));
    });

    /// <summary>A body of neither side.</summary>
    public static readonly Template Stray = new("Stray", root =>
    {
        root.Tag = "Stray";
        root.Add(new Body { Kind = BodyKind.Dynamic, GravityScale = 0f }).AddBox(new Vector2(4, 4));
    });

    public static ScreenCatalog Screens() => new ScreenCatalog()
        .Register(ScreenNames.Main, screen => MainScreen.Build(screen, TestArt.Shared))
        .Register(ScreenNames.Lobby, LobbyScreen.Build);

    /// <summary>A device in bot mode with "Main" loaded (the difficulty box comes 1 s later).</summary>
    public static FakeDevice BotMode(string playerName = "Hero", int seed = 1, Action<FakeDevice>? before = null)
    {
        var device = new FakeDevice(new FakeNetwork(), Screens(), playerName, seed);
        device.Preferences.SetString(Lobby.PLAYER_NAME_KEY, playerName);
        device.With(() =>
        {
            Lobby.botMode = true;
            Lobby.botName = "viper";
        });
        before?.Invoke(device);
        device.Load(ScreenNames.Main);
        return device;
    }

    /// <summary>A bot-mode device whose difficulty has been chosen by pressing its button.</summary>
    public static FakeDevice BotMatch(string difficulty = "Medium", string playerName = "Hero", int seed = 1)
    {
        var device = BotMode(playerName, seed);
        device.RunUntil(() => device.Screen.Find(difficulty) is not null, 2);
        device.With(() => Assert.True(device.Screen.Find(difficulty)!.Get<Button>()!.Press()));
        return device;
    }

    /// <summary>Two devices in one room with "Main" loaded on both (as "LoadMainScene" does).</summary>
    public static DevicePair Online(Action<DevicePair>? before = null)
    {
        var pair = new DevicePair(Screens);
        before?.Invoke(pair);
        pair.Load(ScreenNames.Main);
        return pair;
    }

    /// <summary>Both devices' cannons and towers exist on both devices.</summary>
    public static DevicePair OnlineStarted(Action<DevicePair>? before = null)
    {
        var pair = Online(before);
        pair.RunUntil(() => Count<OnlineCannon>(pair.Master) == 2 && Count<OnlineCannon>(pair.Other) == 2
            && Count<OnlineTower>(pair.Master) == 2 && Count<OnlineTower>(pair.Other) == 2, 3);
        return pair;
    }

    public static T Single<T>(FakeDevice device) where T : class =>
        device.Screen.FindSingle<T>() ?? throw new InvalidOperationException($"No live {typeof(T).Name}.");

    public static int Count<T>(FakeDevice device) where T : class
    {
        int n = 0;
        foreach (var entity in device.Screen.Entities)
            if (entity.IsLive && entity.Get<T>() is not null)
                n++;
        return n;
    }

    public static int CountNamed(FakeDevice device, string name) => CountNamed(device.Screen, name);

    /// <summary>Live entities with this name on the screen.</summary>
    public static int CountNamed(Screen screen, string name)
    {
        int n = 0;
        foreach (var entity in screen.Entities)
            if (entity.IsLive && entity.Name == name)
                n++;
        return n;
    }

    public static Entity? Newest(FakeDevice device, string name) => Newest(device.Screen, name);

    /// <summary>The live entity with this name created last on the screen, or null.</summary>
    public static Entity? Newest(Screen screen, string name)
    {
        var entities = screen.Entities;
        for (int i = entities.Count - 1; i >= 0; i--)
            if (entities[i].IsLive && entities[i].Name == name)
                return entities[i];
        return null;
    }

    /// <summary>Texts of the first label of every live entity with this name, oldest first.</summary>
    public static List<string> Texts(FakeDevice device, string name)
    {
        var texts = new List<string>();
        foreach (var entity in device.Screen.Entities)
            if (entity.IsLive && entity.Name == name && entity.FindInChildren<Label>() is { } label)
                texts.Add(label.Text);
        return texts;
    }

    /// <summary>A projectile of the given template put where it touches <paramref name="at"/> on the next physics step.</summary>
    public static Entity Shoot(FakeDevice device, Template projectile, Vector2 at) =>
        device.With(() => device.Screen.Spawn(projectile, at, 0f));

    /// <summary>The centre of an entity's first trigger box: where a projectile surely touches it.</summary>
    public static Vector2 Target(Entity entity) => entity.Tag switch
    {
        "LeftCannon" or "RightCannon" => entity.Position + ArenaLayout.CannonBodyCenter,
        _ => entity.Position,
    };

    public static MainScript Director(FakeDevice device) => Single<MainScript>(device);

    public static MainUIManager Manager(FakeDevice device) => Single<MainUIManager>(device);
}
