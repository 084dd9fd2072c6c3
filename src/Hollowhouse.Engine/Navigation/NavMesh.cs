using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// The walkable area of one world: baked at every scene load from static colliders,
/// cut by navigation obstacles while they are enabled, queried by agents and game code.
/// As a late world system it moves the agents each frame.
/// </summary>
public sealed partial class NavMesh : IWorldSystem
{
    static readonly Func<GameWorld, NavMesh> create = static world =>
    {
        var mesh = new NavMesh(world);
        world.AddLateSystem(mesh);
        world.Scenes.OnSceneLoaded(_ => mesh.BakeScene());
        return mesh;
    };

    /// <summary>The world's navigation, made on first use: it bakes at each scene load and moves agents late in the frame.</summary>
    public static NavMesh For(GameWorld world) => world.GetService(create);

    /// <summary>Bakes the world's current scene now (tests, code-built scenes) and returns its mesh.</summary>
    public static NavMesh Bake(GameWorld world)
    {
        var mesh = For(world);
        mesh.BakeScene();
        return mesh;
    }

    readonly GameWorld world;

    NavMesh(GameWorld world) { this.world = world; }

    public int Order => 0;

    /// <summary>Used by the next bake.</summary>
    public NavMeshSettings Settings { get; } = new();

    /// <summary>Whether a bake has run; queries before one bake the current scene first.</summary>
    public bool IsBaked { get; private set; }

    /// <summary>Counts bakes and carving changes: anything planned before a change may be stale.</summary>
    public int Version { get; private set; }

    public void BakeScene() { IsBaked = true; Version++; }
    public void Bake(IReadOnlyList<NavBakeBox> boxes) { IsBaked = true; Version++; }

    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path) { path.Clear(); return false; }

    public bool SamplePosition(Vector3 near, float maxDistance, out Vector3 onMesh) { onMesh = near; return false; }

    internal void AddObstacle(NavObstacle obstacle) { }
    internal void RemoveObstacle(NavObstacle obstacle) { }
    internal void AddAgent(NavAgent agent) { }
    internal void RemoveAgent(NavAgent agent) { }

    public void Step(GameWorld world, float scaledDeltaTime) { }
}
