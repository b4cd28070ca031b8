using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Tests.Tutorial;

/// <summary>What a player can do on the tutorial screen; each step is left by exactly one of these.</summary>
public enum TutorialEvent
{
    DriveForward,
    DriveBackward,
    RaiseBarrel,
    LowerBarrel,
    Fire,
    HitTargetTower,
    HitTargetCannon,
    TouchDamageBox,
    TouchHealthBox,
    TouchMissileBox,
    TouchShieldBox,
}

/// <summary>
/// The real "Tutorial" screen (with the test art) on one fake device, started and stepped with fixed frames.
/// Events are done as a player does them (the joystick, the fire button's handler) or by putting a Left ball at
/// rest on a target, which touches it in the next physics step. A box that is not the script's own is put up
/// at a free place of its own for its touch and taken away again.
/// </summary>
internal sealed class TutorialArena
{
    /// <summary>Where a fixture's own box stands, clear of the script's boxes and the targets.</summary>
    public static readonly Vector2 FreeSpot = new(80f, 320f);

    public static readonly BoxTemplates Boxes = TestArena.Boxes;

    /// <summary>The event that leaves each step, in the script's order.</summary>
    public static readonly (int Step, TutorialEvent Event, int Next)[] Path =
    [
        (1, TutorialEvent.DriveForward, 2),
        (2, TutorialEvent.DriveBackward, 3),
        (3, TutorialEvent.RaiseBarrel, 4),
        (4, TutorialEvent.LowerBarrel, 7),
        (7, TutorialEvent.Fire, 8),
        (8, TutorialEvent.HitTargetTower, 9),
        (9, TutorialEvent.HitTargetCannon, 10),
        (10, TutorialEvent.TouchDamageBox, 11),
        (11, TutorialEvent.TouchHealthBox, 12),
        (12, TutorialEvent.TouchMissileBox, 13),
        (13, TutorialEvent.TouchShieldBox, 14),
    ];

    /// <param name="keys">Rebinds keys in the device's settings before the tutorial is loaded.</param>
    public TutorialArena(int wins = 0, Action<PlayerSettings>? keys = null)
    {
        var screens = new ScreenCatalog()
            .Register(ScreenNames.Lobby, LobbyScreen.Build)
            .Register(ScreenNames.Tutorial, screen => TutorialScreen.Build(screen, TestArt.Shared));
        Device = new FakeDevice(new FakeNetwork(), screens);
        Device.App.Audio.Muted = true;
        Device.With(() => MyGameServices.saveGame.wins = wins);
        keys?.Invoke(Device.App.Get<PlayerSettings>());
        Device.Load(ScreenNames.Tutorial);
        Device.Step();
    }

    /// <summary>A tutorial led through the real events up to <paramref name="step"/>.</summary>
    public static TutorialArena At(int step)
    {
        var arena = new TutorialArena();
        foreach (var (from, e, _) in Path)
        {
            if (from == step)
                break;
            arena.Do(e);
        }
        Assert.Equal(step, arena.Step);
        return arena;
    }

    public FakeDevice Device { get; }
    public Screen Screen => Device.Screen;
    public TutorialUI Script => Screen.FindSingle<TutorialUI>()!;
    public int Step => Script.CurrentStep;
    public LeftCannonTutorial Cannon => Screen.FindSingle<LeftCannonTutorial>()!;
    public RightCannonTutorial Target => Screen.FindSingle<RightCannonTutorial>()!;
    public LeftTowerTutorial Tower => Screen.FindSingle<LeftTowerTutorial>()!;
    public RightTowerTutorial TargetTower => Screen.FindSingle<RightTowerTutorial>()!;
    public VJHandler Joystick => Screen.FindSingle<VJHandler>()!;
    public Button FireButton => Screen.Find(ArenaSide.Left.FireButtonName)!.Require<Button>();

    /// <summary>The step flags, in declaration order.</summary>
    public bool[] Flags()
    {
        var s = Script;
        return [s.Step1Complete, s.Step2Complete, s.Step3Complete, s.Step4Complete, s.Step7Complete, s.Step8Complete,
            s.Step9Complete, s.Step10Complete, s.Step11Complete, s.Step12Complete, s.Step13Complete];
    }

    /// <summary>The text of the instruction panel shown last.</summary>
    public string Instruction => Script.instructionNew!.FindInChildren<Label>()!.Text;

    public int Live(string name) => TestArena.CountNamed(Screen, name);

    /// <summary>The texts of the floating health numbers now shown, oldest first.</summary>
    public List<string> FloatingTexts()
    {
        var texts = new List<string>();
        foreach (var entity in Screen.Entities)
            if (entity.IsLive && entity.Get<HealthChangeAnimation>() is not null && entity.FindInChildren<WorldText>() is { } text)
                texts.Add(text.Text);
        return texts;
    }

    /// <summary>Lets the floating numbers of earlier hits fade out.</summary>
    public void Settle() => Device.Run(2.5);

    public Slider Slider(string name) => Screen.Find(name)!.FindInChildren<Slider>()!;

    public void Do(TutorialEvent e)
    {
        switch (e)
        {
            case TutorialEvent.DriveForward: Push(new Vector2(1f, 0f)); break;
            case TutorialEvent.DriveBackward: Push(new Vector2(-1f, 0f)); break;
            case TutorialEvent.RaiseBarrel: Push(new Vector2(0f, 1f)); break;
            case TutorialEvent.LowerBarrel: Push(new Vector2(0f, -1f)); break;
            case TutorialEvent.Fire: FireAndCatch(); break;
            case TutorialEvent.HitTargetTower: HitWithBall(TargetTower.Entity); break;
            case TutorialEvent.HitTargetCannon: HitWithBall(Target.Entity); break;
            case TutorialEvent.TouchDamageBox: Touch(Boxes.DamageBoxTutorial); break;
            case TutorialEvent.TouchHealthBox: Touch(Boxes.HealthBoxTutorial); break;
            case TutorialEvent.TouchMissileBox: Touch(Boxes.MissileBoxTutorial); break;
            case TutorialEvent.TouchShieldBox: Touch(Boxes.ShieldBoxTutorial); break;
        }
    }

    /// <summary>Holds the joystick in <paramref name="direction"/> for one frame, then lets go.</summary>
    public void Push(Vector2 direction)
    {
        Joystick.InputDirection = direction;
        Device.Step();
        Joystick.InputDirection = Vector2.Zero;
    }

    /// <summary>Fires through the fire button's handler and takes the shot out of the arena before it lands anywhere.</summary>
    public void FireAndCatch()
    {
        Device.With(Script.Fire);
        foreach (var name in new[] { ArenaSide.Left.FireBallTag, ArenaSide.Left.MissileTag })
            if (TestArena.Newest(Screen, name) is { } shot)
                Device.With(() => Screen.Destroy(shot));
        Device.Step();
    }

    /// <summary>A Left ball at rest where it touches <paramref name="target"/> in the next physics step.</summary>
    public void HitWithBall(Entity target) => Drop(TestArena.Templates.LeftFireBall, TestArena.Target(target));

    /// <summary>Puts a projectile at rest at <paramref name="at"/> and runs until it has touched what is there.</summary>
    public void Drop(Template projectile, Vector2 at)
    {
        Device.With(() => Screen.Spawn(projectile, at, 0f).Require<Body>().GravityScale = 0f);
        Device.Run(0.05);
    }

    /// <summary>Touches the script's box of that kind, or else a box of that kind put up at <see cref="FreeSpot"/>.</summary>
    public void Touch(Template box)
    {
        if (Script.box is { IsLive: true } own && own.Name == box.Name)
        {
            Drop(TestArena.Templates.LeftFireBall, own.Position);
            return;
        }
        var spare = Device.With(() => Screen.Spawn(box, FreeSpot, 0f));
        Drop(TestArena.Templates.LeftFireBall, FreeSpot);
        Device.With(() => Screen.Destroy(spare));
        Device.Step();
    }
}
