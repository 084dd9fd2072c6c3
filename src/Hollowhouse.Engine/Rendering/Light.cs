using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Rendering;

public enum LightType { Point, Spot }

/// <summary>
/// A point or spot lamp. A spot shines along its object's forward (+z). Switching the
/// component off switches the lamp off. A <see cref="Static"/> lamp that never moves is
/// baked into the surfaces around it at load; moving lamps and the torch are lit per pixel.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = new(1f, 0.85f, 0.6f);
    public float Intensity = 1f;
    /// <summary>Distance at which the light has faded to nothing.</summary>
    public float Range = 10f;
    /// <summary>Full cone angle of a spot, in degrees.</summary>
    public float SpotAngle = 45f;
    /// <summary>Fraction of the cone over which a spot's edge fades (0 hard, 1 all soft).</summary>
    public float SpotSoftness = 0.35f;
    /// <summary>A lamp that stays put: the renderer bakes it into the static surfaces it reaches.</summary>
    public bool Static;

    internal int registryIndex = -1;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
