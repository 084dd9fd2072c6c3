using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Navigation;

/// <summary>What the bake assumes of the agents and the level. One agent size per world.</summary>
public sealed class NavMeshSettings
{
    /// <summary>Side of a grid cell in metres (0.1 to 0.25 keeps door gaps open and bakes fast).</summary>
    public float CellSize = 0.2f;
    /// <summary>Walkable cells keep this far from walls, drops and obstacles.</summary>
    public float AgentRadius = 0.4f;
    /// <summary>Free height an agent needs above a walkable cell.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Highest step between neighbouring cells an agent climbs (stairs).</summary>
    public float StepHeight = 0.4f;
    /// <summary>Steepest walkable surface, in degrees (ramps).</summary>
    public float MaxSlope = 45f;
    /// <summary>How far a path's start or goal may lie from the walkable area and still count as on it.</summary>
    public float SnapDistance = 1f;
    /// <summary>Layers whose static colliders bake: walkable tops and obstacles.</summary>
    public int WalkableLayers = DefaultWalkableLayers();

    public static int DefaultWalkableLayers() => ~Layers.GetMask("Player", "Enemy", "Props", "Triggers");
}
