using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Bot;

/// <summary>
/// The real arena screen in bot mode on one fake device, stepped until the difficulty box is shown; optionally
/// with a difficulty already chosen through the box's button. Projectiles can be put anywhere to hit things.
/// </summary>
internal sealed class BotModeArena
{
    public const string BotName = "viper";

    public BotModeArena(string? difficulty = "Medium", string? playerName = null)
    {
        var screens = new ScreenCatalog()
            .Register(ScreenNames.Lobby, LobbyScreen.Build)
            .Register(ScreenNames.Main, screen => MainScreen.Build(screen, TestArt.Shared));
        Device = new FakeDevice(new FakeNetwork(), screens);
        if (playerName is not null)
            Device.Preferences.SetString(LeftPlayerOffline.PLAYER_NAME_KEY, playerName);
        Device.With(() =>
        {
            Lobby.botMode = true;
            Lobby.botName = BotName;
        });
        Device.Load(ScreenNames.Main);
        Device.RunUntil(() => Screen.FindSingle<BotDifficulty>() is not null, 3);
        if (difficulty is not null)
            Choose(difficulty);
    }

    public FakeDevice Device { get; }
    public Screen Screen => Device.Screen;
    public PlayerBot Bot => Screen.FindSingle<PlayerBot>()!;
    public TowerBot BotTower => Screen.FindSingle<TowerBot>()!;
    public LeftPlayerOffline Human => Screen.FindSingle<LeftPlayerOffline>()!;
    public LeftTowerOffline HumanTower => Screen.FindSingle<LeftTowerOffline>()!;
    public MainScript Main => Screen.FindSingle<MainScript>()!;

    /// <summary>The name of the winner message template of the active heads-up manager.</summary>
    public string WinMessageName => Screen.FindSingle<MainUIManager>()!.winMessage.Name;

    /// <summary>The winner's name on the shown winner message, or null while none is shown.</summary>
    public string? ShownWinner => Screen.Find(WinMessageName)?.FindInChildren<Label>()?.Text;

    /// <summary>Presses the difficulty box's button of that caption, as a player would.</summary>
    public void Choose(string caption)
    {
        var box = Screen.FindSingle<BotDifficulty>()!;
        Assert.True(box.Entity.FindChild(caption)!.Require<Button>().Press());
        Device.Step();
    }

    /// <summary>Puts a projectile at <paramref name="at"/>, at rest; it touches what is there in the next physics step.</summary>
    public Entity Drop(Template projectile, Vector2 at)
    {
        AppState.Current = Device.App;
        var shot = Screen.Spawn(projectile, at, 0f);
        shot.Require<Body>().GravityScale = 0f;
        return shot;
    }

    public Slider Slider(string name) => Screen.Find(name)!.FindInChildren<Slider>()!;

    public int Live(string name) => TestArena.CountNamed(Screen, name);
}
