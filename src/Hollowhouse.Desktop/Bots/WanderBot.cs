using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using static Hollowhouse.Desktop.Bots.SceneCache;

namespace Hollowhouse.Desktop.Bots;

/// <summary>
/// Walks from room to room over the whole walkable area, switching floors about every other
/// trip, stops a moment at each end to look round, opens the doors in its way, takes what it
/// passes within reach and puts it down again after a while. It never hides: a closet it
/// ends up in by chance is left at once. Like a person who sees the hunter running at him,
/// it turns and walks off the other way rather than on into its arms.
/// </summary>
public sealed class WanderBot : IBot
{
    const float ItemReach = 1.6f;
    const float ScanEvery = 0.25f;
    /// <summary>The highest step between two cells a player walks up.</summary>
    const float MaxStep = 0.45f;
    const float TripAtMost = 45f;
    /// <summary>How near a chasing hunter on its floor is when the bot turns away from it.</summary>
    const float PursuerDistance = 9f;
    const float FleeReconsiderEvery = 1.5f;
    /// <summary>How near a patrolling hunter in front of the bot is when it backs off.</summary>
    const float SeenCloseDistance = 6f;
    const int FleeCandidates = 12;
    /// <summary>How far from the hunter a way to flee by must keep.</summary>
    const float ClearOfHunter = 2.5f;

    readonly GameRandom random;
    readonly NavPath fleePath = new();
    readonly NavPath wayPath = new();
    readonly List<List<Vector3>> floors = new();
    // Sized for a level's items up front, so the frame never grows it.
    readonly Dictionary<Game.Props.InteractiveItemController, double> leftAlone = new(64);
    Walker? walker;
    bool walking;
    int floor;
    float dwell, scan, holdFor, tripTime;
    float lookAround;
    float fleeCooldown;
    bool pressToggle;
    int generation;

    public WanderBot(int seed) => random = new GameRandom(seed ^ 0x3a11);

    public void Step(ref BotInput input, SceneCache cache, GameWorld world, float deltaTime)
    {
        walker ??= new Walker(cache);
        if (cache.Generation != generation) { generation = cache.Generation; walking = false; leftAlone.Clear(); floors.Clear(); }
        if (cache.Hiding != null) { input.Interact = pressToggle = !pressToggle; return; }
        if (!cache.PlayerActive) return;
        double clock = world.Time.Clock;

        if (walker.Using) { walker.Step(ref input, clock, deltaTime); return; }
        if ((fleeCooldown -= deltaTime) <= 0 && Pursuer(cache) is { } pursuer)
        {
            fleeCooldown = FleeReconsiderEvery;
            if (FleeFrom(cache, world, pursuer)) dwell = 0;
        }
        if (BotBody.Held.Length > 0 && (holdFor -= deltaTime) <= 0) input.Drop = true;
        if ((scan -= deltaTime) <= 0)
        {
            scan = ScanEvery;
            if (ItemInReach(cache, clock) is { } item)
            {
                leftAlone[item.Item] = clock + 20;
                holdFor = random.Range(15f, 40f);
                walker.Use(item.Collider.Bounds.Center);
                return;
            }
        }

        if (!walking)
        {
            if (dwell > 0)
            {
                dwell -= deltaTime;
                LookAround(ref input, deltaTime);
                return;
            }
            if (!ChooseDestination(cache, world)) return;
        }
        // A goal it cannot get to (behind a locked door) is given up after a while.
        if ((tripTime += deltaTime) > TripAtMost) { walking = false; return; }
        switch (walker.Step(ref input, clock, deltaTime))
        {
            case WalkStatus.Arrived:
                walking = false;
                dwell = random.Range(0.5f, 3f);
                break;
            case WalkStatus.Blocked:
                walking = false;
                break;
        }
    }

    bool ChooseDestination(SceneCache cache, GameWorld world)
    {
        if (floors.Count == 0) GatherFloors(NavMesh.For(world), cache.Feet);
        if (floors.Count == 0) return false;
        // About every other trip goes to another floor.
        if (floors.Count > 1 && random.Value < 0.5f) floor = (floor + random.Range(1, floors.Count)) % floors.Count;
        var cellsOfFloor = floors[floor % floors.Count];
        walker!.WalkTo(cellsOfFloor[random.Range(0, cellsOfFloor.Count)]);
        walking = true;
        tripTime = 0;
        return true;
    }

    /// <summary>
    /// The floors a player can walk to from where he stands: the walkable cells joined to his
    /// by steps no higher than a stair's (shut doors count as open, they can be opened), in
    /// bands by height; a band with few cells is a stair or a ledge, not a floor.
    /// </summary>
    void GatherFloors(NavMesh mesh, Vector3 feet)
    {
        floors.Clear();
        var cells = new List<NavDebugCell>();
        mesh.CollectWalkableCells(cells);
        if (cells.Count == 0) return;
        float size = mesh.CellSize;
        var columns = new Dictionary<(int, int), List<int>>();
        (int, int) Column(Vector3 at) => ((int)MathF.Floor(at.X / size), (int)MathF.Floor(at.Z / size));
        for (int i = 0; i < cells.Count; i++)
        {
            var column = Column(cells[i].Center);
            if (!columns.TryGetValue(column, out var list)) columns[column] = list = new List<int>();
            list.Add(i);
        }
        int startCell = -1;
        float nearest = float.MaxValue;
        for (int i = 0; i < cells.Count; i++)
        {
            float distance = Vector3.DistanceSquared(cells[i].Center, feet);
            if (distance < nearest) { nearest = distance; startCell = i; }
        }
        var reached = new bool[cells.Count];
        var open = new Queue<int>();
        reached[startCell] = true;
        open.Enqueue(startCell);
        var bands = new Dictionary<int, List<Vector3>>();
        while (open.Count > 0)
        {
            var cell = cells[open.Dequeue()].Center;
            int band = (int)MathF.Round(cell.Y / 0.5f);
            if (!bands.TryGetValue(band, out var list)) bands[band] = list = new List<Vector3>();
            list.Add(cell);
            var (x, z) = Column(cell);
            foreach (var next in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
            {
                if (!columns.TryGetValue(next, out var candidates)) continue;
                foreach (int index in candidates)
                {
                    if (reached[index] || MathF.Abs(cells[index].Center.Y - cell.Y) > MaxStep) continue;
                    reached[index] = true;
                    open.Enqueue(index);
                }
            }
        }
        int total = 0;
        foreach (var band in bands.Values) total += band.Count;
        foreach (var band in bands.OrderBy(b => b.Key))
            if (band.Value.Count >= total * 0.05f) floors.Add(band.Value);
    }

    /// <summary>
    /// A hunter to get away from: one chasing the player near him, or one awake
    /// and close in front of him, as a person who sees it coming round a corner backs off.
    /// </summary>
    internal Vector3? Pursuer(SceneCache cache)
    {
        var feet = cache.Feet;
        var facing = BotBody.Eyes is { } eyes ? Flat(eyes.Forward) : Vector3.Zero;
        if (facing.LengthSquared() > 1e-6f) facing = Vector3.Normalize(facing);
        foreach (var hunter in cache.Hunters)
        {
            if (!hunter.SceneObject.ActiveInHierarchy) continue;
            var at = hunter.Transform.Position;
            var offset = Flat(at - feet);
            float distance = WayTo(feet, at);
            if (distance >= PursuerDistance) continue;
            if (hunter.enemyState == Game.Enemy.DynamicEnemyController.ENEMYSTATE.CHASING) return at;
            float across = offset.Length();
            bool inFront = across > 0.01f && Vector3.Dot(offset / across, facing) > 0.5f;
            if (hunter.enemyState == Game.Enemy.DynamicEnemyController.ENEMYSTATE.PATROLLING && distance < SeenCloseDistance && inFront) return at;
        }
        return null;
    }

    /// <summary>
    /// How far the hunter is to walk: straight across on one floor; on the stairs or a floor
    /// apart, along the way, so one just below on the stairs is near and one through the
    /// ceiling is not.
    /// </summary>
    float WayTo(Vector3 feet, Vector3 hunter)
    {
        if (MathF.Abs(hunter.Y - feet.Y) < 1.5f) return Flat(hunter - feet).Length();
        if (Vector3.Distance(hunter, feet) >= PursuerDistance) return float.PositiveInfinity;
        return GameNavigation.CalculatePath(feet, hunter, wayPath) ? wayPath.Length : float.PositiveInfinity;
    }

    /// <summary>
    /// Heads for a spot the hunter does not stand in the way of: of a few picked at random on
    /// any floor, the one furthest from it whose way there keeps clear of it, so the bot makes
    /// for a way out rather than the far corner of the room the hunter came into.
    /// </summary>
    bool FleeFrom(SceneCache cache, GameWorld world, Vector3 hunter)
    {
        if (floors.Count == 0) GatherFloors(NavMesh.For(world), cache.Feet);
        if (floors.Count == 0) return false;
        var feet = cache.Feet;
        Vector3? best = null;
        float bestDistance = 0;
        for (int i = 0; i < FleeCandidates; i++)
        {
            var cellsOfFloor = floors[random.Range(0, floors.Count)];
            var cell = cellsOfFloor[random.Range(0, cellsOfFloor.Count)];
            float distance = Vector3.Distance(cell, hunter);
            if (distance <= bestDistance || distance < PursuerDistance) continue;
            if (!GameNavigation.CalculatePath(feet, cell, fleePath) || PassesNear(fleePath, feet, hunter)) continue;
            bestDistance = distance;
            best = cell;
        }
        if (best is not { } goal) return false;
        walker!.WalkTo(goal);
        walking = true;
        tripTime = 0;
        return true;
    }

    static bool PassesNear(NavPath path, Vector3 from, Vector3 hunter)
    {
        var previous = from;
        for (int i = 0; i < path.CornerCount; i++)
        {
            var corner = path.GetCorner(i);
            if (DistanceToSegment(hunter, previous, corner) < ClearOfHunter) return true;
            previous = corner;
        }
        return false;
    }

    static float DistanceToSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(point, a + ab * t);
    }

    ItemSpot? ItemInReach(SceneCache cache, double clock)
    {
        var feet = cache.Feet;
        foreach (var item in cache.Items)
        {
            if (!item.Item.SceneObject.ActiveInHierarchy || !item.Collider.Enabled) continue;
            var centre = item.Collider.Bounds.Center;
            if (Flat(centre - feet).Length() > ItemReach || centre.Y < feet.Y - 0.5f || centre.Y > feet.Y + 2f) continue;
            if (leftAlone.TryGetValue(item.Item, out double until) && until > clock) continue;
            return item;
        }
        return null;
    }

    void LookAround(ref BotInput input, float deltaTime)
    {
        lookAround -= deltaTime;
        if (lookAround <= 0) lookAround = random.Range(0.4f, 1.2f);
        input.TurnDegrees = (lookAround > 0.6f ? 1.5f : -1.5f);
    }
}
