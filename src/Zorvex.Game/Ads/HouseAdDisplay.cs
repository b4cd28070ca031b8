using Zorvex.Engine;
using Zorvex.Game.Art;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Ads;

/// <summary>
/// Shows house advertisements as a full-window overlay over whatever screen is up. The advertisement outlives a
/// screen change (the overlay is put up again on the next screen, its time running on), so a screen that moves
/// on by itself, as the winner display does, never cuts it short.
/// </summary>
public sealed class HouseAdDisplay : IAdDisplay
{
    private readonly AppState app;
    private readonly GameArt? art;
    private Entity? overlay;

    /// <summary>Draws with <paramref name="art"/>, or with the run's art (<see cref="GameArt.For"/>) when none is given, found when an advertisement first shows.</summary>
    public HouseAdDisplay(AppState app, GameArt? art = null)
    {
        this.app = app;
        this.art = art;
        app.ScreenStarted += OnScreenStarted;
    }

    /// <summary>The advertisement on screen, or null.</summary>
    public HouseAdSession? Current { get; private set; }

    public bool IsShowing => Current is not null;

    /// <summary>How many advertisements were put up before the current one; the overlay varies its card by it.</summary>
    public int Shown { get; private set; }

    public void Present(AdShowing showing, Action<AdResult> onEnded)
    {
        if (Current is not null)
        {
            app.Post(() => onEnded(AdResult.Failed));
            return;
        }
        Current = new HouseAdSession(showing, onEnded);
        if (app.Screen is { HasEnded: false } screen)
            PutUp(screen);
    }

    /// <summary>Takes the overlay down and reports how the advertisement ended.</summary>
    public void End(AdResult result)
    {
        if (Current is not { } session)
            return;
        Current = null;
        if (overlay is { IsDestroyed: false } shown)
            shown.Screen.Destroy(shown);
        overlay = null;
        Shown++;
        session.OnEnded(result);
    }

    private void OnScreenStarted(Screen screen)
    {
        if (Current is not null)
            PutUp(screen);
    }

    private void PutUp(Screen screen) => overlay = HouseAdLayout.Build(screen, art ?? GameArt.For(app), this, Current!);
}

/// <summary>One advertisement being shown: what it is, how long it has run, and whom to tell when it ends.</summary>
public sealed class HouseAdSession(AdShowing showing, Action<AdResult> onEnded)
{
    public AdShowing Showing { get; } = showing;

    /// <summary>Seconds of real time the advertisement has been on screen.</summary>
    public double Elapsed { get; set; }

    public bool CanSkip => Elapsed + 1e-9 >= Showing.SkippableAfterSeconds;

    /// <summary>Whole seconds left, rounded up, for the countdown.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, Showing.LengthSeconds - Elapsed) - 1e-9);

    internal Action<AdResult> OnEnded { get; } = onEnded;
}
