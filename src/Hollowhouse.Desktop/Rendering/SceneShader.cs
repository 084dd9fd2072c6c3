using System.Numerics;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>The frame's values every scene shader gets: the lamps of the frame, the air, the view.</summary>
sealed class SceneFrameUniforms
{
    public readonly Vector4[] LightPosRange = new Vector4[Shaders.MaxLights];
    public readonly Vector4[] LightDirSpot = new Vector4[Shaders.MaxLights];
    public readonly Vector3[] LightColor = new Vector3[Shaders.MaxLights];
    public readonly Vector2[] LightCone = new Vector2[Shaders.MaxLights];
    public Vector3 Ambient, FogColor, ViewPosition;
    public float FogDensity, Time, Gamma;
    public Vector2 Resolution;
    /// <summary>Counts frames, so each shader takes the frame's values once, when the frame first draws with it.</summary>
    public int Frame;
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
    readonly int locEmission, locAmbient, locUseBaked, locTiling, locTextureOffset, locViewPos, locFogColor, locFogDensity, locLightCount, locLightIndex,
        locLightPosRange, locLightDirSpot, locLightColor, locLightCone, locResolution, locTime, locGamma;
    int frame = -1;

    /// <summary>The per-draw uniforms last sent, so an unchanged one is not sent again.</summary>
    int sentLightCount, sentLightMask;
    float sentUseBaked;
    Vector2 sentTiling, sentTextureOffset;
    Vector3 sentEmission;

    SceneShader(Shader shader, SurfaceKind kind)
    {
        Shader = shader;
        Kind = kind;
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locUseBaked = Raylib.GetShaderLocation(shader, "useBaked");
        locTiling = Raylib.GetShaderLocation(shader, "tiling");
        locTextureOffset = Raylib.GetShaderLocation(shader, "textureOffset");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locLightCount = Raylib.GetShaderLocation(shader, "lightCount");
        locLightIndex = Raylib.GetShaderLocation(shader, "lightIndex[0]");
        locLightPosRange = Raylib.GetShaderLocation(shader, "lightPosRange[0]");
        locLightDirSpot = Raylib.GetShaderLocation(shader, "lightDirSpot[0]");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor[0]");
        locLightCone = Raylib.GetShaderLocation(shader, "lightCone[0]");
        locResolution = Raylib.GetShaderLocation(shader, "resolution");
        locTime = Raylib.GetShaderLocation(shader, "time");
        locGamma = Raylib.GetShaderLocation(shader, "gamma");
    }

    /// <summary>Compiles the variant; null (after logging) when the GL driver refuses it.</summary>
    public static SceneShader? Compile(SurfaceKind kind, bool brightness, int lightSlots, Engine.Services.Log log)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragmentFor(kind, brightness, lightSlots));
        if (Raylib.IsShaderValid(shader)) return new SceneShader(shader, kind);
        log.Error($"Renderer: the scene shader for {kind} surfaces with {lightSlots} lamp slots{(brightness ? " and brightness" : "")} did not compile; drawing them with raylib's default shader (no lighting).");
        return null;
    }

    /// <summary>Sends the frame's values when this is the frame's first draw with the variant.</summary>
    public void BeginFrame(SceneFrameUniforms values)
    {
        if (frame == values.Frame) return;
        frame = values.Frame;
        Raylib.SetShaderValueV(Shader, locLightPosRange, values.LightPosRange.AsSpan(), ShaderUniformDataType.Vec4, Shaders.MaxLights);
        Raylib.SetShaderValueV(Shader, locLightDirSpot, values.LightDirSpot.AsSpan(), ShaderUniformDataType.Vec4, Shaders.MaxLights);
        Raylib.SetShaderValueV(Shader, locLightColor, values.LightColor.AsSpan(), ShaderUniformDataType.Vec3, Shaders.MaxLights);
        Raylib.SetShaderValueV(Shader, locLightCone, values.LightCone.AsSpan(), ShaderUniformDataType.Vec2, Shaders.MaxLights);
        Raylib.SetShaderValue(Shader, locAmbient, values.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, values.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogDensity, values.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locViewPos, values.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locResolution, values.Resolution, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, locTime, values.Time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locGamma, values.Gamma, ShaderUniformDataType.Float);
        sentLightCount = sentLightMask = -1;
        sentUseBaked = -1;
        sentTiling = sentTextureOffset = new(float.NaN);
        sentEmission = new(float.NaN);
    }

    /// <summary>The draw's own values; neighbouring draws mostly share them, so a value is sent only when it changes.</summary>
    public void SetDraw(Span<int> lightIndex, int lightMask, float useBaked, Vector2 tiling, Vector2 textureOffset, Vector3 emission)
    {
        int count = lightIndex.Length;
        if (count != sentLightCount) Raylib.SetShaderValue(Shader, locLightCount, sentLightCount = count, ShaderUniformDataType.Int);
        if (count > 0 && lightMask != sentLightMask)
        {
            Raylib.SetShaderValueV(Shader, locLightIndex, lightIndex, ShaderUniformDataType.Int, count);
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
