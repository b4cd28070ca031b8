/*
 * Runs a scripted list of button names and keys against a two-screen app on a headless device and
 * checks when each step fires, then checks the text that the validator gives for a bad list. Both
 * screens write to one shared log, so the order of events across the screen change can be asserted
 * as a single list.
 */
using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Tests.Widgets;

/// <summary>The steps a benchmark opens panels with: buttons pressed in turn once they show, keys, across screens.</summary>
public class ScriptedPressesTests
{
    [Fact]
    public void Each_step_waits_for_its_button_to_show_and_half_a_second_after_the_one_before_even_on_the_next_screen()
    {
        var log = new List<string>();
        // Assigned by the screen's build callback, so it stays null until the first screen has
        // been loaded.
        Button? later = null;
        var screens = new ScreenCatalog()
            .Register("First", screen =>
            {
                var canvas = screen.CreateEntity("Canvas");
                canvas.Add(new UiCanvas());
                later = Button(canvas, "Later", log);
                // Holds the script at its first step: the button exists but cannot be pressed, so
                // two seconds pass with an empty log.
                later.Interactable = false;
                Button(canvas, "Go", log).Click += () => screen.App.LoadScreen("Second");
            })
            .Register("Second", screen =>
            {
                var canvas = screen.CreateEntity("Canvas");
                canvas.Add(new UiCanvas());
                Button(canvas, "There", log);
                canvas.Add(new KeyLog(log));
            });
        var device = new HeadlessDevice(screens, seed: 1);
        ScriptedPresses.Install(device.App, "Later,Go,There,key:Escape");
        device.Load("First");

        device.StepSeconds(2);
        Assert.Empty(log);
        later!.Interactable = true;
        device.Step();
        Assert.Equal(["Later"], log);
        // 0.4 s is short of the half-second gap, so "Go" must still be waiting.
        device.StepSeconds(0.4);
        Assert.Equal(["Later"], log);
        device.StepSeconds(2);

        Assert.Equal("Second", device.Screen.Name);
        Assert.Equal(["Later", "Go", "There", "key Escape down", "key Escape up"], log);
    }

    [Theory]
    [InlineData("PlayButton,ShopButton,key:Escape", null)]
    [InlineData("PlayButton,,ShopButton", "a step is empty")]
    [InlineData("key:Esc", "\"Esc\" is not a key")]
    public void A_list_of_steps_is_checked_before_the_run(string list, string? problem)
    {
        // A null problem means the list is valid.
        Assert.Equal(problem, ScriptedPresses.Problem(list));
    }

    private static Button Button(Entity canvas, string name, List<string> log)
    {
        var entity = canvas.Screen.CreateEntity(name, canvas);
        entity.Add(new ScreenRect { Size = new Vector2(100, 40) });
        var button = entity.Add<Button>();
        button.Click += () => log.Add(name);
        return button;
    }

    private sealed class KeyLog(List<string> log) : Component, IKeyHandler
    {
        public void OnKey(KeyEvent e) => log.Add($"key {e.Key} {(e.Down ? "down" : "up")}");
    }
}
