/*
 * Supplies the test device and the helpers that the engine tests share. Device loads an empty
 * screen, AddProbe and AddBody fill it with entities that carry a Probe, and the test then steps
 * the device. The probe counts the calls it gets, logs most of them under its label and runs the
 * test's own action from inside the hook. Probes given the same list show the order of calls
 * between entities.
 */
using System.Numerics;

namespace Zorvex.Engine.Tests;

/// <summary>Records the calls a behaviour gets, and runs per-test actions from its hooks.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Null turns logging off; the counters and the contact list are kept either way.
    /// </summary>
    public List<string>? Log { get; set; }
    public string Label { get; set; } = "";
    public Action<Probe>? Frame { get; set; }
    public Action<Probe>? Physics { get; set; }
    public Action<Probe, Contact>? Touched { get; set; }
    public List<Contact> Contacts { get; } = new();
    public int Frames { get; private set; }
    public int PhysicsSteps { get; private set; }
    public int Destroyed { get; private set; }

    protected internal override void OnCreated() => Log?.Add($"{Label}:created");
    protected internal override void OnStarted() => Log?.Add($"{Label}:started");

    protected internal override void OnFrame()
    {
        Frames++;
        Log?.Add($"{Label}:frame");
        // Runs last, so the call is already counted and logged when the action destroys something
        // or throws.
        Frame?.Invoke(this);
    }

    /// <summary>
    /// Counted but not logged, so expected logs do not depend on how many fixed steps fall into a
    /// frame.
    /// </summary>
    protected internal override void OnPhysicsStep()
    {
        PhysicsSteps++;
        Physics?.Invoke(this);
    }

    protected internal override void OnContactBegin(Contact contact)
    {
        Contacts.Add(contact);
        // The other side is named by its tag, as in "S1:contact DTag".
        Log?.Add($"{Label}:contact {contact.OtherTag}");
        Touched?.Invoke(this, contact);
    }

    protected internal override void OnDestroyed()
    {
        Destroyed++;
        Log?.Add($"{Label}:destroyed");
    }
}

internal static class Fixture
{
    /// <summary>A device with an empty "Test" screen loaded and an empty "Other" screen to switch to.</summary>
    public static HeadlessDevice Device(float frameTime = HeadlessDevice.DefaultFrameTime, Action<Screen>? build = null)
    {
        // The build action runs when "Test" is loaded below, so a test can fill the screen during
        // loading instead of afterwards.
        var screens = new ScreenCatalog()
            .Register("Test", screen => build?.Invoke(screen))
            .Register("Other", _ => { });
        var device = new HeadlessDevice(screens, seed: 7, frameTime);
        device.Load("Test");
        return device;
    }

    public static Probe AddProbe(this Screen screen, string name, List<string>? log = null, Entity? parent = null)
    {
        var probe = screen.CreateEntity(name, parent).Add(new Probe { Log = log, Label = name });
        return probe;
    }

    /// <summary>
    /// The body has no shape yet and touches nothing until the caller adds a circle or box. Gravity
    /// is off, so it stays put or moves in a straight line unless a test changes that. The probe is
    /// reached with Require&lt;Probe&gt;() on the entity.
    /// </summary>
    public static Body AddBody(this Screen screen, string name, BodyKind kind, Vector2 at, string tag)
    {
        var entity = screen.CreateEntity(name);
        entity.Tag = tag;
        entity.Position = at;
        entity.Add(new Probe { Label = name });
        var body = entity.Add(new Body { Kind = kind, GravityScale = 0 });
        return body;
    }

    /// <summary>A routine that logs each step and waits for the given waits in turn.</summary>
    public static IEnumerator<Wait> Steps(List<string> log, string label, params Wait[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            log.Add($"{label}{i}");
            yield return waits[i];
        }
        log.Add($"{label}{waits.Length}");
    }
}
