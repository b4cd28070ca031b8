/*
 * Checks that lookups and lifecycle calls respect whether an entity is active, which depends on
 * its own Enabled flag and on those of its ancestors. The lookup tests change flags and query at
 * once, without stepping the device. The last test steps it and reads from a shared log when
 * behaviours spawned under an inactive parent are created, started and first run.
 */
namespace Zorvex.Engine.Tests;

public class FindTests
{
    public enum State { Active, Inactive, ParentInactive, GrandparentInactive, Destroyed, Reactivated }

    [Theory]
    [InlineData(State.Active, true)]
    [InlineData(State.Inactive, false)]
    [InlineData(State.ParentInactive, false)]
    [InlineData(State.GrandparentInactive, false)]
    [InlineData(State.Destroyed, false)]
    [InlineData(State.Reactivated, true)]
    public void Find_and_FindSingle_see_active_entities_only(State state, bool found)
    {
        var device = Fixture.Device();
        var screen = device.Screen;
        var grandparent = screen.CreateEntity("Grandparent");
        var parent = screen.CreateEntity("Parent", grandparent);
        var target = screen.AddProbe("Target", parent: parent);
        switch (state)
        {
            case State.Inactive: target.Entity.Enabled = false; break;
            case State.ParentInactive: parent.Enabled = false; break;
            case State.GrandparentInactive: grandparent.Enabled = false; break;
            case State.Destroyed: screen.Destroy(target.Entity); break;
            // The target is switched off and on again while its grandparent is inactive. It must
            // come back once the grandparent does, so its own flag has to be kept apart from the
            // inherited state.
            case State.Reactivated:
                grandparent.Enabled = false;
                target.Entity.Enabled = false;
                target.Entity.Enabled = true;
                grandparent.Enabled = true;
                break;
        }

        Assert.Equal(found ? target.Entity : null, screen.Find("Target"));
        Assert.Equal(found ? target : null, screen.FindSingle<Probe>());
        // Right after Destroy, with no step in between, the target already fails this test.
        Assert.Equal(found, target.Entity.IsLive && !target.Entity.IsDestroyed);
    }

    [Fact]
    public void Find_returns_the_first_active_of_several_with_one_name()
    {
        var device = Fixture.Device();
        var screen = device.Screen;
        var hidden = screen.AddProbe("Twin");
        var shown = screen.AddProbe("Twin");
        // The inactive twin was created first, so a lookup that stopped at the first name match
        // would miss the active one.
        hidden.Entity.Enabled = false;

        Assert.Same(shown.Entity, screen.Find("Twin"));
        Assert.Same(shown, screen.FindSingle<Probe>());
    }

    [Fact]
    public void A_behaviour_spawned_under_an_inactive_parent_is_created_when_the_parent_becomes_active()
    {
        var device = Fixture.Device();
        var screen = device.Screen;
        var log = new List<string>();
        var parent = screen.CreateEntity("Parent");
        parent.Enabled = false;
        var template = new Template("Child", root => root.Add(new Probe { Log = log, Label = "child" }));
        screen.Spawn(template, parent);
        // Moved to the root straight after spawning, this one leaves the inactive branch and gets
        // its calls in the next step, while "child" stays silent.
        screen.Spawn(new Template("Own", root => root.Add(new Probe { Log = log, Label = "own" })), parent)
            .SetParent(null);
        // Added after the child was spawned, so the order of adding differs from the order of the
        // tree.
        parent.Add(new Probe { Log = log, Label = "parent" });
        device.Step();
        Assert.Equal(new[] { "own:created", "own:started", "own:frame" }, log);
        log.Clear();

        parent.Enabled = true;
        device.Step();

        // Creation goes down the tree, parent before child. Started and frame calls come in the
        // order the probes were added, child before parent.
        Assert.Equal(new[] { "parent:created", "child:created", "child:started", "parent:started", "child:frame", "parent:frame" },
            log.Where(line => !line.StartsWith("own:")));
    }
}
