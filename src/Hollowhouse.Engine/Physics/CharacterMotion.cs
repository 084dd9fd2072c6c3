using System.Numerics;
using Hollowhouse.Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Hollowhouse.Engine.Physics;

// Collide-and-slide for the character mover, on Jitter's capsule sweeps. Every motion is
// a sweep, so no speed tunnels through a thin wall. The capsule stops SkinWidth short of
// what it hits and slides along it; a move along the ground first lifts by the step
// offset, then comes down again, which is how it climbs steps.
public sealed partial class PhysicsWorld
{
    readonly DynamicTree.SweepCastFilterPre moverPre;
    readonly DynamicTree.RayCastFilterPre moverRayPre;
    DynamicTree.RayCastFilterPre? solidMoverRayPre;
    CharacterMover? mover;
    int moverLayer;
    float stepEdgeLimit;

    const int SlideIterations = 4;
    const float MaximumPushSpeed = 2f;
    const float EdgeProbeInset = 0.02f;
    const float EdgeProbeHeight = 0.05f;
    const float MinimumLiftNormal = 0.3f;

    enum MovePhase { Along, Up, Down }

    bool AcceptMoverProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape || shape.IsTrigger || !Layers.Collide(moverLayer, shape.SceneObject.Layer)) return false;
        // The mover's own body and whatever it carries are not obstacles.
        var own = mover!.Transform;
        for (var transform = shape.SceneObject.Transform; transform != null; transform = transform.Parent)
            if (transform == own) return false;
        return true;
    }

    // Static and kinematic only: what the mover's core must never pass; dynamic props are
    // pushed aside instead.
    bool AcceptSolidMoverProxy(IDynamicTreeProxy proxy) =>
        AcceptMoverProxy(proxy) && ((ColliderShape)proxy).Collider.body?.IsDynamic != true;

    internal CollisionFlags MoveCharacter(CharacterMover character, Vector3 delta)
    {
        if (!IsFinite(delta)) return CollisionFlags.None;
        RefreshShape(character);
        mover = character;
        moverLayer = character.SceneObject.Layer;
        var transform = character.Transform;
        var centerOffset = Vector3.Transform(character.Center, transform.Rotation);
        var center = transform.Position + centerOffset;
        var flags = CollisionFlags.None;
        var startCenter = center;

        center = PushOut(character, center);
        // Edges higher than a step above where the feet started are walls, not steps.
        stepEdgeLimit = center.Y - character.HalfSegment - character.ClampedRadius + MathF.Max(0f, character.StepOffset) + character.ClampedSkin;

        var along = new Vector3(delta.X, 0f, delta.Z);
        bool walking = along.LengthSquared() > 1e-12f && character.IsGrounded && delta.Y <= 0f;
        if (along.LengthSquared() > 1e-12f) center = MoveAlong(character, center, along, canStep: walking, ref flags);
        if (delta.Y > 0f) center = Slide(character, center, new Vector3(0f, delta.Y, 0f), MovePhase.Up, ref flags);

        // Walking, the feet come down by up to a step: off a step climbed, down slopes and stairs.
        float down = MathF.Max(0f, -delta.Y) + (walking ? MathF.Max(0f, character.StepOffset) : 0f);
        if (down > 0f) center = Slide(character, center, new Vector3(0f, -down, 0f), MovePhase.Down, ref flags);
        else if (character.IsGrounded && IsStandingWithin(character, center, 2f * character.ClampedSkin)) flags |= CollisionFlags.Below;

        // Whatever the steps above did, the core never ends beyond a wall it started before:
        // such a move is refused whole rather than leaving the body outside the level.
        if (CoreFreeDistance(character, startCenter, center - startCenter, 0f) < Vector3.Distance(startCenter, center)) center = startCenter;

        character.IsGrounded = (flags & CollisionFlags.Below) != 0;
        character.CollisionFlags = flags;
        transform.Position = center - centerOffset;
        character.body!.FollowFrame();
        FollowCarried(transform);
        mover = null;
        return flags;
    }

    /// <summary>
    /// The move along the ground. When it is blocked while walking, it is tried again lifted
    /// by the step offset and the one that got further wins.
    /// </summary>
    Vector3 MoveAlong(CharacterMover character, Vector3 center, Vector3 along, bool canStep, ref CollisionFlags flags)
    {
        var flatFlags = CollisionFlags.None;
        var flat = Slide(character, center, along, MovePhase.Along, ref flatFlags);
        if (canStep && character.StepOffset > 0f && (flatFlags & CollisionFlags.Sides) != 0)
        {
            float raise = FreeDistance(character, center, Vector3.UnitY, character.StepOffset);
            var liftedFlags = CollisionFlags.None;
            var lifted = Slide(character, center + new Vector3(0f, raise, 0f), along, MovePhase.Along, ref liftedFlags);
            var direction = Vector3.Normalize(along);
            if (Vector3.Dot(lifted - flat, direction) > 1e-4f)
            {
                flags |= liftedFlags;
                return lifted;
            }
        }
        flags |= flatFlags;
        return flat;
    }

    /// <summary>Colliders under the mover (the body capsule enemies look for) move with it at once, not at the next step.</summary>
    static void FollowCarried(Transform parent)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var components = child.SceneObject.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is Collider { body: { Owner: null } body } collider && body.Frame == collider.Transform)
                    body.FollowFrame();
            FollowCarried(child);
        }
    }

    Vector3 Slide(CharacterMover character, Vector3 center, Vector3 motion, MovePhase phase, ref CollisionFlags flags)
    {
        float skin = character.ClampedSkin;
        float walkable = character.WalkableCosine;
        var remaining = motion;
        var firstNormal = Vector3.Zero;
        for (int iteration = 0; iteration < SlideIterations; iteration++)
        {
            float distance = remaining.Length();
            if (distance < 1e-6f) break;
            var direction = remaining / distance;
            // Looking a skin further than the move reports what it ends up touching.
            if (!Sweep(character, center, direction, distance + 2f * skin, out float hitDistance, out var normal, out var hit, out var point))
            {
                center += remaining;
                break;
            }
            if (normal == Vector3.Zero)
            {
                // Starting inside or touching something: get out, then try again.
                center = PushOut(character, center);
                continue;
            }
            float travel = Math.Clamp(hitDistance - skin, 0f, distance);
            center += direction * travel;
            flags |= normal.Y >= walkable ? CollisionFlags.Below : normal.Y < -0.3f ? CollisionFlags.Above : CollisionFlags.Sides;
            if (phase == MovePhase.Along) NudgeProp(hit!, direction, distance);
            if (phase == MovePhase.Down)
            {
                // Standing: no sliding down a walkable slope, nor off the edge of a step.
                if (normal.Y >= walkable) break;
                if (IsStepEdge(character, center, point))
                {
                    flags |= CollisionFlags.Below;
                    break;
                }
            }

            remaining = direction * (distance - travel);
            // Along the ground a steep face is a wall: slide sideways, never up it.
            if (phase == MovePhase.Along && normal.Y < walkable)
            {
                normal = new Vector3(normal.X, 0f, normal.Z);
                if (normal.LengthSquared() < 1e-8f) break;
                normal = Vector3.Normalize(normal);
            }
            remaining -= normal * Vector3.Dot(remaining, normal);
            // In a corner of two faces, follow the crease instead of bouncing between them.
            if (iteration > 0 && Vector3.Dot(remaining, firstNormal) < 0f)
            {
                var crease = Vector3.Cross(firstNormal, normal);
                remaining = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(remaining, Vector3.Normalize(crease)) : Vector3.Zero;
            }
            if (iteration == 0) firstNormal = normal;
        }
        return center;
    }

    /// <summary>How far the capsule can go from center along direction, up to distance, keeping its skin.</summary>
    float FreeDistance(CharacterMover character, Vector3 center, Vector3 direction, float distance)
    {
        float skin = character.ClampedSkin;
        if (!Sweep(character, center, direction, distance + skin, out float hitDistance, out _, out _, out _)) return distance;
        return Math.Clamp(hitDistance - skin, 0f, distance);
    }

    /// <summary>
    /// How far the capsule's core (the segment between its end spheres' centres) can go from
    /// center along motion before it comes within margin of a static or kinematic face. Rays
    /// that start inside a collider do not see it, so an overlap already there blocks nothing.
    /// </summary>
    float CoreFreeDistance(CharacterMover character, Vector3 center, Vector3 motion, float margin)
    {
        float distance = motion.Length();
        if (distance < 1e-6f) return distance;
        solidMoverRayPre ??= AcceptSolidMoverProxy;
        JVector direction = motion / distance;
        float half = character.HalfSegment;
        float free = distance;
        for (int point = -1; point <= 1; point++)
        {
            JVector start = center + new Vector3(0f, point * half, 0f);
            mover = character;
            moverLayer = character.SceneObject.Layer;
            if (Tree.RayCast(start, direction, distance + margin, solidMoverRayPre, rayPost, out _, out _, out float lambda))
                free = MathF.Min(free, MathF.Max(0f, lambda - margin));
        }
        return free;
    }

    bool IsStandingWithin(CharacterMover character, Vector3 center, float distance) =>
        Sweep(character, center, -Vector3.UnitY, distance, out _, out var normal, out _, out var point)
        && (normal.Y >= character.WalkableCosine || IsStepEdge(character, center, point));

    /// <summary>
    /// A steep contact under the capsule is the edge of a step, not a slope, when just
    /// beyond it (away from the capsule) a walkable top lies at the edge's height.
    /// </summary>
    bool IsStepEdge(CharacterMover character, Vector3 center, Vector3 point)
    {
        if (point.Y > stepEdgeLimit) return false;
        var away = new Vector3(point.X - center.X, 0f, point.Z - center.Z);
        if (away.LengthSquared() < 1e-8f) return false;
        away = Vector3.Normalize(away);
        JVector start = point + away * EdgeProbeInset + Vector3.UnitY * EdgeProbeHeight;
        JVector down = -Vector3.UnitY;
        mover = character;
        moverLayer = character.SceneObject.Layer;
        // The top must lie at the edge's height: a wall's foot beside the floor is no step.
        return Tree.RayCast(start, down, 2f * EdgeProbeHeight, moverRayPre, rayPost, out _, out var normal, out float lambda)
               && normal.Y >= character.WalkableCosine && MathF.Abs(lambda - EdgeProbeHeight) < EdgeProbeInset;
    }

    /// <summary>Sweeps the upright capsule; normal is the hit surface's, facing the mover.</summary>
    bool Sweep(CharacterMover character, Vector3 center, Vector3 direction, float distance, out float hitDistance, out Vector3 normal, out ColliderShape? hit, out Vector3 point)
    {
        var orientation = JQuaternion.Identity;
        JVector position = center;
        JVector sweepDirection = direction;
        mover = character;
        moverLayer = character.SceneObject.Layer;
        bool found = Tree.SweepCastCapsule(character.ClampedRadius, character.HalfSegment, in orientation, in position, in sweepDirection, distance,
            moverPre, null, out var proxy, out _, out var pointOnObstacle, out var hitNormal, out hitDistance);
        hit = proxy as ColliderShape;
        point = pointOnObstacle;
        // Jitter's sweep normal points into the obstacle.
        normal = found ? -(Vector3)hitNormal : Vector3.Zero;
        if (normal != Vector3.Zero) normal = Vector3.Normalize(normal);
        return found && hit != null;
    }

    /// <summary>
    /// Moves the capsule out of static and kinematic colliders it overlaps or comes within
    /// the skin of, so that sweeps start free. Dynamic props are pushed by the solver instead.
    /// </summary>
    Vector3 PushOut(CharacterMover character, Vector3 center)
    {
        float radius = character.ClampedRadius;
        float half = character.HalfSegment;
        float skin = character.ClampedSkin;
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var orientation = JQuaternion.Identity;
        for (int iteration = 0; iteration < SlideIterations; iteration++)
        {
            var extent = new Vector3(radius + skin, radius + half + skin, radius + skin);
            mover = character;
            moverLayer = character.SceneObject.Layer;
            candidates.Clear();
            var sink = new MoverSink(this);
            var box = new JBoundingBox(center - extent, center + extent);
            Tree.Query(ref sink, box);
            bool moved = false;
            for (int i = 0; i < candidates.Count; i++)
            {
                var shape = candidates[i];
                if (shape.Collider.body?.IsDynamic == true) continue;
                var body = shape.RigidBody;
                var bodyOrientation = body.Orientation;
                var bodyPosition = body.Position;
                JVector position = center;
                // Signed: positive when overlapping; the normal runs from the capsule towards the obstacle.
                Vector3 normal;
                float penetration;
                if (!UprightCapsules(center, radius, half, shape, body, out normal, out penetration))
                {
                    if (!NarrowPhase.Collision(in capsule, in shape, in orientation, in bodyOrientation, in position, in bodyPosition,
                            out _, out _, out var solverNormal, out penetration))
                        continue;
                    normal = solverNormal;
                }
                float clearance = penetration + skin;
                if (clearance <= 1e-5f || normal.LengthSquared() < 0.5f) continue;
                var away = -Vector3.Normalize(normal);
                // Only near something underfoot, not in it: lift straight up. Backing off along a
                // stair edge's tilted normal and falling back straight down walks the body off the step.
                var push = penetration <= 0f && away.Y > MinimumLiftNormal ? new Vector3(0f, clearance / away.Y, 0f) : away * clearance;
                // The nearest way out of a thin box can be through it, and the push out of one
                // collider can carry the body through another: the core stops short of every face.
                float length = push.Length();
                float allowed = CoreFreeDistance(character, center, push, 0.5f * radius);
                if (allowed <= 1e-5f) continue;
                center += push * (allowed / length);
                moved = true;
            }
            if (!moved) break;
        }
        return center;
    }

    /// <summary>
    /// Another upright mover (a hunter against the player): the way apart follows from the
    /// nearest points of the two vertical axes. The general solver iterates long on a deep
    /// overlap of two round shapes, which is what two bodies walking into each other make.
    /// </summary>
    static bool UprightCapsules(Vector3 center, float radius, float half, ColliderShape shape, Jitter2.Dynamics.RigidBody body, out Vector3 normal, out float penetration)
    {
        normal = default;
        penetration = 0f;
        if (shape.Collider is not CharacterMover other || shape.Transformation != JMatrix.Identity) return false;
        Quaternion orientation = body.Orientation;
        if (Vector3.Transform(Vector3.UnitY, orientation).Y < 0.9999f) return false;
        Vector3 otherCenter = (Vector3)body.Position + Vector3.Transform((Vector3)shape.Translation, orientation);
        float otherHalf = other.HalfSegment;
        // Nearest points: level with each other where the axes overlap in height, else the nearer ends.
        float below = (otherCenter.Y + otherHalf) - (center.Y - half), above = (otherCenter.Y - otherHalf) - (center.Y + half);
        float dy = above > 0f ? above : below < 0f ? below : 0f;
        var between = new Vector3(otherCenter.X - center.X, dy, otherCenter.Z - center.Z);
        float distance = between.Length();
        // On one axis they part along x, as agents do.
        normal = distance > 1e-5f ? between / distance : Vector3.UnitX;
        penetration = radius + other.ClampedRadius - distance;
        return true;
    }

    struct MoverSink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        readonly PhysicsWorld physics;
        public MoverSink(PhysicsWorld physics) { this.physics = physics; }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (physics.AcceptMoverProxy(proxy)) physics.candidates.Add((ColliderShape)proxy);
        }
    }

    /// <summary>A dynamic prop in the way is given a gentle speed along the walk, up to the walking speed.</summary>
    void NudgeProp(ColliderShape hit, Vector3 direction, float distance)
    {
        var body = hit.Collider.body;
        float deltaTime = game.Time.DeltaTime;
        if (body == null || !body.IsDynamic || deltaTime <= 0f) return;
        float wanted = MathF.Min(distance / deltaTime, MaximumPushSpeed);
        Vector3 velocity = body.Jitter.Velocity;
        float current = Vector3.Dot(velocity, direction);
        if (current >= wanted) return;
        var push = new Vector3(direction.X, 0f, direction.Z) * (wanted - current);
        body.Jitter.Velocity = velocity + push;
        body.Jitter.SetActivationState(true);
    }
}
