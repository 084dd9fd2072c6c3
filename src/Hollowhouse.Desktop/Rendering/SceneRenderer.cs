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
        /// <summary>The size the mesh was built at.</summary>
        public Vector3 WorldSize;
        /// <summary>Moved since it was baked: drawn with the shared mesh and every lamp per pixel from then on.</summary>
        public bool Moved;
    }

    readonly Log log;
    // Variants by surface kind, brightness curve and lamp slots (see VariantIndex), each
    // compiled when a draw first needs it; one the driver refused is not tried again.
    readonly SceneShader?[] shaders = new SceneShader?[VariantCount];
    readonly bool[] compiled = new bool[VariantCount];
    readonly Shader fallbackShader;
    // Compiled on the first frame drawn at a scale other than 1; raylib's default shader if refused.
    Shader presentShader;
    bool presentCompiled;
    readonly SceneFrameUniforms frameUniforms = new();
    bool blending;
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
    TextureFilter targetFilter;
    int bakedRegistryVersion = -1, bakedLightSignature;
    RenderRegistry? bakedRegistry;

    readonly int[] lightIndex = new int[Shaders.MaxLights];
    bool direct;
    bool automaticScale;
    float frameTime;

    public SceneRenderer(Log log)
    {
        this.log = log;
        fallbackShader = Raylib.LoadShaderFromMemory((string?)null, (string?)null);

        material = Raylib.LoadMaterialDefault();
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
        automaticScale = settings.Automatic;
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
                UpdateBakes(world, registry);
                UpdateBatches(registry);
            }
            queue.Build(registry, camera, screenWidth / (float)screenHeight, cull: !Naive, sort: !Naive);
            BeginCamera(camera, screenWidth / (float)screenHeight);
            // The vignette and grain are drawn with the surfaces, at the view's own size: a
            // second full-window pass for them would cost as much as a smaller view saves.
            FillFrameUniforms(settings, camera, new Vector2(viewWidth, viewHeight), time % 1000f);
            long submitStart = System.Diagnostics.Stopwatch.GetTimestamp();
            // Opaque surfaces overwrite: blending reads every pixel back for nothing.
            Rlgl.DisableColorBlend();
            blending = false;
            DrawItems(camera, screenWidth / (float)screenHeight);
            Rlgl.EnableColorBlend();
            SubmitSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(submitStart).TotalSeconds;
            worldText.Draw(registry, camera);
            overlay?.Draw3D(world);
            Raylib.EndMode3D();
        }
        if (!direct) Raylib.EndTextureMode();
        return camera != null;
    }

    /// <summary>The view scaled to the window, when it was drawn at another render scale: one textured quad, unblended, with a fetch-only shader.</summary>
    public void Present(int screenWidth, int screenHeight)
    {
        if (direct) return;
        if (!presentCompiled)
        {
            presentCompiled = true;
            presentShader = Raylib.LoadShaderFromMemory((string?)null, Shaders.PresentFragment);
            if (!Raylib.IsShaderValid(presentShader))
            {
                log.Error("Renderer: the present shader did not compile; scaling the view with raylib's default shader.");
                presentShader = default;
            }
        }
        // A window a whole number of times the view (0.5 at an even size) shows each view pixel
        // as a block; other scales blend neighbours. Blending cost the rasterizer twice as much
        // per window pixel (9 against 4.5 ms at 720p), so the present stays below half the frame.
        // An automatic scale stays smooth, or the picture would change character as it moves.
        bool wholeMultiple = screenWidth % targetWidth == 0 && screenHeight % targetHeight == 0;
        var filter = wholeMultiple && !automaticScale ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filter != targetFilter) Raylib.SetTextureFilter(target.Texture, targetFilter = filter);
        var source = new Rectangle(0, 0, targetWidth, -targetHeight);
        var destination = new Rectangle(0, 0, screenWidth, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (presentShader.Id != 0) Raylib.BeginShaderMode(presentShader);
        Raylib.DrawTexturePro(target.Texture, source, destination, Vector2.Zero, 0, RaylibColor.White);
        if (presentShader.Id != 0) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void EnsureTarget(int width, int height)
    {
        if (width == targetWidth && height == targetHeight) return;
        if (targetWidth > 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, targetFilter = TextureFilter.Bilinear);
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

    void FillFrameUniforms(RenderSettings settings, Camera camera, Vector2 resolution, float time)
    {
        var values = frameUniforms;
        var lights = queue.Lights;
        for (int i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            var transform = light.Transform;
            values.SetLight(i, ToGL(transform.Position), light.Range, ToGL(transform.Forward),
                new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity,
                light.Type == LightType.Spot ? LightMath.SpotCosines(light.SpotAngle, light.SpotSoftness) : null);
        }
        values.Ambient = ToVector3(settings.AmbientColor);
        values.FogColor = ToVector3(settings.FogColor);
        values.FogDensity = MathF.Max(0, settings.FogDensity);
        values.ViewPosition = ToGL(camera.Transform.Position);
        values.VignetteScale = new Vector2(1f / resolution.X, 0.85f / resolution.Y);
        values.GrainOffset = new Vector2(time * 61f, time * 37f);
        values.Gamma = Gamma;
        values.Frame++;
    }

    static readonly int VariantCount = Enum.GetValues<SurfaceKind>().Length * 2 * Shaders.LightSlotCounts;

    static int VariantIndex(SurfaceKind kind, bool brightness, int lights) =>
        ((int)kind * 2 + (brightness ? 1 : 0)) * Shaders.LightSlotCounts + Shaders.LightSlotIndex(lights);

    SceneShader? ShaderFor(SurfaceKind kind, bool brightness, int lights)
    {
        int index = VariantIndex(kind, brightness, lights);
        if (!compiled[index])
        {
            compiled[index] = true;
            shaders[index] = SceneShader.Compile(kind, brightness, Shaders.LightSlotsFor(lights), log);
        }
        return shaders[index];
    }

    /// <summary>
    /// Compiles, when a level is first drawn, the variants its draws can ask for: each kind of
    /// surface it has, with every lamp-slot count up to its lamps. Compiled at the first draw
    /// that needed one instead, a variant was a hitch (and 5 KB) some way into play, the first
    /// time an object stood in that many lamps.
    /// </summary>
    void CompileVariantsFor(RenderRegistry registry)
    {
        Span<bool> kinds = stackalloc bool[3];
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            string? textureName = renderer.DrawnTexture;
            kinds[(int)KindOf(renderer, textureName, textureName != null && textures.Get(textureName).HasValue)] = true;
        }
        // The torch, or any lamp switched on in play, may join the lamps there are now.
        int lamps = Math.Min(Shaders.MaxLights, registry.Lights.Count + 1);
        bool brightness = Gamma != 1f;
        int count = 0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int kind = 0; kind < kinds.Length; kind++)
        {
            if (!kinds[kind]) continue;
            for (int slots = 0; ; slots = Shaders.LightSlotsFor(slots + 1))
            {
                int index = VariantIndex((SurfaceKind)kind, brightness, slots);
                if (!compiled[index]) { ShaderFor((SurfaceKind)kind, brightness, slots); count++; }
                if (slots >= lamps) break;
            }
        }
        log.Debug($"Renderer: {count} scene shader variants compiled for the level in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms.");
    }

    /// <summary>A picture with see-through pixels, or a see-through colour, is cut out and blended; the rest is opaque.</summary>
    SurfaceKind KindOf(MeshRenderer renderer, string? textureName, bool textured)
    {
        if (renderer.DrawnColor.A < 1f || (textured && textures.HasTransparency(textureName!))) return SurfaceKind.CutOut;
        return textured ? SurfaceKind.Textured : SurfaceKind.Plain;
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
        var kind = KindOf(renderer, textureName, texture.HasValue);
        var shader = ShaderFor(kind, Gamma != 1f, count);
        if (shader != null)
        {
            shader.BeginFrame(frameUniforms);
            shader.SetDraw(lightIndex.AsSpan(0, count), mask, useBaked, renderer.DrawnTiling, renderer.TextureOffset(frameTime), ToVector3(renderer.DrawnEmission));
        }
        material.Shader = shader?.Shader ?? fallbackShader;
        bool blend = kind == SurfaceKind.CutOut;
        if (blend != blending)
        {
            if (blend) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
            blending = blend;
        }
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(shapeToWorld * Mirror));
        DrawCalls++;
        VerticesSubmitted += mesh.VertexCount;
    }

    // ---- baking -----------------------------------------------------------------------------

    void UpdateBakes(GameWorld world, RenderRegistry registry)
    {
        // A new level: the last one's surfaces go, and this one's switched-off ones are built now.
        if (!ReferenceEquals(registry, bakedRegistry))
        {
            ClearBakes();
            BuildWaitingSurfaces(world);
            bakedRegistry = registry;
            CompileVariantsFor(registry);
        }
        int signature = StaticLighting.Signature(registry);
        bool lightsChanged = signature != bakedLightSignature;
        if (registry.Version == bakedRegistryVersion && !lightsChanged) return;
        CollectStaticLights(registry);
        occludersStale = true; // taken when a surface is baked: a renderer switched on or off needs none
        // Surfaces whose renderer is gone are let go of.
        bakedScratch.Clear();
        foreach (var renderer in baked.Keys) if (!renderer.IsAlive) bakedScratch.Add(renderer);
        foreach (var renderer in bakedScratch) { Raylib.UnloadMesh(baked[renderer].Mesh); baked.Remove(renderer); }
        // Indexed: a foreach over the registry's read-only list makes an enumerator whenever a renderer comes or goes.
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (baked.TryGetValue(renderer, out var surface))
            {
                if (lightsChanged && !surface.Moved) Rebake(surface);
                continue;
            }
            baked[renderer] = TakeWaiting(renderer) ?? Bake(renderer);
        }
        bakedRegistryVersion = registry.Version;
        bakedLightSignature = signature;
        batchesStale = true;
        if (lightsChanged) batchColorsStale = true;
    }

    void CollectStaticLights(RenderRegistry registry)
    {
        staticLightScratch.Clear();
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++) if (lights[i].Static) staticLightScratch.Add(lights[i]);
    }

    BakedSurface Bake(MeshRenderer renderer)
    {
        var surface = Build(renderer);
        BakeColors(surface, renderer);
        surface.Mesh = GpuMeshes.Upload(surface.Data, surface.Colors);
        return surface;
    }

    static BakedSurface Build(MeshRenderer renderer)
    {
        var worldSize = Vector3.Abs(renderer.Size * renderer.Transform.LossyScale);
        var data = PrimitiveMeshes.Build(renderer.Shape, worldSize, StaticLighting.BakeCellSize);
        return new BakedSurface { Renderer = renderer, Data = data, WorldSize = worldSize, BakedAt = renderer.ShapeToWorld(), Colors = new byte[data.VertexCount * 4] };
    }

    // Surfaces of objects switched off when the level starts (a ghost, the keys a level copies
    // to place later), built and uploaded then; shown in play they only take their lamps'
    // colours. Built when they first appeared, they cost 3–10 KB each some way into play.
    readonly Dictionary<MeshRenderer, BakedSurface> waiting = new();
    readonly List<MeshRenderer> waitingScratch = new();

    void BuildWaitingSurfaces(GameWorld world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var sceneObject = objects[i];
            if (sceneObject.ActiveInHierarchy) continue;
            waitingScratch.Clear();
            sceneObject.GetComponents(waitingScratch);
            foreach (var renderer in waitingScratch)
            {
                var surface = Build(renderer);
                surface.Mesh = GpuMeshes.Upload(surface.Data, surface.Colors);
                waiting[renderer] = surface;
            }
        }
        waitingScratch.Clear();
        baked.EnsureCapacity(baked.Count + waiting.Count);
    }

    /// <summary>The surface built at the start for a renderer shown now, lit where it stands; null when there is none of its size.</summary>
    BakedSurface? TakeWaiting(MeshRenderer renderer)
    {
        if (!waiting.Remove(renderer, out var surface)) return null;
        if (surface.WorldSize != Vector3.Abs(renderer.Size * renderer.Transform.LossyScale))
        {
            Raylib.UnloadMesh(surface.Mesh);
            return null;
        }
        surface.BakedAt = renderer.ShapeToWorld();
        BakeColors(surface, renderer);
        GpuMeshes.UpdateColors(surface.Mesh, surface.Colors);
        return surface;
    }

    void Rebake(BakedSurface surface)
    {
        BakeColors(surface, surface.Renderer);
        GpuMeshes.UpdateColors(surface.Mesh, surface.Colors);
    }

    readonly List<Light> reachingScratch = new();
    BakeOccluders? occluders;
    bool occludersStale = true;

    void BakeColors(BakedSurface surface, MeshRenderer renderer)
    {
        var bounds = renderer.WorldBounds();
        reachingScratch.Clear();
        foreach (var light in staticLightScratch)
            if (new BoundingSphere(light.Transform.Position, light.Range).Intersects(bounds)) reachingScratch.Add(light);
        if (occluders == null) occluders = new BakeOccluders(bakedRegistry!);
        else if (occludersStale) occluders.Refill(bakedRegistry!);
        occludersStale = false;
        StaticLighting.Bake(surface.Data, surface.BakedAt, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(reachingScratch), surface.Colors, occluders, renderer);
    }

    void ClearBakes()
    {
        ClearBatches();
        foreach (var surface in baked.Values) Raylib.UnloadMesh(surface.Mesh);
        baked.Clear();
        foreach (var surface in waiting.Values) Raylib.UnloadMesh(surface.Mesh);
        waiting.Clear();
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
        foreach (var shader in shaders) shader?.Unload();
        if (presentShader.Id != 0) Raylib.UnloadShader(presentShader);
    }
}
