using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy;

/// <summary>The angle arithmetic that the hunter and the sight sensor share.</summary>
public static class ViewCone
{
    /// <summary>The unsigned angle in degrees between two directions; a direction of length 1e-5 or less counts as zero.</summary>
    public static float AngleDegrees(Vector3 from, Vector3 to)
    {
        if (from.Length() <= 1e-5f) from = Vector3.Zero;
        if (to.Length() <= 1e-5f) to = Vector3.Zero;
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        float cosine = Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f);
        return MathF.Acos(cosine) * (180f / MathF.PI);
    }

    /// <summary>The horizontal unit vector (sin a, 0, cos a) at a heading in degrees.</summary>
    public static Vector3 DirFromHeading(float headingDegrees)
    {
        float radians = headingDegrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(radians), 0, MathF.Cos(radians));
    }

    /// <summary>The heading direction at an angle, relative to the yaw of <paramref name="turnedBy"/> unless global.</summary>
    public static Vector3 DirFromAngle(Transform turnedBy, float angleDegrees, bool angleIsGlobal) =>
        DirFromHeading(angleIsGlobal ? angleDegrees : angleDegrees + turnedBy.EulerAngles.Y);

    /// <summary>A unit direction, or zero when the vector is too short to have one.</summary>
    public static Vector3 DirectionOrZero(Vector3 vector)
    {
        float length = vector.Length();
        return length <= 1e-5f ? Vector3.Zero : vector / length;
    }
}
