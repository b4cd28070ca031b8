using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>
/// A short message over whatever screen is showing (the sound switched off, full screen on), gone after
/// <see cref="Seconds"/> of real time; a new one replaces the one still up.
/// </summary>
public static class Toasts
{
    public const string CanvasName = "ToastCanvas";
    public const float Seconds = 1.5f;

    // Opaque: on the first screen it covers the title, which must not show through the message.
    private static readonly Template Panel = Ui.FramedToast("Toast", Place.Top(0, -88).Sized(460, 100));

    public static void Show(Screen screen, string message)
    {
        if (screen.Find(CanvasName) is { } shown)
            screen.Destroy(shown);
        var canvas = Ui.Canvas(screen, CanvasName, sortOrder: 100);
        canvas.Require<UiCanvas>().ArrowKeysNavigate = false;
        var toast = screen.Spawn(Panel, canvas);
        if (toast.FindInChildren<Label>() is { } label)
            label.Text = message;
        canvas.Add<Timer>();
    }

    private sealed class Timer : Behaviour
    {
        protected override void OnCreated() => StartRoutine(Expire());

        private IEnumerator<Wait> Expire()
        {
            yield return Wait.RealSeconds(Seconds);
            Screen.Destroy(Entity);
        }
    }
}
