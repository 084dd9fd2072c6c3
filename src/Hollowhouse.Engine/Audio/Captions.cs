using System.Numerics;

namespace Hollowhouse.Engine.Audio;

/// <summary>Where a captioned sound came from, seen from the listener's view.</summary>
public enum CaptionSide { Around, Front, Left, Right, Behind }

/// <summary>One caption on screen.</summary>
public struct CaptionLine
{
    public string Text;
    public float SecondsLeft;
    public CaptionSide Side;
    /// <summary>1 beside the listener, falling to 0 at the sound's silent distance.</summary>
    public float Nearness;
    internal AudioSource? Source;
    internal Vector3 Position;
    internal bool Placed;
}

/// <summary>
/// The sounds a player who cannot hear reads: each captioned clip that starts within
/// earshot adds a line (the same sound from the same source refreshes its line instead),
/// at most <see cref="MaxLines"/>, the newest first. Lines follow their source as it
/// moves. Kept in fixed slots: nothing is allocated while playing.
/// </summary>
public sealed class Captions
{
    public const int MaxLines = 3;
    /// <summary>Clicks and steps are shorter than anyone can read.</summary>
    public const float MinimumSeconds = 1f;

    readonly CaptionLine[] lines = new CaptionLine[MaxLines];

    public bool Enabled { get; set; }
    /// <summary>Text size as a factor of the normal size (0.75–2).</summary>
    public float Size { get; set => field = float.IsFinite(value) ? Math.Clamp(value, 0.75f, 2f) : 1f; } = 1f;

    public int Count { get; private set; }

    /// <summary>Line i, 0 the newest.</summary>
    public ref readonly CaptionLine this[int index] => ref lines[index];

    public void Clear()
    {
        for (int i = 0; i < Count; i++) lines[i] = default;
        Count = 0;
    }

    internal void Heard(AudioVoice voice, Vector3 listener, Vector3 forward, Vector3 right)
    {
        if (!Enabled || voice.Clip.Caption is not { } text) return;
        var source = voice.Source;
        bool placed = source != null && source.SpatialBlend > 0;
        var position = source?.Transform.Position ?? listener;
        if (placed && Vector3.Distance(position, listener) >= source!.MaxDistance) return;

        int index = 0;
        while (index < Count && !(lines[index].Source == source && string.Equals(lines[index].Text, text, StringComparison.Ordinal))) index++;
        if (index == Count) index = Count < MaxLines ? Count++ : MaxLines - 1;
        for (int i = index; i > 0; i--) lines[i] = lines[i - 1];
        lines[0] = new CaptionLine
        {
            Text = text,
            SecondsLeft = MathF.Max(voice.Clip.Length, MinimumSeconds),
            Source = source,
            Position = position,
            Placed = placed,
        };
        Place(ref lines[0], listener, forward, right);
    }

    internal void Step(float deltaTime, Vector3 listener, Vector3 forward, Vector3 right)
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var line = lines[i];
            line.SecondsLeft -= deltaTime;
            if (line.SecondsLeft <= 0) continue;
            // A sound whose source was switched off or destroyed was cut short with it (a hunter not used at this difficulty).
            if (line.Source != null && !(line.Source.IsAlive && line.Source.IsActiveAndEnabled)) continue;
            if (line.Source != null) line.Position = line.Source.Transform.Position;
            Place(ref line, listener, forward, right);
            lines[kept++] = line;
        }
        for (int i = kept; i < Count; i++) lines[i] = default;
        Count = kept;
    }

    static void Place(ref CaptionLine line, Vector3 listener, Vector3 forward, Vector3 right)
    {
        if (!line.Placed || line.Source == null)
        {
            line.Side = CaptionSide.Around;
            line.Nearness = 1f;
            return;
        }
        var offset = line.Position - listener;
        line.Nearness = Math.Clamp(1f - offset.Length() / MathF.Max(line.Source.MaxDistance, 0.01f), 0f, 1f);
        line.Side = SideOf(offset, forward, right);
    }

    /// <summary>The side of an offset from the listener, on the ground plane: quarters centred ahead, right, behind and left.</summary>
    public static CaptionSide SideOf(Vector3 offset, Vector3 forward, Vector3 right)
    {
        float along = Vector3.Dot(offset, forward), across = Vector3.Dot(offset, right);
        if (along * along + across * across < 0.25f) return CaptionSide.Around;
        float degrees = MathF.Atan2(across, along) * 180f / MathF.PI;
        return degrees switch
        {
            >= -45f and <= 45f => CaptionSide.Front,
            > 45f and < 135f => CaptionSide.Right,
            < -45f and > -135f => CaptionSide.Left,
            _ => CaptionSide.Behind,
        };
    }
}
