using System.Numerics;
using Hollowhouse.Engine.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hollowhouse.Engine.Physics;

// A shot at 24 m/s covers 0.4 m a step, twice a thin wall: the solver would see it on one
// side and then on the other. Fast bodies are therefore checked after each step: the path
// each of their colliders took is swept, and a body that went through something is put
// back where it first touched it, its speed into the surface taken away, and the contact
// reported as the solver would have.
public sealed partial class PhysicsWorld
{
    readonly DynamicTree.SweepCastFilterPre fastPre;
    readonly List<FastStart> fastStarts = new();
    // Pairs the sweep reported; when the solver meets the same pair at the next step it is
    // the same touch, not a new contact.
    List<ColliderPair> sweptLastStep = new();
    List<ColliderPair> sweptThisStep = new();
    PhysicsBody? sweepingBody;
    int sweepingLayer;

    // The swept sphere is a little smaller than the collider, so a shot skimming the floor
    // does not start its sweep overlapped with it.
    const float SweepRadiusShare = 0.9f;
    const float SweepSkin = 1e-3f;

    readonly record struct FastStart(PhysicsBody Body, Vector3 Position, Quaternion Rotation);
    readonly record struct ColliderPair(Collider A, Collider B);

    bool AcceptFastProxy(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && !shape.IsTrigger && shape.RigidBody != sweepingBody!.Jitter
        && Layers.Collide(sweepingLayer, shape.SceneObject.Layer);

    void RememberFastStarts()
    {
        (sweptLastStep, sweptThisStep) = (sweptThisStep, sweptLastStep);
        sweptThisStep.Clear();
        fastStarts.Clear();
        var owned = ownedBodies.Items;
        for (int i = 0; i < owned.Count; i++)
        {
            var body = owned[i];
            if (body.Owner is { IsFast: true } && body.IsDynamic && body.Colliders.Count > 0)
                fastStarts.Add(new FastStart(body, body.Jitter.Position, body.Jitter.Orientation));
        }
    }

    void SweepFastBodies()
    {
        for (int i = 0; i < fastStarts.Count; i++) SweepFastBody(fastStarts[i]);
        fastStarts.Clear();
    }

    void SweepFastBody(in FastStart start)
    {
        var body = start.Body;
        Vector3 end = body.Jitter.Position;
        var travel = end - start.Position;
        float distance = travel.Length();
        if (!(distance > 1e-6f)) return;
        var direction = travel / distance;

        float nearest = float.PositiveInfinity;
        Collider? mover = null;
        ColliderShape? obstacle = null;
        Vector3 point = default, normal = default;
        sweepingBody = body;
        for (int c = 0; c < body.Colliders.Count; c++)
        {
            var collider = body.Colliders[c];
            var shape = collider.shape;
            if (shape == null || shape.IsTrigger) continue;
            var box = shape.WorldBoundingBox;
            var halfSize = ((Vector3)box.Max - (Vector3)box.Min) * 0.5f;
            float radius = MathF.Min(halfSize.X, MathF.Min(halfSize.Y, halfSize.Z)) * SweepRadiusShare;
            // Slower than half its own size a step: the solver cannot miss it.
            if (!(radius > 0f) || distance < radius * 0.5f) continue;
            // Our shapes are centred on their own origin, which sits at the translation on the body.
            JVector from = start.Position + Vector3.Transform(shape.Translation, start.Rotation);
            JVector along = direction;
            sweepingLayer = collider.SceneObject.Layer;
            if (!Tree.SweepCastSphere(radius, in from, in along, distance, fastPre, null,
                    out var proxy, out _, out var pointOnObstacle, out var hitNormal, out float lambda)) continue;
            // Starting inside something is the solver's to sort out.
            if (proxy is not ColliderShape hit || !(lambda > 0f) || lambda >= nearest) continue;
            nearest = lambda;
            mover = collider;
            obstacle = hit;
            point = pointOnObstacle;
            normal = hitNormal;
        }
        sweepingBody = null;
        if (mover == null || obstacle == null || WasReported(mover, obstacle.Collider)) return;

        // Jitter's sweep normal points into the obstacle.
        var outward = normal.LengthSquared() > 0f ? -Vector3.Normalize(normal) : -direction;
        var before = (Vector3)body.Jitter.Velocity;
        var velocity = before;
        float into = Vector3.Dot(velocity, outward);
        if (into < 0f) velocity -= into * outward;
        body.Jitter.Position = start.Position + direction * MathF.Max(nearest - SweepSkin, 0f);
        body.Jitter.Velocity = velocity;
        begunContacts.Add(new BegunContact(mover, obstacle.Collider, point, outward, before - VelocityAt(obstacle.Collider, point)));
        sweptThisStep.Add(new ColliderPair(mover, obstacle.Collider));
    }

    bool WasReported(Collider a, Collider b)
    {
        for (int i = 0; i < begunContacts.Count; i++)
            if (IsPair(begunContacts[i], a, b)) return true;
        return false;
    }

    /// <summary>Whether the sweep reported this pair at the last step.</summary>
    bool SweptLastStep(Collider a, Collider b)
    {
        for (int i = 0; i < sweptLastStep.Count; i++)
        {
            var pair = sweptLastStep[i];
            if ((pair.A == a && pair.B == b) || (pair.A == b && pair.B == a)) return true;
        }
        return false;
    }
}
