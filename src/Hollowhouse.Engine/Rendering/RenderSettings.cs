using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// The world's render settings. They belong to the world, not a scene, so a render
/// scale chosen in one level lasts for the rest of the run.
/// </summary>
public sealed class RenderSettings
{
    float renderScale = 1f;

    /// <summary>
    /// Fraction of the window's resolution the 3D view is drawn at, 0.25 to 2. Choosing
    /// another scale ends the automatic mode (a slider showing the current one does not).
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        set
        {
            float chosen = Clamp(value);
            if (MathF.Abs(chosen - renderScale) > 1e-3f) Automatic = false;
            renderScale = chosen;
        }
    }
    /// <summary>The render scale follows the frame rate (<see cref="AutomaticRenderScale"/>) until a scale is chosen.</summary>
    public bool Automatic { get; set; }

    /// <summary>The automatic mode's own change, which keeps it on.</summary>
    internal void SetAutomaticScale(float value) => renderScale = Clamp(value);

    static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0.25f, 2f) : 1f;
    /// <summary>Light every surface receives from nowhere in particular.</summary>
    public Color AmbientColor = new(0.035f, 0.035f, 0.05f);
    /// <summary>Colour distant things fade into; also the sky.</summary>
    public Color FogColor = new(0.01f, 0.012f, 0.02f);
    /// <summary>Exponential-squared fog density per unit (0: none).</summary>
    public float FogDensity = 0.09f;

    public static RenderSettings Of(GameWorld world) => world.GetService(static _ => new RenderSettings());
}

/// <summary>The current world's render settings, for game code.</summary>
public static class GameRendering
{
    public static RenderSettings Settings => RenderSettings.Of(GameWorld.Current);
}
