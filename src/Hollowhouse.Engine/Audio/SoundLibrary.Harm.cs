namespace Hollowhouse.Engine.Audio;

// The gun, hurting and dying, and the scare.
public static partial class SoundLibrary
{
    /// <summary>A gun with no bullets: the trigger's small click and the hammer's dry snap.</summary>
    static AudioClip EmptyClick()
    {
        var s = Buffer(0.14f);
        AddClick(s, 0, 2100f, 0.4f);
        AddClick(s, At(0.045f), 2900f, 1f);
        AddClank(s, At(0.045f), 1900f, 0.2f, 90f, 501);
        return Finish("empty_click", s, 0.6f);
    }

    /// <summary>A bullet striking: a sharp crack, a dull thud and a little falling grit.</summary>
    static AudioClip BulletHit()
    {
        var s = Buffer(0.45f);
        var noise = new Noise(511);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            s[i] = noise.Next() * (Decay(t, 90f) + 0.08f * Decay(t, 9f));
        }
        AddThud(s, 0, 95f, 0.9f, 512);
        LowPass(s, 5000f);
        Room(s, 0.2f);
        return Finish("bullet_hit", s, 0.85f);
    }

    /// <summary>The player hurt: a short, pressed "uh" that drops.</summary>
    static AudioClip DamageGrunt()
    {
        var s = Voice(0.36f, t => 150f - 70f * t, [620f, 1050f, 2500f], 0.12f, 521);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            s[i] *= Attack(t, 0.015f) * MathF.Min(1f, (0.36f - t) / 0.16f);
        }
        LowPass(s, 3200f);
        return Finish("damage_grunt", s, 0.85f);
    }

    /// <summary>The killing blow: a heavy body hit, a crunch and the breath knocked out.</summary>
    static AudioClip DeathHit()
    {
        var s = Buffer(1.2f);
        AddThud(s, 0, 52f, 2f, 531);
        var noise = new Noise(532);
        var crunch = Buffer(0.25f);
        for (int i = 0; i < crunch.Length; i++)
        {
            float t = Time(i);
            crunch[i] = noise.Next() * Decay(t, 14f) * (MathF.Sin(MathF.Tau * 37f * t) > 0 ? 1f : 0.3f);
        }
        BandPass(crunch, 1200f, 1f);
        Mix(s, crunch, At(0.01f), 1.2f);
        var gasp = Voice(0.5f, t => 120f - 50f * t, [550f, 950f, 2400f], 0.5f, 533);
        for (int i = 0; i < gasp.Length; i++) gasp[i] *= Attack(Time(i), 0.02f) * Decay(Time(i), 5f);
        Mix(s, gasp, At(0.12f), 0.6f);
        LowPass(s, 3000f);
        Room(s, 0.35f);
        return Finish("death_hit", s, 0.95f);
    }

    /// <summary>A blade: a fast swish through the air and a wet stab.</summary>
    static AudioClip Stab()
    {
        var s = Buffer(0.5f);
        var noise = new Noise(541);
        var swish = Buffer(0.14f);
        for (int i = 0; i < swish.Length; i++) swish[i] = noise.Next() * MathF.Sin(MathF.PI * Time(i) / 0.14f);
        BandPass(swish, 3500f, 1.5f);
        Mix(s, swish, 0, 0.8f);
        var squelch = Buffer(0.3f);
        for (int i = 0; i < squelch.Length; i++)
        {
            float t = Time(i);
            squelch[i] = noise.Next() * Decay(t, 12f) * (0.5f + 0.5f * MathF.Sin(MathF.Tau * (40f - 60f * t) * t));
        }
        LowPass(squelch, 900f);
        Mix(s, squelch, At(0.13f), 2f);
        AddThud(s, At(0.13f), 110f, 0.6f, 542);
        Room(s, 0.15f);
        return Finish("stab", s, 0.85f);
    }

    /// <summary>The scare's sting: a boom under a screech of strings sliding up, cut hard at the start.</summary>
    static AudioClip JumpscareSting()
    {
        var s = Buffer(1.3f);
        AddThud(s, 0, 40f, 1.5f, 551);
        ReadOnlySpan<float> strings = [1046f, 1109f, 1480f, 1568f];
        Span<float> phases = stackalloc float[4];
        var noise = new Noise(552);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i), sum = 0;
            for (int v = 0; v < strings.Length; v++)
            {
                phases[v] += strings[v] * (1f + 0.25f * t + 0.015f * MathF.Sin(MathF.Tau * 7f * t + v)) / SampleRate;
                sum += 2f * (phases[v] - MathF.Floor(phases[v])) - 1f;
            }
            float envelope = Attack(t, 0.004f) * (0.4f + 0.6f * Decay(t, 4f)) * MathF.Min(1f, (1.3f - t) / 0.5f);
            s[i] += (sum * 0.25f + noise.Next() * 0.2f * Decay(t, 20f)) * envelope;
        }
        LowPass(s, 7000f);
        Room(s, 0.35f);
        return Finish("jumpscare_sting", s, 1f);
    }
}
