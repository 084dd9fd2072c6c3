using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Services;
using Raylib_cs;
using Color = Hollowhouse.Engine.Core.Color;
using Material = Raylib_cs.Material;
using RaylibColor = Raylib_cs.Color;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Draws the active camera's view at the render scale: straight into the window at 1,
/// otherwise into a render texture that is then scaled to the window. Static lamps are baked into each still surface's own mesh at load;
/// the torch and moving lamps are lit per pixel, each object getting only the lamps that
/// reach it; what the camera cannot see (out of view, or behind the rooms' walls and shut
/// doors) is skipped; opaque surfaces go front to back; still surfaces of a room that look
/// alike are drawn as one mesh (SceneRenderer.Batches.cs).
/// The naive mode (every lamp per pixel, nothing culled or baked) is kept as a yardstick.
/// A drawn frame allocates nothing once every object has been baked.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    sealed class BakedSurface
    {
        public MeshRenderer Renderer = null!;
        public Mesh Mesh;
        public Matrix4x4 BakedAt;
        public byte[] Colors = Array.Empty<byte>();
        public MeshData Data = null!;
        /// <summary>Moved since it was baked: drawn with the shared mesh and every lamp per pixel from then on.</summary>
        public bool Moved;
    }

    readonly Log log;
    readonly Shader shader;
    Material material;
    readonly Mesh[] sharedMeshes;
    readonly RenderQueue queue = new();
    readonly Dictionary<MeshRenderer, BakedSurface> baked = new();
    readonly List<MeshRenderer> bakedScratch = new();
    readonly List<Light> staticLightScratch = new();
    readonly TextureCache textures;
    readonly WorldTextRenderer worldText;
    RenderTexture2D target;
    int targetWidth, targetHeight;
    int bakedRegistryVersion = -1, bakedLightSignature;
    RenderRegistry? bakedRegistry;

    // Per-frame uniform arrays, filled in place.
    readonly Vector4[] lightPosRange = new Vector4[Shaders.MaxLights];
    readonly Vector4[] lightDirSpot = new Vector4[Shaders.MaxLights];
    readonly Vector3[] lightColor = new Vector3[Shaders.MaxLights];
    readonly Vector2[] lightCone = new Vector2[Shaders.MaxLights];
    readonly int[] lightIndex = new int[Shaders.MaxLights];

    readonly int locEmission, locAmbient, locUseBaked, locUseTexture, locTiling, locTextureOffset, locViewPos, locFogColor, locFogDensity, locLightCount, locLightIndex,
        locLightPosRange, locLightDirSpot, locLightColor, locLightCone, locResolution, locTime, locGamma;
    bool direct;

    /// <summary>The per-draw uniforms last sent, so an unchanged one is not sent again.</summary>
    struct SentUniforms
    {
        public int LightCount, LightMask;
        public float UseBaked, UseTexture;
        public Vector2 Tiling, TextureOffset;
        public Vector3 Emission;
        public static readonly SentUniforms Unknown = new()
        {
            LightCount = -1, LightMask = -1, UseBaked = -1, UseTexture = -1,
            Tiling = new(float.NaN), TextureOffset = new(float.NaN), Emission = new(float.NaN),
        };
    }
    SentUniforms sent;
    float frameTime;

    public SceneRenderer(Log log)
    {
        this.log = log;
        shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        if (!Raylib.IsShaderValid(shader))
        {
            log.Error("Renderer: the scene shader did not compile; drawing with raylib's default shader (no lighting).");
            shader = Raylib.LoadShaderFromMemory((string?)null, (string?)null);
        }
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locUseBaked = Raylib.GetShaderLocation(shader, "useBaked");
        locUseTexture = Raylib.GetShaderLocation(shader, "useTexture");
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

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        textures = new TextureCache(log);
        worldText = new WorldTextRenderer(log);

        var shapes = Enum.GetValues<PrimitiveShape>();
        sharedMeshes = new Mesh[shapes.Length];
        foreach (var shape in shapes) sharedMeshes[(int)shape] = GpuMeshes.Upload(PrimitiveMeshes.Build(shape, Vector3.One, 0), default);
    }

    /// <summary>Every lamp per pixel, no culling, no baking, registry order: the baseline.</summary>
    public bool Naive { get; set; }
    /// <summary>The brightness curve's gamma the scene shader is given (1: as lit).</summary>
    public float Gamma { get; set; } = 1f;
    public int DrawCalls { get; private set; }
    /// <summary>Vertices the last frame's draws handed to GL: software GL shades them on the main thread.</summary>
    public int VerticesSubmitted { get; private set; }
    public int Culled => queue.Culled;
    /// <summary>The part of <see cref="Culled"/> in the view frustum that no open doorway shows.</summary>
    public int RoomCulled => queue.RoomCulled;
    public int LightsUsed => queue.LightCount;
    public int BakedSurfaces => baked.Count;
    /// <summary>Main-thread time the last frame's surfaces took to hand to GL (the rasterizer's own work comes later).</summary>
    public double SubmitSeconds { get; private set; }

    /// <summary>
    /// Draws the world's active camera: at render scale 1 straight into the window (inside
    /// BeginDrawing), otherwise into the render texture that <see cref="Present"/> scales up.
    /// False when no camera is enabled.
    /// </summary>
    public bool RenderView(GameWorld world, int screenWidth, int screenHeight, float time, DebugOverlay? overlay = null)
    {
        DrawCalls = 0;
        VerticesSubmitted = 0;
        frameTime = time;
        var registry = RenderRegistry.Of(world);
        var settings = RenderSettings.Of(world);
        direct = MathF.Abs(settings.RenderScale - 1f) < 1e-3f;
        int viewWidth = screenWidth, viewHeight = screenHeight;
        if (!direct)
        {
            viewWidth = (int)MathF.Max(1, MathF.Round(screenWidth * settings.RenderScale));
            viewHeight = (int)MathF.Max(1, MathF.Round(screenHeight * settings.RenderScale));
            EnsureTarget(viewWidth, viewHeight);
            Raylib.BeginTextureMode(target);
        }
        Raylib.ClearBackground(ToRaylib(settings.FogColor));
        var camera = registry.ActiveCamera;
        if (camera != null)
        {
            if (!Naive)
            {
                UpdateBakes(registry);
                UpdateBatches(registry);
            }
            queue.Build(registry, camera, screenWidth / (float)screenHeight, cull: !Naive, sort: !Naive);
            BeginCamera(camera, screenWidth / (float)screenHeight);
            UploadFrameUniforms(settings, camera);
            sent = SentUniforms.Unknown;
            // The vignette and grain are drawn with the surfaces, at the view's own size: a
            // second full-window pass for them would cost as much as a smaller view saves.
            Raylib.SetShaderValue(shader, locResolution, new Vector2(viewWidth, viewHeight), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, locTime, time % 1000f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locGamma, Gamma, ShaderUniformDataType.Float);
            long submitStart = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawItems(camera, screenWidth / (float)screenHeight);
            SubmitSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(submitStart).TotalSeconds;
            worldText.Draw(registry, camera);
            overlay?.Draw3D(world);
            Raylib.EndMode3D();
        }
        if (!direct) Raylib.EndTextureMode();
        return camera != null;
    }

    /// <summary>The view scaled to the window, when it was drawn at another render scale: one plain textured quad, unblended.</summary>
    public void Present(int screenWidth, int screenHeight)
    {
        if (direct) return;
        var source = new Rectangle(0, 0, targetWidth, -targetHeight);
        var destination = new Rectangle(0, 0, screenWidth, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, source, destination, Vector2.Zero, 0, RaylibColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void EnsureTarget(int width, int height)
    {
        if (width == targetWidth && height == targetHeight) return;
        if (targetWidth > 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targetWidth = width;
        targetHeight = height;
    }

    /// <summary>Like raylib's BeginMode3D, with the camera's own near and far planes; the world is mirrored into GL's right-handed space.</summary>
    static void BeginCamera(Camera camera, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double near = Math.Max(camera.Near, 0.001), far = Math.Max(camera.Far, near + 0.01);
        double top = near * Math.Tan(camera.FieldOfView * Math.PI / 360.0), right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var transform = camera.Transform;
        var eye = ToGL(transform.Position);
        var view = Raymath.MatrixLookAt(eye, eye + ToGL(transform.Forward), ToGL(transform.Up));
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    public static Vector3 ToGL(Vector3 world) => new(world.X, world.Y, -world.Z);
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    void UploadFrameUniforms(RenderSettings settings, Camera camera)
    {
        var lights = queue.Lights;
        for (int i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            var transform = light.Transform;
            lightPosRange[i] = new Vector4(ToGL(transform.Position), light.Range);
            lightDirSpot[i] = new Vector4(ToGL(transform.Forward), light.Type == LightType.Spot ? 1 : 0);
            lightColor[i] = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            lightCone[i] = LightMath.SpotCosines(light.SpotAngle, light.SpotSoftness);
        }
        for (int i = lights.Length; i < Shaders.MaxLights; i++) lightPosRange[i] = Vector4.Zero;
        Raylib.SetShaderValueV(shader, locLightPosRange, lightPosRange.AsSpan(), ShaderUniformDataType.Vec4, Shaders.MaxLights);
        Raylib.SetShaderValueV(shader, locLightDirSpot, lightDirSpot.AsSpan(), ShaderUniformDataType.Vec4, Shaders.MaxLights);
        Raylib.SetShaderValueV(shader, locLightColor, lightColor.AsSpan(), ShaderUniformDataType.Vec3, Shaders.MaxLights);
        Raylib.SetShaderValueV(shader, locLightCone, lightCone.AsSpan(), ShaderUniformDataType.Vec2, Shaders.MaxLights);
        Raylib.SetShaderValue(shader, locAmbient, ToVector3(settings.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, ToVector3(settings.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogDensity, MathF.Max(0, settings.FogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locViewPos, ToGL(camera.Transform.Position), ShaderUniformDataType.Vec3);
    }

    void Draw(in DrawItem item)
    {
        var renderer = item.Renderer;
        Mesh mesh = sharedMeshes[(int)renderer.Shape];
        int mask = item.LightMask;
        float useBaked = 0f;
        if (!Naive && baked.TryGetValue(renderer, out var surface) && !surface.Moved)
        {
            if (surface.BakedAt != item.ShapeToWorld) surface.Moved = true;
            else
            {
                mesh = surface.Mesh;
                mask &= ~item.StaticLightMask;
                useBaked = 1f;
            }
        }
        Submit(renderer, mesh, item.ShapeToWorld, mask, useBaked);
    }

    /// <summary>One draw call: the renderer gives the look, the mesh and matrix the triangles, the mask the lamps lit per pixel.</summary>
    void Submit(MeshRenderer renderer, Mesh mesh, in Matrix4x4 shapeToWorld, int mask, float useBaked)
    {
        var maps = material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(renderer.DrawnColor);
        string? textureName = renderer.DrawnTexture;
        var texture = textureName != null ? textures.Get(textureName) : (Texture2D?)null;
        maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? textures.White;
        int count = 0;
        for (int bits = mask; bits != 0; bits &= bits - 1) lightIndex[count++] = System.Numerics.BitOperations.TrailingZeroCount(bits);
        // Neighbouring draws mostly share these: a value is sent only when it changes.
        if (count != sent.LightCount) Raylib.SetShaderValue(shader, locLightCount, sent.LightCount = count, ShaderUniformDataType.Int);
        if (count > 0 && mask != sent.LightMask)
        {
            Raylib.SetShaderValueV(shader, locLightIndex, lightIndex.AsSpan(0, count), ShaderUniformDataType.Int, count);
            sent.LightMask = mask;
        }
        if (useBaked != sent.UseBaked) Raylib.SetShaderValue(shader, locUseBaked, sent.UseBaked = useBaked, ShaderUniformDataType.Float);
        float useTexture = texture.HasValue ? 1f : 0f;
        if (useTexture != sent.UseTexture) Raylib.SetShaderValue(shader, locUseTexture, sent.UseTexture = useTexture, ShaderUniformDataType.Float);
        if (texture.HasValue)
        {
            var tiling = renderer.DrawnTiling;
            if (tiling != sent.Tiling) Raylib.SetShaderValue(shader, locTiling, sent.Tiling = tiling, ShaderUniformDataType.Vec2);
            var offset = renderer.TextureOffset(frameTime);
            if (offset != sent.TextureOffset) Raylib.SetShaderValue(shader, locTextureOffset, sent.TextureOffset = offset, ShaderUniformDataType.Vec2);
        }
        var emission = ToVector3(renderer.DrawnEmission);
        if (emission != sent.Emission) Raylib.SetShaderValue(shader, locEmission, sent.Emission = emission, ShaderUniformDataType.Vec3);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(shapeToWorld * Mirror));
        DrawCalls++;
        VerticesSubmitted += mesh.VertexCount;
    }

    // ---- baking -----------------------------------------------------------------------------

    void UpdateBakes(RenderRegistry registry)
    {
        if (!ReferenceEquals(registry, bakedRegistry)) { ClearBakes(); bakedRegistry = registry; }
        int signature = StaticLighting.Signature(registry);
        bool lightsChanged = signature != bakedLightSignature;
        if (registry.Version == bakedRegistryVersion && !lightsChanged) return;
        CollectStaticLights(registry);
        occluders = new BakeOccluders(registry);
        // Surfaces whose renderer is gone are let go of.
        bakedScratch.Clear();
        foreach (var renderer in baked.Keys) if (!renderer.IsAlive) bakedScratch.Add(renderer);
        foreach (var renderer in bakedScratch) { Raylib.UnloadMesh(baked[renderer].Mesh); baked.Remove(renderer); }
        foreach (var renderer in registry.Renderers)
        {
            if (baked.TryGetValue(renderer, out var surface))
            {
                if (lightsChanged && !surface.Moved) Rebake(surface);
                continue;
            }
            baked[renderer] = Bake(renderer);
        }
        bakedRegistryVersion = registry.Version;
        bakedLightSignature = signature;
        batchesStale = true;
        if (lightsChanged) batchColorsStale = true;
    }

    void CollectStaticLights(RenderRegistry registry)
    {
        staticLightScratch.Clear();
        foreach (var light in registry.Lights) if (light.Static) staticLightScratch.Add(light);
    }

    BakedSurface Bake(MeshRenderer renderer)
    {
        var matrix = renderer.ShapeToWorld();
        var worldSize = Vector3.Abs(renderer.Size * renderer.Transform.LossyScale);
        var data = PrimitiveMeshes.Build(renderer.Shape, worldSize, StaticLighting.BakeCellSize);
        var surface = new BakedSurface { Renderer = renderer, Data = data, BakedAt = matrix, Colors = new byte[data.VertexCount * 4] };
        BakeColors(surface, renderer);
        surface.Mesh = GpuMeshes.Upload(data, surface.Colors);
        return surface;
    }

    void Rebake(BakedSurface surface)
    {
        BakeColors(surface, surface.Renderer);
        GpuMeshes.UpdateColors(surface.Mesh, surface.Colors);
    }

    readonly List<Light> reachingScratch = new();
    BakeOccluders? occluders;

    void BakeColors(BakedSurface surface, MeshRenderer renderer)
    {
        var bounds = renderer.WorldBounds();
        reachingScratch.Clear();
        foreach (var light in staticLightScratch)
            if (new BoundingSphere(light.Transform.Position, light.Range).Intersects(bounds)) reachingScratch.Add(light);
        StaticLighting.Bake(surface.Data, surface.BakedAt, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(reachingScratch), surface.Colors, occluders, renderer);
    }

    void ClearBakes()
    {
        ClearBatches();
        foreach (var surface in baked.Values) Raylib.UnloadMesh(surface.Mesh);
        baked.Clear();
        bakedRegistryVersion = -1;
    }

    static Vector3 ToVector3(Color color) => new(color.R, color.G, color.B);

    public static RaylibColor ToRaylib(Color color) => new(
        (byte)Math.Clamp((int)(color.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(color.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(color.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(color.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        ClearBakes();
        foreach (var mesh in sharedMeshes) Raylib.UnloadMesh(mesh);
        textures.Dispose();
        worldText.Dispose();
        if (targetWidth > 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(shader);
    }
}
