using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;

namespace Hollowhouse.Engine.Tests.Navigation;

/// <summary>
/// Two rooms of 10 × 12 m side by side (x -10..10, z -6..6), floor at y 0:
/// - a dividing wall at x 0 with an open gap at z 2.4..3.6;
/// - in the west room a closet (x -10..-6, z -6..-2) whose only way in is a door in its
///   east wall at z -4.6..-3.4, shut (its obstacle enabled) at the start;
/// - in the east room a ramp (z 1..3) rising from x 2.5 to a mezzanine (x 6..10,
///   z 0..6) whose floor is at y 2.4, with room to stand under it.
/// </summary>
public sealed class NavFixture : IDisposable
{
    public const float MezzanineHeight = 2.4f;
    public static readonly Vector3 WestRoom = new(-3, 0, -1);
    public static readonly Vector3 EastRoom = new(3, 0, -1);
    public static readonly Vector3 InCloset = new(-8, 0, -4);
    public static readonly Vector3 OnMezzanine = new(8.5f, MezzanineHeight, 4);
    public static readonly Vector3 UnderMezzanine = new(8.5f, 0, 4);

    public readonly GameHost Host = new(new GameHostOptions { Seed = 1 });
    public readonly SceneObject Door;
    public readonly NavObstacle DoorObstacle;

    public NavFixture()
    {
        Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(20, 0.2f, 12));
        Wall(new Vector3(-10, 0, 0), new Vector3(0.2f, 3.5f, 12));
        Wall(new Vector3(10, 0, 0), new Vector3(0.2f, 3.5f, 12));
        Wall(new Vector3(0, 0, -6), new Vector3(20, 3.5f, 0.2f));
        Wall(new Vector3(0, 0, 6), new Vector3(20, 3.5f, 0.2f));
        // Dividing wall, open at z 2.4..3.6.
        Wall(new Vector3(0, 0, -1.8f), new Vector3(0.2f, 3.5f, 8.4f));
        Wall(new Vector3(0, 0, 4.8f), new Vector3(0.2f, 3.5f, 2.4f));
        // Closet: north wall, east wall with the door opening at z -4.6..-3.4.
        Wall(new Vector3(-8, 0, -2), new Vector3(4, 3.5f, 0.2f));
        Wall(new Vector3(-6, 0, -5.3f), new Vector3(0.2f, 3.5f, 1.4f));
        Wall(new Vector3(-6, 0, -2.7f), new Vector3(0.2f, 3.5f, 1.4f));
        Door = Box("Door", new Vector3(-6, 1.1f, -4), new Vector3(0.1f, 2.2f, 1.2f));
        DoorObstacle = Door.AddComponent<NavObstacle>();
        DoorObstacle.Size = new Vector3(0.1f, 2.2f, 1.2f);
        // Mezzanine and the ramp up to its west edge.
        Box("Mezzanine", new Vector3(8, MezzanineHeight - 0.1f, 3), new Vector3(4, 0.2f, 6));
        var low = new Vector2(2.5f, 0);
        var high = new Vector2(6f, MezzanineHeight);
        float angle = MathF.Atan2(high.Y - low.Y, high.X - low.X);
        var topMiddle = (low + high) * 0.5f;
        var normal = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        var center = topMiddle - normal * 0.1f;
        var ramp = Box("Ramp", new Vector3(center.X, center.Y, 2), new Vector3(Vector2.Distance(low, high), 0.2f, 2));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    public NavMesh Mesh => NavMesh.For(Host.World);

    public NavMesh Bake() => NavMesh.Bake(Host.World);

    public static SceneObject Box(string name, Vector3 center, Vector3 size)
    {
        var box = new SceneObject(name) { Layer = Layers.NameToLayer("Ground") };
        box.Transform.Position = center;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>A wall standing on the floor at <paramref name="foot"/>.</summary>
    static void Wall(Vector3 foot, Vector3 size) =>
        Box("Wall", foot + new Vector3(0, size.Y * 0.5f, 0), size).Layer = Layers.NameToLayer("Walls");

    public NavAgent Agent(string name, Vector3 at, float speed = 3.5f)
    {
        var body = new SceneObject(name) { Layer = Layers.NameToLayer("Enemy") };
        body.Transform.Position = at;
        var agent = body.AddComponent<NavAgent>();
        agent.Speed = speed;
        return agent;
    }

    public void Dispose() => Host.Dispose();
}
