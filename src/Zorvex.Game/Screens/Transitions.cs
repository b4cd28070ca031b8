using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>
/// The menus' short transitions: a screen fades in from the backdrop colour, and a lobby panel that takes the
/// place of another fades in over it. Both are veils drawn over what they reveal that let every press through and
/// wait for nothing: the screen under them is live from its first frame, so no input and no timing waits for them.
/// </summary>
public static class Transitions
{
    public const float ScreenSeconds = 0.2f;
    public const float PanelSeconds = 0.15f;
    public const string ScreenVeilName = "ScreenFade";

    /// <summary>Above every canvas of a screen, advertisements included.</summary>
    private const int VeilOrder = 5000;

    /// <summary>Fades <paramref name="screen"/> in; the veil goes when it has faded.</summary>
    public static void FadeIn(Screen screen)
    {
        var canvas = Ui.Canvas(screen, ScreenVeilName, VeilOrder);
        canvas.Require<UiCanvas>().ArrowKeysNavigate = false;
        var veil = Ui.Panel(canvas, "Veil", Place.Center().Sized(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight), Palette.Backdrop)
            .Require<Image>();
        canvas.Add(new ScreenVeil(new Fade(veil, ScreenSeconds, 1f)));
    }

    /// <summary>
    /// A veil over <paramref name="place"/> (the panels' common place) on <paramref name="canvas"/> that fades in
    /// whichever of <paramref name="panels"/> has just taken over from another.
    /// </summary>
    public static void FadeInPanels(Entity canvas, Place place, params Entity[] panels)
    {
        var veil = Ui.Panel(canvas, "PanelFade", place with { HitTarget = false }, Color.Clear).Require<Image>();
        veil.Entity.Add(new PanelVeil(panels, new Fade(veil, PanelSeconds, 0.7f)));
    }

    /// <summary>An image of the backdrop colour fading out, from <c>from</c> alpha to none in <c>seconds</c>.</summary>
    private sealed class Fade(Image image, float seconds, float from)
    {
        private float left;

        public bool Done => left <= 0;

        public void Restart()
        {
            left = seconds;
            image.Color = Palette.Backdrop.WithAlpha(from);
        }

        public void Advance(float dt)
        {
            if (left <= 0)
                return;
            left -= dt;
            image.Color = left > 0 ? Palette.Backdrop.WithAlpha(from * left / seconds) : Color.Clear;
        }
    }

    // The screen's veil, gone once it has faded.
    private sealed class ScreenVeil(Fade fade) : Behaviour
    {
        protected override void OnCreated() => fade.Restart();

        protected override void OnFrame()
        {
            fade.Advance(Time.RealFrameTime);
            if (fade.Done)
                Screen.Destroy(Entity);
        }
    }

    // Watches which panel shows; a change from one shown panel to another fades the new one in.
    private sealed class PanelVeil(Entity[] panels, Fade fade) : Behaviour
    {
        private Entity? shown;

        protected override void OnStarted() => shown = Live();

        protected override void OnFrame()
        {
            var now = Live();
            if (now != shown && now is not null && shown is not null)
                fade.Restart();
            shown = now ?? shown;
            fade.Advance(Time.RealFrameTime);
        }

        private Entity? Live()
        {
            for (int i = 0; i < panels.Length; i++)
                if (panels[i].IsLive)
                    return panels[i];
            return null;
        }
    }
}
