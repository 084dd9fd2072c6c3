/*
 * Checks what trigger volumes report by running small scenes and reading back the calls their
 * objects heard. Each test opens its own GameHost, builds colliders with the PhysicsScene helpers,
 * puts Recorder components on the objects that should hear, steps the host and compares the logged
 * strings. An entry is the kind of call and the other collider's object name, as in "enter
 * Player". The step that first finds an overlap logs an enter and no stay, later steps log one
 * stay each, and the step that finds it gone logs an exit. The first class covers entering,
 * leaving and filtering; the second covers scenes that have come to rest before something changes.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Physics;

/// <summary>
/// xUnit does not run classes of the same collection in parallel. Both classes here depend on which
/// layers collide, and one test below changes that table through a static call, so running them
/// side by side could let the change show in another test.
/// </summary>
[Collection("Layer table")]
public class TriggerTests
{
    /// <summary>
    /// The name matters: the other side's log shows it, so tests look for "enter Zone" and the
    /// like.
    /// </summary>
    static SceneObject Zone(Vector3 position, Vector3 size) => Box("Zone", position, size, "Triggers", trigger: true);

    [Fact]
    public void Mover_walking_through_a_volume_enters_stays_and_exits_once_on_both_sides()
    {
        // The volume spans z = 2.5 to 3.5, and the mover starts at z = 0 and must end beyond 6, so
        // one run holds the approach, the crossing and the departure. Each pass steps first and
        // moves afterwards, so a new position is seen by the step of the next pass.
        using var host = new GameHost();
        Floor();
        var zone = Zone(new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        var zoneLog = zone.AddComponent<Recorder>();
        var mover = Mover(new Vector3(0, 0.02f, 0));
        var playerLog = mover.SceneObject.AddComponent<Recorder>();
        for (int i = 0; i < 150; i++)
        {
            host.Step(Step);
            mover.Move(new Vector3(0, 0, 3 * Step));
            mover.Move(new Vector3(0, -2 * Step, 0));
        }
        Assert.True(mover.Transform.Position.Z > 6f);
        foreach (var log in new[] { zoneLog, playerLog })
        {
            string other = log == zoneLog ? "Player" : "Zone";
            Assert.Equal(1, log.Count("enter " + other));
            Assert.Equal(1, log.Count("exit " + other));
            int stays = log.Count("stay " + other);
            Assert.InRange(stays, 20, 40);   // about (1 + 2 × 0.35) m at 3 m/s
            // Only entries about the other party are searched, so calls about anything else do not
            // upset the order check.
            Assert.Equal("enter " + other, log.Calls.First(c => c.EndsWith(other)));
            Assert.Equal("exit " + other, log.Calls.Last(c => c.EndsWith(other)));
        }
    }

    /// <summary>
    /// Three ways for an occupant to vanish without moving. The volume must hear one exit in each
    /// case, while the player that went away must not hear an exit itself.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("collider")]
    [InlineData("destroyed")]
    public void Object_switched_off_inside_a_volume_leaves_it_and_hears_nothing(string how)
    {
        using var host = new GameHost();
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var zoneLog = zone.AddComponent<Recorder>();
        var mover = Mover(new Vector3(0, 0.1f, 0));
        var playerLog = mover.SceneObject.AddComponent<Recorder>();
        host.RunFrames(3, Step);
        Assert.Equal(new[] { "enter Player", "stay Player", "stay Player" }, zoneLog.Calls);

        switch (how)
        {
            case "object": mover.SceneObject.SetActive(false); break;
            case "collider": mover.Enabled = false; break;
            case "destroyed": mover.SceneObject.Destroy(); break;
        }
        // Queries lose it at once; the volume hears of it at the next step.
        if (how != "destroyed")
            Assert.Equal(0, GamePhysics.OverlapSphere(new Vector3(0, 1, 0), 1f, new Collider[4], Layers.GetMask("Player")));
        // Counted after the change but before the next step, so anything the player hears from
        // here on shows as a difference.
        var playerCallsBefore = playerLog.Calls.Count;
        host.RunFrames(3, Step);
        // Destruction happens at the end of the frame, so a destroyed player stays one step longer.
        var expected = new List<string> { "enter Player", "stay Player", "stay Player" };
        if (how == "destroyed") expected.Add("stay Player");
        expected.Add("exit Player");
        Assert.Equal(expected, zoneLog.Calls);
        // The one extra call for a destroyed player is the stay of the step it still lives
        // through; the exit reaches the zone only.
        Assert.Equal(how == "destroyed" ? playerCallsBefore + 1 : playerCallsBefore, playerLog.Calls.Count);

        if (how == "destroyed") return;
        // Back on (a closet let the player out) inside the volume: a new entry.
        if (how == "object") mover.SceneObject.SetActive(true); else mover.Enabled = true;
        // One frame only, so the new enter is still the last entry; a second frame would put a
        // stay after it.
        host.RunFrames(1, Step);
        Assert.Equal("enter Player", zoneLog.Calls[^1]);
        Assert.Equal("enter Zone", playerLog.Calls[^1]);
    }

    /// <summary>
    /// No step runs between the two calls, so the next one finds the same overlap as before.
    /// Comparing overlaps alone would give another stay; the expected log has an exit and then an
    /// enter in that single step, with no stay beside them.
    /// </summary>
    [Fact]
    public void Switched_off_and_on_within_one_frame_still_leaves_and_enters()
    {
        using var host = new GameHost();
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var zoneLog = zone.AddComponent<Recorder>();
        var mover = Mover(new Vector3(0, 0.1f, 0));
        host.RunFrames(2, Step);
        mover.SceneObject.SetActive(false);
        mover.SceneObject.SetActive(true);
        host.RunFrames(1, Step);
        Assert.Equal(new[] { "enter Player", "stay Player", "exit Player", "enter Player" }, zoneLog.Calls);
    }

    /// <summary>
    /// The reverse of switching off the occupant: the hunter hears the exit, and the volume that
    /// was switched off gets nothing after its last stay.
    /// </summary>
    [Fact]
    public void Volume_switched_off_tells_what_was_inside()
    {
        using var host = new GameHost();
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var zoneLog = zone.AddComponent<Recorder>();
        var enemy = Box("Hunter", new Vector3(1, 1, 0), new Vector3(0.6f, 1.8f, 0.6f), "Enemy");
        var hunterLog = enemy.AddComponent<Recorder>();
        host.RunFrames(2, Step);
        zone.SetActive(false);
        host.RunFrames(2, Step);
        Assert.Equal(new[] { "enter Zone", "stay Zone", "exit Zone" }, hunterLog.Calls);
        Assert.Equal(new[] { "enter Hunter", "stay Hunter" }, zoneLog.Calls);
    }

    /// <summary>
    /// The volume names the object that carries the collider, "Body", while the calls reach both
    /// that object and the parent holding the rigid body. Body is 0.6 deep and the volume spans z =
    /// 4 to 6, so at 0.2 per step they overlap while the hunter is between about 3.7 and 6.3, and
    /// the walk ends at 11.8, well past it.
    /// </summary>
    [Fact]
    public void Moved_collider_and_rigid_body_owner_hear_of_volumes()
    {
        using var host = new GameHost();
        var zone = Zone(new Vector3(0, 1, 5), new Vector3(2, 2, 2));
        // A hunter moved by code, with its collider on a child and a kinematic body on the root.
        var hunter = new SceneObject("Hunter") { Layer = Layers.NameToLayer("Enemy") };
        var body = hunter.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var hunterLog = hunter.AddComponent<Recorder>();
        var bodyPart = Box("Body", Vector3.Zero, new Vector3(0.6f, 1.8f, 0.6f), "Enemy");
        bodyPart.Transform.SetParent(hunter.Transform);
        // Set after parenting, so the box stands from y = 0 to 1.8 above the hunter's root and
        // follows it.
        bodyPart.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var partLog = bodyPart.AddComponent<Recorder>();
        var zoneLog = zone.AddComponent<Recorder>();
        for (int i = 0; i < 60; i++)
        {
            hunter.Transform.Position = new Vector3(0, 0, i * 0.2f);
            host.Step(Step);
        }
        Assert.Equal(1, zoneLog.Count("enter Body"));
        Assert.Equal(1, zoneLog.Count("exit Body"));
        Assert.Equal(1, hunterLog.Count("enter Zone"));
        Assert.Equal(1, partLog.Count("exit Zone"));
    }

    /// <summary>
    /// Both boxes lie within the volume, so only the layer pair keeps Ghost out of the log. The
    /// finally block restores the pair even when the assertion fails, because the setting outlives
    /// this host and later tests would inherit it.
    /// </summary>
    [Fact]
    public void A_zone_does_not_report_layers_that_do_not_collide_with_it()
    {
        using var host = new GameHost();
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var log = zone.AddComponent<Recorder>();
        Box("Ghost", new Vector3(0, 1, 0), Vector3.One, "Water");
        Box("Crate", new Vector3(1, 1, 0), Vector3.One, "Props");
        Layers.IgnoreCollision(Layers.NameToLayer("Triggers"), Layers.NameToLayer("Water"));
        try
        {
            host.RunFrames(1, Step);
            Assert.Equal(new[] { "enter Crate" }, log.Calls);
        }
        finally { Layers.IgnoreCollision(Layers.NameToLayer("Triggers"), Layers.NameToLayer("Water"), ignore: false); }
    }

    /// <summary>
    /// Floor and Table have no rigid body and drop out once static colliders are ignored; Crate and
    /// Player remain. The volume is 2.2 high around y = 1, so it reaches down to -0.1 and meets the
    /// floor as well.
    /// </summary>
    [Theory]
    [InlineData(false, "enter Crate|enter Floor|enter Player|enter Table")]
    [InlineData(true, "enter Crate|enter Player")]
    public void A_zone_told_to_ignore_static_colliders_reports_only_bodies(bool ignoreStatic, string expected)
    {
        using var host = new GameHost();
        Floor();
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(4, 2.2f, 4));
        zone.GetComponent<BoxCollider>()!.IgnoreStaticColliders = ignoreStatic;
        var log = zone.AddComponent<Recorder>();
        Box("Table", new Vector3(-1, 0.5f, 0), Vector3.One, "Props");
        Prop("Crate", new Vector3(1, 0.21f, 0));
        Mover(new Vector3(0, 0.02f, 1));
        host.RunFrames(1, Step);
        // Sorted by ordinal, so the test does not depend on the order in which one step reports
        // its enters; the expected lists must be written in that order too.
        Assert.Equal(expected.Split('|'), log.Calls.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The order of calls is the point: IsTrigger is set while the collider has no body, and the
    /// body is added before any step runs. The flag must survive that, so the shot is listed among
    /// the volumes, hears the player, and is neither pushed away by the overlap nor, with gravity
    /// off, falls.
    /// </summary>
    [Fact]
    public void A_collider_made_a_trigger_just_before_its_object_got_a_rigid_body_is_a_volume()
    {
        using var host = new GameHost();
        var mover = Mover(new Vector3(0, 0.02f, 0));
        var shot = new SceneObject("Shot");
        shot.Transform.Position = new Vector3(0.5f, 1, 0);
        var volume = shot.AddComponent<BoxCollider>();
        volume.Size = new Vector3(2, 2, 2);
        volume.IsTrigger = true;
        shot.AddComponent<RigidBody>().UseGravity = false;
        var log = shot.AddComponent<Recorder>();
        host.RunFrames(2, Step);
        Assert.Equal(new[] { "enter Player", "stay Player" }, log.Calls);
        Assert.Contains(volume, PhysicsWorld.For(host.World).TriggerVolumes);
        Assert.Equal(new Vector3(0.5f, 1, 0), shot.Transform.Position);
    }
}

/// <summary>A level at rest keeps its volumes' overlaps without looking again; these are the changes that must still be seen.</summary>
[Collection("Layer table")]
public class TriggerAtRestTests
{
    /// <summary>
    /// Each case changes one thing that can end an overlap, and the very next step must notice it.
    /// "shelf moved out" moves only the parent, leaving the crate's local position alone, and
    /// "resized out" shifts the collider's centre to x = 5 while the object stays put; the volume
    /// ends at x = 1.
    /// </summary>
    [Theory]
    [InlineData("nothing", "stay Crate")]
    [InlineData("layer out", "exit Crate")]
    [InlineData("ignore static", "exit Crate")]
    [InlineData("moved out", "exit Crate")]
    [InlineData("shelf moved out", "exit Crate")]
    [InlineData("resized out", "exit Crate")]
    public void A_resting_occupant_stays_until_something_about_it_changes(string change, string heard)
    {
        using var host = new GameHost();
        // On the shots' layer, which passes through the player's.
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Projectile", trigger: true);
        var log = zone.AddComponent<Recorder>();
        var shelf = new SceneObject("Shelf");
        var crate = Box("Crate", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), "Props");
        crate.Transform.SetParent(shelf.Transform);
        host.RunFrames(30, Step);
        Assert.Equal("stay Crate", log.Calls[^1]);

        switch (change)
        {
            case "layer out": crate.Layer = Layers.NameToLayer("Player"); break;
            case "ignore static": zone.GetComponent<BoxCollider>()!.IgnoreStaticColliders = true; break;
            case "moved out": crate.Transform.Position = new Vector3(5, 1, 0); break;
            case "shelf moved out": shelf.Transform.Position = new Vector3(5, 0, 0); break;
            case "resized out": crate.GetComponent<BoxCollider>()!.Center = new Vector3(5, 0, 0); break;
        }
        // Drops the calls of the settling frames, so entry 0 is what the first step after the
        // change reported.
        log.Calls.Clear();
        host.RunFrames(2, Step);
        Assert.Equal(heard, log.Calls[0]);

        if (change == "nothing") return;
        // And a resting volume hears nothing more of it.
        host.RunFrames(5, Step);
        // The first entry is the exit itself; anything about the crate after it would mean the
        // overlap was still being kept.
        Assert.DoesNotContain(log.Calls.Skip(1), c => c.EndsWith("Crate", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing carries a Recorder during the first ten frames, so the overlap is established with
    /// no Recorder to hear it. One added later must get a stay on the next step, and no enter,
    /// since the overlap began earlier. The cart case shows that a listener beside the rigid body
    /// counts for a collider on its child.
    /// </summary>
    [Theory]
    [InlineData("volume")]
    [InlineData("occupant")]
    [InlineData("occupant's rigid body")]
    public void A_listener_added_while_all_rests_hears_the_next_stay(string where)
    {
        using var host = new GameHost();
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Projectile", trigger: true);
        // A kinematic cart with the crate on a child: the crate's collider is the cart's.
        var cart = new SceneObject("Cart");
        cart.AddComponent<RigidBody>().IsKinematic = true;
        var crate = Box("Crate", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), "Props");
        crate.Transform.SetParent(cart.Transform);
        host.RunFrames(10, Step);

        var listener = where switch
        {
            "volume" => zone,
            "occupant" => crate,
            _ => cart,
        };
        var log = listener.AddComponent<Recorder>();
        host.Step(Step);
        Assert.Equal(new[] { where == "volume" ? "stay Crate" : "stay Zone" }, log.Calls);
    }
}
