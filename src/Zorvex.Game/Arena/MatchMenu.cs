using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Arena;

/// <summary>
/// Esc (or the gamepad's Start) in the arena. In a bot match it pauses: the game clock stops (physics, per-frame
/// steps and game-time waits with it) under a pause panel with Resume, Settings and Quit to lobby; quitting counts
/// nothing. Online the match cannot stop, so it asks "Leave match?"; leaving disconnects, which the other device
/// sees as this player's departure. Nothing opens once the match is decided or while another panel (the difficulty
/// box) holds the keys.
/// </summary>
public sealed class MatchMenu : Behaviour, IKeyHandler
{
    public Template pausePanel = null!;
    public Template leavePanel = null!;
    public Template settingsPanel = null!;

    private Entity? open;

    /// <summary>The pause or leave panel, while it is up.</summary>
    public Entity? OpenPanel => open is { IsDestroyed: false } ? open : null;

    public void OnKey(KeyEvent e)
    {
        if (e.Down && e.Key is Key.Escape or Key.PadStart && Screen.Ui.Modal is null)
            Open();
    }

    /// <summary>Opens the pause panel (bot match) or the leave question (online); false when neither may open now.</summary>
    public bool Open()
    {
        if (OpenPanel is not null || Screen.FindSingle<MainScript>() is not { gameOver: false })
            return false;
        bool bot = Lobby.botMode;
        var panel = Screen.Spawn(bot ? pausePanel : leavePanel, Entity);
        open = panel;
        var modal = panel.Require<ModalPanel>();
        if (bot)
        {
            Time.Paused = true;
            modal.Back = Resume;
            OnClick(panel, MatchMenuLayout.ResumeName, Resume);
            OnClick(panel, MatchMenuLayout.QuitName, QuitToLobby);
        }
        else
        {
            modal.Back = Resume;
            OnClick(panel, MatchMenuLayout.StayName, Resume);
            OnClick(panel, MatchMenuLayout.LeaveName, LeaveMatch);
        }
        OnClick(panel, MatchMenuLayout.SettingsName, OpenSettings);
        return true;
    }

    /// <summary>Closes the panel; a paused match goes on where it stopped.</summary>
    public void Resume()
    {
        if (open is not null)
            Screen.Destroy(open);
        open = null;
        Time.Paused = false;
    }

    /// <summary>Back to the first screen from a paused bot match, with no result for anyone.</summary>
    public void QuitToLobby() => App.LoadScreen(ScreenNames.Lobby);

    /// <summary>Leaves an online match: the connection closes and the other side is left alone in the room.</summary>
    public void LeaveMatch()
    {
        PlatformServices.Of(App).Rooms.Disconnect();
        App.LoadScreen(ScreenNames.Lobby);
    }

    private void OpenSettings()
    {
        if (open is null)
            return;
        var settings = Screen.Spawn(settingsPanel, Entity);
        open.Enabled = false;
        settings.Require<SettingsMenu>().Closed += () =>
        {
            if (open is { IsDestroyed: false } panel)
                panel.Enabled = true;
        };
    }

    private static void OnClick(Entity panel, string name, Action click)
    {
        if (panel.FindChild(name)?.Get<Button>() is { } button)
            button.Click += click;
    }
}
