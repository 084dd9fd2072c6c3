using System.Numerics;
using Hollowhouse.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Hollowhouse.Engine.Physics;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along what it hits,
/// climbs steps up to <see cref="StepOffset"/>, stands on slopes up to
/// <see cref="SlopeLimit"/> degrees and nudges dynamic props aside instead of pushing
/// through them. The object's origin is wherever Center puts it relative to the capsule
/// (usually the feet). Rays and overlaps find it like any collider; its scale is ignored.
/// Height, Radius and Center may change at any time (crouching).
/// </summary>
public sealed class CharacterMover : Collider
{
    public float Height = 2f;
    public float Radius = 0.5f;
    public Vector3 Center = new(0f, 1f, 0f);
    public float StepOffset = 0.3f;
    public float SlopeLimit = 45f;
    public float SkinWidth = 0.02f;

    /// <summary>Whether the last Move ended standing on something walkable.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Distance moved this frame over the frame time.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>What the last Move touched.</summary>
    public CollisionFlags CollisionFlags { get; internal set; }

    [NotCopied] internal long velocityFrame = -1;
    [NotCopied] internal Vector3 frameStartPosition;

    /// <summary>Moves by delta, sliding along solid colliders; returns which sides touched something.</summary>
    public CollisionFlags Move(Vector3 delta)
    {
        if (physics == null || shape == null) return CollisionFlags.None;
        var frame = World.Time.FrameCount;
        if (frame != velocityFrame)
        {
            velocityFrame = frame;
            frameStartPosition = Transform.Position;
        }
        var flags = physics.MoveCharacter(this, delta);
        float deltaTime = World.Time.DeltaTime;
        Velocity = deltaTime > 0f ? (Transform.Position - frameStartPosition) / deltaTime : Vector3.Zero;
        return flags;
    }

    /// <summary>
    /// Makes the capsule of another height and centre now (a crouch's), so changing to it in
    /// play builds nothing new; changing back and forth swaps the two.
    /// </summary>
    public void PrepareSize(float height, Vector3 center)
    {
        if (physics == null || shape == null) return;
        var (standingHeight, standingCenter) = (Height, Center);
        (Height, Center) = (height, center);
        physics.PrepareResize(this);
        (Height, Center) = (standingHeight, standingCenter);
        PreparedSize = (height, center);
    }

    /// <summary>The other size made ready by <see cref="PrepareSize"/>, for colliders that follow this one's size.</summary>
    public (float Height, Vector3 Center)? PreparedSize { get; private set; }

    internal override Vector3 LocalCenter => Center;
    internal override Vector4 Dimensions => new(Radius, Height, 1f, 0f);
    internal override bool UsesScale => false;
    internal override RigidBodyShape CreateLocalShape() => CapsuleCollider.CreateCapsule(Radius, Height);

    internal float ClampedRadius => AtLeast(Radius, BoxCollider.MinimumSize);
    internal float HalfSegment => MathF.Max(0f, Height * 0.5f - ClampedRadius);
    internal float ClampedSkin => Math.Clamp(float.IsFinite(SkinWidth) ? SkinWidth : 0.02f, 1e-4f, ClampedRadius * 0.5f);
    internal float WalkableCosine => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f);
}
