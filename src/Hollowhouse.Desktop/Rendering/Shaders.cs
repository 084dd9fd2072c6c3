namespace Hollowhouse.Desktop.Rendering;

/// <summary>Our GLSL 330 shaders (raylib's attribute and uniform names).</summary>
static class Shaders
{
    public const int MaxLights = Engine.Rendering.RenderQueue.MaxLights;

    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragBaked;
        out float fragFog;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Fog per vertex: the surfaces are cut fine enough for it, and it spares every pixel an exponential.
            vec3 toEye = viewPos - fragPosition;
            fragFog = exp(-fogDensity * fogDensity * dot(toEye, toEye));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragBaked = vertexColor.rgb * 2.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The scene fragment shader for one kind of surface. The software rasterizer shades every
    /// pixel of a shader that can discard before its depth test, and runs both sides of a branch
    /// on a uniform, so a plain surface gets no texture fetch, only a cut-out one can discard
    /// (and blends), and the brightness curve is compiled in only when the player moved it. The
    /// lamps are a loop of fixed length (<see cref="LightSlotsFor"/>) without branches: a loop as
    /// long as a uniform, with branches inside, cost the rasterizer a fifth of House's frame.
    /// </summary>
    public static string SceneFragmentFor(SurfaceKind kind, bool brightness, int lightSlots) =>
        "#version 330\n"
        + $"#define LIGHT_SLOTS {lightSlots}\n"
        + (kind != SurfaceKind.Plain ? "#define TEXTURED\n" : "")
        + (kind == SurfaceKind.CutOut ? "#define CUT_OUT\n" : "")
        + (brightness ? "#define BRIGHTNESS\n" : "")
        + SceneFragment;

    /// <summary>The lamp slots of each lamp-slot variant.</summary>
    static ReadOnlySpan<int> LightSlots => [0, 1, 2, 4, 8, MaxLights];

    public static int LightSlotCounts => LightSlots.Length;

    /// <summary>Which lamp-slot variant a draw with this many lamps uses: the smallest that holds them.</summary>
    public static int LightSlotIndex(int lights)
    {
        int index = 0;
        while (LightSlots[index] < lights) index++;
        return index;
    }

    /// <summary>The lamp slots of that variant: 0, 1, 2, 4, 8 or all.</summary>
    public static int LightSlotsFor(int lights) => LightSlots[LightSlotIndex(lights)];

    /// <summary>
    /// Scales the view to the window: a picture fetch and nothing else. The software rasterizer
    /// pays for every window pixel of this pass, and raylib's own shader also multiplies in a
    /// colour and the vertex colour there. Alpha is 1, so a window with an alpha channel stays opaque.
    /// </summary>
    public const string PresentFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
        }
        """;

    // Must match LightMath: smooth square falloff to the range, Lambert facing, spot cone by smoothstep.
    const string SceneFragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragBaked;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 ambient;
        uniform float useBaked;
        uniform vec2 tiling;
        uniform vec2 textureOffset;
        uniform vec3 fogColor;
        uniform float gamma;
        // gl_FragCoord times this, less (0.5, 0.425), is the offset from the view's centre, the
        // vignette's oval already in it; the grain's drift. Both are worked out once a frame.
        uniform vec2 vignetteScale;
        uniform vec2 grainOffset;
        #if LIGHT_SLOTS > 0
        // The draw's own lamps in its slots, unused slots black. Per lamp: position and
        // 1 / range², the spot's direction, and its cone as a ramp on the cosine (scale,
        // offset; a point lamp is 0, 1), so no pixel divides.
        uniform vec4 lightPosInvRangeSq[LIGHT_SLOTS];
        uniform vec3 lightDirection[LIGHT_SLOTS];
        uniform vec3 lightColor[LIGHT_SLOTS];
        uniform vec2 lightConeRamp[LIGHT_SLOTS];
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse;
        #ifdef TEXTURED
            albedo *= texture(texture0, fragTexCoord * tiling + textureOffset);
        #endif
        #ifdef CUT_OUT
            // Transparent pixels of a picture (a muzzle flash on a quad) are cut out.
            if (albedo.a < 0.1) discard;
        #endif
            vec3 light = ambient + fragBaked * useBaked;
        #if LIGHT_SLOTS > 0
            vec3 normal = normalize(fragNormal);
            for (int n = 0; n < LIGHT_SLOTS; n++)
            {
                vec3 toLight = lightPosInvRangeSq[n].xyz - fragPosition;
                float d2 = dot(toLight, toLight);
                vec3 dir = toLight * inversesqrt(max(d2, 1e-8));
                float amount = max(1.0 - d2 * lightPosInvRangeSq[n].w, 0.0);
                amount *= amount * max(dot(normal, dir), 0.0);
                float cone = clamp(dot(-dir, lightDirection[n]) * lightConeRamp[n].x + lightConeRamp[n].y, 0.0, 1.0);
                light += lightColor[n] * (amount * cone * cone * (3.0 - 2.0 * cone));
            }
        #endif
            vec3 color = albedo.rgb * light + emission;
            color = color * 1.25 / (vec3(1.0) + color);
            color = mix(fogColor, color, fragFog);
        #ifdef BRIGHTNESS
            // The player's brightness: above 1 lifts the shadows, the ends stay put.
            color = pow(clamp(color, 0.0, 1.0), vec3(1.0 / gamma));
        #endif
            // Vignette and film grain, at the view's own size.
            vec2 centered = gl_FragCoord.xy * vignetteScale - vec2(0.5, 0.425);
            color *= mix(0.45, 1.0, smoothstep(0.9, 0.2, length(centered)));
            // Gradient noise for the grain: a sine per pixel costs the software rasterizer more than a lamp.
            vec2 grainAt = gl_FragCoord.xy + grainOffset;
            color += (fract(52.9829189 * fract(dot(grainAt, vec2(0.06711056, 0.00583715)))) - 0.5) * 0.03;
            finalColor = vec4(color, albedo.a);
        }
        """;
}

/// <summary>How a surface is shaded: plain colour, an opaque picture, or a picture or colour with see-through parts.</summary>
enum SurfaceKind { Plain, Textured, CutOut }
