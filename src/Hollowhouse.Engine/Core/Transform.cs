/*
 * Keeps a tree of poses in which the local values are stored and the world values are a cache
 * worked out on demand. A change to a local value ends in Invalidate, which marks this transform
 * and its descendants stale, and reading a world value goes through Refresh, which brings the
 * parent up to date first and combines the two. World setters hold no state of their own: they
 * convert through the parent and assign the local property. Rotations are kept as quaternions, and
 * Euler degrees exist only at the moment they are read or written.
 */
using System.Numerics;

namespace Hollowhouse.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Left-handed, y up: +x is right, +z is forward, a positive yaw about +y turns
/// forward towards +x (heading = atan2(dx, dz)), a positive pitch about +x looks down.
/// Euler angles are degrees, applied roll (z), then pitch (x), then yaw (y).
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    /// <summary>
    /// Mirrors the parent's children list: SetParent and DetachForDestroy change both sides
    /// together, and nothing else writes either.
    /// </summary>
    Transform? parent;
    readonly List<Transform> children = new();

    // World pose cache; invalidated down the tree on any change.
    bool worldDirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Invalidate(); } }
    /// <summary>
    /// Kept at unit length, so repeated Rotate calls do not let rounding build up into a skewed
    /// pose.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Invalidate(); } }

    public Vector3 LocalEulerAngles
    {
        get => QuaternionToEuler(localRotation);
        set => LocalRotation = EulerToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            // Without a parent, local and world space are the same; otherwise the parent's world
            // pose is undone first.
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            // World rotation is parent * local, so multiplying by the parent's inverse on the left
            // leaves the local part.
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => QuaternionToEuler(Rotation);
        set => Rotation = EulerToQuaternion(value);
    }

    /// <summary>World scale, ignoring any shear that rotated parents would add.</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        // Starts at newParent itself, so a transform cannot become its own parent either. It runs
        // before any change, so a throw leaves the tree as it was.
        for (var ancestor = newParent; ancestor != null; ancestor = ancestor.parent)
            if (ancestor == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");

        // Read before relinking, because a stale pose would otherwise be worked out through the
        // new parent. The reads also leave this transform fresh, so the invalidation that follows
        // reaches the children and is counted in PoseVersion.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale is a product by component, so it is divided back out: world scale 2
            // under a parent of scale 4 gives local scale 0.5.
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        // Needed when the local values are kept: no setter ran, yet the world pose now depends on
        // another parent. After the setters above it does nothing.
        Invalidate();
        SceneObject.OnHierarchyActivityMaybeChanged();
    }

    /// <summary>
    /// A zero scale cannot be undone, so the value passes through unchanged instead of becoming
    /// infinity or NaN.
    /// </summary>
    static float Divide(float a, float b) => b == 0 ? a : a / b;

    /// <summary>A descendant by names separated by '/', or null. Allocates nothing.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        var rest = path.AsSpan();
        while (current != null)
        {
            // For "Arm/Hand" the first pass looks for "Arm" and leaves "Hand"; the second finds no
            // slash and ends the loop. Each step takes the first direct child of that exact name
            // and never goes back to try a second one.
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var child in current.children)
                if (part.SequenceEqual(child.SceneObject.Name)) { next = child; break; }
            current = next;
            if (slash < 0) break;
            rest = rest[(slash + 1)..];
        }
        return current;
    }

    /// <summary>
    /// Scales, then rotates, then moves; InverseTransformPoint undoes these in reverse order.
    /// Unrotated at (10, 0, 0) with scale 2, local (1, 0, 0) becomes (12, 0, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var local = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(Divide(local.X, worldScale.X), Divide(local.Y, worldScale.Y), Divide(local.Z, worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward points at the target, keeping up as close to worldUp as it can.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        // Closer than a millionth of a unit there is no usable direction, and normalizing a zero
        // vector would give NaN, so the rotation stays.
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(direction, worldUp);
    }

    /// <summary>Rotates by Euler degrees, in local axes (self) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var delta = EulerToQuaternion(eulerDegrees);
        // In a quaternion product the right factor acts first: delta on the left turns about world
        // axes, delta on the right about the object's own.
        if (inWorldSpace) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    public void Rotate(Vector3 axis, float degrees, bool inWorldSpace = false)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (inWorldSpace) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    /// <summary>
    /// TransformDirection rotates but does not scale, so a local delta of length 1 moves one world
    /// unit at any scale.
    /// </summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// Builds right and up at right angles to forward, which must not be zero; up need not be unit
    /// length or perpendicular to it.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: any right will do.
            right = Vector3.Cross(Vector3.UnitZ, forward);
            // Forward lies along z as well, so the cross product with z vanishes too; x is then
            // certain to be perpendicular.
            if (right.LengthSquared() < 1e-10f) right = Vector3.UnitX;
        }
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        // System.Numerics matrices act on row vectors: the rows are the images of +x, +y, +z.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public static Quaternion EulerToQuaternion(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        // The call takes yaw, pitch, roll, hence the order Y, X, Z.
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    /// <summary>Euler degrees in [0, 360) for the roll-pitch-yaw order used above.</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for q = yaw(y) * pitch(x) * roll(z).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        // Within about a quarter degree of straight up or down, yaw and roll turn about the same
        // axis and cannot be told apart. Roll is set to 0 and yaw carries both: (90, 30, 10) reads
        // back as (90, 20, 0).
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            // Asin gives -90 to 90 degrees, so a pitch of 100 reads back as 80 with yaw and roll
            // half a turn away.
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch), Wrap(yaw), Wrap(roll));
    }

    static float Wrap(float radians)
    {
        float degrees = radians * 180f / MathF.PI;
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        // Rounding noise just below zero would otherwise show as nearly 360, or as 360 itself,
        // which is outside the range.
        if (degrees >= 359.9995f) degrees = 0f;
        return degrees;
    }

    /// <summary>Counts the moments the world pose went stale (this transform or a parent changed): unchanged, nothing here moved.</summary>
    internal int PoseVersion { get; private set; }

    void Invalidate()
    {
        // A stale transform has only stale descendants, since refreshing a child refreshes its
        // parents, so the walk can stop here.
        if (worldDirty) return;
        worldDirty = true;
        // Several changes between two reads of the world pose count once; whoever compares
        // versions must read the pose in between to see the next change.
        PoseVersion++;
        foreach (var child in children) child.Invalidate();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // Climbs only as far as the nearest fresh ancestor; after it, the parent's world
            // fields can be read directly.
            parent.Refresh();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.worldScale, parent.worldRotation);
            worldScale = parent.worldScale * localScale;
        }
        worldDirty = false;
    }

    /// <summary>
    /// Cuts only the link upwards: the children stay attached, and the local values are not
    /// converted to keep the world pose.
    /// </summary>
    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
