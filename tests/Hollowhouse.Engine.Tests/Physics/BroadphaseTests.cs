using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Physics;

/// <summary>
/// Kinematic bodies moved by their transforms (hunters) reach the tree in different ways:
/// a short move of an awake body through the step's own pass, a long one or a sleeping
/// body's at once. Queries after the step must find each where its transform put it.
/// </summary>
public class BroadphaseTests
{
    static RigidBody Hunter(Vector3 position)
    {
        var hunter = new SceneObject("Hunter") { Layer = Layers.NameToLayer("Enemy") };
        hunter.Transform.Position = position;
        var capsule = hunter.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        var body = hunter.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return body;
    }

    static readonly int EnemyMask = Layers.GetMask("Enemy");

    static bool FoundAt(Vector3 feet) =>
        GamePhysics.Raycast(feet + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, EnemyMask) && hit.SceneObject.Name == "Hunter";

    static void AssertOnlyAt(Vector3 feet, Vector3 left, string when)
    {
        Assert.True(FoundAt(feet), $"{when}: not found at {feet}");
        if (left != feet) Assert.False(FoundAt(left), $"{when}: still found at {left}, where it was");
        var found = new Collider[4];
        Assert.Equal(1, GamePhysics.OverlapSphere(feet + new Vector3(0, 0.9f, 0), 0.1f, found, EnemyMask));
    }

    /// <summary>Walks its object along x every frame, as an agent moves a hunter.</summary>
    sealed class Walker : Behaviour
    {
        protected internal override void OnFrame() => Transform.Position += new Vector3(1.6f * Step, 0, 0);
    }

    public static TheoryData<string, bool> Moves()
    {
        var data = new TheoryData<string, bool>();
        foreach (bool crowd in new[] { false, true })
            foreach (var move in new[] { "walking", "teleported", "resting", "woken", "walking after a rest" })
                data.Add(move, crowd);
        return data;
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_moved_kinematic_body_is_found_where_its_transform_is_after_every_step(string move, bool inCrowd)
    {
        using var host = new GameHost();
        Floor();
        var start = new Vector3(-6, 0, 0);
        var body = Hunter(start);
        // A crowd walking alongside: many movers a step take the other way into the tree.
        var walkers = new List<Walker>();
        if (inCrowd)
            for (int i = 0; i < 12; i++)
                walkers.Add(Hunter(new Vector3(-9 + i * 0.5f, 0, 3 + (i % 2) * 2)).SceneObject.AddComponent<Walker>());
        host.Step(Step);
        // Past the time an unmoving kinematic body goes to sleep.
        if (move is "resting" or "woken" or "walking after a rest")
        {
            host.RunFor(2.5f, Step);
            Assert.True(body.IsSleeping, "a kinematic body standing still sleeps");
        }

        var at = start;
        switch (move)
        {
            case "walking" or "walking after a rest":
                // 1.6 m/s, three seconds: longer than a body takes to fall asleep.
                for (int i = 0; i < 180; i++)
                {
                    var before = at;
                    at += new Vector3(1.6f * Step, 0, 0);
                    body.Transform.Position = at;
                    host.Step(Step);
                    if (i % 30 == 29) AssertOnlyAt(at, before - new Vector3(0.8f, 0, 0), $"{move}, step {i}");
                }
                break;
            case "teleported":
                at = new Vector3(5, 0, 4);
                body.Transform.Position = at;
                host.Step(Step);
                break;
            case "resting":
                host.RunFor(1f, Step);
                break;
            case "woken":
                // Short moves (the first wakes it), then it stands until it sleeps again.
                for (int i = 0; i < 25; i++)
                {
                    at += new Vector3(0.04f, 0, 0);
                    body.Transform.Position = at;
                    host.Step(Step);
                }
                host.RunFor(2.5f, Step);
                Assert.True(body.IsSleeping);
                break;
        }
        AssertOnlyAt(at, start, move);
        Assert.Equal(at, body.Transform.Position);
        foreach (var walker in walkers)
            Assert.True(GamePhysics.CheckSphere(walker.Transform.Position + new Vector3(0, 0.9f, 0), 0.05f, EnemyMask), $"a walker is not where it walked, {walker.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walking_kinematic_body_pushes_a_resting_prop_and_reports_the_contact(bool inCrowd)
    {
        using var host = new GameHost();
        Floor();
        var prop = Prop("Crate", new Vector3(0, 0.2f, 0));
        var log = prop.AddComponent<Recorder>();
        var body = Hunter(new Vector3(-2, 0, 0));
        if (inCrowd)
            for (int i = 0; i < 12; i++)
                Hunter(new Vector3(-9 + i * 0.5f, 0, 4)).SceneObject.AddComponent<Walker>();
        host.RunFor(2f, Step);
        Assert.True(prop.GetComponent<RigidBody>()!.IsSleeping);

        for (int i = 0; i < 90; i++)
        {
            body.Transform.Position += new Vector3(1.6f * Step, 0, 0);
            host.Step(Step);
        }
        Assert.Contains("contact Hunter", log.Calls);
        Assert.True(prop.Transform.Position.X > 0.3f, $"pushed along, at {prop.Transform.Position}");
    }
}
