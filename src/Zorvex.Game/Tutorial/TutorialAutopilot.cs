using System.Globalization;
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Tutorial;

/// <summary>
/// Plays the tutorial by itself for demos and checks. In the lobby it presses the tutorial button (playing
/// offline when the profile takes long to load); on the tutorial it does what each instruction asks through the joystick
/// direction and the fire button a player uses: drives forward and back, raises and lowers the barrel, fires,
/// then aims at the target tower, the target cannon and each box in turn. It prints "tutorial: step N" as each step is entered and "tutorial: completed"
/// on the closing instruction, and asks the host to exit with code 0 once that has been in sight for a moment.
/// </summary>
public sealed class TutorialAutopilot : Behaviour
{
    public const string EntityName = "TutorialAutopilot";
    public const string LobbyTutorialButton = "TutorialButton";
    public const string CompletedLine = "tutorial: completed";

    /// <summary>Seconds of waiting for the profile after which the autopilot plays offline.</summary>
    public const double ProfileWaitSeconds = 5;

    /// <summary>How long the closing instruction is shown before the autopilot ends the run.</summary>
    public const float ClosingSeconds = 2f;

    private readonly AutopilotAim aim = new();
    private Lobby? lobby;
    private double? loadingSince;
    private TutorialUI? script;
    private LeftCannonTutorial? cannon;
    private VJHandler? joystick;
    private Button? fireButton;
    private bool asked;

    /// <summary>Puts the autopilot on every screen <paramref name="app"/> loads from now on.</summary>
    public static void Install(AppState app)
    {
        app.ScreenStarted += OnScreenStarted;
        if (app.Screen is { } current)
            OnScreenStarted(current);
    }

    private static void OnScreenStarted(Screen screen) => screen.CreateEntity(EntityName).Add<TutorialAutopilot>();

    /// <summary>The line printed as step <paramref name="step"/> is entered.</summary>
    public static string StepLine(int step) => "tutorial: step " + step.ToString(CultureInfo.InvariantCulture);

    protected override void OnFrame()
    {
        if (Screen.Name == ScreenNames.Lobby)
        {
            InLobby();
            return;
        }
        if (script is null && Screen.FindSingle<TutorialUI>() is { CurrentStep: > 0 } found)
            Follow(found);
        if (script is null || script.CurrentStep == 14)
            return;
        cannon ??= Screen.FindSingle<LeftCannonTutorial>();
        joystick ??= Screen.FindSingle<VJHandler>();
        fireButton ??= Screen.Find(ArenaSide.Left.FireButtonName)?.Get<Button>();
        if (cannon is null || joystick is null || fireButton is null)
            return;
        Act(script, cannon, joystick, fireButton);
    }

    // Like the match demo's autopilot, it plays offline when the profile takes long to load.
    private void InLobby()
    {
        lobby ??= Screen.FindSingle<Lobby>();
        if (lobby is null || asked)
            return;
        if (lobby.loadingPanel.IsLive)
        {
            loadingSince ??= Time.RealTime;
            if (Time.RealTime - loadingSince >= ProfileWaitSeconds)
                lobby.TestButtonOnClick();
            return;
        }
        if (lobby.controlPanel.IsLive && Screen.Find(LobbyTutorialButton)?.Get<Button>() is { } button)
            asked = button.Press();
    }

    private void Follow(TutorialUI found)
    {
        script = found;
        found.StepEntered += Entered;
        Entered(found.CurrentStep);
    }

    private void Entered(int step)
    {
        App.Print(StepLine(step));
        if (step != 14)
            return;
        joystick?.InputDirection = Vector2.Zero;
        App.Print(CompletedLine);
        StartRoutine(ExitAfterClosingInstruction());
    }

    // The closing instruction stays in sight for a moment before the run ends.
    private IEnumerator<Wait> ExitAfterClosingInstruction()
    {
        yield return Wait.RealSeconds(ClosingSeconds);
        App.RequestExit(0);
    }

    private void Act(TutorialUI ui, LeftCannonTutorial own, VJHandler stick, Button fire)
    {
        switch (ui.CurrentStep)
        {
            case 1:
                stick.InputDirection = new Vector2(1f, 0f);
                break;
            case 2:
                stick.InputDirection = new Vector2(-1f, 0f);
                break;
            case 3:
                stick.InputDirection = new Vector2(0f, 1f);
                break;
            case 4:
                stick.InputDirection = new Vector2(0f, -1f);
                break;
            case 7:
                stick.InputDirection = Vector2.Zero;
                if (fire.Interactable)
                    fire.Press();
                break;
            default:
                if (Target(ui) is { } at)
                    aim.AimAndFire(own, stick, fire, at);
                else
                    stick.InputDirection = Vector2.Zero;
                break;
        }
    }

    /// <summary>What the step asks to hit: the target tower, the target cannon's body, or the step's box.</summary>
    private Vector2? Target(TutorialUI ui) => ui.CurrentStep switch
    {
        8 => Screen.FindSingle<RightTowerTutorial>()?.Entity.Position,
        9 => Screen.FindSingle<RightCannonTutorial>()?.Entity.Position + ArenaLayout.CannonBodyCenter,
        _ => ui.box is { IsLive: true } box ? box.Position : null,
    };
}
