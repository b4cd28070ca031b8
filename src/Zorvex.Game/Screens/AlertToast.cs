using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>
/// The menu controllers' alert toast: the alert panel template made under a parent with its first label set to the
/// message, and the timed form that destroys it after some seconds of real time.
/// </summary>
public static class AlertToast
{
    public static Entity Spawn(Screen screen, Template template, Entity parent, string message)
    {
        var panel = screen.Spawn(template, parent);
        panel.FindInChildren<Label>()?.Text = message;
        return panel;
    }

    public static IEnumerator<Wait> Show(Screen screen, Template template, Entity parent, string message, double seconds)
    {
        var panel = Spawn(screen, template, parent, message);
        yield return Wait.RealSeconds(seconds);
        screen.Destroy(panel);
    }
}
