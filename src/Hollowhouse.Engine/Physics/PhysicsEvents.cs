using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Hollowhouse.Engine.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Hollowhouse.Engine.Physics;

// Contacts come from Jitter's BeginCollide; trigger volumes are our own overlap pass,
// since Jitter has no triggers and never tests pairs without a dynamic body.
//
// Switching off inside a volume: a collider that leaves the world (object switched off,
// collider disabled, object destroyed) leaves every volume at once for queries, and at
// the next pass the side still in the world gets OnTriggerExit for it; the side that
// left gets nothing. A volume that leaves does the same for everything inside it.
public sealed partial class PhysicsWorld
{
    readonly Action<Arbiter> beginCollide;
    readonly List<BegunContact> begunContacts = new();
    readonly List<Collider> triggers = new();
    readonly List<TriggerEvent> triggerEvents = new(16);
    readonly List<TriggerEvent> pendingExits = new();

    enum TriggerEventKind { Enter, Stay, Exit, ExitOneSided }

    /// <summary>Receiver is told about Other; two-sided events also tell Other about Receiver.</summary>
    readonly record struct TriggerEvent(TriggerEventKind Kind, Collider Receiver, Collider Other);

    readonly record struct BegunContact(Collider A, Collider B, Vector3 Point, Vector3 NormalTowardsA, Vector3 VelocityOfA);

    /// <summary>Every trigger volume in the world now.</summary>
    public IReadOnlyList<Collider> TriggerVolumes => triggers;

    // ---- contacts -------------------------------------------------------------------------

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var shapeA = FindShape(arbiter.Body1, data.Key.Key1) ?? FindShape(arbiter.Body2, data.Key.Key1);
        var shapeB = FindShape(arbiter.Body1, data.Key.Key2) ?? FindShape(arbiter.Body2, data.Key.Key2);
        if (shapeA == null || shapeB == null || SweptLastStep(shapeA.Collider, shapeB.Collider)) return;
        // Each body of the pair raises the event; record the pair once.
        for (int i = begunContacts.Count - 1; i >= 0; i--)
            if (IsPair(begunContacts[i], shapeA.Collider, shapeB.Collider)) return;

        JVector point, normal;
        if ((data.UsageMask & ContactData.MaskContact0) != 0) { point = arbiter.Body1.Position + data.Contact0.RelativePosition1; normal = data.Contact0.Normal; }
        else if ((data.UsageMask & ContactData.MaskContact1) != 0) { point = arbiter.Body1.Position + data.Contact1.RelativePosition1; normal = data.Contact1.Normal; }
        else if ((data.UsageMask & ContactData.MaskContact2) != 0) { point = arbiter.Body1.Position + data.Contact2.RelativePosition1; normal = data.Contact2.Normal; }
        else if ((data.UsageMask & ContactData.MaskContact3) != 0) { point = arbiter.Body1.Position + data.Contact3.RelativePosition1; normal = data.Contact3.Normal; }
        else { point = (arbiter.Body1.Position + arbiter.Body2.Position) * 0.5f; normal = JVector.Zero; }

        // Jitter's contact normal points from body 1 into body 2.
        Vector3 towardsA = shapeA.RigidBody == arbiter.Body1 ? -(Vector3)normal : normal;
        // Velocities as they meet, before the solver answers the contact.
        var velocityOfA = VelocityAt(shapeA.Collider, point) - VelocityAt(shapeB.Collider, point);
        begunContacts.Add(new BegunContact(shapeA.Collider, shapeB.Collider, point, towardsA, velocityOfA));
    }

    static bool IsPair(in BegunContact contact, Collider a, Collider b) =>
        (contact.A == a && contact.B == b) || (contact.A == b && contact.B == a);

    static ColliderShape? FindShape(JitterBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return shapes[i] as ColliderShape;
        return null;
    }

    void DeliverContacts()
    {
        for (int i = 0; i < begunContacts.Count; i++)
        {
            var contact = begunContacts[i];
            // A contact whose collider left during an earlier callback is not reported.
            if (contact.A.shape == null || contact.B.shape == null) continue;
            Deliver(contact.A, new Contact(contact.B, contact.B.SceneObject, contact.Point, contact.NormalTowardsA, contact.VelocityOfA),
                onContact, nameof(Component.OnContact));
            if (contact.A.shape == null || contact.B.shape == null) continue;
            Deliver(contact.B, new Contact(contact.A, contact.A.SceneObject, contact.Point, -contact.NormalTowardsA, -contact.VelocityOfA),
                onContact, nameof(Component.OnContact));
        }
        begunContacts.Clear();
    }

    static Vector3 VelocityAt(Collider collider, Vector3 point)
    {
        var body = collider.body;
        if (body == null || body.Jitter.MotionType == MotionType.Static) return Vector3.Zero;
        Vector3 angular = body.Jitter.AngularVelocity;
        return (Vector3)body.Jitter.Velocity + Vector3.Cross(angular, point - (Vector3)body.Jitter.Position);
    }

    // ---- trigger volumes ----------------------------------------------------------------

    void AddTrigger(Collider trigger)
    {
        MakeOverlapLists(trigger);
        trigger.overlaps!.Clear();
        triggers.Add(trigger);
    }

    // Room for a few from the start: the first one to walk in must not grow the lists in play.
    const int OverlapRoom = 4;

    static void MakeOverlapLists(Collider trigger)
    {
        trigger.overlaps ??= new List<Collider>(OverlapRoom);
        trigger.overlapsScratch ??= new List<Collider>(OverlapRoom);
    }

    /// <summary>A collider left the world: the volumes it was in (or, for a volume, what was in it) hear of it at the next pass.</summary>
    void ForgetOverlaps(Collider collider, bool wasTrigger)
    {
        if (wasTrigger)
        {
            triggers.Remove(collider);
            foreach (var inside in collider.overlaps!) pendingExits.Add(new TriggerEvent(TriggerEventKind.ExitOneSided, inside, collider));
            collider.overlaps.Clear();
            return;
        }
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].overlaps!.Remove(collider))
                pendingExits.Add(new TriggerEvent(TriggerEventKind.ExitOneSided, triggers[i], collider));
    }

    void RunTriggerPass()
    {
        triggerEvents.Clear();
        triggerEvents.AddRange(pendingExits);
        pendingExits.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            trigger.body!.FollowFrame();
            RefreshShape(trigger);
        }
        bool atRest = !moved && layerChangesSeen == game.LayerChanges;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var before = trigger.overlaps!;
            if (atRest && trigger.overlapsIgnoredStatic == trigger.IgnoreStaticColliders)
            {
                // Still touching all it touched, and nothing else.
                foreach (var other in before) triggerEvents.Add(new TriggerEvent(TriggerEventKind.Stay, trigger, other));
                continue;
            }
            var now = trigger.overlapsScratch!;
            now.Clear();
            FindOverlaps(trigger, now);
            trigger.overlapsIgnoredStatic = trigger.IgnoreStaticColliders;
            foreach (var other in now)
                triggerEvents.Add(new TriggerEvent(before.Contains(other) ? TriggerEventKind.Stay : TriggerEventKind.Enter, trigger, other));
            foreach (var other in before)
                if (!now.Contains(other)) triggerEvents.Add(new TriggerEvent(TriggerEventKind.Exit, trigger, other));
            trigger.overlaps = now;
            trigger.overlapsScratch = before;
        }
        moved = false;
        layerChangesSeen = game.LayerChanges;
    }

    /// <summary>Solid colliders touching the volume, except its own object's and its own rigid body's.</summary>
    void FindOverlaps(Collider trigger, List<Collider> into)
    {
        var shape = trigger.shape!;
        var bounds = shape.WorldBoundingBox;
        var triggerOwner = FindOwner(trigger);
        int layer = trigger.SceneObject.Layer;
        CollectCandidates(bounds.Min, bounds.Max, Layers.AllLayers, includeTriggers: false);
        var triggerBody = shape.RigidBody;
        var orientation = triggerBody.Orientation;
        var position = triggerBody.Position;
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            var other = candidate.Collider;
            if (candidate.SceneObject == trigger.SceneObject) continue;
            if (triggerOwner != null && other.body?.Owner == triggerOwner) continue;
            if (!Layers.Collide(layer, candidate.SceneObject.Layer)) continue;
            var otherBody = candidate.RigidBody;
            if (trigger.IgnoreStaticColliders && otherBody.MotionType == MotionType.Static) continue;
            var otherOrientation = otherBody.Orientation;
            var otherPosition = otherBody.Position;
            if (NarrowPhase.Overlap(in shape, in candidate, in orientation, in otherOrientation, in position, in otherPosition))
                into.Add(other);
        }
    }

    // Made with the world rather than at the first event of each kind some way into play.
    static readonly Action<Component, Collider> onTriggerEnter = static (component, other) => component.OnTriggerEnter(other);
    static readonly Action<Component, Collider> onTriggerStay = static (component, other) => component.OnTriggerStay(other);
    static readonly Action<Component, Collider> onTriggerExit = static (component, other) => component.OnTriggerExit(other);
    static readonly Action<Component, Contact> onContact = static (component, contact) => component.OnContact(contact);

    void DeliverTriggerEvents()
    {
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var e = triggerEvents[i];
            switch (e.Kind)
            {
                case TriggerEventKind.ExitOneSided:
                    if (e.Receiver.shape != null) Deliver(e.Receiver, e.Other, onTriggerExit, nameof(Component.OnTriggerExit));
                    break;
                case TriggerEventKind.Exit:
                    DeliverBothSides(e, onTriggerExit, nameof(Component.OnTriggerExit));
                    break;
                case TriggerEventKind.Enter:
                    DeliverBothSides(e, onTriggerEnter, nameof(Component.OnTriggerEnter));
                    break;
                case TriggerEventKind.Stay:
                    if (HearsStay(e.Receiver) || HearsStay(e.Other))
                        DeliverBothSides(e, onTriggerStay, nameof(Component.OnTriggerStay));
                    break;
            }
        }
        triggerEvents.Clear();
    }

    // Every volume hears a stay each step for each thing in it; most of the objects on both
    // sides (floors, walls, zones whose script listens for enters only) have nobody to tell.

    /// <summary>Whether a component on the collider's object, or on its rigid body's, overrides OnTriggerStay.</summary>
    static bool HearsStay(Collider collider)
    {
        var sceneObject = collider.SceneObject;
        if (collider.stayListeners.Of(sceneObject)) return true;
        var body = collider.body;
        var owner = body?.Owner?.SceneObject;
        return owner != null && owner != sceneObject && body!.OwnerStayListeners.Of(owner);
    }

    /// <summary>Both sides, while both are still in the world (a callback may switch either off).</summary>
    void DeliverBothSides(in TriggerEvent e, Action<Component, Collider> hook, string hookName)
    {
        if (e.Receiver.shape == null || e.Other.shape == null) return;
        Deliver(e.Receiver, e.Other, hook, hookName);
        if (e.Receiver.shape == null || e.Other.shape == null) return;
        Deliver(e.Other, e.Receiver, hook, hookName);
    }
}

/// <summary>
/// Whether a component on one object overrides OnTriggerStay, asked again only when its
/// components change (the version plus one; 0: not yet asked). Kept by whoever always
/// asks about the same object: a collider for its own, a body for its owner's.
/// </summary>
internal struct StayListeners
{
    int version;
    bool hears;

    public bool Of(SceneObject sceneObject)
    {
        if (version != sceneObject.ComponentsVersion + 1)
        {
            hears = AnyOverridesStay(sceneObject);
            version = sceneObject.ComponentsVersion + 1;
        }
        return hears;
    }

    // Worlds may run side by side (tests).
    static readonly ConcurrentDictionary<Type, bool> overridesStay = new();

    static readonly Func<Type, bool> overrides = static type =>
        type.GetMethod(nameof(Component.OnTriggerStay), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collider)])?.DeclaringType
            is { } declaring && declaring != typeof(Component);

    static bool AnyOverridesStay(SceneObject sceneObject)
    {
        var components = sceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (overridesStay.GetOrAdd(components[i].GetType(), overrides))
                return true;
        return false;
    }

    /// <summary>Asks about every component type of a level as it loads, so the first stay of one brought in later asks nothing.</summary>
    internal static void Learn(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].ComponentList;
            for (int c = 0; c < components.Count; c++) overridesStay.GetOrAdd(components[c].GetType(), overrides);
        }
    }
}
