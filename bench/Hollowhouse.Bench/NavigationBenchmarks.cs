using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;

namespace Hollowhouse.Bench;

/// <summary>
/// A 40 × 40 m building of two floors: 5 × 5 m rooms with a 1.2 m doorway in every wall,
/// a ramp up through a stairwell in the middle, and a corner room whose only doorway has
/// a door. Ten agents in the far rooms head for that corner room.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    const float Size = 40f, Room = 5f, Doorway = 1.2f, UpperFloor = 3.2f;
    static readonly Vector3 GroundCorner = new(1.5f, 0, Size - 1.5f);
    static readonly Vector3 UpperFarCorner = new(Size - 1.5f, UpperFloor, 1.5f);

    GameHost host = null!;
    NavMesh mesh = null!;
    List<NavBakeBox> building = null!;
    NavObstacle door = null!;
    readonly NavPath path = new();
    NavAgent chaser = null!;
    int chaseStep;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 1 });
        building = Building();
        mesh = NavMesh.For(host.World);
        mesh.Bake(building);

        var leaf = new SceneObject("Door");
        leaf.Transform.Position = new Vector3(Room, 1.1f, Room / 2);
        door = leaf.AddComponent<NavObstacle>();
        door.Size = new Vector3(0.1f, 2.2f, Doorway);
        for (int i = 0; i < 10; i++)
        {
            var body = new SceneObject($"Agent{i}");
            body.Transform.Position = new Vector3(12.5f + 5 * (i % 5), 0, 22.5f + 5 * (i / 5));
            body.AddComponent<NavAgent>().SetDestination(new Vector3(Room / 2, 0, Room / 2));
        }
        var chaserBody = new SceneObject("Chaser");
        chaserBody.Transform.Position = new Vector3(2.5f, 0, 37.5f);
        chaser = chaserBody.AddComponent<NavAgent>();
        host.Step(1f / 60f);
        if (!mesh.CalculatePath(GroundCorner, UpperFarCorner, path) || path.Status != NavPathStatus.Complete)
            throw new InvalidOperationException($"the building does not bake as it should: {path.Status}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int PathAcrossTheBuilding()
    {
        mesh.CalculatePath(GroundCorner, UpperFarCorner, path);
        return path.CornerCount;
    }

    [Benchmark]
    public int BakeTheBuilding()
    {
        mesh.Bake(building);
        return mesh.RegionCount;
    }

    /// <summary>A chase: the target moves a little every frame and the agent plans again.</summary>
    [Benchmark]
    public float AgentFollowsAMovingTarget()
    {
        chaseStep = (chaseStep + 1) % 100;
        chaser.SetDestination(new Vector3(22.5f + chaseStep * 0.1f, 0, 37.5f));
        return chaser.RemainingDistance;
    }

    /// <summary>One late step of eleven agents: walking (or standing at their goal), keeping apart.</summary>
    [Benchmark]
    public int StepElevenAgents()
    {
        mesh.Step(host.World, 1f / 60f);
        return mesh.Agents.Count;
    }

    /// <summary>Shuts or opens the door, then the late step applies the change and re-plans the ten agents.</summary>
    [Benchmark]
    public int ToggleTheDoorWithTenAgents()
    {
        door.Enabled = !door.Enabled;
        mesh.Step(host.World, 0f);
        return mesh.Version;
    }

    static List<NavBakeBox> Building()
    {
        var boxes = new List<NavBakeBox>();
        float stairMinX = 18, stairMaxX = 22, stairMinZ = 10, stairMaxZ = 20;
        // Ground floor, and the upper floor round the stairwell.
        boxes.Add(NavBakeBox.Axis(new Vector3(Size / 2, -0.1f, Size / 2), new Vector3(Size, 0.2f, Size)));
        AddSlab(boxes, 0, 0, stairMinX, Size);
        AddSlab(boxes, stairMaxX, 0, Size, Size);
        AddSlab(boxes, stairMinX, 0, stairMaxX, stairMinZ);
        AddSlab(boxes, stairMinX, stairMaxZ, stairMaxX, Size);
        // The ramp rises along +z through the stairwell to the upper floor's edge.
        float run = stairMaxZ - 1 - stairMinZ, angle = MathF.Atan2(UpperFloor, run);
        var topMiddle = new Vector3((stairMinX + stairMaxX) / 2, UpperFloor / 2, stairMinZ + 1 + run / 2);
        var normal = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle));
        boxes.Add(new NavBakeBox(topMiddle - normal * 0.1f, new Vector3((stairMaxX - stairMinX) / 2, 0.1f, MathF.Sqrt(run * run + UpperFloor * UpperFloor) / 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle), true));

        foreach (float floor in new[] { 0f, UpperFloor })
        {
            float height = floor == 0 ? 3f : 2.8f;
            for (int line = 0; line <= Size / Room; line++)
            {
                float at = line * Room;
                for (int segment = 0; segment < Size / Room; segment++)
                {
                    float from = segment * Room, to = from + Room;
                    bool outer = line == 0 || line == Size / Room;
                    // Walls along x (at z = at) and along z (at x = at).
                    if (!CrossesStairwell(from, to, at, at, stairMinX, stairMaxX, stairMinZ, stairMaxZ))
                        AddWall(boxes, floor, height, new Vector2(from, at), new Vector2(to, at), doorway: !outer && !(floor == 0 && line == 1 && segment == 0));
                    if (!CrossesStairwell(at, at, from, to, stairMinX, stairMaxX, stairMinZ, stairMaxZ))
                        AddWall(boxes, floor, height, new Vector2(at, from), new Vector2(at, to), doorway: !outer);
                }
            }
        }
        return boxes;
    }

    static bool CrossesStairwell(float x0, float x1, float z0, float z1, float minX, float maxX, float minZ, float maxZ) =>
        x1 >= minX && x0 <= maxX && z1 >= minZ && z0 <= maxZ;

    static void AddSlab(List<NavBakeBox> boxes, float x0, float z0, float x1, float z1) =>
        boxes.Add(NavBakeBox.Axis(new Vector3((x0 + x1) / 2, UpperFloor - 0.1f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.2f, z1 - z0)));

    /// <summary>A wall from a to b (along x or along z), with a doorway in its middle.</summary>
    static void AddWall(List<NavBakeBox> boxes, float floor, float height, Vector2 a, Vector2 b, bool doorway)
    {
        var along = Vector2.Normalize(b - a);
        float length = Vector2.Distance(a, b);
        void Piece(float start, float end)
        {
            var middle = a + along * ((start + end) / 2);
            float pieceLength = end - start;
            var size = along.X != 0 ? new Vector3(pieceLength, height, 0.2f) : new Vector3(0.2f, height, pieceLength);
            boxes.Add(NavBakeBox.Axis(new Vector3(middle.X, floor + height / 2, middle.Y), size));
        }
        if (!doorway) { Piece(0, length); return; }
        Piece(0, (length - Doorway) / 2);
        Piece((length + Doorway) / 2, length);
    }
}
