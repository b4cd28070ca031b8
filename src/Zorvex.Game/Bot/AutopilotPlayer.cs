using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Bot;

/// <summary>
/// The autopilot's hands on one screen. In the lobby it presses "Play with bot"; in the arena it presses the chosen
/// difficulty button, then aims the Left cannon at the bot (its tower while the bot still drives, the bot
/// cannon once it stands) by simulating the shot, turns the barrel with the joystick direction and presses the
/// fire button when the barrel is on the chosen angle. It reports the winner the display shows.
/// </summary>
public sealed class AutopilotPlayer : Behaviour
{
    private const float AngleStep = 0.05f;
    private const string PlayWithBotButton = "PlayWithBotButton";

    private readonly Autopilot pilot;
    private MainScript? main;
    private PlayerBot? bot;
    private TowerBot? botTower;
    private LeftPlayerOffline? cannon;
    private VJHandler? joystick;
    private Button? fireButton;
    private Vector2 plannedFor = new(float.NaN);
    private float plannedAngle = float.NaN;

    public AutopilotPlayer(Autopilot pilot) => this.pilot = pilot;

    protected override void OnFrame()
    {
        if (Screen.Name == ScreenNames.Lobby)
        {
            StartBotMatch();
            return;
        }
        if (Screen.Name != ScreenNames.Main || pilot.Winner is not null)
            return;
        main ??= Screen.FindSingle<MainScript>();
        if (main is { gameOver: true })
        {
            ReportWinner();
            return;
        }
        if (cannon is null || joystick is null || fireButton is null)
        {
            if (Screen.FindSingle<BotDifficulty>() is { } box)
                PressDifficulty(box);
            else
                FindControls();
            return;
        }
        Steer(cannon, joystick, fireButton);
    }

    private void StartBotMatch()
    {
        if (!pilot.MatchStarted && Screen.Find(PlayWithBotButton)?.Get<Button>() is { } button)
            pilot.MatchStarted = button.Press();
    }

    private void PressDifficulty(BotDifficulty box)
    {
        string name = pilot.Difficulty switch
        {
            PlayerBot.BotDifficulty.Easy => "Easy",
            PlayerBot.BotDifficulty.Hard => "Hard",
            _ => "Medium",
        };
        box.Entity.FindChild(name)?.Get<Button>()?.Press();
    }

    private void FindControls()
    {
        cannon = Screen.FindSingle<LeftPlayerOffline>();
        joystick = Screen.FindSingle<VJHandler>();
        fireButton = Screen.Find("Left Fire Button")?.Get<Button>();
    }

    private void Steer(LeftPlayerOffline cannon, VJHandler joystick, Button fireButton)
    {
        var target = Target();
        if (target is not { } at)
        {
            joystick.InputDirection = Vector2.Zero;
            return;
        }
        if (Vector2.DistanceSquared(at, plannedFor) > 0.25f || float.IsNaN(plannedAngle))
        {
            plannedFor = at;
            plannedAngle = PlanAngle(cannon, at);
        }
        float angle = cannon.cannonBarrel.Rotation;
        float tolerance = MathF.Max(0.6f * cannon.zAxisGunRotation * Time.FrameTime, 0.05f);
        if (angle < plannedAngle - tolerance)
        {
            joystick.InputDirection = new Vector2(0f, 1f);
        }
        else if (angle > plannedAngle + tolerance)
        {
            joystick.InputDirection = new Vector2(0f, -1f);
        }
        else
        {
            joystick.InputDirection = Vector2.Zero;
            if (fireButton.Interactable)
                fireButton.Press();
        }
    }

    /// <summary>The point to hit: the bot cannon's body once it stands, its tower before.</summary>
    private Vector2? Target()
    {
        bot ??= Screen.FindSingle<PlayerBot>();
        if (bot is { positionAdjusted: true })
            return bot.Entity.Position + ArenaLayout.CannonBodyCenter;
        botTower ??= Screen.FindSingle<TowerBot>();
        return botTower?.Entity.Position;
    }

    /// <summary>
    /// The barrel angle whose shot passes closest to <paramref name="target"/>: each candidate's muzzle is the
    /// present muzzle turned about the barrel pivot, and the ball flies on the parabola of its launch velocity.
    /// </summary>
    private float PlanAngle(LeftPlayerOffline cannon, Vector2 target)
    {
        var barrel = cannon.cannonBarrel;
        var pivot = barrel.Position;
        var arm = cannon.fireBallPosition.Position - pivot;
        float current = barrel.Rotation;
        float gravity = Screen.Physics.Gravity.Y;
        float vx = cannon.xAxisFireBallVelocity;
        float best = current, bestMiss = float.MaxValue;
        for (float a = ArenaLayout.LeftBarrelLow; a <= ArenaLayout.LeftBarrelHigh; a += AngleStep)
        {
            var muzzle = pivot + Angles.Rotate(arm, a - current);
            float t = (target.X - muzzle.X) / vx;
            if (t <= 0f)
                continue;
            float vy = a * cannon.yAxisFireBallVelocity;
            float y = muzzle.Y + vy * t + 0.5f * gravity * t * t;
            float miss = MathF.Abs(y - target.Y);
            if (miss < bestMiss)
            {
                bestMiss = miss;
                best = a;
            }
        }
        return best;
    }

    private void ReportWinner()
    {
        joystick?.InputDirection = Vector2.Zero;
        var manager = Screen.Find(ScreenNames.LeftCanvas)?.Get<MainUIManager>();
        if (manager?.winMessage is not { } message)
            return;
        var text = Screen.Find(message.Name)?.FindInChildren<Label>();
        if (text is null)
            return;
        pilot.Winner = text.Text;
        App.Print("winner: " + text.Text);
    }
}
