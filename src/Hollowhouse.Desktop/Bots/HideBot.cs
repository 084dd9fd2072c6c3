/*
 * Drives the player through three modes, one Step per frame. While wandering, a nested WanderBot
 * supplies the input and a periodic look for hunters may pick a target; a Walker then takes the
 * player to it, and once the cache reports a hiding place in use the bot waits there for quiet.
 * Mode changes go through Switch, which restarts the timers. A catch overrides every mode and puts
 * the bot back to wandering.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using static Hollowhouse.Desktop.Bots.SceneCache;

namespace Hollowhouse.Desktop.Bots;

/// <summary>
/// Wanders like <see cref="WanderBot"/> until it hears a hunter close on its own floor or
/// sees one, then goes to the nearest hiding place, gets in and stays until nothing has
/// been near for a while. Counts the hidings it reached without being seen on the way in,
/// and the catches that found it in one of those.
/// </summary>
public sealed class HideBot : IBot
{
    /// <summary>Footsteps this near on the same floor are heard.</summary>
    public const float HearingDistance = 7f;
    public const float SightDistance = 12f;
    /// <summary>
    /// Degrees to either side of the view, so the cone is 120 wide.
    /// </summary>
    public const float SightHalfAngle = 60f;
    /// <summary>How long nothing may come within hearing before it steps out.</summary>
    public const float QuietFor = 8f;
    /// <summary>
    /// Seconds allowed for reaching a hiding place before wandering resumes.
    /// </summary>
    const float GiveUpAfter = 20f;

    readonly int wallsMask = Layers.GetMask("Walls");

    enum Mode { Wandering, GoingToHide, Hidden }

    readonly WanderBot wander;
    /// <summary>
    /// Scratch path, overwritten by each query in NearestHidingSpot.
    /// </summary>
    readonly NavPath probe = new();
    Walker? walker;
    Mode mode;
    HidingSpot target;
    float modeTime, quiet, lookEvery;
    bool enteredUnseen, pressToggle, wasCaught;

    public HideBot(int seed) => wander = new WanderBot(seed);

    /// <summary>Hidings reached while no hunter had the player in its senses.</summary>
    public int HidingsUnseen { get; private set; }
    /// <summary>Catches of a player hiding in a place he reached unseen.</summary>
    public int CaughtHidingUnseen { get; private set; }

    public void Step(ref BotInput input, SceneCache cache, GameWorld world, float deltaTime)
    {
        // Built on the first Step because the cache arrives only here; the walker keeps that first
        // one.
        walker ??= new Walker(cache);
        modeTime += deltaTime;
        bool caught = cache.Rules is { } rules && rules.PlayerIsDead;
        // Must run before Switch below, which clears the Hidden mode this test needs. wasCaught
        // limits the count to one per catch, though the player stays dead for many frames.
        if (caught && !wasCaught && mode == Mode.Hidden && enteredUnseen) CaughtHidingUnseen++;
        wasCaught = caught;
        if (caught) { Switch(Mode.Wandering); return; }

        switch (mode)
        {
            case Mode.Wandering:
                // Looks about ten times a second. The path search over the hiding places comes
                // last, so it runs only when a hunter is close.
                if ((lookEvery -= deltaTime) <= 0)
                {
                    lookEvery = 0.1f;
                    if (cache.PlayerActive && HunterClose(cache) && NearestHidingSpot(cache) is { } spot)
                    {
                        target = spot;
                        walker.WalkTo(spot.Front, within: 0.4f);
                        Switch(Mode.GoingToHide);
                        return;
                    }
                }
                wander.Step(ref input, cache, world, deltaTime);
                break;
            case Mode.GoingToHide:
                if (cache.Hiding != null)
                {
                    // Sampled once, in the first frame the player is found hiding, and kept for
                    // judging a later catch.
                    enteredUnseen = !AnyHunterSenses(cache);
                    if (enteredUnseen) HidingsUnseen++;
                    Switch(Mode.Hidden);
                    return;
                }
                // Tested after Hiding, so getting in still counts in the frame the time runs out.
                if (!cache.PlayerActive || modeTime > GiveUpAfter) { Switch(Mode.Wandering); return; }
                if (walker.Step(ref input, world.Time.Clock, deltaTime) == WalkStatus.Arrived)
                    walker.Use(target.Aim);
                break;
            case Mode.Hidden:
                if (cache.Hiding == null) { Switch(Mode.Wandering); return; }
                // Measured from the front of the hiding place. A single hunter in range restarts
                // the whole wait.
                quiet = HunterWithin(cache, target.Front, HearingDistance) ? 0 : quiet + deltaTime;
                // Alternates pressed and released on successive frames (true, false, true), so
                // each press is a new one rather than a held button. It repeats until Hiding
                // becomes null.
                if (quiet >= QuietFor && cache.Hiding.CanLeave) input.Interact = pressToggle = !pressToggle;
                break;
        }
    }

    void Switch(Mode next)
    {
        mode = next;
        modeTime = 0;
        quiet = 0;
    }

    /// <summary>
    /// Hearing needs the same floor, sight does not: a hunter 5 away but 3 higher is not heard, yet
    /// is noticed if Sees finds a clear line to a point 1.5 above its position.
    /// </summary>
    bool HunterClose(SceneCache cache)
    {
        var feet = cache.Feet;
        var eyes = BotBody.Eyes;
        foreach (var hunter in cache.Hunters)
        {
            if (!hunter.SceneObject.ActiveInHierarchy) continue;
            var position = hunter.Transform.Position;
            var offset = position - feet;
            float distance = Flat(offset).Length();
            if (distance < HearingDistance && MathF.Abs(offset.Y) < 1.5f) return true;
            if (eyes != null && distance < SightDistance && Sees(eyes, position + new Vector3(0, 1.5f, 0))) return true;
        }
        return false;
    }

    /// <summary>In the view's cone and nothing solid between.</summary>
    bool Sees(Transform eyes, Vector3 point)
    {
        var to = point - eyes.Position;
        float distance = to.Length();
        if (distance < 1e-3f) return true;
        var direction = to / distance;
        // Compares flattened directions, so looking up or down does not narrow the cone. The
        // cosine of 60 degrees is 0.5, and a smaller dot product lies outside.
        if (Vector3.Dot(Vector3.Normalize(Flat(eyes.Forward)), Vector3.Normalize(Flat(direction))) < MathF.Cos(SightHalfAngle * MathF.PI / 180f)) return false;
        // The ray ends 0.5 short, so a wall right at the point does not hide it. Only the Walls
        // layer blocks the view.
        return !GamePhysics.Raycast(eyes.Position, direction, distance - 0.5f, wallsMask);
    }

    static bool HunterWithin(SceneCache cache, Vector3 point, float distance)
    {
        foreach (var hunter in cache.Hunters)
        {
            if (!hunter.SceneObject.ActiveInHierarchy) continue;
            var offset = hunter.Transform.Position - point;
            if (Flat(offset).Length() < distance && MathF.Abs(offset.Y) < 1.5f) return true;
        }
        return false;
    }

    /// <summary>
    /// A chasing hunter counts even when it does not detect the player at this moment.
    /// </summary>
    static bool AnyHunterSenses(SceneCache cache)
    {
        foreach (var hunter in cache.Hunters)
        {
            if (!hunter.SceneObject.ActiveInHierarchy) continue;
            if (hunter.detectionFields.playerDetected || hunter.enemyState == DynamicEnemyController.ENEMYSTATE.CHASING) return true;
        }
        return false;
    }

    /// <summary>
    /// Nearest by walking length, not straight line: a closet behind a wall with a 12 long path
    /// loses to one with a path of 8. Null when none can be reached.
    /// </summary>
    HidingSpot? NearestHidingSpot(SceneCache cache)
    {
        HidingSpot? best = null;
        float bestLength = float.MaxValue;
        foreach (var spot in cache.HidingSpots)
        {
            if (!spot.Closet.SceneObject.ActiveInHierarchy) continue;
            GameNavigation.CalculatePath(cache.Feet, spot.Front, probe);
            // A path may stop short of its goal; an end more than 1.2 from the front counts as
            // unreachable.
            if (probe.CornerCount == 0 || Vector3.Distance(probe.GetCorner(probe.CornerCount - 1), spot.Front) > 1.2f) continue;
            if (probe.Length < bestLength) { best = spot; bestLength = probe.Length; }
        }
        return best;
    }
}
