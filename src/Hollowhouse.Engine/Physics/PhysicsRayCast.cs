using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hollowhouse.Engine.Physics;

// The query ray walks Jitter's tree itself, in the tree's own order (nearer child first),
// so it meets colliders as Jitter's ray would; it skips what cannot beat the nearest hit
// so far when it comes off the stack, and tests our three shapes exactly instead of by the
// general support-map iteration, which was most of a sight ray's cost. A caller that knows
// what the ray probably meets first (what it met last frame) has it tested before the
// tree, which is then searched only up to it, outwards from that collider's leaf.
public sealed partial class PhysicsWorld
{
    int[] rayNodes = new int[64];
    float[] rayEntries = new float[64];

    /// <summary>Off, a ray told what it meets first still searches from the root (tests compare the two).</summary>
    internal bool SearchAroundKnownLeaf = true;

    bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, ColliderShape? expected, ColliderShape? startsInside, out ColliderShape? nearest, out Vector3 normal, out float distance)
    {
        nearest = null;
        normal = default;
        distance = maxDistance;
        int root = Tree.Root;
        if (root == -1) return false;
        if (expected != null && HitsNearer(expected, origin, direction, distance, out var expectedNormal, out float expectedDistance))
            (nearest, normal, distance) = (expected, expectedNormal, expectedDistance);
        var nodes = Tree.Nodes;
        var inverse = new Vector3(1f / AwayFromZero(direction.X), 1f / AwayFromZero(direction.Y), 1f / AwayFromZero(direction.Z));
        int count = 0;
        int known = nearest == null || !SearchAroundKnownLeaf ? DynamicTree.NullNode : LeafOf(nearest, nodes);
        int own = startsInside == null || startsInside == nearest || known == DynamicTree.NullNode ? DynamicTree.NullNode : LeafOf(startsInside, nodes);
        // The collider the ray starts in is tested on its own (a hit only if the ray starts outside it after all).
        if (own != DynamicTree.NullNode && HitsNearer(startsInside!, origin, direction, distance, out var ownNormal, out float ownDistance))
            (nearest, normal, distance) = (startsInside, ownNormal, ownDistance);
        if (known == DynamicTree.NullNode || !PushAroundLeaves(known, own, origin, inverse, distance, ref count)) Push(root, 0f, ref count);
        while (count > 0)
        {
            count--;
            if (rayEntries[count] > distance) continue;
            ref readonly var node = ref nodes[rayNodes[count]];
            if (node.IsLeaf)
            {
                if (node.Proxy is ColliderShape shape && shape != expected && HitsNearer(shape, origin, direction, distance, out var hitNormal, out float hitDistance))
                    (nearest, normal, distance) = (shape, hitNormal, hitDistance);
                continue;
            }
            int left = node.Left, right = node.Right;
            bool intoLeft = Enters(nodes[left].ExpandedBox, origin, inverse, out float leftEntry) && !(leftEntry > distance);
            bool intoRight = Enters(nodes[right].ExpandedBox, origin, inverse, out float rightEntry) && !(rightEntry > distance);
            // The nearer child goes on last, to come off first.
            if (intoLeft && intoRight && leftEntry < rightEntry)
            {
                Push(right, rightEntry, ref count);
                Push(left, leftEntry, ref count);
            }
            else
            {
                if (intoLeft) Push(left, leftEntry, ref count);
                if (intoRight) Push(right, rightEntry, ref count);
            }
        }
        return nearest != null;
    }

    /// <summary>Whether the query takes the shape and the ray meets it before <paramref name="nearest"/>. A ray that starts inside a collider does not hit it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool HitsNearer(ColliderShape shape, Vector3 origin, Vector3 direction, float nearest, out Vector3 normal, out float distance)
    {
        distance = 0f;
        normal = default;
        return AcceptQueryShape(shape) && CastAt(shape, origin, direction, out normal, out distance)
            && distance < nearest && distance > InsideLambda;
    }

    /// <summary>The shape's leaf in the tree, or none when it is not there.</summary>
    static int LeafOf(ColliderShape shape, ReadOnlySpan<DynamicTree.Node> nodes)
    {
        int leaf = ((IDynamicTreeProxy)shape).NodePtr;
        return leaf >= 0 && leaf < nodes.Length && nodes[leaf].Proxy == shape ? leaf : DynamicTree.NullNode;
    }

    /// <summary>
    /// Every part of the tree but the paths to the leaves already tested (the one the ray
    /// meets and the one it starts in): the siblings along those paths hold all other
    /// leaves, and only those the ray enters before the hit need a look. From the root, the
    /// walk went down both paths testing both children at each node, and with a crowd in the
    /// tree they are long. False (nothing pushed) when a path is longer than the buffer.
    /// </summary>
    bool PushAroundLeaves(int known, int own, Vector3 origin, Vector3 inverse, float distance, ref int count)
    {
        var nodes = Tree.Nodes;
        Span<int> knownPath = stackalloc int[MostPathNodes];
        Span<int> ownPath = stackalloc int[MostPathNodes];
        int knownLength = PathToRoot(known, knownPath);
        if (knownLength < 0) return false;
        int ownLength = own == DynamicTree.NullNode ? 0 : Math.Max(PathToRoot(own, ownPath), 0);
        // The two paths meet at some node and share the way from there to the root.
        int shared = 0;
        while (shared < ownLength && shared < knownLength && knownPath[knownLength - 1 - shared] == ownPath[ownLength - 1 - shared]) shared++;
        // Top down, so the subtrees near the hit come off the stack first.
        for (int i = knownLength - 2; i >= 0; i--)
        {
            // At the meeting node the sibling is the own path's top: its siblings are pushed below.
            if (ownLength > 0 && i == knownLength - shared - 1) continue;
            PushSibling(nodes, knownPath[i + 1], knownPath[i], origin, inverse, distance, ref count);
        }
        for (int j = ownLength - shared - 2; j >= 0; j--)
            PushSibling(nodes, ownPath[j + 1], ownPath[j], origin, inverse, distance, ref count);
        return true;
    }

    const int MostPathNodes = 64;

    /// <summary>The nodes from a leaf up to the root, into path; how many, or -1 when there are more than it holds.</summary>
    int PathToRoot(int leaf, Span<int> path)
    {
        var nodes = Tree.Nodes;
        int length = 0;
        for (int node = leaf; node != DynamicTree.NullNode; node = nodes[node].Parent)
        {
            if (length == path.Length) return -1;
            path[length++] = node;
        }
        return length;
    }

    void PushSibling(ReadOnlySpan<DynamicTree.Node> nodes, int parent, int child, Vector3 origin, Vector3 inverse, float distance, ref int count)
    {
        ref readonly var node = ref nodes[parent];
        int sibling = node.Left == child ? node.Right : node.Left;
        if (Enters(nodes[sibling].ExpandedBox, origin, inverse, out float entry) && !(entry > distance)) Push(sibling, entry, ref count);
    }

    /// <summary>Whether the ray enters the box, and from what distance (0 when it starts inside): slabs against the ray's inverse direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Enters(in TreeBox box, Vector3 origin, Vector3 inverse, out float entry)
    {
        float x0 = (box.Min.X - origin.X) * inverse.X, x1 = (box.Max.X - origin.X) * inverse.X;
        float y0 = (box.Min.Y - origin.Y) * inverse.Y, y1 = (box.Max.Y - origin.Y) * inverse.Y;
        float z0 = (box.Min.Z - origin.Z) * inverse.Z, z1 = (box.Max.Z - origin.Z) * inverse.Z;
        entry = Larger(Larger(Smaller(x0, x1), Smaller(y0, y1)), Larger(Smaller(z0, z1), 0f));
        return entry <= Smaller(Smaller(Larger(x0, x1), Larger(y0, y1)), Larger(z0, z1));
    }

    // Plain comparisons: MathF.Min and Max order NaNs and signed zeros, which a box test needs not.
    static float Smaller(float a, float b) => a < b ? a : b;
    static float Larger(float a, float b) => a > b ? a : b;

    /// <summary>A direction along a plane still crosses it, far away, so its slab needs no case of its own.</summary>
    static float AwayFromZero(float value) => MathF.Abs(value) >= 1e-20f ? value : value < 0f ? -1e-20f : 1e-20f;

    static bool CastAt(ColliderShape shape, Vector3 origin, Vector3 direction, out Vector3 normal, out float distance)
    {
        if (shape.Ray.IsExact) return shape.Ray.Cast(shape.RigidBody, origin, direction, out normal, out distance);
        bool hit = shape.RayCast(origin, direction, out var jitterNormal, out distance);
        normal = jitterNormal;
        return hit;
    }

    void Push(int node, float entry, ref int count)
    {
        if (count == rayNodes.Length)
        {
            Array.Resize(ref rayNodes, count * 2);
            Array.Resize(ref rayEntries, count * 2);
        }
        rayNodes[count] = node;
        rayEntries[count] = entry;
        count++;
    }
}

internal sealed partial class ColliderShape
{
    int layerBit;
    int layerStamp = -1;

    /// <summary>
    /// The mask bit of the collider's layer, kept on the shape: a query meets many shapes it
    /// turns away (a crowd's capsules), and asking each one's object for its layer cost a
    /// cache miss apiece. Taken again after any layer change in the world.
    /// </summary>
    public int LayerBit(int layerChanges)
    {
        if (layerStamp != layerChanges)
        {
            layerBit = 1 << SceneObject.Layer;
            layerStamp = layerChanges;
        }
        return layerBit;
    }
}

/// <summary>
/// A collider shape as a ray sees it: a box, sphere or capsule in the shape's own space,
/// with the inverse of the linear map that places it on its body. Any other shape is left
/// to Jitter's own ray test.
/// </summary>
internal readonly struct ShapeRay
{
    enum Kind : byte { Other, Box, Sphere, Capsule }

    readonly Kind kind;
    readonly Vector3 halfSize;     // box, grown by the skin
    readonly float radius;         // sphere, capsule
    readonly float halfSegment;    // capsule, along y
    readonly Vector3 translation;
    readonly Vector3 inverseRow0, inverseRow1, inverseRow2;

    public ShapeRay(RigidBodyShape local, in JVector translation, in JMatrix transformation)
    {
        (kind, halfSize, radius, halfSegment) = local switch
        {
            BoxShape box => (Kind.Box, (Vector3)box.Size * 0.5f, 0f, 0f),
            SphereShape sphere => (Kind.Sphere, Vector3.Zero, sphere.Radius, 0f),
            CapsuleShape capsule => (Kind.Capsule, Vector3.Zero, capsule.Radius, capsule.Length * 0.5f),
            _ => (Kind.Other, Vector3.Zero, 0f, 0f),
        };
        this.translation = translation;
        JMatrix.Inverse(transformation, out var inverse);
        inverseRow0 = new Vector3(inverse.M11, inverse.M12, inverse.M13);
        inverseRow1 = new Vector3(inverse.M21, inverse.M22, inverse.M23);
        inverseRow2 = new Vector3(inverse.M31, inverse.M32, inverse.M33);
        halfSize += FaceSkin * new Vector3(inverseRow0.Length(), inverseRow1.Length(), inverseRow2.Length());
        if (!float.IsFinite(inverseRow0.X + inverseRow0.Y + inverseRow0.Z + inverseRow1.X + inverseRow1.Y + inverseRow1.Z + inverseRow2.X + inverseRow2.Y + inverseRow2.Z))
            kind = Kind.Other;
    }

    /// <summary>
    /// A ray running along a face (a probe down a wall) touches it when within this of the
    /// plane, as Jitter's iterative ray, which stops 1e-4 short, always found.
    /// </summary>
    const float FaceSkin = 1e-5f;

    public bool IsExact => kind != Kind.Other;

    /// <summary>Where the ray (origin + distance × direction) first meets the shape on the body; distance 0 when it starts inside.</summary>
    public bool Cast(Jitter2.Dynamics.RigidBody body, Vector3 origin, Vector3 direction, out Vector3 normal, out float distance)
    {
        var unturn = Quaternion.Conjugate(body.Orientation);
        var bodyOrigin = Vector3.Transform(origin - (Vector3)body.Position, unturn) - translation;
        var bodyDirection = Vector3.Transform(direction, unturn);
        var from = ToLocal(bodyOrigin);
        var way = ToLocal(bodyDirection);
        Vector3 localNormal;
        bool hit = kind switch
        {
            Kind.Box => CastBox(from, way, halfSize, out localNormal, out distance),
            Kind.Sphere => CastSphere(from, way, Vector3.Zero, radius, out localNormal, out distance),
            _ => CastCapsule(from, way, out localNormal, out distance),
        };
        if (!hit)
        {
            normal = default;
            return false;
        }
        // Normals go back through the inverse transpose of the placing map.
        var bodyNormal = localNormal.X * inverseRow0 + localNormal.Y * inverseRow1 + localNormal.Z * inverseRow2;
        float length = bodyNormal.Length();
        normal = length > 1e-12f ? Vector3.Transform(bodyNormal / length, body.Orientation) : Vector3.Zero;
        return true;
    }

    Vector3 ToLocal(Vector3 value) => new(Vector3.Dot(inverseRow0, value), Vector3.Dot(inverseRow1, value), Vector3.Dot(inverseRow2, value));

    static bool CastBox(Vector3 from, Vector3 way, Vector3 half, out Vector3 normal, out float distance)
    {
        normal = default;
        distance = 0f;
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = from[axis], step = way[axis], extent = half[axis];
            if (MathF.Abs(step) < 1e-20f)
            {
                if (start < -extent || start > extent) return false;
                continue;
            }
            float near = (-extent - start) / step, far = (extent - start) / step;
            if (near > far) (near, far) = (far, near);
            if (near > enter)
            {
                enter = near;
                enterAxis = axis;
            }
            if (far < leave) leave = far;
            if (enter > leave || leave < 0f) return false;
        }
        if (enter <= 0f || enterAxis < 0) return true; // starts inside
        distance = enter;
        normal = Axis(enterAxis, way[enterAxis] > 0f ? -1f : 1f);
        return true;
    }

    static Vector3 Axis(int axis, float sign) => axis switch
    {
        0 => new Vector3(sign, 0, 0),
        1 => new Vector3(0, sign, 0),
        _ => new Vector3(0, 0, sign),
    };

    static bool CastSphere(Vector3 from, Vector3 way, Vector3 center, float radius, out Vector3 normal, out float distance)
    {
        normal = default;
        distance = 0f;
        var offset = from - center;
        float c = offset.LengthSquared() - radius * radius;
        if (c <= 0f) return true; // starts inside
        float a = way.LengthSquared(), b = Vector3.Dot(offset, way);
        if (b >= 0f || !(a > 0f)) return false;
        float discriminant = b * b - a * c;
        if (discriminant < 0f) return false;
        distance = (-b - MathF.Sqrt(discriminant)) / a;
        normal = offset + way * distance;
        return true;
    }

    /// <summary>A capsule is two spheres and the cylinder between them: the ray first enters it where it first enters one of them.</summary>
    bool CastCapsule(Vector3 from, Vector3 way, out Vector3 normal, out float distance)
    {
        normal = default;
        distance = 0f;
        float along = Math.Clamp(from.Y, -halfSegment, halfSegment);
        if (Vector3.DistanceSquared(from, new Vector3(0, along, 0)) <= radius * radius) return true; // starts inside
        bool found = false;
        distance = float.PositiveInfinity;
        if (CastSphere(from, way, new Vector3(0, halfSegment, 0), radius, out var capNormal, out float capDistance))
            (found, distance, normal) = (true, capDistance, capNormal);
        if (CastSphere(from, way, new Vector3(0, -halfSegment, 0), radius, out capNormal, out capDistance) && capDistance < distance)
            (found, distance, normal) = (true, capDistance, capNormal);
        float a = way.X * way.X + way.Z * way.Z;
        if (a > 1e-20f)
        {
            float b = from.X * way.X + from.Z * way.Z;
            float c = from.X * from.X + from.Z * from.Z - radius * radius;
            float discriminant = b * b - a * c;
            if (discriminant >= 0f)
            {
                // The nearer root; behind the origin when it is inside the endless cylinder or heading away.
                float side = (-b - MathF.Sqrt(discriminant)) / a;
                float height = from.Y + way.Y * side;
                if (side >= 0f && side < distance && height >= -halfSegment && height <= halfSegment)
                    (found, distance, normal) = (true, side, new Vector3(from.X + way.X * side, 0, from.Z + way.Z * side));
            }
        }
        if (!found) distance = 0f;
        return found;
    }
}
