using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Ads;

/// <summary>
/// The behaviour of the advertisement overlay: runs the advertisement's clock, counts down, offers the skip (or
/// close) control once allowed, animates the card, and ends the advertisement when its time is up. Esc, Enter
/// or Space skip once skipping is allowed.
/// </summary>
public sealed class HouseAdOverlay : Behaviour, IKeyHandler
{
    public const float CardRiseSeconds = 0.35f;
    public const float CardDrop = 80f;
    public const float PictureBeat = 0.06f;

    public HouseAdDisplay display = null!;
    public HouseAdSession session = null!;
    public Label countdownText = null!;
    public Button skipButton = null!;
    public Entity card = null!;
    public Entity? picture;
    public Image? progress;

    private Vector2 cardHome;
    private int shownKey = -1;

    protected override void OnCreated()
    {
        cardHome = card.Require<ScreenRect>().AnchoredPosition;
        skipButton.Click += Skip;
        Refresh();
    }

    protected override void OnFrame()
    {
        if (display.Current != session)
            return;
        session.Elapsed += Time.FrameTime;
        if (session.Elapsed + 1e-9 >= session.Showing.LengthSeconds)
        {
            display.End(AdResult.Finished);
            return;
        }
        Refresh();
    }

    public void OnKey(KeyEvent e)
    {
        if (e.Down && e.Key is Key.Escape or Key.Enter or Key.Space)
            Skip();
    }

    /// <summary>Closes the advertisement early, once that is allowed.</summary>
    public void Skip()
    {
        if (display.Current == session && session.CanSkip)
            display.End(AdResult.Skipped);
    }

    private void Refresh()
    {
        int left = session.SecondsLeft;
        int skipIn = session.CanSkip ? 0 : SkipIn();
        int key = left * 1000 + skipIn;
        if (key != shownKey)
        {
            shownKey = key;
            countdownText.Text = skipIn == 0 ? $"Ends in {left}" : $"Ends in {left}  \u00b7  skip in {skipIn}";
        }
        skipButton.Entity.Enabled = session.CanSkip;
        float t = (float)session.Elapsed;
        float rise = Math.Min(1f, t / CardRiseSeconds);
        float eased = 1 - (1 - rise) * (1 - rise);
        card.Require<ScreenRect>().AnchoredPosition = cardHome - new Vector2(0, CardDrop * (1 - eased));
        if (picture is not null)
            picture.LocalScale = new Vector2(1 + PictureBeat * MathF.Sin(t * 3f));
        progress?.Fill = (float)Math.Min(1, session.Elapsed / session.Showing.LengthSeconds);
    }

    private int SkipIn() => (int)Math.Ceiling(session.Showing.SkippableAfterSeconds - session.Elapsed - 1e-9);
}
