using System.Numerics;
using System.Reflection;
using Hollowhouse.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hollowhouse.Engine.Physics;

/// <summary>
/// The physics of one game world: a single-threaded, deterministic Jitter world stepped
/// at the fixed step. Colliders join when enabled on an active object and leave at once
/// when switched off. After each step: dynamic poses go back to their transforms, then
/// contacts, then trigger volumes report to the components of both objects.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    static readonly Func<GameWorld, PhysicsWorld> create = static world =>
    {
        var physics = new PhysicsWorld(world);
        world.AddFixedStepSystem(physics);
        return physics;
    };

    /// <summary>The world's physics, made and registered as a fixed-step system on first use.</summary>
    public static PhysicsWorld For(GameWorld world) => world.GetService(create);

    readonly GameWorld game;
    internal readonly World Jitter;
    internal readonly DynamicTree Tree;
    readonly JoinOrderList<PhysicsBody> bodies = new(static body => body.Slot, static (body, slot) => body.Slot = slot);
    // The rigid bodies' among them, in the same order: only they take settings, fly fast or move by themselves.
    readonly JoinOrderList<PhysicsBody> ownedBodies = new(static body => body.OwnedSlot, static (body, slot) => body.OwnedSlot = slot);
    readonly JoinOrderList<Collider> colliders = new(static collider => collider.worldSlot, static (collider, slot) => collider.worldSlot = slot);
    readonly List<Collider> rejoinScratch = new();
    readonly List<Collider> fresh = new();   // joined since the last step
    readonly List<Collider> settleScratch = new();
    readonly List<Collider> leaveScratch = new();
    readonly List<Collider> joinScratch = new();

    PhysicsWorld(GameWorld game)
    {
        this.game = game;
        Jitter = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new PairFilter(),
        };
        Tree = Jitter.DynamicTree;
        WarmPenetrationSolver();
        sleepingIslands = typeof(World).GetField("inactivateIslands", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(Jitter) as Stack<(Island, bool)>;
        beginCollide = OnBeginCollide;
        rayPost = AcceptRayResult;
        moverPre = AcceptMoverProxy;
        moverRayPre = AcceptMoverProxy;
        fastPre = AcceptFastProxy;
        // Objects switched off at the load (a hunter to be spawned, a key kept for later) are asked too.
        game.Scenes.OnSceneLoaded(_ => StayListeners.Learn(game.Objects));
    }

    /// <summary>
    /// Jitter's penetration solver makes its working buffers on first use (35 KB): one test
    /// here puts that in the load, not in the frame the player first walks into a wall.
    /// </summary>
    static void WarmPenetrationSolver()
    {
        var capsule = SupportPrimitives.CreateCapsule(0.5f, 0.5f);
        var box = SupportPrimitives.CreateBox(new JVector(0.5f));
        var orientation = JQuaternion.Identity;
        var capsulePosition = JVector.Zero;
        var boxPosition = new JVector(0.6f, 0f, 0f);
        NarrowPhase.Collision(in capsule, in box, in orientation, in orientation, in capsulePosition, in boxPosition, out _, out _, out _, out _);
    }

    const float AngularDamping = 0.005f;
    const float MinimumScale = 1e-3f;

    public int Order => 0;

    /// <summary>
    /// Something moved, joined, left or changed shape since the last trigger pass. While
    /// nothing did (a level at rest), every volume still touches what it touched.
    /// </summary>
    bool moved = true;
    int layerChangesSeen = -1;

    internal void NoteMovement() => moved = true;

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set => Jitter.Gravity = value;
    }

    /// <summary>Every collider in the world now, in the order they joined.</summary>
    public IReadOnlyList<Collider> Colliders => colliders.Items;

    /// <summary>
    /// Jitter's own list of the islands that fall asleep in a step, which it grows by doubling
    /// in the step a level settles (8 KB in House). Kept as large as the bodies (an island
    /// has one at least), it never grows in play. Null if a later Jitter renames it.
    /// </summary>
    readonly Stack<(Island, bool)>? sleepingIslands;

    public void Step(GameWorld world, float deltaTime)
    {
        sleepingIslands?.EnsureCapacity(Jitter.RigidBodies.Count);
        FollowTransforms(beforeStep: true);
        fresh.Clear();
        RememberFastStarts();
        Jitter.Step(deltaTime, multiThread: false);
        SweepFastBodies();
        var owned = ownedBodies.Items;
        for (int i = 0; i < owned.Count; i++) owned[i].WriteBack();
        RunTriggerPass();
        DeliverContacts();
        DeliverTriggerEvents();
    }

    /// <summary>
    /// Puts every body where its transform is now and applies changed sizes and settings,
    /// which otherwise happens at the start of the next step: for code that moves things
    /// and must query them in the same frame.
    /// </summary>
    public void SyncTransforms() => FollowTransforms(beforeStep: false);

    /// <summary>Static, kinematic and moved bodies take their transforms' poses; shapes take changed sizes.</summary>
    void FollowTransforms(bool beforeStep)
    {
        rejoinScratch.Clear();
        bool crowd = beforeStep && kinematicMoves >= CrowdMoves;
        int moves = 0;
        var all = bodies.Items;
        for (int i = 0; i < all.Count; i++)
        {
            var body = all[i];
            if (body.Owner != null) body.ApplySettings();
            if (body.FollowFrame(leaveToStep: crowd)) moves++;
            for (int c = 0; c < body.Colliders.Count; c++)
            {
                var collider = body.Colliders[c];
                if (Settled(collider, body)) continue;
                if (NeedsNewBody(collider)) rejoinScratch.Add(collider);
                else RefreshShape(collider);
            }
        }
        foreach (var collider in rejoinScratch) MoveToNewBody(collider);
        if (beforeStep) kinematicMoves = moves;
    }

    /// <summary>
    /// Kinematic bodies moved before the last step. Each one put in the tree at once costs
    /// two reinsertions, which a crowd of hunters cannot afford; but the tree's shape decides
    /// the order queries meet colliders in, and the levels are tuned on that order, so a few
    /// movers (every level today) still go in at once.
    /// </summary>
    int kinematicMoves;
    const int CrowdMoves = 8;

    /// <summary>
    /// Nothing about the collider changed since its shape was built: neither its transform
    /// nor its body's frame went stale, and its parent and own settings are the same. Most
    /// colliders of a level, every step.
    /// </summary>
    static bool Settled(Collider collider, PhysicsBody body)
    {
        var transform = collider.Transform;
        return collider.keyPoseStamp == transform.PoseVersion + 1 && collider.keyFramePoseStamp == body.Frame.PoseVersion + 1
            && transform.Parent == collider.joinedParent
            && collider.shapeKey.SameSettings(collider.LocalCenter, collider.Dimensions, collider.IsTrigger);
    }

    /// <summary>A collider that became or stopped being a trigger, or got a new parent (perhaps under a RigidBody).</summary>
    static bool NeedsNewBody(Collider collider) =>
        collider is not CharacterMover && (collider.IsTrigger != collider.shape!.IsTrigger || collider.Transform.Parent != collider.joinedParent);

    void MoveToNewBody(Collider collider)
    {
        if (collider.IsTrigger != collider.shape!.IsTrigger)
        {
            // A different kind: it leaves and joins again, with exits and enters.
            Leave(collider);
            Join(collider);
            return;
        }
        collider.joinedParent = collider.Transform.Parent;
        if (collider.shape.IsTrigger) return;
        var home = FindOwner(collider)?.body;
        if (home == collider.body || (home == null && collider.body!.Owner == null)) return;
        Detach(collider);
        Attach(collider, home ?? CreateBody(collider.Transform, null, MotionType.Static));
    }

    // ---- joining and leaving -------------------------------------------------------

    internal void Join(Collider collider)
    {
        if (collider.shape != null || !collider.IsActiveAndEnabled) return;
        // A rigid body switching on with its object takes the collider straight away, not
        // after a static body of its own made and dropped in the same moment.
        if (collider is not CharacterMover && !collider.IsTrigger
            && collider.GetComponentInParent<RigidBody>() is { body: null, IsActiveAndEnabled: true } arriving)
            Join(arriving);
        Attach(collider, HomeFor(collider));
        colliders.Add(collider);
        if (collider.shape!.IsTrigger) AddTrigger(collider);
        fresh.Add(collider);
        // One kept ready takes the room kept for it.
        if (collider.spare is not { KeepsBody: true }) KeepRoom();
    }

    /// <summary>Colliders of this world kept ready (<see cref="Collider.KeepReady"/>), in it or waiting.</summary>
    int keptReady;

    /// <summary>
    /// The world's lists keep room for every collider kept ready to be in at once, and the
    /// trigger pass for as many events as the volumes' overlap lists hold, in and out: a key
    /// or a hunter switched on in play, a crowd walking into the volumes or one leaving them
    /// all grows nothing.
    /// </summary>
    void KeepRoom()
    {
        // A query settles what joined since the step: as many as joined at the load, and the kept ones.
        settleScratch.EnsureCapacity(fresh.Count + keptReady);
        bodies.KeepRoom(keptReady);
        colliders.KeepRoom(keptReady);
        triggers.EnsureCapacity(triggers.Count + keptReady);
        triggerEvents.EnsureCapacity((triggers.Count + keptReady) * 2 * OverlapRoom);
        pendingExits.EnsureCapacity((triggers.Count + keptReady) * OverlapRoom);
    }

    internal void KeepReady(Collider collider)
    {
        var spare = collider.spare ??= new SpareShape();
        if (!spare.KeepsBody)
        {
            spare.KeepsBody = true;
            keptReady++;
            // So its destruction is heard here, even when a rigid body will carry it.
            collider.physics = this;
            KeepRoom();
        }
        if (collider.shape == null) Prepare(collider);
    }

    /// <summary>
    /// Code usually sets a new collider's sizes, trigger flag and place right after adding
    /// it; queries before the next step see those settings too.
    /// </summary>
    void SettleFresh()
    {
        if (fresh.Count == 0) return;
        settleScratch.Clear();
        settleScratch.AddRange(fresh);
        fresh.Clear();
        foreach (var collider in settleScratch)
        {
            if (collider.shape == null) continue;
            if (NeedsNewBody(collider))
            {
                MoveToNewBody(collider);
                if (collider.shape == null) continue;
            }
            collider.body!.FollowFrame();
            RefreshShape(collider);
        }
        settleScratch.Clear();
    }

    internal void Leave(Collider collider)
    {
        if (collider.shape == null) return;
        bool wasTrigger = collider.shape.IsTrigger;
        Detach(collider);
        colliders.Remove(collider);
        ForgetOverlaps(collider, wasTrigger);
    }

    internal void Join(RigidBody rigidBody)
    {
        if (rigidBody.body != null || !rigidBody.IsActiveAndEnabled) return;
        var body = Unpark(rigidBody) ?? CreateBody(rigidBody.Transform, rigidBody, MotionType.Dynamic);
        rigidBody.body = body;
        body.ApplySettings();
        // Colliders already in the world as static ones move onto this body.
        var found = joinScratch;
        found.Clear();
        rigidBody.SceneObject.GetComponentsInChildren(found);
        foreach (var collider in found)
        {
            // One just made a trigger is still a solid shape until the next step turns it into a volume.
            if (collider.shape == null || collider.shape.IsTrigger || collider.IsTrigger || collider is CharacterMover || collider.body == body) continue;
            if (FindOwner(collider) != rigidBody) continue;
            Detach(collider);
            Attach(collider, body);
        }
        found.Clear();
    }

    internal void Leave(RigidBody rigidBody)
    {
        var body = rigidBody.body;
        if (body == null) return;
        rigidBody.RememberMotion(body.IsDynamic ? body.Velocity : Vector3.Zero, body.IsDynamic ? body.AngularVelocity : Vector3.Zero);
        rigidBody.body = null;
        var moved = leaveScratch;
        moved.Clear();
        moved.AddRange(body.Colliders);
        foreach (var collider in moved) Detach(collider);
        Park(rigidBody, body);
        // Colliders still switched on stay in the world as static ones (or on a body further up).
        foreach (var collider in moved)
        {
            if (collider.IsActiveAndEnabled) Attach(collider, HomeFor(collider));
            else
            {
                colliders.Remove(collider);
                ForgetOverlaps(collider, wasTrigger: false);
            }
        }
        moved.Clear();
    }

    // A pooled shot is switched off and on for every shot: its Jitter body waits, without
    // shapes and static, to be taken again, so firing makes nothing new.
    void Park(RigidBody rigidBody, PhysicsBody body)
    {
        bodies.Remove(body);
        ownedBodies.Remove(body);
        HoldStill(body);
        rigidBody.parked = body;
    }

    /// <summary>A body that waits out of play: at rest and static, so the step passes it by.</summary>
    static void HoldStill(PhysicsBody body)
    {
        if (body.Jitter.MotionType == MotionType.Static) return;
        body.Jitter.Velocity = JVector.Zero;
        body.Jitter.AngularVelocity = JVector.Zero;
        body.Jitter.MotionType = MotionType.Static;
    }

    PhysicsBody? Unpark(RigidBody rigidBody)
    {
        var body = rigidBody.parked;
        if (body == null) return null;
        rigidBody.parked = null;
        body.ForgetSettings();
        body.PlaceAtFrame();
        bodies.Add(body);
        ownedBodies.Add(body);
        return body;
    }

    /// <summary>A switched-off collider's own body and shape, made now and waiting for it; none for one a rigid body will carry.</summary>
    internal void Prepare(Collider collider)
    {
        var spare = collider.spare!;
        if (spare.Body != null) return;
        if (collider is not CharacterMover && !collider.IsTrigger && collider.GetComponentInParent<RigidBody>() != null) return;
        // Still until taken: OwnBody gives it its motion.
        var body = CreateBody(collider.Transform, null, MotionType.Static);
        var key = KeyFor(collider, body);
        (spare.Shape, spare.Key) = (BuildShape(collider, key), key);
        bodies.Remove(body);
        spare.Body = body;
        collider.physics = this;
        if (collider.IsTrigger) MakeOverlapLists(collider);
    }

    /// <summary>A destroyed collider's waiting body goes for good.</summary>
    internal void Forget(Collider collider)
    {
        if (collider.spare is not { KeepsBody: true } spare) return;
        spare.KeepsBody = false;
        keptReady--;
        if (spare.Body == null) return;
        Jitter.Remove(spare.Body.Jitter);
        spare.Body = null;
    }

    /// <summary>A destroyed rigid body's waiting Jitter body goes for good.</summary>
    internal void Forget(RigidBody rigidBody)
    {
        if (rigidBody.parked == null) return;
        Jitter.Remove(rigidBody.parked.Jitter);
        rigidBody.parked = null;
    }

    PhysicsBody HomeFor(Collider collider)
    {
        if (collider is CharacterMover) return OwnBody(collider, MotionType.Kinematic);
        if (collider.IsTrigger) return OwnBody(collider, MotionType.Static);
        return FindOwner(collider)?.body ?? OwnBody(collider, MotionType.Static);
    }

    /// <summary>A collider's body of its own: the one it left with when it has one (a door's leaf at the end of every swing), else a new one.</summary>
    PhysicsBody OwnBody(Collider collider, MotionType motionType)
    {
        var body = collider.spare?.Body;
        if (body == null) return CreateBody(collider.Transform, null, motionType);
        collider.spare!.Body = null;
        body.Jitter.MotionType = motionType;
        body.PlaceAtFrame();
        bodies.Add(body);
        return body;
    }

    /// <summary>The nearest RigidBody on the collider's object or above it, when that body is in the world.</summary>
    static RigidBody? FindOwner(Collider collider) =>
        collider.GetComponentInParent<RigidBody>() is { body: not null } owner ? owner : null;

    PhysicsBody CreateBody(Transform frame, RigidBody? owner, MotionType motionType)
    {
        var jitterBody = Jitter.CreateRigidBody();
        var body = new PhysicsBody(this, jitterBody, frame, owner);
        jitterBody.MotionType = motionType;
        jitterBody.AffectedByGravity = motionType == MotionType.Dynamic;
        // No air drag: a thrown key or a shot flies as thrown; friction brings props to rest.
        jitterBody.Damping = (0f, AngularDamping);
        body.PlaceAtFrame();
        jitterBody.BeginCollide += beginCollide;
        bodies.Add(body);
        if (owner != null) ownedBodies.Add(body);
        return body;
    }

    void DestroyBody(PhysicsBody body)
    {
        Jitter.Remove(body.Jitter);
        bodies.Remove(body);
    }

    void Attach(Collider collider, PhysicsBody body)
    {
        var key = KeyFor(collider, body);
        // The shape it had last time, when nothing about it changed (a pooled shot again).
        var spare = collider.spare;
        var shape = spare?.Shape != null && key.SameShape(spare.Key) ? spare.Shape : BuildShape(collider, key);
        if (spare != null) spare.Shape = null;
        body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        moved = true;
        body.Colliders.Add(collider);
        collider.physics = this;
        collider.joinedParent = collider.Transform.Parent;
        collider.body = body;
        collider.shape = shape;
        collider.shapeKey = key;
        collider.keyPoseStamp = collider.Transform.PoseVersion + 1;
        collider.keyFramePoseStamp = body.Frame.PoseVersion + 1;
        if (body.Owner != null) body.UpdateMass();
    }

    void Detach(Collider collider)
    {
        var body = collider.body!;
        moved = true;
        body.Jitter.RemoveShape(collider.shape!, MassInertiaUpdateMode.Preserve);
        body.Colliders.Remove(collider);
        // One going for good (a level unloading) keeps nothing.
        if (!collider.IsDestroyRequested)
        {
            var spare = collider.spare ??= new SpareShape();
            spare.Shape = collider.shape;
            spare.Key = collider.shapeKey;
        }
        collider.shape = null;
        collider.body = null;
        if (body.Owner != null)
        {
            if (body.Colliders.Count > 0) body.UpdateMass();
        }
        else if (collider.spare is { KeepsBody: true } && !collider.IsActiveAndEnabled && !collider.IsDestroyRequested && body.Colliders.Count == 0 && body.Frame == collider.Transform)
        {
            // Its own body waits, shapeless and still, for it to come back, like a parked rigid body.
            bodies.Remove(body);
            HoldStill(body);
            collider.spare.Body = body;
        }
        else DestroyBody(body);
    }

    /// <summary>Rebuilds the collider's shape when its sizes, scale or place on its body changed.</summary>
    internal void RefreshShape(Collider collider)
    {
        var body = collider.body!;
        // At rest neither the collider nor its body moved: only its own settings can have changed.
        if (collider.keyPoseStamp == collider.Transform.PoseVersion + 1 && collider.keyFramePoseStamp == body.Frame.PoseVersion + 1
            && collider.shapeKey.SameSettings(collider.LocalCenter, collider.Dimensions, collider.IsTrigger)) return;
        var key = KeyFor(collider, body);
        // Read after the key, whose pose reads bring both transforms up to date.
        collider.keyPoseStamp = collider.Transform.PoseVersion + 1;
        collider.keyFramePoseStamp = body.Frame.PoseVersion + 1;
        if (key.SameShape(collider.shapeKey)) return;
        moved = true;
        var old = collider.shape!;
        body.Jitter.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        // A size that goes back and forth (a crouch and standing up) swaps two shapes.
        var other = collider.resized ??= new SpareShape();
        var shape = other.Shape != null && key.SameShape(other.Key) ? other.Shape : BuildShape(collider, key);
        (other.Shape, other.Key) = (old, collider.shapeKey);
        body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        collider.shape = shape;
        collider.shapeKey = key;
        if (body.Owner != null) body.UpdateMass();
    }

    /// <summary>Builds the shape the collider will have at its present settings, to be swapped in when it changes to them (see <see cref="CharacterMover.PrepareSize"/>).</summary>
    internal void PrepareResize(Collider collider)
    {
        var body = collider.body;
        if (body == null) return;
        var key = KeyFor(collider, body);
        if (key.SameShape(collider.shapeKey)) return;
        var other = collider.resized ??= new SpareShape();
        (other.Shape, other.Key) = (BuildShape(collider, key), key);
    }

    static ShapeKey KeyFor(Collider collider, PhysicsBody body)
    {
        var transform = collider.Transform;
        var relativePosition = Vector3.Zero;
        var relativeRotation = Quaternion.Identity;
        if (body.Frame != transform)
        {
            var inverse = Quaternion.Conjugate(body.Frame.Rotation);
            relativePosition = Vector3.Transform(transform.Position - body.Frame.Position, inverse);
            relativeRotation = Quaternion.Normalize(inverse * transform.Rotation);
        }
        // A mirrored or squashed-flat object still gets a shape Jitter can use.
        var scale = collider.UsesScale ? Vector3.Max(Vector3.Abs(transform.LossyScale), new Vector3(MinimumScale)) : Vector3.One;
        return new ShapeKey(collider.LocalCenter, collider.Dimensions, scale, relativePosition, relativeRotation, collider.IsTrigger);
    }

    /// <summary>The local shape, scaled, turned onto its axis and placed on the body: p = R (S (centre + A q)) + t.</summary>
    ColliderShape BuildShape(Collider collider, in ShapeKey key)
    {
        var local = LocalShapeFor(collider, key.Dimensions);
        var linear = Matrix4x4.CreateFromQuaternion(collider.LocalAxis)
                     * Matrix4x4.CreateScale(key.Scale)
                     * Matrix4x4.CreateFromQuaternion(key.RelativeRotation);
        var translation = key.RelativePosition + Vector3.Transform(key.Center * key.Scale, key.RelativeRotation);
        return new ColliderShape(collider, local, translation, ToJitter(linear));
    }

    /// <summary>
    /// The unplaced shape of a collider's kind and sizes. It only answers support and mass
    /// questions for the placed shapes built on it, so equal ones are one: a level's walls,
    /// posts and crates come in a few sizes.
    /// </summary>
    RigidBodyShape LocalShapeFor(Collider collider, Vector4 dimensions)
    {
        if (!ShareLocalShapes) return collider.CreateLocalShape();
        var kind = (collider.GetType(), dimensions);
        if (localShapes.TryGetValue(kind, out var shared)) return shared;
        var local = collider.CreateLocalShape();
        // Sizes animated at run time (a crouch) would make a new one each step: keep a level's worth.
        if (localShapes.Count < LocalShapesKept) localShapes.Add(kind, local);
        return local;
    }

    readonly Dictionary<(Type Kind, Vector4 Dimensions), RigidBodyShape> localShapes = new();
    const int LocalShapesKept = 4096;

    /// <summary>Off, every collider gets an unplaced shape of its own (tests compare the two).</summary>
    internal bool ShareLocalShapes = true;

    // System.Numerics multiplies row vectors (v * M); Jitter column vectors (M * v): transpose.
    static JMatrix ToJitter(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);

    /// <summary>Pairs the solver may test: no triggers, layers that collide, at least one dynamic body.</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic) return false;
            return Layers.Collide(a.SceneObject.Layer, b.SceneObject.Layer);
        }
    }

    // ---- delivery ------------------------------------------------------------------------

    /// <summary>Calls a physics hook on every enabled component of the collider's object, and of its rigid body's object when that is another.</summary>
    void Deliver<TArgument>(Collider receiver, TArgument argument, Action<Component, TArgument> hook, string hookName)
    {
        DeliverTo(receiver.SceneObject, argument, hook, hookName);
        var owner = receiver.body?.Owner?.SceneObject;
        if (owner != null && owner != receiver.SceneObject) DeliverTo(owner, argument, hook, hookName);
    }

    void DeliverTo<TArgument>(SceneObject target, TArgument argument, Action<Component, TArgument> hook, string hookName)
    {
        if (!target.ActiveInHierarchy) return;
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled) continue;
            try { hook(component, argument); }
            catch (Exception exception) { game.ReportException(component, hookName, exception); }
        }
    }
}
