using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Desktop.Bots;

/// <summary>A door leaf the player can work, with its collider (where to aim and stand).</summary>
public readonly record struct DoorLeaf(SceneObject Leaf, Collider Collider, DoorController? Hinged, SlidingDoorController? Sliding)
{
    public bool IsShut => Hinged != null ? Hinged.doorState == DoorController.DOORSTATE.CLOSED : Sliding!.drawerState == SlidingDoorController.DRAWERSTATE.CLOSED;
    public Vector3 Centre => Collider.Bounds.Center;
    public Vector3 Floor => Centre - new Vector3(0, Collider.Bounds.Size.Y * 0.5f, 0);
}

/// <summary>An item the player can pick up, with the collider to aim at.</summary>
public readonly record struct ItemSpot(InteractiveItemController Item, Collider Collider);

/// <summary>A hiding place: the closet and the point in front of its doors.</summary>
public readonly record struct HidingSpot(ClosetController Closet, Vector3 Front, Vector3 Aim);

/// <summary>
/// What bots and the play observer look up in the running scene, gathered once per scene
/// load so the frame does no searching: the player, the rules, hunters, waypoints, doors,
/// items, hiding places and low passages.
/// </summary>
public sealed class SceneCache
{
    int loadCount = -1;
    GameWorld? world;

    public SceneObject? Player { get; private set; }
    public HideAndSeekGameTemplate? Rules { get; private set; }
    public List<DynamicEnemyController> Hunters { get; } = new();
    public List<SceneObject> Waypoints { get; } = new();
    public List<DoorLeaf> Doors { get; } = new();
    public List<ItemSpot> Items { get; } = new();
    public List<HidingSpot> HidingSpots { get; } = new();
    public List<Bounds> CrouchZones { get; } = new();
    /// <summary>Counts the scenes gathered; a user that saw another number knows the scene changed.</summary>
    public int Generation { get; private set; }

    public string SceneName => world?.Scenes.ActiveSceneName ?? "";

    public void Refresh(GameWorld current)
    {
        if (world == current && loadCount == current.Scenes.LoadCount) return;
        world = current;
        loadCount = current.Scenes.LoadCount;
        Generation++;
        Player = current.FindWithTag(Tags.Player);
        Rules = SingletonRegistration.IsLive(HideAndSeekGameTemplate.Instance) ? HideAndSeekGameTemplate.Instance : null;
        Hunters.Clear();
        current.FindComponents(Hunters, includeInactive: true);
        Waypoints.Clear();
        current.FindAllWithTag(Tags.Waypoint, Waypoints);
        GatherDoors(current);
        GatherItems(current);
        GatherHidingSpots(current);
        CrouchZones.Clear();
        foreach (var zone in current.FindAllWithTag("CrouchZone"))
            if (zone.GetComponent<Collider>() is { } collider) CrouchZones.Add(collider.Bounds);
    }

    void GatherDoors(GameWorld current)
    {
        Doors.Clear();
        var hinged = new List<DoorController>();
        current.FindComponents(hinged, includeInactive: true);
        foreach (var door in hinged)
            if (door.SceneObject.GetComponent<Collider>() is { } collider) Doors.Add(new DoorLeaf(door.SceneObject, collider, door, null));
        var sliding = new List<SlidingDoorController>();
        current.FindComponents(sliding, includeInactive: true);
        foreach (var door in sliding)
            if (door.SceneObject.GetComponent<Collider>() is { } collider) Doors.Add(new DoorLeaf(door.SceneObject, collider, null, door));
    }

    void GatherItems(GameWorld current)
    {
        Items.Clear();
        var items = new List<InteractiveItemController>();
        current.FindComponents(items, includeInactive: true);
        foreach (var item in items)
            if (item.SceneObject.GetComponent<Collider>() is { } collider) Items.Add(new ItemSpot(item, collider));
    }

    void GatherHidingSpots(GameWorld current)
    {
        HidingSpots.Clear();
        var closets = new List<ClosetController>();
        current.FindComponents(closets, includeInactive: true);
        foreach (var closet in closets)
        {
            // The exit marker stands where a player steps out: the spot to walk to before going in.
            var front = closet.m_PlayerExitTransform?.Transform.Position ?? closet.Transform.Position + closet.Transform.Forward * 0.9f;
            var aim = closet.SceneObject.GetComponent<Collider>()?.Bounds.Center ?? closet.Transform.Position + new Vector3(0, 1f, 0);
            HidingSpots.Add(new HidingSpot(closet, front, aim));
        }
    }

    public bool PlayerActive => Player is { IsDestroyed: false, ActiveInHierarchy: true };

    public Vector3 Feet => Player?.Transform.Position ?? Vector3.Zero;

    /// <summary>The closet the player hides in, if any.</summary>
    public ClosetController? Hiding
    {
        get
        {
            foreach (var spot in HidingSpots) if (spot.Closet.IsHidden) return spot.Closet;
            return null;
        }
    }

    public static bool Inside(Bounds bounds, Vector3 point, float margin) =>
        point.X > bounds.Min.X - margin && point.X < bounds.Max.X + margin &&
        point.Z > bounds.Min.Z - margin && point.Z < bounds.Max.Z + margin &&
        point.Y > bounds.Min.Y - 1f && point.Y < bounds.Max.Y;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
