using System.Globalization;
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Tutorial;

/// <summary>
/// The tutorial script: one instruction at a time, with the highlight of the control or target to use and the
/// power-up box of the step. The tutorial's cannon, target cannon, target tower and boxes report what the
/// player did by setting a step flag and calling the next step; a report whose condition is false changes
/// nothing. Steps are numbered 1 to 4 and 7 to 14; step 14 is the closing message. Back (or Esc) returns to
/// the lobby and keeps nothing.
/// </summary>
public sealed class TutorialUI : Behaviour, IKeyHandler
{
    // Steps 1 to 4 name the key bound to their action in place of {0}.
    public const string Step1Text = "Press {0} to move forward";
    public const string Step2Text = "Press {0} to move backward";
    public const string Step3Text = "Press {0} to rotate cannon upwards";
    public const string Step4Text = "Press {0} to rotate cannon downwards";
    public const string Step7Text = "Fire using UI button";
    public const string Step8Text = "Shoot enemy tower";
    public const string Step9Text = "Shoot enemy cannon";
    public const string Step10Text = "Shoot damageBox to increase enemy damage";
    public const string Step11Text = "Shoot healthBox to restore tower health";
    public const string Step12Text = "Shoot missileBox to load missile";
    public const string Step13Text = "Shoot shieldBox to activate shield";
    public const string Step14Text = "Tutorial Completed!!!\nGood Luck Champion!!!";

    /// <summary>The step the tutorial health box leaves the player's tower at until it is shot.</summary>
    public const float Step11TowerHealth = 50f;

    public const float MessageRiseSpeed = 200f;
    public const float MessageFadeSpeed = 0.5f;

    public static readonly Color MessageRed = new(1f, 0f, 0f, 1f);
    public static readonly Color MessageGreen = new(0f, 1f, 0f, 1f);

    public Template instruction = null!;
    public Template damageBox = null!;
    public Template healthBox = null!;
    public Template missileBox = null!;
    public Template shieldBox = null!;
    public Template boxUIMessage = null!;
    public Template cannonFocus = null!;
    public Template enemyTowerFocus = null!;
    public Template enemyCannonFocus = null!;
    public Template damageBoxFocus = null!;
    public Template healthBoxFocus = null!;
    public Entity uparrowFocus = null!;
    public Entity downarrowFocus = null!;
    public Entity rightarrowFocus = null!;
    public Entity leftarrowFocus = null!;
    public Entity joystickPointer = null!;
    public Entity fireButtonPointer = null!;
    public Entity fireButtonFocus = null!;
    public Entity? instructionNew;
    public Entity? box;
    public Entity? boxMessage;
    public Entity? focus;
    public bool stopUpdate;
    public bool Step1Complete;
    public bool Step2Complete;
    public bool Step3Complete;
    public bool Step4Complete;
    public bool Step7Complete;
    public bool Step8Complete;
    public bool Step9Complete;
    public bool Step10Complete;
    public bool Step11Complete;
    public bool Step12Complete;
    public bool Step13Complete;

    private TutorialScene? scene;
    private Entity? frontOf;
    private Entity? front;

    /// <summary>The step entered last; 0 before the screen has started.</summary>
    public int CurrentStep { get; private set; }

    /// <summary>Raised with the step's number as each step is entered.</summary>
    public event Action<int>? StepEntered;

    protected override void OnStarted()
    {
        fireButtonFocus.Enabled = false;
        fireButtonPointer.Enabled = false;
        joystickPointer.Enabled = false;
        uparrowFocus.Enabled = false;
        downarrowFocus.Enabled = false;
        rightarrowFocus.Enabled = false;
        leftarrowFocus.Enabled = false;
        Step1();
    }

    /// <summary>Until step 8 the part of the cannon highlight marked <see cref="Front"/> follows the player's cannon.</summary>
    protected override void OnFrame()
    {
        if (stopUpdate || focus is not { IsLive: true } shown)
            return;
        if (frontOf != shown)
        {
            frontOf = shown;
            front = shown.FindInChildren<Front>()?.Entity;
        }
        scene ??= Screen.FindSingle<TutorialScene>();
        if (front is not null && scene?.leftCannonTutorial is { } cannon)
            front.Position = cannon.Position;
    }

    public void Step1()
    {
        Enter(1);
        ShowInstruction(Step1Text, ControlAction.DriveRight);
        focus = Screen.Spawn(cannonFocus);
        rightarrowFocus.Enabled = true;
        joystickPointer.Enabled = true;
    }

    public void Step2()
    {
        Enter(2);
        rightarrowFocus.Enabled = false;
        leftarrowFocus.Enabled = true;
        RetireInstruction();
        ShowInstruction(Step2Text, ControlAction.DriveLeft);
    }

    public void Step3()
    {
        Enter(3);
        leftarrowFocus.Enabled = false;
        uparrowFocus.Enabled = true;
        RetireInstruction();
        ShowInstruction(Step3Text, ControlAction.AimUp);
    }

    public void Step4()
    {
        Enter(4);
        uparrowFocus.Enabled = false;
        downarrowFocus.Enabled = true;
        RetireInstruction();
        ShowInstruction(Step4Text, ControlAction.AimDown);
    }

    public void Step7()
    {
        Enter(7);
        RetireInstruction();
        downarrowFocus.Enabled = false;
        joystickPointer.Enabled = false;
        ShowInstruction(Step7Text);
        fireButtonPointer.Enabled = true;
        fireButtonFocus.Enabled = true;
    }

    public void Step8()
    {
        Enter(8);
        fireButtonPointer.Enabled = false;
        fireButtonFocus.Enabled = false;
        Discard(focus);
        focus = null;
        stopUpdate = true;
        RetireInstruction();
        ShowInstruction(Step8Text);
        focus = Screen.Spawn(enemyTowerFocus);
    }

    public void Step9()
    {
        Enter(9);
        Discard(focus);
        RetireInstruction();
        ShowInstruction(Step9Text);
        focus = Screen.Spawn(enemyCannonFocus);
    }

    public void Step10()
    {
        Enter(10);
        Discard(focus);
        RetireInstruction();
        ShowInstruction(Step10Text);
        box = Screen.Spawn(damageBox);
        focus = Screen.Spawn(damageBoxFocus);
    }

    public void Step11()
    {
        Enter(11);
        Discard(box);
        Discard(focus);
        RetireInstruction();
        ShowInstruction(Step11Text);
        box = Screen.Spawn(healthBox);
        if (Screen.FindSingle<LeftTowerTutorial>() is { } tower)
        {
            tower.health = Step11TowerHealth;
            tower.DisplayHealth();
        }
        focus = Screen.Spawn(healthBoxFocus);
    }

    public void Step12()
    {
        Enter(12);
        Discard(box);
        Discard(focus);
        RetireInstruction();
        ShowInstruction(Step12Text);
        box = Screen.Spawn(missileBox);
        focus = Screen.Spawn(healthBoxFocus);
    }

    public void Step13()
    {
        Enter(13);
        Discard(box);
        Discard(focus);
        RetireInstruction();
        ShowInstruction(Step13Text);
        box = Screen.Spawn(shieldBox);
        focus = Screen.Spawn(healthBoxFocus);
    }

    public void Step14()
    {
        Enter(14);
        Discard(box);
        Discard(focus);
        RetireInstruction();
        ShowInstruction(Step14Text);
    }

    private void Enter(int step)
    {
        CurrentStep = step;
        StepEntered?.Invoke(step);
    }

    private void ShowInstruction(string text)
    {
        instructionNew = Screen.Spawn(instruction, Entity);
        if (instructionNew.FindInChildren<Label>() is { } label)
            label.Text = text;
    }

    private void ShowInstruction(string format, ControlAction action) =>
        ShowInstruction(string.Format(CultureInfo.InvariantCulture, format, KeyHints.Name(App.Get<PlayerSettings>(), action)));

    private void RetireInstruction() => instructionNew?.FindInChildren<Instruction>()?.Delete();

    private void Discard(Entity? entity)
    {
        if (entity is not null)
            Screen.Destroy(entity);
    }

    // ---- box messages ----

    /// <summary>Shows a box's message that rises and fades: red for "Power Up" and "missile loaded", else green.</summary>
    public void DamageBoxUIText(string message)
    {
        var shown = Screen.Spawn(boxUIMessage, Entity);
        boxMessage = shown;
        if (shown.Get<Label>() is { } label)
        {
            label.Text = message;
            label.Color = message is PowerUpBox.DamageMessage or PowerUpBox.MissileMessage ? MessageRed : MessageGreen;
        }
        StartRoutine(BoxUIAnimation());
    }

    /// <summary>
    /// Lifts and fades the box message shown last when the routine starts, from the colour it had then, until it is
    /// gone. Each message keeps its own routine, so one shown while another still fades does not leave the older
    /// one standing half faded.
    /// </summary>
    public IEnumerator<Wait> BoxUIAnimation()
    {
        if (boxMessage is not { } shown)
            yield break;
        var label = shown.Get<Label>();
        var rect = shown.Get<ScreenRect>();
        var color = label?.Color ?? MessageGreen;
        while (color.A > 0.1)
        {
            float dt = Time.FrameTime;
            color = color.WithAlpha(color.A - dt * MessageFadeSpeed);
            label?.Color = color;
            rect?.AnchoredPosition += new Vector2(0f, dt * MessageRiseSpeed);
            yield return Wait.NextFrame;
        }
        Screen.Destroy(shown);
    }

    // ---- buttons ----

    /// <summary>The back button: loads the lobby; nothing of the tutorial is kept.</summary>
    public void Back() => App.LoadScreen(ScreenNames.Lobby);

    /// <summary>The fire button: fires the player's cannon (its reload lock disables the button meanwhile).</summary>
    public void Fire() => Screen.FindSingle<LeftCannonTutorial>()?.Fire();

    public void OnKey(KeyEvent e)
    {
        if (e.Down && e.Key == Key.Escape)
            Back();
    }
}
