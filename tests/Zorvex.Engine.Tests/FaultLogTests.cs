/*
 * Checks what happens to an exception thrown by a behaviour hook, a routine, a queued action, a
 * click or a key handler. Provoke sets up one such fault and steps the device until it has been
 * thrown. With StrictErrors off, the first fault of a label is logged with its stack and later
 * ones are counted and reported once per summary period. In a strict run the exception comes out
 * of the call that drives the device, and nothing is logged or counted.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Zorvex.Engine.Tests;

public class FaultLogTests
{
    /// <summary>Throws the first time its chosen hook runs, and only then.</summary>
    private sealed class Faulty(string failIn) : Behaviour, IKeyHandler
    {
        /// <summary>
        /// Set before the throw, so a hook that runs each frame faults once per instance and two
        /// provocations give exactly two faults.
        /// </summary>
        private bool failed;

        protected internal override void OnCreated() => FailIf(nameof(OnCreated));
        protected internal override void OnStarted() => FailIf(nameof(OnStarted));
        protected internal override void OnFrame() => FailIf(nameof(OnFrame));
        protected internal override void OnPhysicsStep() => FailIf(nameof(OnPhysicsStep));
        protected internal override void OnContactBegin(Contact contact) => FailIf(nameof(OnContactBegin));
        protected internal override void OnDestroyed() => FailIf(nameof(OnDestroyed));
        public void OnKey(KeyEvent e) => FailIf(nameof(OnKey));

        /// <summary>
        /// Yields first, so the exception comes when the device resumes the routine and not from
        /// its opening step.
        /// </summary>
        public IEnumerator<Wait> Failing()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }

        private void FailIf(string hook)
        {
            // An empty failIn matches no hook, which the "routine" case uses to make the routine
            // the only source of a fault.
            if (hook != failIn || failed)
                return;
            failed = true;
            throw new InvalidOperationException($"{hook} broke");
        }
    }

    private sealed class FailsEveryFrame : Behaviour
    {
        public bool Failing { get; set; } = true;

        protected internal override void OnFrame()
        {
            if (Failing)
                throw new InvalidOperationException("frame broke");
        }
    }

    /// <summary>
    /// A named method rather than a lambda, because the expected label "FaultLogTests.ThrowQueued"
    /// is made from its name.
    /// </summary>
    private static void ThrowQueued() => throw new InvalidOperationException("queued broke");

    // One fault of the given kind, at the n-th place of the screen so that contacts of two faults stay apart.
    private static void Provoke(HeadlessDevice device, string kind, int n)
    {
        var screen = device.Screen;
        switch (kind)
        {
            case "routine":
                var owner = screen.CreateEntity($"Owner{n}").Add(new Faulty(""));
                owner.StartRoutine(owner.Failing());
                break;
            case "queued":
                device.App.Post(ThrowQueued);
                break;
            case "click":
                // The button sits in the middle of its canvas, where the click is aimed. On the
                // second call two buttons overlap there, and the total of two faults shows that a
                // click reaches just one of them.
                var canvas = screen.CreateEntity($"Canvas{n}");
                canvas.Add<UiCanvas>();
                var widget = screen.CreateEntity($"Button{n}", canvas);
                widget.Add(new ScreenRect { Anchor = new Vector2(0.5f, 0.5f), Size = new Vector2(100, 100), Pivot = new Vector2(0.5f, 0.5f) });
                // The handler's exception passes through the button that raised the event, so the
                // expected label is Button.OnRelease and not the lambda.
                widget.Add<Button>().Click += () => throw new InvalidOperationException("click broke");
                device.Click(new Vector2(640, 360));
                break;
            case nameof(IKeyHandler.OnKey):
                screen.CreateEntity($"Keys{n}").Add(new Faulty(kind));
                device.PressKey(Key.Escape);
                break;
            case nameof(Behaviour.OnContactBegin):
                // Fault 0 is placed at x = 100 and fault 1 at x = 200. The shapes reach 5 from
                // their centres, so the two pairs cannot touch each other.
                var at = new Vector2(100 + 100 * n, 50);
                screen.AddBody($"Wall{n}", BodyKind.Static, at, "Wall").AddBox(new Vector2(10, 10));
                var ball = screen.CreateEntity($"Ball{n}");
                ball.Position = at;
                ball.Add(new Faulty(kind));
                // Without gravity the ball stays on the wall it overlaps, and the contact begins
                // without any movement.
                ball.Add(new Body { Kind = BodyKind.Dynamic, GravityScale = 0 }).AddCircle(5);
                break;
            case nameof(Behaviour.OnDestroyed):
                screen.Destroy(screen.CreateEntity($"Doomed{n}").Add(new Faulty(kind)).Entity);
                break;
            default:
                // The remaining hooks are reached by the normal life of an entity, so adding the
                // behaviour is enough.
                screen.CreateEntity($"Faulty{n}").Add(new Faulty(kind));
                break;
        }
        // Gives queued actions, contacts, deferred removal and the second step of a routine time
        // to happen. In a strict run the exception may leave Provoke from here or from an earlier
        // call.
        device.Step(5);
    }

    [Theory]
    [InlineData(nameof(Behaviour.OnCreated), "Faulty.OnCreated")]
    [InlineData(nameof(Behaviour.OnStarted), "Faulty.OnStarted")]
    [InlineData(nameof(Behaviour.OnFrame), "Faulty.OnFrame")]
    [InlineData(nameof(Behaviour.OnPhysicsStep), "Faulty.OnPhysicsStep")]
    [InlineData(nameof(Behaviour.OnContactBegin), "Faulty.OnContactBegin")]
    [InlineData(nameof(Behaviour.OnDestroyed), "Faulty.OnDestroyed")]
    [InlineData("routine", "Faulty.Failing routine")]
    [InlineData("queued", "FaultLogTests.ThrowQueued")]
    [InlineData("click", "Button.OnRelease")]
    [InlineData(nameof(IKeyHandler.OnKey), "Faulty.OnKey")]
    public void The_first_fault_of_a_hook_is_written_with_its_stack_and_the_next_one_is_counted(string kind, string label)
    {
        var device = Fixture.Device();
        var lines = new List<string>();
        // Must be off before the fault, or the exception would end the test instead of reaching
        // the log.
        device.App.StrictErrors = false;
        device.App.Log = lines.Add;

        Provoke(device, kind, 0);
        Provoke(device, kind, 1);

        // The second fault comes from another instance but has the same label, so it writes no
        // line of its own yet.
        var first = Assert.Single(lines);
        Assert.StartsWith($"{label} failed", first);
        Assert.Contains("broke", first);
        Assert.Contains(" at Zorvex.Engine.Tests.FaultLogTests", first);
        Assert.Equal(2, device.App.Faults.Count);

        // After a summary period the held count is written, for example "Faulty.OnFrame: 1 more
        // faults; last: InvalidOperationException: " and then the message, without a stack.
        device.StepSeconds(FaultLog.SummarySeconds);

        Assert.Equal(2, lines.Count);
        Assert.StartsWith($"{label}: 1 more faults; last: InvalidOperationException: ", lines[1]);
        Assert.DoesNotContain(" at ", lines[1]);
    }

    [Theory]
    [InlineData(nameof(Behaviour.OnCreated))]
    [InlineData(nameof(Behaviour.OnStarted))]
    [InlineData(nameof(Behaviour.OnFrame))]
    [InlineData(nameof(Behaviour.OnPhysicsStep))]
    [InlineData(nameof(Behaviour.OnContactBegin))]
    [InlineData(nameof(Behaviour.OnDestroyed))]
    [InlineData("routine")]
    [InlineData("queued")]
    [InlineData("click")]
    [InlineData(nameof(IKeyHandler.OnKey))]
    public void A_strict_run_rethrows_the_fault(string kind)
    {
        // StrictErrors is left as the device sets it, so this also pins down that a headless
        // device is strict by default.
        var device = Fixture.Device();
        var lines = new List<string>();
        device.App.Log = lines.Add;

        var fault = Assert.Throws<InvalidOperationException>(() => Provoke(device, kind, 0));

        Assert.Contains("broke", fault.Message);
        Assert.Empty(lines);
        Assert.Equal(0, device.App.Faults.Count);
    }

    [Fact]
    public void Behaviours_failing_every_frame_for_ten_seconds_write_a_few_lines_that_still_count_every_fault()
    {
        var device = Fixture.Device();
        var lines = new List<string>();
        device.App.StrictErrors = false;
        device.App.Log = lines.Add;
        // Two instances of one type share the label FailsEveryFrame.OnFrame and so share one
        // count.
        var failing = new[]
        {
            device.Screen.CreateEntity("One").Add(new FailsEveryFrame()),
            device.Screen.CreateEntity("Two").Add(new FailsEveryFrame()),
        };
        // Runs beside the failing ones to show that their exceptions do not cost other behaviours
        // a frame.
        var healthy = device.Screen.AddProbe("Healthy");
        long start = device.App.Time.FrameCount;

        int frames = (int)Math.Round(10 / HeadlessDevice.DefaultFrameTime);
        device.Step(frames);
        int linesWhileFailing = lines.Count;
        foreach (var behaviour in failing)
            behaviour.Failing = false;
        // The failures have stopped, but the last ones are still waiting to be reported; one more
        // period brings out their count.
        device.StepSeconds(FaultLog.SummarySeconds);

        // One first line, then one count per summary period.
        Assert.InRange(linesWhileFailing, 1, 1 + 10 / FaultLog.SummarySeconds);
        Assert.Single(lines, l => l.Contains(" at "));
        // The first line carries the stack and no count, so it is skipped. A later line of another
        // form leaves the group empty and int.Parse throws, which fails the test.
        var counted = lines.Skip(1).Select(l => int.Parse(Regex.Match(l, @"^FailsEveryFrame\.OnFrame: (\d+) more faults").Groups[1].Value));
        // Two faults a frame, less the one written in full: 600 frames, for instance, would have
        // to add up to 1199.
        Assert.Equal(2 * frames - 1, counted.Sum());
        Assert.Equal(2 * frames, device.App.Faults.Count);
        Assert.Equal(device.App.Time.FrameCount - start, healthy.Frames);
    }
}
