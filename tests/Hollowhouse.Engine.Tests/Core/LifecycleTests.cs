/*
 * Fixes the order and timing of component hooks. Tests attach Probe components that write
 * "name:hook" into a shared journal, step the host and compare the journal with an exact list, so
 * a changed order fails even when the same hooks run. Creation and enabling happen at once,
 * first-frame and frame hooks run inside a step, and destruction is completed at the end of a
 * step. Several tests clear the journal after set-up so that the list holds just the hooks under
 * test.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_frame_order_and_creation_order()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        Probe.On(new SceneObject("a"), journal);
        Probe.On(new SceneObject("b"), journal);
        host.Step(0.1f);
        host.Step(0.1f);
        // Within a step the first-frame hooks of both objects run before either frame hook, so a
        // frame hook can count on its neighbour having started.
        Assert.Equal(new[]
        {
            "a:create", "a:enable", "b:create", "b:enable",
            "a:first", "b:first", "a:frame", "b:frame",
            "a:frame", "b:frame",
        }, journal);
    }

    [Fact]
    public void Object_made_during_a_frame_starts_next_frame_and_one_destroyed_stops_at_once()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var a = Probe.On(new SceneObject("a"), journal);
        var b = new SceneObject("b");
        Probe.On(b, journal);
        host.Step(0.1f);
        journal.Clear();

        a.OnHook = (probe, hook) =>
        {
            // Acts in the second step alone; without the count check a later step would create
            // another "c".
            if (hook != "frame" || probe.World.Time.FrameCount != 2) return;
            Probe.On(new SceneObject("c"), journal);
            b.Destroy();
        };
        host.Step(0.1f);
        // "c" is created and enabled inside a's hook but gets no frame yet. "b" comes after "a"
        // and has been asked to go, so its frame is skipped and its last hooks run when the step
        // ends.
        Assert.Equal(new[] { "a:frame", "c:create", "c:enable", "b:disable", "b:destroy" }, journal);
        Assert.True(b.IsDestroyed);

        journal.Clear();
        host.Step(0.1f);
        // The newcomer's first-frame hook comes before a's frame, although "c" was created last.
        Assert.Equal(new[] { "c:first", "a:frame", "c:frame" }, journal);
    }

    [Fact]
    public void Destroy_in_creation_stops_the_object_before_its_first_frame()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var probe = Probe.On(new SceneObject("twin"), journal);
        // Destroy only marks the object. Its disable and destroy hooks wait for the step, which
        // runs neither first nor frame for it.
        probe.SceneObject.Destroy();
        host.Step(0.1f);
        Assert.Equal(new[] { "twin:create", "twin:enable", "twin:disable", "twin:destroy" }, journal);
        Assert.DoesNotContain(host.World.Objects, o => o.Name == "twin");
    }

    [Fact]
    public void Deactivation_and_activation_reach_the_whole_tree_parent_first()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        var sleeper = new SceneObject("sleeper");
        child.Transform.SetParent(parent.Transform);
        sleeper.Transform.SetParent(child.Transform);
        // Switched off before its probe is added, so that probe gets no create or enable hook
        // until the object is first activated.
        sleeper.SetActive(false);
        Probe.On(parent, journal);
        Probe.On(child, journal);
        Probe.On(sleeper, journal);
        // A second probe on the same object needs its own label, or its lines would read the same
        // as those of the child's first probe.
        var switchedOff = Probe.On(child, journal, "child-off");
        switchedOff.Enabled = false;
        journal.Clear();

        parent.SetActive(false);
        // The sleeper and the disabled probe were already off, so the parent's change sends them
        // nothing. The same holds when the parent comes back.
        Assert.Equal(new[] { "parent:disable", "child:disable" }, journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf keeps the object's own switch, which is how the child comes back on with its
        // parent while the sleeper stays off.
        Assert.True(child.ActiveSelf);

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "parent:enable", "child:enable" }, journal);

        journal.Clear();
        sleeper.SetActive(true); // never active before: created now
        switchedOff.Enabled = true;
        Assert.Equal(new[] { "sleeper:create", "sleeper:enable", "child-off:enable" }, journal);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var item = new SceneObject("item");
        Probe.On(item, journal);
        journal.Clear();
        item.Transform.SetParent(hidden.Transform);
        Assert.Equal(new[] { "item:disable" }, journal);
        // A null parent makes the item a root again. It was created before, so it gets enable
        // without a second create.
        item.Transform.SetParent(null);
        Assert.Equal(new[] { "item:disable", "item:enable" }, journal);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_at_the_end_of_the_frame()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Probe.On(parent, journal);
        Probe.On(child, journal);
        host.Step(0.1f);
        journal.Clear();

        parent.Destroy();
        // The object stays usable until the step ends. That step still gives no frame to the
        // parent or to the child that goes with it.
        Assert.False(parent.IsDestroyed);
        host.Step(0.1f);
        Assert.Equal(new[] { "parent:disable", "parent:destroy", "child:disable", "child:destroy" }, journal);
        Assert.True(child.IsDestroyed);
        Assert.Empty(host.World.Objects);
    }

    [Fact]
    public void Removing_one_component_leaves_the_others()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var thing = new SceneObject("thing");
        var first = Probe.On(thing, journal, "first");
        Probe.On(thing, journal, "second");
        thing.DestroyComponent(first);
        host.Step(0.1f);
        Assert.Contains("first:destroy", journal);
        Assert.DoesNotContain("first:frame", journal);
        Assert.Contains("second:frame", journal);
        // The removed probe must also be gone from lookups, not merely silent.
        Assert.Null(thing.GetComponents<Probe>().Find(p => p.Label == "first"));
    }

    sealed class Throws : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("broken prop");
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var broken = new SceneObject("crate");
        broken.AddComponent<Throws>();
        Probe.On(new SceneObject("after"), journal);
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.Equal(2, journal.Count(line => line == "after:frame"));
        // One error per step shows that the component is neither disabled nor removed after
        // throwing: it throws again in the second frame.
        Assert.Equal(2, host.Log.Count(LogLevel.Error, "Exception in OnFrame of Throws on 'crate': InvalidOperationException: broken prop"));
    }

    [Fact]
    public void Get_component_finds_derived_types_in_children_and_parents()
    {
        using var host = new GameHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent<Probe>();
        var journal = new List<string>();
        // Lookup accepts base types. The parent search begins at the object itself, which is why
        // the child finds its own probe, while plain GetComponent on the root does not look into
        // children.
        Assert.Same(probe, child.GetComponent<Behaviour>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, child.GetComponentInParent<Component>());
        Assert.Null(root.GetComponent<Probe>());
        child.SetActive(false);
        // Search in children skips inactive objects unless asked to include them.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
    }
}
