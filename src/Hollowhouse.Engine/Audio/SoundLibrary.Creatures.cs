namespace Hollowhouse.Engine.Audio;

// The creatures: the grabbing one, the ghost and the spider.
public static partial class SoundLibrary
{
    /// <summary>A creature snatching the player: a wet lunge, a thump and a short shriek.</summary>
    static AudioClip CreatureGrab()
    {
        var s = Buffer(0.8f);
        var noise = new Noise(401);
        var lunge = Buffer(0.2f);
        for (int i = 0; i < lunge.Length; i++) lunge[i] = noise.Next() * Attack(Time(i), 0.08f) * Decay(Time(i), 8f);
        BandPass(lunge, 1500f, 1.5f);
        Mix(s, lunge, 0, 1f);
        AddThud(s, At(0.15f), 80f, 1f, 402);
        var shriek = Voice(0.45f, t => 520f + 500f * t, [900f, 1700f, 3100f], 0.3f, 403);
        for (int i = 0; i < shriek.Length; i++) shriek[i] *= Attack(Time(i), 0.02f) * Decay(Time(i), 5f);
        Mix(s, shriek, At(0.17f), 0.9f);
        Room(s, 0.25f);
        return Finish("creature_grab", s, 0.9f);
    }

    /// <summary>A small creature's step: a soft padded thump with a wet smack on top.</summary>
    static AudioClip CreatureFootstep()
    {
        var s = Buffer(0.2f);
        var noise = new Noise(411);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float smack = noise.Next() * Decay(t, 70f) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 600f * t));
            s[i] = MathF.Sin(MathF.Tau * 140f * t) * Decay(t, 45f) * 0.8f + smack * 0.7f;
        }
        LowPass(s, 2600f);
        return Finish("creature_footstep", s, 0.7f);
    }

    /// <summary>A creature stunned: a dazed squeal that wobbles and sinks.</summary>
    static AudioClip CreatureStunned()
    {
        var s = Voice(1.1f, t => (700f - 380f * t) * (1f + 0.08f * MathF.Sin(MathF.Tau * 9f * t)), [800f, 1500f, 2800f], 0.2f, 421);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            s[i] *= Attack(t, 0.02f) * MathF.Min(1f, (1.1f - t) / 0.5f);
        }
        Room(s, 0.3f);
        return Finish("creature_stunned", s, 0.85f);
    }

    /// <summary>A ghost passing: an airy moan sliding up and down, with breath around it.</summary>
    static AudioClip Ghost()
    {
        var s = Buffer(2.6f);
        var noise = new Noise(431);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float pitch = 300f + 90f * MathF.Sin(MathF.Tau * 0.35f * t) + 8f * MathF.Sin(MathF.Tau * 5f * t);
            phase += pitch / SampleRate;
            float envelope = MathF.Sin(MathF.PI * t / 2.6f);
            s[i] = (MathF.Sin(MathF.Tau * phase) * 0.6f + MathF.Sin(MathF.Tau * phase * 2f) * 0.15f) * envelope * envelope;
        }
        var breath = Buffer(2.6f);
        for (int i = 0; i < breath.Length; i++) breath[i] = noise.Next() * MathF.Sin(MathF.PI * Time(i) / 2.6f) * 0.5f;
        BandPass(breath, 700f, 1.5f);
        Mix(s, breath, 0, 1f);
        Room(s, 0.5f);
        return Finish("ghost", s, 0.75f);
    }

    /// <summary>A spider running: many hard little legs ticking in a rush, with a faint hiss.</summary>
    static AudioClip Spider()
    {
        var s = Buffer(1.0f);
        var timing = new Noise(441);
        for (int k = 0; k < 60; k++)
        {
            float at = (timing.Next() * 0.5f + 0.5f) * 0.9f;
            AddClick(s, At(at), 3800f + 1200f * timing.Next(), 0.3f + 0.2f * timing.Next());
        }
        var noise = new Noise(442);
        var hiss = Buffer(1.0f);
        for (int i = 0; i < hiss.Length; i++) hiss[i] = noise.Next() * MathF.Sin(MathF.PI * Time(i)) * 0.12f;
        BandPass(hiss, 5500f, 2f);
        Mix(s, hiss, 0, 1f);
        return Finish("spider", s, 0.7f);
    }
}
