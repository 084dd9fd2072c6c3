using System.Numerics;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// How much of a lamp reaches a surface point. The renderer's shader computes exactly
/// this per pixel, and the baker per vertex, so baked and live lamps look alike.
/// </summary>
public static class LightMath
{
    /// <summary>Falls smoothly from 1 at the lamp to 0 at its range.</summary>
    public static float Attenuation(float distance, float range)
    {
        if (range <= 0) return 0;
        float x = Math.Clamp(1f - distance * distance / (range * range), 0f, 1f);
        return x * x;
    }

    /// <summary>Cosines of the outer edge and of the start of the soft edge of a spot's cone.</summary>
    public static Vector2 SpotCosines(float spotAngleDegrees, float softness)
    {
        float half = Math.Clamp(spotAngleDegrees, 1f, 179f) * MathF.PI / 360f;
        float inner = half * (1f - Math.Clamp(softness, 0f, 1f));
        return new Vector2(MathF.Cos(half), MathF.Cos(inner));
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        if (edge1 <= edge0) return x >= edge1 ? 1f : 0f;
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Linear light (colour × intensity × falloff × facing) from one lamp at a point with a normal.</summary>
    public static Vector3 Contribution(Light light, Vector3 lampPosition, Vector3 lampForward, Vector3 point, Vector3 normal)
    {
        var toLamp = lampPosition - point;
        float distance = toLamp.Length();
        if (distance >= light.Range) return Vector3.Zero;
        var direction = distance > 1e-5f ? toLamp / distance : Vector3.UnitY;
        float facing = MathF.Max(Vector3.Dot(normal, direction), 0f);
        if (facing <= 0) return Vector3.Zero;
        float amount = Attenuation(distance, light.Range) * facing * light.Intensity;
        if (light.Type == LightType.Spot)
        {
            var cosines = SpotCosines(light.SpotAngle, light.SpotSoftness);
            amount *= SmoothStep(cosines.X, cosines.Y, Vector3.Dot(-direction, lampForward));
        }
        return new Vector3(light.Color.R, light.Color.G, light.Color.B) * amount;
    }
}
