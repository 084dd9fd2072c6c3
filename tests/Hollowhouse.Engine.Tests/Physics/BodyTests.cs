/*
 * Runs rigid bodies through a GameHost and checks contacts, resting places, kinematic carrying,
 * activation, copying and repeatability. Each test creates the host first, places objects with the
 * PhysicsScene helpers and then advances time in fixed steps. Recorder components log each contact
 * as "contact" plus the other object's name, so comparing the whole log also catches repeated or
 * unexpected reports. Positions are those of object centres, which is why a resting prop is
 * expected near y 0.2.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Dropped_prop_reports_the_floor_contact_once_and_comes_to_rest()
    {
        using var host = new GameHost();
        var floor = Floor();
        var floorLog = floor.AddComponent<Recorder>();
        var prop = Prop("Key", new Vector3(0, 2, 0));
        var propLog = prop.AddComponent<Recorder>();
        host.RunFor(3f, Step);

        // The whole list is compared, so a second report while the prop lies on the floor would
        // fail.
        Assert.Equal(new[] { "contact Floor" }, propLog.Calls);
        Assert.Equal(new[] { "contact Key" }, floorLog.Calls);
        var contact = propLog.Contacts[0];
        Assert.Same(floor.GetComponent<BoxCollider>(), contact.OtherCollider);
        // The normal points from the other collider towards the object that is told: up for the
        // key, down for the floor.
        Assert.Equal(Vector3.UnitY, contact.Normal, new Vector3Comparer(0.05f));
        Assert.InRange(contact.Point.Y, -0.1f, 0.1f);
        Assert.True(contact.RelativeVelocity.Y < -3f, $"falling into the floor, got {contact.RelativeVelocity}");
        Assert.Equal(-Vector3.UnitY, floorLog.Contacts[0].Normal, new Vector3Comparer(0.05f));

        var body = prop.GetComponent<RigidBody>()!;
        Assert.InRange(prop.Transform.Position.Y, 0.18f, 0.22f);
        Assert.True(body.Velocity.Length() < 0.05f);
        // A body that has not fallen asleep must be all but motionless.
        Assert.True(body.IsSleeping || body.Velocity.Length() < 0.01f);
    }

    /// <summary>
    /// At 30 m/s the prop covers 0.5 m in a 1/60 s step, more than the 0.2 m wall and its own 0.08
    /// m together; at 8 m/s it covers about 0.13 m.
    /// </summary>
    [Theory]
    [InlineData(8f)]
    [InlineData(15f)]
    [InlineData(30f)]
    public void A_small_prop_thrown_hard_at_a_thin_wall_stays_on_this_side(float speed)
    {
        using var host = new GameHost();
        PhysicsScene.Floor();
        PhysicsScene.Box("Wall", new Vector3(0, 1.5f, 2f), new Vector3(6, 3, 0.2f), "Walls");
        var prop = PhysicsScene.Prop("Screwdriver", new Vector3(0, 1.2f, 0), size: 0.08f, mass: 0.2f);
        prop.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, speed);
        host.RunFor(1.5f, PhysicsScene.Step);
        // The limit is the wall's middle, not its near face at 1.9, so sinking in a little is
        // tolerated.
        Assert.True(prop.Transform.Position.Z < 2f, $"the prop ended at z = {prop.Transform.Position.Z}, through the wall");
    }

    [Fact]
    public void Each_bounce_is_a_new_contact()
    {
        using var host = new GameHost();
        Floor();
        var prop = Prop("Ball", new Vector3(0, 2, 0));
        var log = prop.AddComponent<Recorder>();
        host.RunFor(1.2f, Step);
        // The first landing must be over by now, or the throw below would not start from the
        // floor.
        Assert.Equal(1, log.Count("contact Floor"));
        prop.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 5, 0);   // thrown up again
        host.RunFor(2f, Step);
        // The log is never cleared, so two means one landing before the throw and one after it.
        Assert.Equal(2, log.Count("contact Floor"));
    }

    /// <summary>Lands like a floor grate: on touching "Ground" it freezes and switches its collider off.</summary>
    sealed class Grate : Behaviour
    {
        public int Landings;
        protected internal override void OnContact(Contact contact)
        {
            // Touching another prop must not freeze the grate.
            if (!contact.OtherObject.CompareTag("Ground")) return;
            Landings++;
            // Being kinematic holds the grate in place; with its collider off, a dynamic body
            // would fall through the floor.
            GetComponent<RigidBody>()!.IsKinematic = true;
            GetComponent<BoxCollider>()!.Enabled = false;
        }
    }

    [Fact]
    public void Switching_a_collider_off_in_a_contact_callback_keeps_the_other_contacts_of_that_step()
    {
        using var host = new GameHost();
        var floor = Floor();
        var floorLog = floor.AddComponent<Recorder>();
        // The grate and the key drop from the same height, so they should land in the same step.
        // The grate then switches its collider off while that step's contacts are being reported,
        // and the key's must still arrive on both sides.
        var grate = Prop("Grate", new Vector3(-1, 1, 0));
        var grateLogic = grate.AddComponent<Grate>();
        var key = Prop("Key", new Vector3(1, 1, 0));
        var keyLog = key.AddComponent<Recorder>();
        host.RunFor(2f, Step);
        Assert.Equal(1, grateLogic.Landings);
        Assert.Equal(new[] { "contact Floor" }, keyLog.Calls);
        Assert.Equal(1, floorLog.Count("contact Key"));
        Assert.InRange(grate.Transform.Position.Y, 0.1f, 0.3f);   // frozen where it landed
        // A collider that is switched off must also be gone from queries, although its object is
        // still there.
        Assert.False(GamePhysics.CheckSphere(grate.Transform.Position, 0.05f, Layers.GetMask("Props")));
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_a_release_impulse_changes_velocity_by_impulse_over_mass()
    {
        using var host = new GameHost();
        Floor();
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(0, 1.5f, 0);
        var item = Prop("Item", new Vector3(3, 0.2f, 0), mass: 2f);
        var body = item.GetComponent<RigidBody>()!;
        host.RunFor(0.5f, Step);

        // Grabbed: kinematic, carried by its holder, no gravity pulls it out of the hand.
        body.IsKinematic = true;
        item.Transform.SetParent(holder.Transform, keepWorldPose: false);
        item.Transform.LocalPosition = Vector3.Zero;
        // Only the holder is moved, so the item's body has to pick up the new pose through its
        // parent.
        holder.Transform.Position = new Vector3(1, 1.5f, 2);
        host.RunFor(0.5f, Step);
        Assert.Equal(new Vector3(1, 1.5f, 2), item.Transform.Position, new Vector3Comparer(1e-4f));
        // The transform alone could be right while the collider stayed behind; the ray asks the
        // physics world itself.
        Assert.True(GamePhysics.Raycast(new Vector3(1, 3, 2), -Vector3.UnitY, out var hit, 10f, Layers.GetMask("Props")));
        Assert.Same(item, hit.SceneObject);

        // Released: dynamic again with an impulse along its forward.
        item.Transform.SetParent(null);
        // The body must be dynamic again before the impulse, which is to change its velocity.
        body.IsKinematic = false;
        body.AddImpulse(new Vector3(0, 0, 3));
        // An impulse of 3 on a mass of 2 gives 1.5 m/s, read before a step has run, so it must
        // take effect at once.
        Assert.Equal(new Vector3(0, 0, 1.5f), body.Velocity, new Vector3Comparer(1e-4f));
        host.RunFor(2f, Step);
        Assert.True(item.Transform.Position.Z > 2.3f, $"thrown forward, at {item.Transform.Position}");
        Assert.InRange(item.Transform.Position.Y, 0.15f, 0.25f);
    }

    [Fact]
    public void Velocity_set_while_switched_off_starts_the_body_when_it_is_switched_on()
    {
        using var host = new GameHost();
        var bullet = Prop("Bullet", new Vector3(0, 5, 0), size: 0.1f);
        var body = bullet.GetComponent<RigidBody>()!;
        // Without gravity the flight is a straight line: 24 m/s for 0.5 s gives 12 m along z.
        body.UseGravity = false;
        bullet.SetActive(false);
        // Set while the object is inactive, this velocity has to be kept until it is switched on.
        body.Velocity = new Vector3(0, 0, 24);
        bullet.SetActive(true);
        host.RunFor(0.5f, Step);
        Assert.Equal(new Vector3(0, 5, 12), bullet.Transform.Position, new Vector3Comparer(0.05f));
    }

    [Fact]
    public void Child_colliders_move_with_their_rigid_body_and_report_to_both_objects()
    {
        using var host = new GameHost();
        Floor();
        var crate = new SceneObject("Crate") { Layer = Layers.NameToLayer("Props") };
        crate.Transform.Position = new Vector3(0, 2, 0);
        // The crate has a body but no collider of its own; the lid becomes its shape once it is
        // parented below.
        crate.AddComponent<RigidBody>();
        var crateLog = crate.AddComponent<Recorder>();
        var lid = Box("Lid", new Vector3(0, 2, 0), new Vector3(0.5f, 0.1f, 0.5f), "Props");
        lid.Transform.SetParent(crate.Transform);
        // The lid's underside is 0.3 plus half its 0.1 thickness below the crate's origin, hence
        // the 0.35 expected at rest.
        lid.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        var lidLog = lid.AddComponent<Recorder>();
        host.RunFor(2f, Step);
        Assert.Same(crate.GetComponent<RigidBody>(), lid.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // The collider child landed: the crate's origin rests 0.35 above the floor.
        Assert.InRange(crate.Transform.Position.Y, 0.32f, 0.38f);
        Assert.Equal(new[] { "contact Floor" }, lidLog.Calls);
        Assert.Equal(new[] { "contact Floor" }, crateLog.Calls);
    }

    [Fact]
    public void Copy_of_a_live_prop_is_a_body_of_its_own()
    {
        using var host = new GameHost();
        Floor();
        var template = Prop("Crate", new Vector3(0, 0.2f, 0));
        // Lets the template settle as a running body, so the copy is taken from live state and not
        // from a fresh setup.
        host.RunFor(0.5f, Step);
        var copy = SceneObject.Instantiate(template, new Vector3(3, 2, 0), System.Numerics.Quaternion.Identity);
        var log = copy.AddComponent<Recorder>();
        // Checked before the next step: the copy must be in the world as soon as it is made.
        Assert.True(copy.GetComponent<BoxCollider>()!.IsInWorld);
        Assert.NotSame(template.GetComponent<RigidBody>()!.GetComponent<BoxCollider>()!.AttachedRigidBody, copy.GetComponent<BoxCollider>()!.AttachedRigidBody);
        host.RunFor(1.5f, Step);
        Assert.InRange(copy.Transform.Position.Y, 0.15f, 0.25f);
        Assert.Equal(new Vector3(3, 0.2f, 0), copy.Transform.Position, new Vector3Comparer(0.05f));
        // The template must not be dragged along by its copy.
        Assert.Equal(new Vector3(0, 0.2f, 0), template.Transform.Position, new Vector3Comparer(0.05f));
        Assert.Equal(new[] { "contact Floor" }, log.Calls);
    }

    [Fact]
    public void Same_inputs_give_the_same_poses()
    {
        // Static, so it captures nothing from the test; each call builds its own host and props
        // from the same seed.
        static Vector3[] Run()
        {
            using var host = new GameHost(new GameHostOptions { Seed = 7 });
            Floor();
            Box("Wall", new Vector3(0, 1, 2), new Vector3(6, 2, 0.2f), "Walls");
            var props = new List<SceneObject>();
            for (int i = 0; i < 12; i++)
            {
                // Heights run from 0.5 to 5.45 in steps of 0.45, so the props fall onto one
                // another and their order of contact matters.
                var prop = Prop("P" + i, new Vector3(host.World.Random.Range(-1f, 1f), 0.5f + i * 0.45f, host.World.Random.Range(-1f, 1f)));
                prop.Transform.EulerAngles = new Vector3(0, host.World.Random.Range(0f, 90f), 0);
                prop.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 2);
                props.Add(prop);
            }
            host.RunFor(3f, Step);
            // Positions come first and angles after them; the check on the first twelve entries
            // below relies on that.
            return props.Select(p => p.Transform.Position).Concat(props.Select(p => p.Transform.EulerAngles)).ToArray();
        }

        var first = Run();
        var second = Run();
        // Equality is exact, as a tolerance would hide small drift between runs.
        Assert.Equal(first, second);
        Assert.Contains(first.Take(12), p => p.Z > 1f);   // something moved and hit the wall
    }
}
