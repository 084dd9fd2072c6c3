using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Engine.Services;

/// <summary>
/// The player's options, read from the preferences once and saved on every change (the
/// preferences write atomically). Each takes effect at once: captions and render scale
/// in their own systems, the rest read by whoever applies them (the window, the look,
/// the camera). The master volume and mute are not here: they last for the run only.
/// </summary>
public sealed class PlayerOptions
{
    public const string InvertYKey = "InvertY";
    public const string FieldOfViewKey = "FieldOfView";
    public const string BrightnessKey = "Brightness";
    public const string RenderScaleKey = "RenderScale";
    public const string FullscreenKey = "Fullscreen";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string CaptionsKey = "Captions";
    public const string CaptionSizeKey = "CaptionSize";

    public const float MinimumFieldOfView = 60f, MaximumFieldOfView = 100f, DefaultFieldOfView = 65f;
    public const float MinimumBrightness = 0.5f, MaximumBrightness = 1.5f;
    public const int MinimumWindowWidth = 640, MinimumWindowHeight = 360, MaximumWindowSide = 8192;

    readonly GameWorld world;
    Preferences Preferences => world.Preferences;

    PlayerOptions(GameWorld world)
    {
        this.world = world;
        // A stored value out of range is dropped with a warning, so the default applies.
        Preferences.ExpectNumber(InvertYKey, 0, 1);
        Preferences.ExpectNumber(FieldOfViewKey, MinimumFieldOfView, MaximumFieldOfView);
        Preferences.ExpectNumber(BrightnessKey, MinimumBrightness, MaximumBrightness);
        Preferences.ExpectNumber(RenderScaleKey, 0.25, 2);
        Preferences.ExpectNumber(FullscreenKey, 0, 1);
        Preferences.ExpectNumber(WindowWidthKey, MinimumWindowWidth, MaximumWindowSide);
        Preferences.ExpectNumber(WindowHeightKey, MinimumWindowHeight, MaximumWindowSide);
        Preferences.ExpectNumber(CaptionsKey, 0, 1);
        Preferences.ExpectNumber(CaptionSizeKey, 0.75, 2);
        if (Preferences.HasKey(RenderScaleKey)) RenderSettings.Of(world).RenderScale = Preferences.GetFloat(RenderScaleKey);
        var captions = AudioSystem.Of(world).Captions;
        captions.Size = Preferences.GetFloat(CaptionSizeKey, 1f);
        if (Preferences.HasKey(CaptionsKey)) captions.Enabled = Preferences.GetInt(CaptionsKey) == 1;
    }

    public static PlayerOptions Of(GameWorld world) => world.GetService(static w => new PlayerOptions(w));

    /// <summary>Captions start on when nothing can be heard, unless the player chose otherwise.</summary>
    public void NoSoundDevice()
    {
        if (!Preferences.HasKey(CaptionsKey)) AudioSystem.Of(world).Captions.Enabled = true;
    }

    public bool InvertY
    {
        get => Preferences.GetInt(InvertYKey) == 1;
        set => Preferences.SetInt(InvertYKey, value ? 1 : 0);
    }

    /// <summary>The player camera's vertical field of view in degrees; null until chosen (the camera keeps its own).</summary>
    public float? FieldOfView
    {
        get => Preferences.HasKey(FieldOfViewKey) ? Preferences.GetFloat(FieldOfViewKey) : null;
        set
        {
            if (value is { } degrees) Preferences.SetFloat(FieldOfViewKey, Clamp(degrees, MinimumFieldOfView, MaximumFieldOfView, DefaultFieldOfView));
            else Preferences.DeleteKey(FieldOfViewKey);
        }
    }

    /// <summary>The gamma the picture is shown with: above 1 lifts the shadows.</summary>
    public float Brightness
    {
        get => Preferences.GetFloat(BrightnessKey, 1f);
        set => Preferences.SetFloat(BrightnessKey, Clamp(value, MinimumBrightness, MaximumBrightness, 1f));
    }

    public float RenderScale
    {
        get => RenderSettings.Of(world).RenderScale;
        set
        {
            RenderSettings.Of(world).RenderScale = value;
            Preferences.SetFloat(RenderScaleKey, RenderSettings.Of(world).RenderScale);
        }
    }

    /// <summary>Null until the player chose: the command line decides.</summary>
    public bool? Fullscreen
    {
        get => Preferences.HasKey(FullscreenKey) ? Preferences.GetInt(FullscreenKey) == 1 : null;
        set { if (value is { } on) Preferences.SetInt(FullscreenKey, on ? 1 : 0); else Preferences.DeleteKey(FullscreenKey); }
    }

    /// <summary>How the window is shown now (the window says), for an options screen showing a choice not yet made.</summary>
    public bool ShownFullscreen { get; set; }
    public (int Width, int Height) ShownWindowSize { get; set; } = (1280, 720);

    /// <summary>The windowed size the player chose, or null.</summary>
    public (int Width, int Height)? WindowSize
    {
        get => Preferences.HasKey(WindowWidthKey) && Preferences.HasKey(WindowHeightKey)
            ? (Preferences.GetInt(WindowWidthKey), Preferences.GetInt(WindowHeightKey)) : null;
        set
        {
            if (value is not { } size) { Preferences.DeleteKey(WindowWidthKey); Preferences.DeleteKey(WindowHeightKey); return; }
            Preferences.SetInt(WindowWidthKey, Math.Clamp(size.Width, MinimumWindowWidth, MaximumWindowSide));
            Preferences.SetInt(WindowHeightKey, Math.Clamp(size.Height, MinimumWindowHeight, MaximumWindowSide));
        }
    }

    public bool Captions
    {
        get => AudioSystem.Of(world).Captions.Enabled;
        set
        {
            AudioSystem.Of(world).Captions.Enabled = value;
            if (!value) AudioSystem.Of(world).Captions.Clear();
            Preferences.SetInt(CaptionsKey, value ? 1 : 0);
        }
    }

    public float CaptionSize
    {
        get => AudioSystem.Of(world).Captions.Size;
        set
        {
            AudioSystem.Of(world).Captions.Size = value;
            Preferences.SetFloat(CaptionSizeKey, AudioSystem.Of(world).Captions.Size);
        }
    }

    /// <summary>The brightness curve the picture goes through (the shader's, for pictures drawn over it).</summary>
    public static float Brighten(float value, float gamma) => MathF.Pow(Math.Clamp(value, 0f, 1f), 1f / gamma);

    static float Clamp(float value, float minimum, float maximum, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, minimum, maximum) : fallback;
}
