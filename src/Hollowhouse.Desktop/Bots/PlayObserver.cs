using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using static Hollowhouse.Desktop.Bots.SceneCache;
using State = Hollowhouse.Game.Enemy.DynamicEnemyController.ENEMYSTATE;

namespace Hollowhouse.Desktop.Bots;

/// <summary>
/// Watches a run from outside, after every frame, and adds it up into the play report:
/// the hunters' public state, their agents, the doors and the level rules. It changes
/// nothing in the game. The player's time outside the level is simulate's containment check's. Hunters are followed by name, so a level that starts over after
/// the last night keeps adding to the same figures.
/// </summary>
public sealed class PlayObserver
{
    /// <summary>Slower than this on a path counts as standing.</summary>
    public const float StandingSpeed = 0.1f;
    /// <summary>A stand on a path longer than this is a stuck spell.</summary>
    public const float StuckAfter = 1f;
    /// <summary>How near a hunter passes a waypoint to have reached it.</summary>
    public const float WaypointReach = 1f;
    /// <summary>How near a hunter stands to a door it opened.</summary>
    public const float DoorReach = 2.5f;
    /// <summary>A hunter active for less than this in the whole run is one the level switched off at its start (another difficulty's).</summary>
    public const double ActiveAtLeast = 1;

    sealed class HunterWatch
    {
        public readonly HunterReport Report;
        public readonly HashSet<string> Reached = new();
        public DynamicEnemyController? Hunter;
        public State LastState;
        public Vector3 LastPosition;
        public bool Placed;
        public double Spell, ActiveSeconds;
        public bool SpellComplete;

        public HunterWatch(string name) => Report = new HunterReport { Name = name };
    }

    readonly List<HunterWatch> watches = new();
    readonly List<DoorController.DOORSTATE> doorStates = new();
    readonly PlayReport report = new();
    HideAndSeekGameTemplate? rules;
    int lastDaysLeft, objectivesTotal;
    bool wasDead;
    double elapsed;
    double? controlRegainedAt;
    int generation;

    public PlayObserver(string scene, int seed, string bot)
    {
        report.Scene = scene;
        report.Seed = seed;
        report.Bot = bot;
    }

    public PlayReport Report
    {
        get
        {
            report.Seconds = elapsed;
            report.Hunters.Clear();
            foreach (var watch in watches)
                if (watch.ActiveSeconds >= ActiveAtLeast) report.Hunters.Add(watch.Report);
            return report;
        }
    }

    /// <summary>Seconds since the run began.</summary>
    public double Elapsed => elapsed;

    /// <summary>Whether the player is caught (the rules say so) right now.</summary>
    public bool PlayerCaught => wasDead;

    public void Observe(SceneCache cache, GameWorld world, float deltaTime)
    {
        elapsed += deltaTime;
        cache.Refresh(world);
        if (cache.Generation != generation)
        {
            generation = cache.Generation;
            OnSceneLoaded(cache, world);
        }
        ObservePlayer(cache, deltaTime);
        for (int i = 0; i < watches.Count; i++)
            if (watches[i].Hunter is { } hunter) ObserveHunter(watches[i], hunter, cache, deltaTime);
        ObserveDoors(cache);
    }

    void OnSceneLoaded(SceneCache cache, GameWorld world)
    {
        var player = report.Player;
        // The outcome is the first game's: a win after the death screen's restart is another game.
        bool won = world.FindComponent<WinScreenController>() != null;
        if (player.Outcome == "none")
        {
            if (won) player.Outcome = "win";
            else if (world.FindComponent<DeathScreenController>() != null) player.Outcome = "death";
        }
        // The last objective's own event brings up the win screen, within the frame it is done.
        if (won) player.ObjectivesDone = Math.Max(player.ObjectivesDone, objectivesTotal);
        foreach (var watch in watches) watch.Hunter = null;
        foreach (var hunter in cache.Hunters)
        {
            var watch = watches.Find(w => w.Report.Name == hunter.Name);
            if (watch == null) watches.Add(watch = new HunterWatch(hunter.Name));
            watch.Hunter = hunter;
            watch.Placed = false;
            watch.LastState = hunter.enemyState;
            watch.Spell = 0;
            watch.Report.WaypointsTotal = Math.Max(watch.Report.WaypointsTotal, cache.Waypoints.Count);
        }
        doorStates.Clear();
        foreach (var door in cache.Doors) doorStates.Add(door.Hinged?.doorState ?? DoorController.DOORSTATE.CLOSED);
        rules = cache.Rules;
        lastDaysLeft = rules?.DaysLeft ?? 0;
        wasDead = false;
        // A level begun afresh is no respawn.
        controlRegainedAt = null;
    }

    void ObservePlayer(SceneCache cache, float deltaTime)
    {
        var player = report.Player;
        if (rules == null || !SingletonRegistration.IsLive(rules)) return;

        if (rules.DaysLeft < lastDaysLeft) player.NightsLost += lastDaysLeft - rules.DaysLeft;
        lastDaysLeft = rules.DaysLeft;
        int done = 0;
        foreach (var objective in rules.objectiveFieldsGroups) if (objective.objectiveAccomplished) done++;
        player.ObjectivesDone = Math.Max(player.ObjectivesDone, done);
        objectivesTotal = rules.objectiveFieldsGroups.Length;

        bool dead = rules.PlayerIsDead;
        if (dead && !wasDead)
        {
            player.FirstCatchSeconds ??= elapsed;
            if (controlRegainedAt is { } regained)
            {
                double after = elapsed - regained;
                if (player.FirstCatchAfterRespawnSeconds is not { } shortest || after < shortest) player.FirstCatchAfterRespawnSeconds = after;
            }
            controlRegainedAt = null;
            foreach (var watch in watches)
                if (watch.Hunter != null && rules.KillerEnemy == watch.Hunter.SceneObject) watch.Report.Catches++;
        }
        else if (!dead && wasDead) controlRegainedAt = elapsed;
        wasDead = dead;
    }

    void ObserveHunter(HunterWatch watch, DynamicEnemyController hunter, SceneCache cache, float deltaTime)
    {
        var result = watch.Report;
        var position = hunter.Transform.Position;
        float speed = watch.Placed && deltaTime > 0 ? Flat(position - watch.LastPosition).Length() / deltaTime : 0f;
        watch.LastPosition = position;
        bool placed = watch.Placed;
        watch.Placed = true;

        var state = hunter.enemyState;
        if (state != watch.LastState)
        {
            if (state == State.CHASING) result.Chases++;
            else if (watch.LastState == State.CHASING && state is not (State.ATTACKING or State.GRABBING or State.KILLING) && !wasDead) result.ChasesLost++;
            watch.LastState = state;
        }
        if (!hunter.SceneObject.ActiveInHierarchy) return;
        watch.ActiveSeconds += deltaTime;

        foreach (var waypoint in cache.Waypoints)
        {
            var at = waypoint.Transform.Position;
            if (Flat(at - position).Length() <= WaypointReach && MathF.Abs(at.Y - position.Y) < 1.2f && watch.Reached.Add(waypoint.Name))
                result.WaypointsReached = watch.Reached.Count;
        }

        if (!placed) return;
        bool standing = speed < StandingSpeed;
        var agent = hunter.agent;
        if (standing && Moving(hunter) && agent != null && agent.HasPath)
        {
            if (watch.Spell == 0) watch.SpellComplete = true;
            watch.Spell += deltaTime;
            watch.SpellComplete &= agent.PathStatus == Engine.Navigation.NavPathStatus.Complete;
            if (watch.Spell > StuckAfter)
            {
                result.StuckSeconds += watch.Spell - Math.Max(StuckAfter, watch.Spell - deltaTime);
                if (watch.SpellComplete) result.LongestStuckSeconds = Math.Max(result.LongestStuckSeconds, watch.Spell);
            }
        }
        else watch.Spell = 0;

        var senses = hunter.detectionFields;
        if (standing && senses.playerDetected && senses.playerInVisionRange && !wasDead && state is not (State.ATTACKING or State.GRABBING or State.KILLING))
            result.StoppedInViewSeconds += deltaTime;
    }

    /// <summary>States in which the hunter means to walk.</summary>
    static bool Moving(DynamicEnemyController hunter) => hunter.enemyState switch
    {
        State.PATROLLING => hunter.patrolState is DynamicEnemyController.PATROLSTATE.MOVING or DynamicEnemyController.PATROLSTATE.CHECKINGECHO,
        State.CHASING => hunter.chaseState is DynamicEnemyController.CHASESTATE.CHASINGPLAYER or DynamicEnemyController.CHASESTATE.CHASINGSHADOWS or DynamicEnemyController.CHASESTATE.CHECKINGECHO,
        _ => false,
    };

    void ObserveDoors(SceneCache cache)
    {
        for (int i = 0; i < cache.Doors.Count && i < doorStates.Count; i++)
        {
            var door = cache.Doors[i];
            if (door.Hinged is not { } hinged) continue;
            var state = hinged.doorState;
            bool opened = doorStates[i] == DoorController.DOORSTATE.CLOSED && state is DoorController.DOORSTATE.OPENING or DoorController.DOORSTATE.OPEN;
            doorStates[i] = state;
            if (opened) CreditOpener(door.Centre, cache);
        }
    }

    /// <summary>
    /// A hunter by the door busy with a door opened it; else the nearest one by it, unless
    /// the player stands nearer (then it was the player).
    /// </summary>
    void CreditOpener(Vector3 door, SceneCache cache)
    {
        HunterWatch? best = null;
        float bestDistance = DoorReach;
        bool bestBusy = false;
        foreach (var watch in watches)
        {
            if (watch.Hunter is not { } hunter || !hunter.SceneObject.ActiveInHierarchy) continue;
            var position = hunter.Transform.Position;
            float distance = Flat(door - position).Length();
            if (distance >= DoorReach || MathF.Abs(door.Y - position.Y) >= 2.5f) continue;
            bool busy = hunter.doorInteractionState is DynamicEnemyController.DOORINTERACTIONSTATE.INTERACTINGWITHDOOR or DynamicEnemyController.DOORINTERACTIONSTATE.OPENINGDOOR;
            if (busy && !bestBusy || busy == bestBusy && distance < bestDistance) { best = watch; bestDistance = distance; bestBusy = busy; }
        }
        if (best == null) return;
        if (!bestBusy && cache.PlayerActive && Flat(door - cache.Feet).Length() < bestDistance && MathF.Abs(door.Y - cache.Feet.Y) < 2.5f) return;
        best.Report.DoorsOpened++;
    }
}
