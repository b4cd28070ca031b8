using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Bot;

/// <summary>
/// The autopilot's hands on one screen. In the lobby it types the name (into the sign-in overlay too when that asks
/// for one), waits for the menu (playing offline when sign-in failed or the profile takes very long), presses Play
/// with bot or Play and then the start button. In the arena
/// it presses the chosen difficulty button (bot mode), then aims its side's cannon at the enemy (the bot's tower
/// while the bot still drives, a cannon once it stands) by simulating the shot, turns the barrel with the joystick
/// direction and presses the fire button when the barrel is on the chosen angle. It reports the winner the
/// display shows; online it also prints the side it plays.
/// </summary>
public sealed class AutopilotPlayer : Behaviour
{
    private const double ProfileWaitSeconds = 5;
    private const double PlayRetrySeconds = 5;

    private readonly Autopilot pilot;
    private readonly AutopilotAim aim = new();
    private Lobby? lobby;
    private double? loadingSince;
    private double? playPressedAt;
    private bool named;
    private bool startPressed;
    private bool rematchPressed;
    private MainScript? main;
    private PlayerBot? bot;
    private TowerBot? botTower;
    private CannonBase? cannon;
    private VJHandler? joystick;
    private Button? fireButton;

    public AutopilotPlayer(Autopilot pilot) => this.pilot = pilot;

    protected override void OnFrame()
    {
        if (Screen.Name == ScreenNames.Lobby)
        {
            InLobby();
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
        if (!cannon.IsLive)
            return;
        Steer(cannon, joystick, fireButton);
    }

    private void InLobby()
    {
        lobby ??= Screen.FindSingle<Lobby>();
        if (lobby is null)
            return;
        double now = Time.RealTime;
        if (Screen.FindSingle<SignInOverlay>() is { } overlay)
        {
            // Sign-in under way; a first one waits for the name. A name another player holds ends the demo: it
            // would only be refused again.
            if (overlay is { AwaitingName: true } && PlatformServices.Of(App).GamesPlatform.LastSignInNameTaken)
            {
                if (App.ExitCode is null)
                {
                    App.Print($"name taken: \"{overlay.ChosenName}\" belongs to another player");
                    App.RequestExit(Autopilot.NameTakenExitCode);
                }
                return;
            }
            if (overlay is { AwaitingName: true, nameField: { } field })
            {
                field.Text = pilot.Name ?? Autopilot.DefaultName;
                Press(ProfilePanels.SignInButton);
            }
            return;
        }
        if (lobby.loadingPanel.IsLive)
        {
            // Offline once sign-in has failed, or when the profile does not come; never while it is on its way.
            if (MyGameServices.LoadInFlight || Press(ProfilePanels.TestButton))
                return;
            loadingSince ??= now;
            if (now - loadingSince >= ProfileWaitSeconds)
                lobby.TestButtonOnClick();
            return;
        }
        if (!named)
        {
            named = true;
            if (pilot.Name is { } name)
                lobby.inputPlayerName.Text = name;
            else if (lobby.inputPlayerName.Text.Length == 0)
                lobby.inputPlayerName.Text = Autopilot.DefaultName;
        }
        if (lobby.startGameButton.IsLive && !startPressed)
        {
            startPressed = Press(LobbyScreen.StartGameButton);
            return;
        }
        if (pilot.AwaitingRematch)
        {
            TakeRematch(lobby);
            return;
        }
        if (lobby.controlPanel.IsLive && (playPressedAt is null || now - playPressedAt >= PlayRetrySeconds))
        {
            playPressedAt = now;
            pilot.MatchStarted |= Press(pilot.Online ? LobbyScreen.PlayButton : LobbyScreen.PlayWithBotButton);
        }
    }

    /// <summary>After the first match: accept the opponent's invitation, or press Rematch; without a rematch, stop.</summary>
    private void TakeRematch(Lobby lobby)
    {
        if (Screen.FindSingle<Rematch>() is not { } rematch)
            return;
        if (rematch.InvitationCard is not null)
        {
            Press(LobbyScreen.AcceptRematchButton);
            return;
        }
        if (!rematchPressed)
        {
            rematchPressed = Press(LobbyScreen.RematchButton);
            return;
        }
        if (!rematch.Offered && lobby.controlPanel.IsLive && App.ExitCode is null)
        {
            App.Print("no rematch: the opponent did not play again");
            App.RequestExit(Autopilot.UndecidedExitCode);
        }
    }

    private bool Press(string widget) => Screen.Find(widget)?.Get<Button>()?.Press() ?? false;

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
        cannon = Lobby.botMode ? Screen.FindSingle<LeftPlayerOffline>() : LocalCannon();
        joystick = Screen.FindSingle<VJHandler>();
        fireButton = cannon is null ? null : Screen.Find(cannon.Side.FireButtonName)?.Get<Button>();
        if (cannon is not null && joystick is not null && fireButton is not null && !Lobby.botMode)
            App.Print("side: " + (cannon.Side.IsRight ? "Right" : "Left"));
    }

    private OnlineCannon? LocalCannon()
    {
        if (Screen.FindSingle<LeftPlayer>() is { IsLocal: true } left)
            return left;
        return Screen.FindSingle<RightPlayer>() is { IsLocal: true } right ? right : null;
    }

    private void Steer(CannonBase cannon, VJHandler joystick, Button fireButton)
    {
        if (Target(cannon) is not { } at)
        {
            joystick.InputDirection = Vector2.Zero;
            return;
        }
        aim.AimAndFire(cannon, joystick, fireButton, at);
    }

    /// <summary>The point to hit: the bot cannon's body once it stands (its tower before); online the enemy cannon, or its tower.</summary>
    private Vector2? Target(CannonBase own)
    {
        if (Lobby.botMode)
        {
            bot ??= Screen.FindSingle<PlayerBot>();
            if (bot is { positionAdjusted: true })
                return bot.Entity.Position + ArenaLayout.CannonBodyCenter;
            botTower ??= Screen.FindSingle<TowerBot>();
            return botTower?.Entity.Position;
        }
        CannonBase? enemy = own.Side.IsRight ? Screen.FindSingle<LeftPlayer>() : Screen.FindSingle<RightPlayer>();
        if (enemy is not null)
            return enemy.Entity.Position + ArenaLayout.CannonBodyCenter;
        TowerBase? tower = own.Side.IsRight ? Screen.FindSingle<LeftTower>() : Screen.FindSingle<RightTower>();
        return tower?.Entity.Position;
    }

    private void ReportWinner()
    {
        joystick?.InputDirection = Vector2.Zero;
        if (MatchOutcome.WinnerShown(Screen) is not { } name)
            return;
        pilot.Winner = name;
        App.Print("winner: " + name);
    }
}
