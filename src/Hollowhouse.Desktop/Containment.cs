using System.Globalization;
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;

namespace Hollowhouse.Desktop;

/// <summary>
/// Watches the player during a headless run: a body outside the level's bounds, below its
/// lowest floor or over no floor at all for longer than <see cref="Grace"/> has left the level,
/// which no player can recover from. Each such escape is an error in the log, so soaks fail on it.
/// The level is the static geometry of the running scene, read again whenever the player changes.
/// </summary>
public sealed class Containment
{
    public const float Grace = 1f;
    const float BoundsMargin = 0.5f;
    const float BelowFloor = 1f;
    const float ProbeLift = 0.5f;

    CharacterMover? player;
    Vector3 boundsMin, boundsMax;
    float lowestFloor;
    float outsideFor;
    bool reported;

    /// <summary>Simulated seconds the player has spent outside the level.</summary>
    public double SecondsOutside { get; private set; }

    /// <summary>Checks the player after one frame of deltaTime seconds.</summary>
    public void Check(GameWorld world, float deltaTime)
    {
        if (player == null || !player.IsAlive)
        {
            player = world.FindComponent<CharacterMover>(includeInactive: true);
            if (player == null) return;
            MeasureLevel(world);
        }
        // Hidden, dead or held, the body is switched off and put back by the game.
        if (!player.SceneObject.ActiveInHierarchy) { outsideFor = 0f; return; }
        var position = player.Transform.Position;
        if (IsInside(position))
        {
            outsideFor = 0f;
            reported = false;
            return;
        }
        outsideFor += deltaTime;
        if (outsideFor <= Grace) return;
        SecondsOutside += deltaTime;
        if (reported) return;
        reported = true;
        world.Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"simulate: the player left the level at ({position.X:0.##}, {position.Y:0.##}, {position.Z:0.##}), {Describe(position)}, at {world.Time.Clock:0.###} s"));
    }

    bool IsInside(Vector3 position) =>
        InBounds(position) && position.Y >= lowestFloor - BelowFloor && IsOverFloor(position);

    bool InBounds(Vector3 position) =>
        position.X >= boundsMin.X - BoundsMargin && position.X <= boundsMax.X + BoundsMargin &&
        position.Z >= boundsMin.Z - BoundsMargin && position.Z <= boundsMax.Z + BoundsMargin &&
        position.Y <= boundsMax.Y + BoundsMargin;

    bool IsOverFloor(Vector3 position)
    {
        int notPlayer = ~(1 << player!.SceneObject.Layer);
        float depth = position.Y - boundsMin.Y + ProbeLift + BoundsMargin;
        return depth > 0f && GamePhysics.Raycast(position + new Vector3(0f, ProbeLift, 0f), -Vector3.UnitY, out _, depth, notPlayer);
    }

    string Describe(Vector3 position) =>
        !InBounds(position) ? "outside its bounds" : position.Y < lowestFloor - BelowFloor ? "below its lowest floor" : "over no floor";

    /// <summary>Bounds of every static solid collider; the lowest floor is the lowest top of a "Ground" one.</summary>
    void MeasureLevel(GameWorld world)
    {
        var colliders = new List<Collider>();
        world.FindComponents(colliders);
        boundsMin = new Vector3(float.MaxValue);
        boundsMax = new Vector3(float.MinValue);
        lowestFloor = float.MaxValue;
        foreach (var collider in colliders)
        {
            if (collider.IsTrigger || collider is CharacterMover || collider.GetComponentInParent<RigidBody>() != null) continue;
            var bounds = collider.Bounds;
            boundsMin = Vector3.Min(boundsMin, bounds.Min);
            boundsMax = Vector3.Max(boundsMax, bounds.Max);
            if (collider.SceneObject.CompareTag("Ground")) lowestFloor = MathF.Min(lowestFloor, bounds.Max.Y);
        }
        if (boundsMin.X > boundsMax.X) boundsMin = boundsMax = player!.Transform.Position;
        if (lowestFloor == float.MaxValue) lowestFloor = boundsMin.Y;
        outsideFor = 0f;
        reported = false;
        var open = OpenEdges(world);
        if (open.Count > 0)
            world.Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"simulate: the level is open: a player can walk off its floors into the void at {string.Join(", ", open.Take(5).Select(point => $"({point.X:0.##}, {point.Y:0.##}, {point.Z:0.##})"))}{(open.Count > 5 ? $" and {open.Count - 5} more" : "")}"));
    }

    const float EdgeSpacing = 0.5f;
    const float EdgeInset = 1f;
    const float EdgeReach = 0.3f;
    const float ProbeHeight = 0.5f;
    const float DropDepth = 10f;

    /// <summary>
    /// Places along the rims of the level's floors where a player could walk off into the
    /// void: nothing solid stops him between a metre inside the rim and just past it, no
    /// floor lies below past it, and the walkable area leads there from where he starts.
    /// A closed level has none. Needs the scene's colliders live.
    /// </summary>
    public static List<Vector3> OpenEdges(GameWorld world)
    {
        var reachable = Reachability(world);
        var colliders = new List<Collider>();
        world.FindComponents(colliders);
        var open = new List<Vector3>();
        int notPlayer = ~Layers.GetMask("Player");
        foreach (var floor in colliders)
        {
            if (floor.IsTrigger || !floor.SceneObject.CompareTag("Ground") || floor.GetComponentInParent<RigidBody>() != null) continue;
            var bounds = floor.Bounds;
            float top = bounds.Max.Y;
            foreach (var (from, to, outward) in Rims(bounds))
            {
                float length = Vector3.Distance(from, to);
                float inset = MathF.Min(EdgeInset, 0.5f * MathF.Min(bounds.Size.X, bounds.Size.Z));
                for (float along = EdgeSpacing * 0.5f; along < length; along += EdgeSpacing)
                {
                    var edge = Vector3.Lerp(from, to, along / length) with { Y = top + ProbeHeight };
                    var inside = edge - outward * inset;
                    // A rim under a wall or another floor's block is no way out.
                    if (GamePhysics.CheckSphere(inside, 0.05f, notPlayer) || GamePhysics.CheckSphere(edge + outward * EdgeReach, 0.05f, notPlayer)) continue;
                    if (IsBlocked(inside, outward, inset + EdgeReach, notPlayer)) continue;
                    if (GamePhysics.Raycast(edge + outward * EdgeReach, -Vector3.UnitY, out _, DropDepth, notPlayer)) continue;
                    if (!reachable(inside with { Y = top })) continue;
                    open.Add(edge with { Y = top });
                }
            }
        }
        return open;
    }

    /// <summary>Whether the navigation mesh leads from the player's start to a point; everything is, without a player or a mesh there.</summary>
    static Func<Vector3, bool> Reachability(GameWorld world)
    {
        var player = world.FindComponent<CharacterMover>(includeInactive: true);
        var mesh = NavMesh.For(world);
        if (player == null || !mesh.SamplePosition(player.Transform.Position, 1.5f, out var start)) return _ => true;
        var path = new NavPath();
        return point => mesh.SamplePosition(point, EdgeInset, out var onMesh) && mesh.CalculatePath(start, onMesh, path) && path.Status == NavPathStatus.Complete;
    }

    /// <summary>Whether something that stays put (not a prop that can be pushed away) stands in the way.</summary>
    static bool IsBlocked(Vector3 origin, Vector3 direction, float distance, int mask)
    {
        while (distance > 0f && GamePhysics.Raycast(origin, direction, out var hit, distance, mask))
        {
            if (hit.Collider.GetComponentInParent<RigidBody>() is not { IsKinematic: false }) return true;
            origin = hit.Point + direction * 0.01f;
            distance -= hit.Distance + 0.01f;
        }
        return false;
    }

    static IEnumerable<(Vector3 From, Vector3 To, Vector3 Outward)> Rims(Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        yield return (new Vector3(min.X, 0, min.Z), new Vector3(max.X, 0, min.Z), -Vector3.UnitZ);
        yield return (new Vector3(min.X, 0, max.Z), new Vector3(max.X, 0, max.Z), Vector3.UnitZ);
        yield return (new Vector3(min.X, 0, min.Z), new Vector3(min.X, 0, max.Z), -Vector3.UnitX);
        yield return (new Vector3(max.X, 0, min.Z), new Vector3(max.X, 0, max.Z), Vector3.UnitX);
    }
}
