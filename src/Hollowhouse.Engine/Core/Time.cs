namespace Hollowhouse.Engine.Core;

/// <summary>Frame time of one world. Game code reads it through the static <see cref="GameTime"/>.</summary>
public sealed class Time
{
    float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started; double so long sessions stay exact.</summary>
    public double Clock { get; private set; }
    public double UnscaledClock { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    internal void Advance(float unscaledDeltaTime)
    {
        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime < 0) unscaledDeltaTime = 0;
        UnscaledDeltaTime = unscaledDeltaTime;
        DeltaTime = unscaledDeltaTime * timeScale;
        Clock += DeltaTime;
        UnscaledClock += unscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>The current world's time, for game code.</summary>
public static class GameTime
{
    public static float DeltaTime => GameWorld.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => GameWorld.Current.Time.UnscaledDeltaTime;
    public static float TimeScale { get => GameWorld.Current.Time.TimeScale; set => GameWorld.Current.Time.TimeScale = value; }
    public static double Clock => GameWorld.Current.Time.Clock;
    public static double UnscaledClock => GameWorld.Current.Time.UnscaledClock;
    public static long FrameCount => GameWorld.Current.Time.FrameCount;
}
