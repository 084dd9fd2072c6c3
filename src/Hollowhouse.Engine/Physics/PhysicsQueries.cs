using System.Numerics;
using Hollowhouse.Engine.Core;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Hollowhouse.Engine.Physics;

// Queries go straight to Jitter's tree. The filters are delegates made once; the mask and
// trigger choice of the running query sit in fields, so a query captures nothing.
public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly List<ColliderShape> candidates = new(16);
    int queryMask;
    bool queryTriggers;

    // A ray that starts inside a collider does not hit that collider (a head inside its own body).
    const float InsideLambda = 1e-4f;

    bool AcceptQueryProxy(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && AcceptQueryShape(shape);

    bool AcceptQueryShape(ColliderShape shape) =>
        (queryMask & shape.LayerBit(game.LayerChanges)) != 0 && (queryTriggers || !shape.IsTrigger);

    static bool AcceptRayResult(DynamicTree.RayCastResult result) => result.Lambda > InsideLambda;

    /// <summary>
    /// The first collider along the ray within maxDistance. <paramref name="expectedFirst"/>,
    /// when given (what the same ray met last frame), is tested first and bounds the search:
    /// the answer is the same, except that of two colliders met at the very same distance
    /// it is the one found. <paramref name="startsInside"/> (a head inside its own body) is
    /// tested on its own too, so the search need not go down to it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, bool includeTriggers = false, Collider? expectedFirst = null, Collider? startsInside = null)
    {
        hit = default;
        SettleFresh();
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        var unit = direction / length;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        if (!CastRay(origin, unit, float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance, expectedFirst?.shape, startsInside?.shape, out var shape, out var normal, out float distance))
            return false;
        hit = new RayHit
        {
            Collider = shape!.Collider,
            SceneObject = shape.SceneObject,
            Point = origin + unit * distance,
            Normal = normal,
            Distance = distance,
        };
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        if (results.Length == 0 || !(radius >= 0f) || !IsFinite(center)) return 0;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var orientation = JQuaternion.Identity;
        CollectCandidates(center - new Vector3(radius), center + new Vector3(radius), layerMask, includeTriggers);
        int count = 0;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
            if (Overlaps(ref sphere, orientation, center, candidates[i])) results[count++] = candidates[i].Collider;
        return count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        if (!(radius >= 0f) || !IsFinite(center)) return false;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var orientation = JQuaternion.Identity;
        CollectCandidates(center - new Vector3(radius), center + new Vector3(radius), layerMask, includeTriggers);
        for (int i = 0; i < candidates.Count; i++)
            if (Overlaps(ref sphere, orientation, center, candidates[i])) return true;
        return false;
    }

    /// <summary>Whether a capsule whose end spheres are centred on start and end touches anything.</summary>
    public bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        if (!(radius >= 0f) || !IsFinite(start) || !IsFinite(end)) return false;
        radius = MathF.Max(radius, 1e-4f);
        var axis = end - start;
        float length = axis.Length();
        var capsule = SupportPrimitives.CreateCapsule(radius, length * 0.5f);
        JQuaternion orientation = length > 1e-6f ? FromToRotation(Vector3.UnitY, axis / length) : Quaternion.Identity;
        CollectCandidates(Vector3.Min(start, end) - new Vector3(radius), Vector3.Max(start, end) + new Vector3(radius), layerMask, includeTriggers);
        var center = (start + end) * 0.5f;
        for (int i = 0; i < candidates.Count; i++)
            if (Overlaps(ref capsule, orientation, center, candidates[i])) return true;
        return false;
    }

    /// <summary>Colliders whose bounds touch the box and pass the mask, into <see cref="candidates"/>.</summary>
    void CollectCandidates(Vector3 min, Vector3 max, int layerMask, bool includeTriggers)
    {
        SettleFresh();
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        candidates.Clear();
        var sink = new CandidateSink(this);
        var box = new JBoundingBox(min, max);
        Tree.Query(ref sink, box);
    }

    struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        readonly PhysicsWorld physics;
        public CandidateSink(PhysicsWorld physics) { this.physics = physics; }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (physics.AcceptQueryProxy(proxy)) physics.candidates.Add((ColliderShape)proxy);
        }
    }

    static bool Overlaps<TQuery>(ref TQuery query, JQuaternion orientation, Vector3 position, ColliderShape shape) where TQuery : ISupportMappable
    {
        var body = shape.RigidBody;
        JVector queryPosition = position;
        var bodyOrientation = body.Orientation;
        var bodyPosition = body.Position;
        return NarrowPhase.Overlap(in query, in shape, in orientation, in bodyOrientation, in queryPosition, in bodyPosition);
    }

    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var side = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, side)), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    static bool IsFinite(Vector3 value) => float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);
}
