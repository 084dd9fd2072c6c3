using System.Numerics;
using Hollowhouse.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Hollowhouse.Engine.Physics;

/// <summary>
/// One body in the Jitter world: a static collider, a trigger volume, a character mover,
/// or a RigidBody with the colliders under it. Its pose follows <see cref="Frame"/>, or
/// is written back to it when dynamic.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld physics, JitterBody jitter, Transform frame, RigidBody? owner)
    {
        Physics = physics;
        Jitter = jitter;
        Frame = frame;
        Owner = owner;
        jitter.Tag = this;
    }

    public readonly PhysicsWorld Physics;
    public readonly JitterBody Jitter;
    public readonly Transform Frame;
    public readonly RigidBody? Owner;
    // Static colliders, most bodies of a level, are one to a body.
    public readonly List<Collider> Colliders = new(1);

    /// <summary>Places in the world's lists of bodies and of rigid bodies' bodies.</summary>
    public int Slot = -1, OwnedSlot = -1;

    /// <summary>Whether a component on the owner's object overrides OnTriggerStay.</summary>
    public StayListeners OwnerStayListeners;

    // The pose last given to or taken from the transform; a difference means code moved it.
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation = Quaternion.Identity;
    /// <summary>The frame's pose version (plus one; 0: unknown) when the synced pose was last its pose: unchanged, it did not move.</summary>
    int syncedPoseStamp;

    // Settings last applied from the owner.
    bool settingsApplied;
    bool appliedKinematic;
    bool appliedGravity;
    float appliedMass = float.NaN;

    public bool IsDynamic => Jitter.MotionType == MotionType.Dynamic;

    public Vector3 Velocity => Jitter.Velocity;
    public Vector3 AngularVelocity => Jitter.AngularVelocity;

    /// <summary>Takes the owner's Mass, IsKinematic and UseGravity when they changed.</summary>
    public void ApplySettings()
    {
        if (Owner == null) return;
        if (Owner.IsKinematic != appliedKinematic || !settingsApplied)
        {
            appliedKinematic = Owner.IsKinematic;
            if (appliedKinematic)
            {
                // Held or placed: it stops; a later release starts from rest unless code sets a velocity.
                if (settingsApplied) Owner.RememberMotion(Vector3.Zero, Vector3.Zero);
                Jitter.MotionType = MotionType.Kinematic;
                Jitter.Velocity = JVector.Zero;
                Jitter.AngularVelocity = JVector.Zero;
            }
            else
            {
                Jitter.MotionType = MotionType.Dynamic;
                Jitter.Velocity = Owner.StoredVelocity;
                Jitter.AngularVelocity = Owner.StoredAngularVelocity;
                Jitter.SetActivationState(true);
            }
        }
        if (Owner.UseGravity != appliedGravity || !settingsApplied)
        {
            appliedGravity = Owner.UseGravity;
            Jitter.AffectedByGravity = appliedGravity;
        }
        float mass = Collider.AtLeast(Owner.Mass, RigidBody.MinimumMass);
        if (mass != appliedMass) UpdateMass(mass);
        settingsApplied = true;
    }

    /// <summary>Taken again after waiting switched off: the owner's settings apply as to a new body.</summary>
    public void ForgetSettings()
    {
        settingsApplied = false;
        appliedMass = float.NaN;
    }

    public void UpdateMass() => UpdateMass(Collider.AtLeast(Owner?.Mass ?? 1f, RigidBody.MinimumMass));

    void UpdateMass(float mass)
    {
        if (Owner == null) return;
        appliedMass = mass;
        Jitter.SetMassInertia(mass);
    }

    public void SetVelocity(Vector3 velocity)
    {
        ApplySettings();
        if (IsDynamic) { Jitter.Velocity = velocity; Jitter.SetActivationState(true); }
    }

    public void SetAngularVelocity(Vector3 angular)
    {
        ApplySettings();
        if (IsDynamic) { Jitter.AngularVelocity = angular; Jitter.SetActivationState(true); }
    }

    public void AddImpulse(Vector3 impulse)
    {
        ApplySettings();
        if (!IsDynamic) return;
        JVector value = impulse;
        Jitter.ApplyImpulse(value, true);
    }

    /// <summary>
    /// Moves the body to where its transform is, if code moved the transform; true when it
    /// is kinematic and moved. With <paramref name="leaveToStep"/>, an awake kinematic body
    /// touching nothing that moved only a little just takes the pose, and the step's own
    /// broadphase pass puts it in the tree (only when it left its margin there). Otherwise
    /// the tree has it at once.
    /// </summary>
    public bool FollowFrame(bool leaveToStep = false)
    {
        // Most bodies stand still: their frame has not gone stale since the pose was taken.
        if (syncedPoseStamp == Frame.PoseVersion + 1) return false;
        var position = Frame.Position;
        var rotation = Frame.Rotation;
        if (position == SyncedPosition && rotation == SyncedRotation)
        {
            syncedPoseStamp = Frame.PoseVersion + 1;
            return false;
        }
        if (!IsFinite(position, rotation)) return false; // a broken transform keeps the last good pose
        bool small = Vector3.DistanceSquared(position, SyncedPosition) <= DeferredMoveLimit * DeferredMoveLimit;
        SyncedPosition = position;
        SyncedRotation = rotation;
        syncedPoseStamp = Frame.PoseVersion + 1;
        Physics.NoteMovement();
        bool kinematic = Jitter.MotionType == MotionType.Kinematic;
        // One touching a prop goes through Jitter's setters, which start its contacts afresh, as ever.
        if (leaveToStep && small && kinematic && Jitter.IsActive && Jitter.Contacts.Count == 0)
        {
            // Setting Position and Orientation would take it out of the tree and put it back twice.
            ref var data = ref Jitter.Data;
            data.Position = position;
            data.Orientation = rotation;
            Jitter.SetActivationState(true);
            return true;
        }
        Jitter.Position = position;
        Jitter.Orientation = rotation;
        if (IsDynamic) Jitter.SetActivationState(true);
        return kinematic;
    }

    /// <summary>
    /// Well within the margin the tree keeps round a body, so the pairs the step tests were
    /// found from a box that still holds it; a longer move (a warp) goes into the tree at once.
    /// </summary>
    const float DeferredMoveLimit = 0.05f;

    /// <summary>Writes a dynamic body's simulated pose to its transform.</summary>
    public void WriteBack()
    {
        if (!IsDynamic || !Jitter.IsActive) return;
        Physics.NoteMovement();
        Frame.Position = Jitter.Position;
        Frame.Rotation = Jitter.Orientation;
        SyncedPosition = Frame.Position;
        SyncedRotation = Frame.Rotation;
        syncedPoseStamp = Frame.PoseVersion + 1;
    }

    static bool IsFinite(Vector3 p, Quaternion q) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public void PlaceAtFrame()
    {
        SyncedPosition = Frame.Position;
        SyncedRotation = Frame.Rotation;
        syncedPoseStamp = Frame.PoseVersion + 1;
        if (!IsFinite(SyncedPosition, SyncedRotation))
        {
            (SyncedPosition, SyncedRotation) = (Vector3.Zero, Quaternion.Identity);
            syncedPoseStamp = 0;
        }
        Jitter.Position = SyncedPosition;
        Jitter.Orientation = SyncedRotation;
    }
}

/// <summary>A Jitter shape that knows the collider it stands for.</summary>
internal sealed partial class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape local, JVector translation, JMatrix transformation)
        : base(local, translation, transformation)
    {
        Collider = collider;
        SceneObject = collider.SceneObject;
        IsTrigger = collider.IsTrigger && collider is not CharacterMover;
        Ray = new ShapeRay(local, translation, transformation);
    }

    public readonly Collider Collider;
    public readonly SceneObject SceneObject;
    public readonly bool IsTrigger;
    public readonly ShapeRay Ray;
}

/// <summary>What a collider's shape was built from; a change rebuilds it.</summary>
internal readonly record struct ShapeKey(Vector3 Center, Vector4 Dimensions, Vector3 Scale, Vector3 RelativePosition, Quaternion RelativeRotation, bool IsTrigger)
{
    // A child's place on its body is recomputed from world poses each step; rounding must not rebuild it.
    const float PlaceTolerance = 1e-4f;

    /// <summary>The collider's own settings are still these (its pose is checked apart).</summary>
    public bool SameSettings(Vector3 center, Vector4 dimensions, bool isTrigger) => Center == center && Dimensions == dimensions && IsTrigger == isTrigger;

    public bool SameShape(in ShapeKey other) =>
        Center == other.Center && Dimensions == other.Dimensions && Scale == other.Scale && IsTrigger == other.IsTrigger
        && Vector3.DistanceSquared(RelativePosition, other.RelativePosition) <= PlaceTolerance * PlaceTolerance
        && MathF.Abs(Quaternion.Dot(RelativeRotation, other.RelativeRotation)) >= 1f - 5e-7f; // about 0.1 degree
}
