using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Replays;

/// <summary>
/// The replay screen's controller: plays the chosen replay on a run of its own, shown beneath this screen's
/// controls, at half, normal or double speed; pauses and resumes (Space too), jumps to the end, and goes back to the
/// lobby (Back, Esc). The replay holds on its last frame before it would leave the arena, so that the decided
/// match stays on screen. Nothing of the replay counts: it runs on its own run with services that keep nothing.
/// </summary>
public sealed class ReplayPlayer : Behaviour, IKeyHandler
{
    public const float Half = 0.5f;
    public const float Normal = 1f;
    public const float Double = 2f;

    /// <summary>The most frames of the replay one frame of the screen plays, so that a stall does not freeze it.</summary>
    private const int MostFramesAtOnce = 12;

    public Label? statusText;
    public Label? timeText;
    public Label? matchText;
    public Button? pauseButton;
    public Label? pauseCaption;
    public Button? halfButton;
    public Button? normalButton;
    public Button? doubleButton;
    public Button? endButton;

    private double watched;

    /// <summary>The replay being played; null when none could be started.</summary>
    public MatchPlayback? Playback { get; private set; }

    public float Speed { get; private set; } = Normal;

    public bool Paused { get; private set; }

    /// <summary>True once the replay stands on its last frame in the arena.</summary>
    public bool AtEnd => Playback is { } p && p.Frame >= p.Summary.Frames - 1;

    protected override void OnCreated()
    {
        pauseButton?.Click += TogglePause;
        halfButton?.Click += () => SetSpeed(Half);
        normalButton?.Click += () => SetSpeed(Normal);
        doubleButton?.Click += () => SetSpeed(Double);
        endButton?.Click += JumpToEnd;
        if (App.Find<ReplayChoice>() is not { } choice)
        {
            Stop("No replay was chosen.");
            return;
        }
        var services = PlatformServices.Of(App);
        try
        {
            Playback = MatchPlayback.Start(choice.Replay, App.Get<LaunchOptions>().Headless, services.RoomPlayback, services.Log);
        }
        catch (ReplayFileException e)
        {
            Stop("This replay cannot be played: " + e.Message + ".");
            return;
        }
        var (date, opponent, winner, _) = ReplaysView.Describe(choice.Summary);
        if (matchText is not null)
            matchText.Text = $"{choice.Summary.Player} {opponent} · {date} · {winner}";
        Playback.App.Audio.Backend = App.Audio.Backend;
        Screen.Beneath = Playback.App.Screen;
        SetSpeed(Normal);
        Show();
    }

    protected override void OnFrame()
    {
        if (Playback is not { } playback)
            return;
        playback.App.Audio.Muted = App.Audio.Muted;
        playback.App.Audio.Volume = App.Audio.Volume;
        if (!Paused && !AtEnd)
        {
            watched += Time.RealFrameTime * Speed;
            for (int n = 0; n < MostFramesAtOnce && !AtEnd && playback.Elapsed < watched; n++)
                playback.Step();
        }
        Screen.Beneath = playback.App.Screen;
        Show();
    }

    public void OnKey(KeyEvent e)
    {
        if (!e.Down)
            return;
        if (e.Key is Key.Escape or Key.PadB)
            BackOnClick();
        else if (e.Key is Key.Space or Key.PadStart)
            TogglePause();
    }

    public void TogglePause()
    {
        if (Playback is null || AtEnd)
            return;
        Paused = !Paused;
        Show();
    }

    public void SetSpeed(float speed)
    {
        Speed = speed;
        foreach (var (button, at) in new[] { (halfButton, Half), (normalButton, Normal), (doubleButton, Double) })
            button?.Interactable = at != speed;
    }

    /// <summary>Plays the rest at once: the match stands decided on screen.</summary>
    public void JumpToEnd()
    {
        if (Playback is not { } playback || AtEnd)
            return;
        playback.PlayToEnd();
        watched = playback.Elapsed;
        Screen.Beneath = playback.App.Screen;
        Show();
    }

    public void BackOnClick() => App.LoadScreen(ScreenNames.Lobby);

    protected override void OnDestroyed()
    {
        if (Playback is { } playback)
            playback.App.Audio.Backend = null;
        Screen.Beneath = null;
    }

    private void Show()
    {
        if (Playback is not { } playback)
            return;
        if (timeText is not null)
            timeText.Text = ReplaysView.Length(playback.Elapsed) + " / " + ReplaysView.Length(playback.Summary.Seconds);
        if (pauseCaption is not null)
            pauseCaption.Text = Paused ? "Resume" : "Pause";
        pauseButton?.Interactable = !AtEnd;
        endButton?.Interactable = !AtEnd;
        if (statusText is not null)
            statusText.Text = AtEnd ? "End of the match" : Paused ? "Paused" : Speed == Normal ? "" : Speed < Normal ? "Half speed" : "Double speed";
    }

    private void Stop(string message)
    {
        if (statusText is not null)
            statusText.Text = message;
        foreach (var button in new[] { pauseButton, halfButton, normalButton, doubleButton, endButton })
            button?.Interactable = false;
    }
}
