using System.Numerics;

namespace Hollowhouse.Engine.Rendering;

/// <summary>A view into the world along its object's forward; the enabled camera of highest depth draws.</summary>
public sealed class Camera : Core.Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.05f;
    public float Far = 100f;
    public float Depth;

    internal int registryIndex = -1;

    /// <summary>The view frustum for a screen aspect (width / height).</summary>
    public Frustum ComputeFrustum(float aspect)
    {
        var transform = Transform;
        return Frustum.FromPerspective(transform.Position, transform.Forward, transform.Up, FieldOfView, aspect, Near, Far);
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>Six inward-facing planes (normal · p + d ≥ 0 inside).</summary>
public readonly struct Frustum
{
    readonly Plane near, far, left, right, top, bottom;

    Frustum(Plane near, Plane far, Plane left, Plane right, Plane top, Plane bottom)
    {
        this.near = near; this.far = far; this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public static Frustum FromPerspective(Vector3 position, Vector3 forward, Vector3 up, float verticalFovDegrees, float aspect, float nearDistance, float farDistance)
    {
        forward = Vector3.Normalize(forward);
        // Left-handed: right = up × forward.
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        float halfV = verticalFovDegrees * MathF.PI / 360f;
        float tanV = MathF.Tan(halfV);
        float tanH = tanV * aspect;
        static Plane Through(Vector3 point, Vector3 normal)
        {
            normal = Vector3.Normalize(normal);
            return new Plane(normal, -Vector3.Dot(normal, point));
        }
        // Side plane normals point inwards: for the right plane, tilt -right towards forward.
        return new Frustum(
            Through(position + forward * nearDistance, forward),
            Through(position + forward * farDistance, -forward),
            Through(position, right + forward * tanH),
            Through(position, -right + forward * tanH),
            Through(position, -up + forward * tanV),
            Through(position, up + forward * tanV));
    }

    /// <summary>The six planes, inward-facing: near, far, left, right, top, bottom.</summary>
    public void CopyPlanes(Span<Plane> into)
    {
        into[0] = near; into[1] = far; into[2] = left; into[3] = right; into[4] = top; into[5] = bottom;
    }

    public bool Intersects(BoundingSphere sphere) =>
        Inside(near, sphere) && Inside(far, sphere) && Inside(left, sphere) && Inside(right, sphere) && Inside(top, sphere) && Inside(bottom, sphere);

    static bool Inside(Plane plane, BoundingSphere sphere) => Vector3.Dot(plane.Normal, sphere.Center) + plane.D >= -sphere.Radius;
}
