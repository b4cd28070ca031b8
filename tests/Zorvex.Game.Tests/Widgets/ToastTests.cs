/*
 * Checks that a new toast takes the place of the old one instead of joining it, and that its time
 * runs out although the match clock is paused.
 */
using Zorvex.Engine;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Widgets;

public class ToastTests
{
    /// <summary>
    /// Gives null when there is no toast canvas, which is how the test sees that the toast has
    /// gone.
    /// </summary>
    private static string? Shown(Screen screen) => screen.Find(Toasts.CanvasName)?.FindInChildren<Label>()?.Text;

    [Fact]
    public void A_toast_shows_its_message_a_new_one_replaces_it_and_it_goes_after_its_time_even_in_a_paused_match()
    {
        var device = TestArena.BotMatch();
        device.App.Time.Paused = true;
        Toasts.Show(device.Screen, "Sound off");
        device.Step();
        Assert.Equal("Sound off", Shown(device.Screen));

        Toasts.Show(device.Screen, "Sound on");
        device.Step();
        Assert.Equal("Sound on", Shown(device.Screen));
        Assert.Equal(1, TestArena.CountNamed(device, Toasts.CanvasName));

        device.Run(Toasts.Seconds + 0.1);
        Assert.Null(Shown(device.Screen));
    }
}
