using System.Globalization;
using System.Numerics;
using Hollowhouse.Engine.Core;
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
    }
}
