using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Physics;

/// <summary>
/// Makes its object a moving body. Dynamic: simulated, with gravity, contacts and
/// impulses, and its pose written back to the transform after each step. Kinematic:
/// follows its transform and pushes dynamic bodies. The body's shapes are the solid
/// colliders on its object and its children (those without a nearer RigidBody).
/// Mass, IsKinematic and UseGravity may change at any time; the body takes them before
/// its next step or before an impulse or velocity change, whichever comes first.
/// </summary>
public sealed class RigidBody : Behaviour
{
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;

    /// <summary>
    /// A fast body (a shot): each step its path is swept, so however fast it flies it stops
    /// at the first solid thing in its way instead of passing through a thin wall.
    /// </summary>
    public bool IsFast;

    [NotCopied] internal PhysicsBody? body;
    [NotCopied] internal PhysicsBody? parked;   // its Jitter body while switched off
    Vector3 velocity;
    Vector3 angularVelocity;

    /// <summary>Linear velocity in units per second. Kept while the object is switched off; ignored while kinematic.</summary>
    public Vector3 Velocity
    {
        get => body?.Velocity ?? velocity;
        set
        {
            velocity = value;
            body?.SetVelocity(value);
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body?.AngularVelocity ?? angularVelocity;
        set
        {
            angularVelocity = value;
            body?.SetAngularVelocity(value);
        }
    }

    /// <summary>An instant, mass-dependent change of velocity (impulse / mass). Does nothing while kinematic.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (body != null) body.AddImpulse(impulse);
        else if (!IsKinematic) velocity += impulse / Collider.AtLeast(Mass, MinimumMass);
    }

    /// <summary>Whether the simulation has put the body to sleep (it wakes when touched, moved or pushed).</summary>
    public bool IsSleeping => body != null && !body.Jitter.IsActive;

    internal const float MinimumMass = 1e-4f;

    internal void RememberMotion(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    protected internal override void OnEnable() => PhysicsWorld.For(World).Join(this);
    protected internal override void OnDisable() => body?.Physics.Leave(this);
    protected internal override void OnDestroy() => parked?.Physics.Forget(this);
}
