using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Physics;

/// <summary>
/// Query rays test boxes, spheres and capsules exactly rather than through Jitter's general
/// ray: on every shape, turned, scaled (unevenly too) and carried on a body, they must find
/// what Jitter's own ray through the same tree finds.
/// </summary>
public class RayShapeTests
{
    /// <summary>A room of every kind of shape and placement, around the origin.</summary>
    static void ShapeRoom()
    {
        Floor();
        Box("Wall", new Vector3(0, 1.5f, 6), new Vector3(12, 3, 0.2f), "Walls");
        var turned = Box("Turned", new Vector3(-3, 1, 2), new Vector3(1, 2, 0.5f), "Walls");
        turned.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f);
        var stretched = Box("Stretched", new Vector3(3, 1, -2), new Vector3(1, 1, 1), "Walls");
        stretched.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0f, 0.5f);
        stretched.Transform.LocalScale = new Vector3(2, 0.5f, 1.5f);

        // Unevenly scaled parent turned under a turned child: the shape is sheared.
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(-3, 1, -3);
        parent.Transform.LocalScale = new Vector3(1.5f, 0.6f, 1f);
        var sheared = new SceneObject("Sheared") { Layer = Layers.NameToLayer("Walls") };
        sheared.Transform.SetParent(parent.Transform, keepWorldPose: false);
        sheared.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.2f, 0.3f);
        sheared.AddComponent<BoxCollider>().Size = new Vector3(1, 1.5f, 0.8f);

        var ball = new SceneObject("Ball") { Layer = Layers.NameToLayer("Props") };
        ball.Transform.Position = new Vector3(1, 0.8f, 2);
        ball.Transform.LocalScale = new Vector3(1.2f, 0.7f, 1f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;

        for (int axis = 0; axis < 3; axis++)
        {
            var pole = new SceneObject("Capsule" + axis) { Layer = Layers.NameToLayer("Enemy") };
            pole.Transform.Position = new Vector3(-1 + axis * 2, 1, -1);
            pole.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * axis, 0.2f, 0f);
            if (axis == 2) pole.Transform.LocalScale = new Vector3(0.8f, 1.3f, 1.1f);
            var capsule = pole.AddComponent<CapsuleCollider>();
            capsule.Direction = axis;
            capsule.Radius = 0.3f;
            capsule.Height = 1.6f;
            capsule.Center = new Vector3(0.1f, 0.2f, 0);
        }

        // A hunter: a capsule on a kinematic body, with a box on a child offset from it.
        var hunter = new SceneObject("Hunter") { Layer = Layers.NameToLayer("Enemy") };
        hunter.Transform.Position = new Vector3(2, 0, 3);
        hunter.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0, 0);
        var body = hunter.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 0.9f, 0);
        body.Height = 1.8f;
        body.Radius = 0.35f;
        var rigid = hunter.AddComponent<RigidBody>();
        rigid.IsKinematic = true;
        var arm = new SceneObject("Arm") { Layer = hunter.Layer };
        arm.Transform.SetParent(hunter.Transform, keepWorldPose: false);
        arm.Transform.LocalPosition = new Vector3(0.4f, 1.2f, 0.2f);
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.15f, 0.15f);

        Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Triggers", trigger: true);
        Mover(new Vector3(-1, 0, 4));
    }

    // Jitter's ray can report a ray that passes a shape as a hit kilometres away; within the room both agree.
    const float Reach = 100f;

    /// <summary>Jitter's own ray with the same filters: the first collider of the mask, not the one it starts in.</summary>
    static bool JitterRay(PhysicsWorld physics, Vector3 origin, Vector3 direction, int mask, bool triggers, out string name, out float distance, out Vector3 normal)
    {
        bool found = physics.Tree.RayCast(origin, direction, Reach,
            proxy => proxy is ColliderShape shape && (mask & (1 << shape.SceneObject.Layer)) != 0 && (triggers || !shape.IsTrigger),
            result => result.Lambda > 1e-4f, out var proxy, out var jitterNormal, out distance);
        name = found ? ((ColliderShape)proxy!).SceneObject.Name : "";
        normal = jitterNormal;
        return found;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rays_find_the_collider_distance_and_normal_Jitters_ray_finds(bool includeTriggers)
    {
        using var host = new GameHost();
        ShapeRoom();
        host.Step(Step);
        var physics = PhysicsWorld.For(host.World);
        var random = new Random(7);
        int hits = 0, edgeHits = 0;
        for (int i = 0; i < 4000; i++)
        {
            // From anywhere in the room, inside shapes too, towards anywhere.
            var origin = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 3, random.NextSingle() * 10 - 5);
            var target = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 3, random.NextSingle() * 10 - 5);
            var direction = Vector3.Normalize(target - origin);
            // Some along an axis or in an axis plane: slabs they run parallel to.
            if (i % 10 == 1) direction = (i / 10 % 6) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            if (i % 10 == 2) direction = Vector3.Normalize(direction with { Y = 0 });
            int mask = i % 3 == 0 ? Layers.AllLayers : Layers.GetMask("Walls", "Enemy", "Player", "Triggers");

            bool expected = JitterRay(physics, origin, direction, mask, includeTriggers, out var name, out float distance, out var normal);
            bool found = GamePhysics.Raycast(origin, direction, out var hit, Reach, mask, includeTriggers);
            var what = $"ray {i} from {origin} along {direction}";
            Assert.True(expected == found, $"{what}: Jitter {(expected ? "hits " + name : "misses")}, ours {(found ? "hits " + hit.SceneObject.Name : "misses")}");
            if (!found) continue;
            hits++;
            // Jitter's iteration stops within 1e-4 of the surface.
            Assert.True(MathF.Abs(hit.Distance - distance) < 2e-3f, $"{what}: {hit.SceneObject.Name} at {hit.Distance}, Jitter {name} at {distance}");
            if (hit.SceneObject.Name != name) continue; // two surfaces at the same distance
            // Where the ray meets a face (not an edge, whose normal is any of its faces'), the normals agree.
            Assert.True(Vector3.Dot(hit.Normal, direction) <= 0f, $"{what}: normal {hit.Normal} faces along the ray");
            if (Vector3.Dot(hit.Normal, normal) < 0.999f) edgeHits++;
        }
        Assert.True(hits > 1500, $"only {hits} hits");
        Assert.True(edgeHits < hits / 100, $"{edgeHits} of {hits} normals differ from Jitter's");
    }

    [Theory]
    [InlineData(-1e-6f, true)]   // along the face, a hair outside it: touches it, as Jitter's ray did
    [InlineData(1e-6f, true)]    // a hair inside
    [InlineData(-1e-3f, false)]  // a millimetre off
    public void A_ray_along_a_thin_panels_face_touches_it_within_a_hair(float offFace, bool touches)
    {
        using var host = new GameHost();
        // A 5 cm panel made of a unit box scaled thin, its face at x = 9.
        var panel = Box("Panel", new Vector3(9.025f, 0.5f, -6), Vector3.One, "Walls");
        panel.Transform.LocalScale = new Vector3(0.05f, 1.2f, 0.55f);
        bool found = GamePhysics.Raycast(new Vector3(9 + offFace, 0.52f, -5.5f), -Vector3.UnitZ, out var hit, 2f, Layers.GetMask("Walls"));
        Assert.Equal(touches, found);
        if (found) Assert.Equal(0.225f, hit.Distance, 3);
    }
}
