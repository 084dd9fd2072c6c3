using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Playthrough;

/// <summary>
/// A test-side player: walks navigation paths with the stick, turns the view with the look
/// axes, opens the shut doors it meets and presses "Interact" at what it aims at. It only
/// writes input, like a device would; everything else is the game's own doing.
/// </summary>
sealed class Autopilot
{
    public const float Step = 1f / 60f;
    const float MaxTurnPerFrame = 12f;
    const float DoorReach = 1.9f;

    readonly GameHost host;
    readonly NavPath path = new();
    readonly List<string> journal = new();

    // What the next frame's input holds.
    Vector3 moveDirection;
    float lookX, lookY;
    bool pressInteract, pressCrouch, pressDrop;
    double lastCrouchPress = double.NegativeInfinity;

    public Autopilot(GameHost host)
    {
        this.host = host;
        host.BeforeFrame = Write;
    }

    /// <summary>What the autopilot did, for the failure message of a test.</summary>
    public string Journal => string.Join("\n", journal.TakeLast(60));

    public void Note(string line) => journal.Add($"{host.World.Time.Clock,7:0.00}s {line}");

    static SceneObject? Body => SceneObject.FindWithTag(Tags.Player);
    static Transform? CameraTransform => SingletonRegistration.IsLive(PlayerCameraLook.Instance) ? PlayerCameraLook.Instance.Transform : null;
    public static Vector3 Feet => Body?.Transform.Position ?? Vector3.Zero;
    public string Scene => host.Scenes.ActiveSceneName;

    void Write(GameWorld world)
    {
        var input = world.Input;
        var body = Body;
        float horizontal = 0, vertical = 0;
        if (body != null && moveDirection != Vector3.Zero)
        {
            horizontal = Vector3.Dot(moveDirection, body.Transform.Right);
            vertical = Vector3.Dot(moveDirection, body.Transform.Forward);
        }
        input.SetAxis(InputNames.Horizontal, horizontal);
        input.SetAxis(InputNames.Vertical, vertical);
        input.SetAxis("LookX", lookX);
        input.SetAxis("LookY", lookY);
        input.SetButton(InputNames.Interact, pressInteract);
        input.SetButton(InputNames.Crouch, pressCrouch);
        input.SetButton(InputNames.DropItem, pressDrop);
        input.SetButton(InputNames.Jump, false);
        pressInteract = pressCrouch = pressDrop = false;
        lookX = lookY = 0;
    }

    public void Frame() => host.Step(Step);

    public void Wait(float seconds)
    {
        moveDirection = Vector3.Zero;
        for (float t = 0; t < seconds; t += Step) Frame();
    }

    /// <summary>Runs frames until the condition holds, at most for the given time.</summary>
    public bool WaitUntil(Func<bool> condition, float seconds)
    {
        moveDirection = Vector3.Zero;
        for (float t = 0; t < seconds; t += Step)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void PressCrouch() { pressCrouch = true; Frame(); Frame(); }



    public void PressDrop() { pressDrop = true; Frame(); Frame(); }

    /// <summary>Turns the view onto a point; true once the camera looks at it within a degree and a half.</summary>
    public bool LookAt(Vector3 point, float seconds = 2f)
    {
        moveDirection = Vector3.Zero;
        for (float t = 0; t < seconds; t += Step)
        {
            var camera = CameraTransform;
            if (camera == null || Body == null) return false;
            var to = point - camera.Position;
            float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
            float wantedYaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            float wantedPitch = -MathF.Atan2(to.Y, flat) * 180f / MathF.PI;   // positive pitch looks down
            float yawError = WrapDegrees(wantedYaw - Body.Transform.EulerAngles.Y);
            float pitchError = wantedPitch - PlayerCameraLook.Instance!.CameraPitch;
            if (MathF.Abs(yawError) < 1.5f && MathF.Abs(pitchError) < 1.5f) return true;
            lookX = Math.Clamp(yawError, -MaxTurnPerFrame, MaxTurnPerFrame);
            lookY = -Math.Clamp(pitchError, -MaxTurnPerFrame, MaxTurnPerFrame);
            Frame();
        }
        return false;
    }

    /// <summary>Looks at the point and presses "Interact" once.</summary>
    public bool Use(Vector3 point)
    {
        bool aimed = LookAt(point);
        var camera = CameraTransform;
        string seen = camera != null && GamePhysics.Raycast(camera.Position, camera.Forward, out var hit, 10f, PlayerInteractionController.Instance!.layerMask)
            ? $"'{hit.SceneObject.Name}' at {hit.Distance:0.00}" : "nothing";
        Note($"use {Format(point)} (aimed: {aimed}, sees {seen})");
        pressInteract = true;
        Frame();
        Frame();
        return aimed;
    }

    /// <summary>Walks straight along a world direction (the duct has no navigation) for a distance.</summary>
    public void WalkStraight(Vector3 to, float seconds)
    {
        for (float t = 0; t < seconds; t += Step)
        {
            var offset = to - Feet;
            offset.Y = 0;
            if (offset.Length() < 0.15f) break;
            moveDirection = Vector3.Normalize(offset);
            Frame();
        }
        moveDirection = Vector3.Zero;
    }

    /// <summary>
    /// Walks the navigation path to the nearest reachable point of the goal and stops there,
    /// opening shut doors that lie ahead. False when it got nowhere in time or the player
    /// stopped being there (caught, or the scene changed).
    /// </summary>
    public bool WalkTo(Vector3 goal, float arriveWithin = 0.35f, float seconds = 60f, Func<bool>? abort = null)
    {
        Note($"walk to {Format(goal)} from {Format(Feet)}");
        string scene = Scene;
        float replan = 0, stuckClock = 0;
        var stuckFrom = Feet;
        int nudges = 0;
        for (float t = 0; t < seconds; t += Step)
        {
            if (Scene != scene || Body == null || (abort?.Invoke() ?? false)) { moveDirection = Vector3.Zero; return false; }
            var feet = Feet;
            if (replan <= 0)
            {
                GameNavigation.CalculatePath(feet, goal, path);
                replan = 0.25f;
            }
            replan -= Step;
            if (path.CornerCount == 0) { moveDirection = Vector3.Zero; Note("no path"); return false; }
            var end = path.GetCorner(path.CornerCount - 1);
            if (!openingDoor && Vector3.Distance(end, goal) > 1.2f && ShutDoorNearest(goal) is { } shut)
            {
                // The way is shut: go to the door that stands nearest the goal and open it.
                openingDoor = true;
                var centre = shut.GetComponent<Collider>()!.Bounds.Center;
                bool there = WalkTo(new Vector3(centre.X, centre.Y - 1.1f, centre.Z), arriveWithin: 0.35f, seconds: seconds - t, abort);
                openingDoor = false;
                if (!there) return false;
                Note($"open '{shut.Transform.Parent?.SceneObject.Name ?? shut.Name}' on the way");
                Use(centre);
                Wait(0.7f);
                replan = 0;
                continue;
            }
            if (Flat(end - feet).Length() < arriveWithin && MathF.Abs(end.Y - feet.Y) < 1f)
            {
                if (OpenDoorAhead(goal - feet)) { replan = 0; continue; }
                moveDirection = Vector3.Zero;
                return true;
            }
            var next = NextCorner(feet);
            var direction = Flat(next - feet);
            DuckUnderLowPassages(feet, direction);
            if (OpenDoorAhead(direction)) { replan = 0; continue; }
            moveDirection = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.Zero;

            // Caught on a door leaf or a corner: step aside for a moment and plan again.
            stuckClock += Step;
            if (stuckClock >= 1.2f)
            {
                if (Flat(feet - stuckFrom).Length() < 0.3f)
                {
                    var side = new Vector3(moveDirection.Z, 0, -moveDirection.X) * ((nudges++ & 1) == 0 ? 1 : -1);
                    Note($"stuck at {Format(feet)}, stepping aside");
                    for (int i = 0; i < 20; i++) { moveDirection = side; Frame(); }
                    replan = 0;
                }
                stuckClock = 0;
                stuckFrom = Feet;
            }
            Frame();
        }
        moveDirection = Vector3.Zero;
        Note($"gave up walking at {Format(Feet)}");
        return false;
    }

    /// <summary>
    /// Hunters' paths run through the low hatches they duck through; so does the player's:
    /// crouch on the way into a crouch zone, stand up again once out of every one.
    /// </summary>
    void DuckUnderLowPassages(Vector3 feet, Vector3 direction)
    {
        var movement = PlayerMovementController.Instance;
        if (!SingletonRegistration.IsLive(movement)) return;
        var ahead = feet + (direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.Zero) * 0.8f;
        bool low = false;
        foreach (var zone in SceneObject.FindAllWithTag("CrouchZone"))
        {
            var bounds = zone.GetComponent<Collider>()!.Bounds;
            low |= Inside(bounds, feet, 0.5f) || Inside(bounds, ahead, 0.5f);
        }
        if (low != movement.IsCrouching && host.World.Time.Clock - lastCrouchPress > 0.6)
        {
            lastCrouchPress = host.World.Time.Clock;
            Note(low ? "duck" : "stand up");
            pressCrouch = true;
            Frame();
            Frame();
        }
    }

    static bool Inside(Engine.Physics.Bounds bounds, Vector3 point, float margin) =>
        point.X > bounds.Min.X - margin && point.X < bounds.Max.X + margin &&
        point.Z > bounds.Min.Z - margin && point.Z < bounds.Max.Z + margin &&
        point.Y > bounds.Min.Y - 1f && point.Y < bounds.Max.Y;

    Vector3 NextCorner(Vector3 feet)
    {
        for (int i = 0; i < path.CornerCount; i++)
        {
            var corner = path.GetCorner(i);
            if (Flat(corner - feet).Length() > 0.2f) return corner;
        }
        return path.GetCorner(path.CornerCount - 1);
    }

    /// <summary>Opens the nearest shut door within reach in the direction of travel; true when it pressed.</summary>
    bool OpenDoorAhead(Vector3 direction)
    {
        var feet = Feet;
        direction = Flat(direction);
        if (direction.LengthSquared() < 1e-6f) return false;
        direction = Vector3.Normalize(direction);
        SceneObject? best = null;
        Vector3 bestCentre = default;
        float bestDistance = DoorReach;
        foreach (var leaf in ShutDoorLeaves())
        {
            var centre = leaf.GetComponent<Collider>()!.Bounds.Center;
            var offset = Flat(centre - feet);
            float distance = offset.Length();
            if (distance >= bestDistance || MathF.Abs(centre.Y - feet.Y) > 2f) continue;
            if (distance > 0.3f && Vector3.Dot(offset / distance, direction) < 0.3f) continue;
            best = leaf;
            bestCentre = centre;
            bestDistance = distance;
        }
        if (best == null) return false;
        Note($"open '{best.Transform.Parent?.SceneObject.Name ?? best.Name}'");
        Use(bestCentre);
        Wait(0.7f);
        return true;
    }

    bool openingDoor;

    readonly NavPath doorPath = new();

    /// <summary>The shut door this side can reach that makes the shortest way round to the goal.</summary>
    SceneObject? ShutDoorNearest(Vector3 goal)
    {
        var feet = Feet;
        SceneObject? best = null;
        float bestCost = float.MaxValue;
        foreach (var leaf in ShutDoorLeaves())
        {
            var centre = leaf.GetComponent<Collider>()!.Bounds.Center;
            var floor = new Vector3(centre.X, centre.Y - 1.1f, centre.Z);
            GameNavigation.CalculatePath(feet, floor, doorPath);
            if (doorPath.CornerCount == 0) continue;
            var end = doorPath.GetCorner(doorPath.CornerCount - 1);
            if (Flat(end - floor).Length() > 1.3f || MathF.Abs(end.Y - floor.Y) > 0.5f) continue;
            float cost = doorPath.Length + Vector3.Distance(floor, goal);
            if (cost < bestCost) { best = leaf; bestCost = cost; }
        }
        return best;
    }

    static IEnumerable<SceneObject> ShutDoorLeaves()
    {
        foreach (var door in Components<DoorController>())
            if (door.doorState == DoorController.DOORSTATE.CLOSED && door.SceneObject.ActiveInHierarchy) yield return door.SceneObject;
        foreach (var door in Components<SlidingDoorController>())
            if (door.drawerState == SlidingDoorController.DRAWERSTATE.CLOSED && door.SceneObject.ActiveInHierarchy) yield return door.SceneObject;
    }

    public static List<T> Components<T>() where T : class
    {
        var found = new List<T>();
        GameWorld.Current.FindComponents(found, includeInactive: true);
        return found;
    }

    /// <summary>Walks up to something on a piece of furniture and takes it.</summary>
    public bool Fetch(SceneObject item)
    {
        var centre = item.GetComponent<Collider>()!.Bounds.Center;
        var floor = new Vector3(centre.X, FloorUnder(centre), centre.Z);
        if (!WalkTo(floor, arriveWithin: 0.35f)) return false;
        if (Flat(centre - Feet).Length() > 2.2f) { Note($"'{item.Name}' is out of reach from {Format(Feet)}"); return false; }
        Use(centre);
        return true;
    }

    static float FloorUnder(Vector3 point) => point.Y >= 3.1f ? 3.2f : 0f;

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    static float WrapDegrees(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    static string Format(Vector3 v) => $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})";

    public static HideAndSeekGameTemplate Rules => HideAndSeekGameTemplate.Instance!;
}
