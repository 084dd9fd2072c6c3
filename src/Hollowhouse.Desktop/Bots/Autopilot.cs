using System.Numerics;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using static Hollowhouse.Desktop.Bots.SceneCache;

namespace Hollowhouse.Desktop.Bots;

/// <summary>
/// A player that follows a plan step by step: walks navigation paths with the stick, turns
/// the view with the look axes, opens the shut doors it meets and presses "Interact" at
/// what it aims at. It only writes input, like a device would; everything else is the
/// game's own doing. Each of its steps runs frames until done, so it drives the frame loop
/// itself: tests step the host directly, simulate hands it one frame of its loop.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Thrown out of a step when simulate's run is over.</summary>
    public sealed class RunOver : Exception
    {
        public RunOver() : base("the run is over") { }
    }

    public const float Step = 1f / 60f;
    const float MaxTurnPerFrame = 12f;

    readonly GameHost host;
    readonly Func<bool>? advance;
    readonly InputFrame frame = new();
    readonly SceneCache cache = new();
    readonly Walker walker;
    readonly List<string> journal = new();

    // What the next frame's input holds.
    Vector3 moveDirection;
    float lookX, lookY;
    bool pressInteract, pressCrouch, pressDrop;

    /// <summary>Steps the host itself, writing its input just before each frame (tests).</summary>
    public Autopilot(GameHost host)
    {
        this.host = host;
        walker = new Walker(cache);
        host.BeforeFrame = Write;
    }

    /// <summary>Runs inside another's frame loop: advance fills the frame from <see cref="Fill"/>, runs it, and says false once the run is over.</summary>
    public Autopilot(GameHost host, Func<bool> advance)
    {
        this.host = host;
        walker = new Walker(cache);
        this.advance = advance;
    }

    /// <summary>What the autopilot did, for the failure message of a test.</summary>
    public string Journal => JournalTail(60);

    public string JournalTail(int lines) => string.Join("\n", journal.TakeLast(lines));

    public void Note(string line) => journal.Add($"{host.World.Time.Clock,7:0.00}s {line}");

    static SceneObject? Body => SceneObject.FindWithTag(Tags.Player);
    static Transform? CameraTransform => SingletonRegistration.IsLive(PlayerCameraLook.Instance) ? PlayerCameraLook.Instance.Transform : null;
    public static Vector3 Feet => Body?.Transform.Position ?? Vector3.Zero;
    public string Scene => host.Scenes.ActiveSceneName;

    void Write(GameWorld world)
    {
        Fill(frame, Bindings.Defaults);
        foreach (var axis in frame.Axes) world.Input.SetAxis(axis.Name, axis.Value);
        foreach (var button in frame.Buttons) world.Input.SetButton(button.Name, button.Held, button.Writer);
    }

    /// <summary>The next frame's input, as a device would give it; what was pressed is let go after.</summary>
    public void Fill(InputFrame into, Bindings bindings)
    {
        var hands = new BotInput
        {
            Move = Body != null ? moveDirection : Vector3.Zero,
            TurnDegrees = lookX,
            PitchDegrees = lookY,
            Interact = pressInteract,
            Crouch = pressCrouch,
            Drop = pressDrop,
        };
        hands.WriteTo(into, bindings, Step);
        pressInteract = pressCrouch = pressDrop = false;
        lookX = lookY = 0;
    }

    public void Frame()
    {
        if (advance == null) host.Step(Step);
        else if (!advance()) throw new RunOver();
    }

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
            float yawError = BotBody.WrapDegrees(wantedYaw - Body.Transform.EulerAngles.Y);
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
    /// opening shut doors on the way (see <see cref="Walker"/>). False when it got nowhere in
    /// time or the player stopped being there (caught, or the scene changed).
    /// </summary>
    public bool WalkTo(Vector3 goal, float arriveWithin = 0.35f, float seconds = 60f, Func<bool>? abort = null)
    {
        Note($"walk to {Format(goal)} from {Format(Feet)}");
        string scene = Scene;
        cache.Refresh(host.World);
        walker.WalkTo(goal, arriveWithin);
        for (float t = 0; t < seconds; t += Step)
        {
            if (Scene != scene || Body == null || (abort?.Invoke() ?? false)) { moveDirection = Vector3.Zero; return false; }
            cache.Refresh(host.World);
            var hands = new BotInput();
            switch (walker.Step(ref hands, host.World.Time.Clock, Step))
            {
                case WalkStatus.Arrived: moveDirection = Vector3.Zero; return true;
                case WalkStatus.Blocked: moveDirection = Vector3.Zero; Note("no path"); return false;
            }
            moveDirection = hands.Move;
            lookX = hands.TurnDegrees;
            lookY = hands.PitchDegrees;
            pressInteract |= hands.Interact;
            pressCrouch |= hands.Crouch;
            Frame();
        }
        moveDirection = Vector3.Zero;
        Note($"gave up walking at {Format(Feet)}");
        return false;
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

    static string Format(Vector3 v) => $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})";

    public static HideAndSeekGameTemplate Rules => HideAndSeekGameTemplate.Instance!;
}
