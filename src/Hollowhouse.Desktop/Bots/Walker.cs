using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using static Hollowhouse.Desktop.Bots.SceneCache;

namespace Hollowhouse.Desktop.Bots;

public enum WalkStatus { Walking, Arrived, Blocked }

/// <summary>
/// Walks the player to a goal the way a person with a map would: plans the route on the
/// navigation, steers along it with the stick while turning the view to face the way,
/// opens shut doors in the way (the navigation treats a shut door as a wall, so a route
/// that stops short goes to the door nearest the goal instead), ducks through low
/// passages and steps aside when caught on a corner.
/// </summary>
public sealed class Walker
{
    const float Replan = 0.3f;
    const float DoorReach = 1.9f;
    const float UseWait = 0.7f;
    const float LockedFor = 30f;

    readonly SceneCache cache;
    readonly NavPath path = new();
    readonly NavPath doorPath = new();
    readonly Dictionary<SceneObject, double> lockedUntil = new(32);
    Vector3 goal;
    float arriveWithin;
    float replanTimer;
    DoorLeaf? doorToOpen;
    bool noDoorHelps;
    int corner;
    // Using a door or an item: aim, press once, then wait for it to take effect.
    DoorLeaf? usingDoor;
    Vector3 useAt;
    float useTimer;
    bool usePressed;
    float stuckClock, sidestepTimer;
    Vector3 stuckFrom, sidestep;
    int nudges;
    double lastCrouchPress = double.NegativeInfinity;
    int generation;

    public Walker(SceneCache cache) => this.cache = cache;

    public bool Using => useTimer > 0;

    public void WalkTo(Vector3 to, float within = 0.5f)
    {
        goal = to;
        arriveWithin = within;
        replanTimer = 0;
        doorToOpen = null;
        noDoorHelps = false;
        stuckClock = 0;
        stuckFrom = cache.Feet;
    }

    /// <summary>Aims at a point and presses "Interact" once there (a door, an item, a closet).</summary>
    public void Use(Vector3 point, DoorLeaf? door = null)
    {
        useAt = point;
        usingDoor = door;
        useTimer = 1.2f + UseWait;
        usePressed = false;
    }

    /// <summary>One frame of walking; writes the hands into input.</summary>
    public WalkStatus Step(ref BotInput input, double clock, float deltaTime)
    {
        // Another scene: other doors, and a clock begun again.
        if (cache.Generation != generation)
        {
            generation = cache.Generation;
            lockedUntil.Clear();
            lastCrouchPress = double.NegativeInfinity;
        }
        if (useTimer > 0) { StepUse(ref input, clock, deltaTime); return WalkStatus.Walking; }
        var feet = cache.Feet;
        if (replanTimer <= 0)
        {
            replanTimer = Replan;
            corner = 1;
            if (!Plan(feet, clock)) return WalkStatus.Blocked;
        }
        replanTimer -= deltaTime;
        if (path.CornerCount == 0) return WalkStatus.Blocked;

        var end = path.GetCorner(path.CornerCount - 1);
        if (Flat(end - feet).Length() < (doorToOpen != null ? 0.6f : arriveWithin) && MathF.Abs(end.Y - feet.Y) < 1f)
        {
            if (doorToOpen is { } door)
            {
                doorToOpen = null;
                Use(door.Centre, door);
                return WalkStatus.Walking;
            }
            return WalkStatus.Arrived;
        }

        var direction = Flat(NextCorner(feet) - feet);
        if (direction.LengthSquared() > 1e-6f) direction = Vector3.Normalize(direction);
        if (ShutDoorAhead(feet, direction, clock) is { } ahead)
        {
            Use(ahead.Centre, ahead);
            return WalkStatus.Walking;
        }
        DuckUnderLowPassages(ref input, feet, direction, clock);

        if (sidestepTimer > 0)
        {
            sidestepTimer -= deltaTime;
            input.Move = sidestep;
            if (sidestepTimer <= 0) replanTimer = 0;
            return WalkStatus.Walking;
        }
        input.Move = direction;
        if (direction != Vector3.Zero) BotBody.Aim(ref input, BotBody.Eyes!.Position + direction, level: true);

        // Caught on a door leaf or a corner: step aside for a moment and plan again.
        stuckClock += deltaTime;
        if (stuckClock >= 1.2f)
        {
            if (Flat(feet - stuckFrom).Length() < 0.3f)
            {
                sidestep = new Vector3(direction.Z, 0, -direction.X) * ((nudges++ & 1) == 0 ? 1 : -1);
                sidestepTimer = 0.33f;
            }
            stuckClock = 0;
            stuckFrom = feet;
        }
        return WalkStatus.Walking;
    }

    bool Plan(Vector3 feet, double clock)
    {
        if (doorToOpen is { } door)
        {
            if (!door.IsShut) doorToOpen = null;
            else return GameNavigation.CalculatePath(feet, door.Floor, path) || path.CornerCount > 0;
        }
        GameNavigation.CalculatePath(feet, goal, path);
        if (path.CornerCount == 0) return false;
        var end = path.GetCorner(path.CornerCount - 1);
        if (noDoorHelps || Flat(end - goal).Length() <= 1.2f && MathF.Abs(end.Y - goal.Y) < 1f) return true;
        // The way is shut: go to the door that stands nearest the goal and open it; with none
        // to open, the nearest reachable point of the goal will do.
        doorToOpen = ShutDoorNearest(feet, clock);
        if (doorToOpen is not { } chosen) { noDoorHelps = true; return true; }
        GameNavigation.CalculatePath(feet, chosen.Floor, path);
        return path.CornerCount > 0;
    }

    void StepUse(ref BotInput input, double clock, float deltaTime)
    {
        useTimer -= deltaTime;
        bool aimed = BotBody.Aim(ref input, useAt);
        if (!usePressed && (aimed || useTimer <= UseWait))
        {
            usePressed = true;
            input.Interact = true;
            useTimer = Math.Min(useTimer, UseWait);
        }
        if (useTimer > 0) return;
        // A door that stayed shut is locked: leave it alone for a while.
        if (usingDoor is { } door && door.IsShut) lockedUntil[door.Leaf] = clock + LockedFor;
        usingDoor = null;
        noDoorHelps = false;
        replanTimer = 0;
    }

    bool Locked(DoorLeaf door, double clock) => lockedUntil.TryGetValue(door.Leaf, out double until) && until > clock;

    /// <summary>The nearest shut door within reach in the direction of travel.</summary>
    DoorLeaf? ShutDoorAhead(Vector3 feet, Vector3 direction, double clock)
    {
        if (direction == Vector3.Zero) return null;
        DoorLeaf? best = null;
        float bestDistance = DoorReach;
        foreach (var door in cache.Doors)
        {
            if (!door.IsShut || !door.Leaf.ActiveInHierarchy || Locked(door, clock)) continue;
            var centre = door.Centre;
            var offset = Flat(centre - feet);
            float distance = offset.Length();
            if (distance >= bestDistance || MathF.Abs(centre.Y - feet.Y) > 2f) continue;
            if (distance > 0.3f && Vector3.Dot(offset / distance, direction) < 0.3f) continue;
            best = door;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>The shut door this side can reach that makes the shortest way round to the goal.</summary>
    DoorLeaf? ShutDoorNearest(Vector3 feet, double clock)
    {
        DoorLeaf? best = null;
        float bestCost = float.MaxValue;
        foreach (var door in cache.Doors)
        {
            if (!door.IsShut || !door.Leaf.ActiveInHierarchy || Locked(door, clock)) continue;
            var floor = door.Floor;
            GameNavigation.CalculatePath(feet, floor, doorPath);
            if (doorPath.CornerCount == 0) continue;
            var end = doorPath.GetCorner(doorPath.CornerCount - 1);
            if (Flat(end - floor).Length() > 1.3f || MathF.Abs(end.Y - floor.Y) > 0.5f) continue;
            float cost = doorPath.Length + Vector3.Distance(floor, goal);
            if (cost < bestCost) { best = door; bestCost = cost; }
        }
        return best;
    }

    /// <summary>Crouches on the way into a low passage, stands up again once out of every one.</summary>
    void DuckUnderLowPassages(ref BotInput input, Vector3 feet, Vector3 direction, double clock)
    {
        var ahead = feet + direction * 0.8f;
        bool low = false;
        foreach (var zone in cache.CrouchZones) low |= Inside(zone, feet, 0.5f) || Inside(zone, ahead, 0.5f);
        if (low != BotBody.IsCrouching && clock - lastCrouchPress > 0.6)
        {
            lastCrouchPress = clock;
            input.Crouch = true;
        }
    }

    /// <summary>
    /// The corner to head for: past the first (where the walk was planned from), and once
    /// near one, on to the next, never back: a fast walker passes corners between plans.
    /// </summary>
    Vector3 NextCorner(Vector3 feet)
    {
        int last = path.CornerCount - 1;
        corner = Math.Clamp(corner, Math.Min(1, last), last);
        while (corner < last && Flat(path.GetCorner(corner) - feet).Length() < 0.3f) corner++;
        return path.GetCorner(corner);
    }
}
