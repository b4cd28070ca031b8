using Zorvex.Engine;

namespace Zorvex.Game;

/// <summary>
/// Plays a list of steps from the start of the run, one at a time, on whatever screen is up: a button's name is
/// pressed once a live, interactable button of that name shows; <c>key:NAME</c> presses that key (down one frame, up
/// the next). Each step waits at least <see cref="StepSeconds"/> of real time after the one before, so that panels
/// have come up. Benchmarks and pictures open a screen's panels with it.
/// </summary>
public sealed class ScriptedPresses
{
    public const double StepSeconds = 0.5;
    public const string KeyPrefix = "key:";

    private readonly AppState app;
    private readonly string[] steps;
    private int next;
    private double readyAt = StepSeconds;
    private Key releasing;

    private ScriptedPresses(AppState app, string[] steps)
    {
        this.app = app;
        this.steps = steps;
    }

    /// <summary>What is wrong with a list of steps, or null.</summary>
    public static string? Problem(string list)
    {
        foreach (var step in list.Split(','))
        {
            if (step.Trim().Length == 0)
                return "a step is empty";
            if (step.StartsWith(KeyPrefix, StringComparison.Ordinal) && !Enum.TryParse<Key>(step[KeyPrefix.Length..], out _))
                return $"\"{step[KeyPrefix.Length..]}\" is not a key";
        }
        return null;
    }

    public static void Install(AppState app, string list)
    {
        var presses = new ScriptedPresses(app, list.Split(',', StringSplitOptions.TrimEntries));
        app.ScreenStarted += presses.OnScreenStarted;
        if (app.Screen is { } current)
            presses.OnScreenStarted(current);
    }

    private void OnScreenStarted(Screen screen)
    {
        if (next < steps.Length || releasing != Key.None)
            screen.CreateEntity(nameof(ScriptedPresses)).Add(new Stepper(this));
    }

    private void Step()
    {
        if (releasing != Key.None)
        {
            var up = releasing;
            app.Post(() => app.Input.KeyUp(up));
            releasing = Key.None;
        }
        if (next >= steps.Length || app.Time.RealTime < readyAt)
            return;
        string step = steps[next];
        if (step.StartsWith(KeyPrefix, StringComparison.Ordinal))
        {
            var down = Enum.Parse<Key>(step[KeyPrefix.Length..]);
            releasing = down;
            app.Post(() => app.Input.KeyDown(down));
        }
        else if (app.Screen?.Find(step)?.Get<Button>() is not { Interactable: true } button || !button.Press())
        {
            return;
        }
        next++;
        readyAt = app.Time.RealTime + StepSeconds;
    }

    // A key goes in at the start of the next frame (a posted callback), before that frame's input is dispatched.
    private sealed class Stepper(ScriptedPresses presses) : Behaviour
    {
        protected override void OnFrame() => presses.Step();
    }
}
