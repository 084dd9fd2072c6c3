using System.Numerics;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>The frame's values every scene shader gets: the lamps of the frame, the air, the view.</summary>
sealed class SceneFrameUniforms
{
    /// <summary>The frame's lamps as the shader takes them, by their place in the frame's lamp list.</summary>
    public readonly Vector4[] LightPosInvRangeSq = new Vector4[Shaders.MaxLights];
    public readonly Vector3[] LightDirection = new Vector3[Shaders.MaxLights];
    public readonly Vector3[] LightColor = new Vector3[Shaders.MaxLights];
    public readonly Vector2[] LightConeRamp = new Vector2[Shaders.MaxLights];
    public Vector3 Ambient, FogColor, ViewPosition;
    public float FogDensity, Gamma;
    public Vector2 VignetteScale, GrainOffset;
    /// <summary>Counts frames, so each shader takes the frame's values once, when the frame first draws with it.</summary>
    public int Frame;

    /// <summary>One draw's lamps packed into its slots, unused slots black (filled by <see cref="PackDrawLamps"/>).</summary>
    public readonly Vector4[] DrawPosInvRangeSq = new Vector4[Shaders.MaxLights];
    public readonly Vector3[] DrawDirection = new Vector3[Shaders.MaxLights];
    public readonly Vector3[] DrawColor = new Vector3[Shaders.MaxLights];
    public readonly Vector2[] DrawConeRamp = new Vector2[Shaders.MaxLights];

    /// <summary>Lamp <paramref name="index"/> of the frame, in GL's space already: position, range, facing, linear colour, spot cosines (none for a point lamp).</summary>
    public void SetLight(int index, Vector3 position, float range, Vector3 direction, Vector3 color, Vector2? spotCosines)
    {
        LightPosInvRangeSq[index] = new Vector4(position, 1f / MathF.Max(range * range, 1e-8f));
        LightDirection[index] = direction;
        LightColor[index] = color;
        LightConeRamp[index] = spotCosines is { } cosines ? ConeRamp(cosines.X, cosines.Y) : new Vector2(0, 1);
    }

    /// <summary>Copies the frame's lamps <paramref name="lamps"/> into the draw's first slots and blacks out the rest of <paramref name="slots"/>.</summary>
    public void PackDrawLamps(ReadOnlySpan<int> lamps, int slots)
    {
        for (int n = 0; n < slots; n++)
        {
            if (n < lamps.Length)
            {
                int i = lamps[n];
                (DrawPosInvRangeSq[n], DrawDirection[n], DrawColor[n], DrawConeRamp[n]) = (LightPosInvRangeSq[i], LightDirection[i], LightColor[i], LightConeRamp[i]);
            }
            else (DrawPosInvRangeSq[n], DrawDirection[n], DrawColor[n], DrawConeRamp[n]) = (Vector4.Zero, Vector3.Zero, Vector3.Zero, Vector2.Zero);
        }
    }

    /// <summary>
    /// The spot's smooth edge as scale and offset on the cosine to the lamp's axis: clamped,
    /// it is the smoothstep's own ramp, so the shader needs no division. A hard edge (the
    /// two cosines equal) is a ramp steep enough to be a step at the outer cosine.
    /// </summary>
    public static Vector2 ConeRamp(float outerCosine, float innerCosine)
    {
        if (innerCosine <= outerCosine) return new Vector2(1e6f, 1f - innerCosine * 1e6f);
        float scale = 1f / (innerCosine - outerCosine);
        return new Vector2(scale, -outerCosine * scale);
    }
}

/// <summary>
/// One compiled variant of the scene shader with its uniform places. Uniforms belong to a GL
/// program, so each variant keeps what it was last sent and takes the frame's values the first
/// time a frame draws with it.
/// </summary>
sealed class SceneShader
{
    public readonly Shader Shader;
    public readonly SurfaceKind Kind;
    /// <summary>The lamp slots of this variant: every draw with it sends this many lamps, the unused ones black.</summary>
    public readonly int LightSlots;
    readonly int locEmission, locAmbient, locUseBaked, locTiling, locTextureOffset, locViewPos, locFogColor, locFogDensity,
        locLightPosInvRangeSq, locLightDirection, locLightColor, locLightConeRamp, locVignetteScale, locGrainOffset, locGamma;
    int frame = -1;
    SceneFrameUniforms? frameValues;

    /// <summary>The per-draw uniforms last sent, so an unchanged one is not sent again.</summary>
    int sentLightMask;
    float sentUseBaked;
    Vector2 sentTiling, sentTextureOffset;
    Vector3 sentEmission;

    SceneShader(Shader shader, SurfaceKind kind, int lightSlots)
    {
        Shader = shader;
        Kind = kind;
        LightSlots = lightSlots;
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locUseBaked = Raylib.GetShaderLocation(shader, "useBaked");
        locTiling = Raylib.GetShaderLocation(shader, "tiling");
        locTextureOffset = Raylib.GetShaderLocation(shader, "textureOffset");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locLightPosInvRangeSq = Raylib.GetShaderLocation(shader, "lightPosInvRangeSq[0]");
        locLightDirection = Raylib.GetShaderLocation(shader, "lightDirection[0]");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor[0]");
        locLightConeRamp = Raylib.GetShaderLocation(shader, "lightConeRamp[0]");
        locVignetteScale = Raylib.GetShaderLocation(shader, "vignetteScale");
        locGrainOffset = Raylib.GetShaderLocation(shader, "grainOffset");
        locGamma = Raylib.GetShaderLocation(shader, "gamma");
    }

    /// <summary>Compiles the variant; null (after logging) when the GL driver refuses it.</summary>
    public static SceneShader? Compile(SurfaceKind kind, bool brightness, int lightSlots, Engine.Services.Log log)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragmentFor(kind, brightness, lightSlots));
        if (Raylib.IsShaderValid(shader)) return new SceneShader(shader, kind, lightSlots);
        log.Error($"Renderer: the scene shader for {kind} surfaces with {lightSlots} lamp slots{(brightness ? " and brightness" : "")} did not compile; drawing them with raylib's default shader (no lighting).");
        return null;
    }

    /// <summary>Sends the frame's values when this is the frame's first draw with the variant.</summary>
    public void BeginFrame(SceneFrameUniforms values)
    {
        if (frame == values.Frame) return;
        frame = values.Frame;
        frameValues = values;
        Raylib.SetShaderValue(Shader, locAmbient, values.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, values.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogDensity, values.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locViewPos, values.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locVignetteScale, values.VignetteScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, locGrainOffset, values.GrainOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, locGamma, values.Gamma, ShaderUniformDataType.Float);
        // The lamps moved since the last frame: the next draw sends its own again.
        sentLightMask = -1;
        sentUseBaked = -1;
        sentTiling = sentTextureOffset = new(float.NaN);
        sentEmission = new(float.NaN);
    }

    /// <summary>
    /// The draw's own values; neighbouring draws mostly share them, so a value is sent only
    /// when it changes. <paramref name="lamps"/> are the draw's lamps by their place in the
    /// frame's list (the set <paramref name="lightMask"/> names), at most <see cref="LightSlots"/>.
    /// </summary>
    public void SetDraw(ReadOnlySpan<int> lamps, int lightMask, float useBaked, Vector2 tiling, Vector2 textureOffset, Vector3 emission)
    {
        if (LightSlots > 0 && lightMask != sentLightMask && frameValues is { } values)
        {
            values.PackDrawLamps(lamps, LightSlots);
            Raylib.SetShaderValueV(Shader, locLightPosInvRangeSq, values.DrawPosInvRangeSq.AsSpan(0, LightSlots), ShaderUniformDataType.Vec4, LightSlots);
            Raylib.SetShaderValueV(Shader, locLightDirection, values.DrawDirection.AsSpan(0, LightSlots), ShaderUniformDataType.Vec3, LightSlots);
            Raylib.SetShaderValueV(Shader, locLightColor, values.DrawColor.AsSpan(0, LightSlots), ShaderUniformDataType.Vec3, LightSlots);
            Raylib.SetShaderValueV(Shader, locLightConeRamp, values.DrawConeRamp.AsSpan(0, LightSlots), ShaderUniformDataType.Vec2, LightSlots);
            sentLightMask = lightMask;
        }
        if (useBaked != sentUseBaked) Raylib.SetShaderValue(Shader, locUseBaked, sentUseBaked = useBaked, ShaderUniformDataType.Float);
        if (Kind != SurfaceKind.Plain)
        {
            if (tiling != sentTiling) Raylib.SetShaderValue(Shader, locTiling, sentTiling = tiling, ShaderUniformDataType.Vec2);
            if (textureOffset != sentTextureOffset) Raylib.SetShaderValue(Shader, locTextureOffset, sentTextureOffset = textureOffset, ShaderUniformDataType.Vec2);
        }
        if (emission != sentEmission) Raylib.SetShaderValue(Shader, locEmission, sentEmission = emission, ShaderUniformDataType.Vec3);
    }

    public void Unload() => Raylib.UnloadShader(Shader);
}
