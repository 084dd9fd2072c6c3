namespace Hollowhouse.Engine.Audio;

// Locks, keys and puzzle devices.
public static partial class SoundLibrary
{
    /// <summary>A padlock struck or landing: a bright clank and the shackle rattling once after it.</summary>
    static AudioClip PadlockHit()
    {
        var s = Buffer(0.5f);
        AddClank(s, 0, 780f, 1f, 14f, 201);
        AddClank(s, At(0.06f), 1240f, 0.35f, 30f, 202);
        Room(s, 0.15f);
        return Finish("padlock_hit", s, 0.8f);
    }

    /// <summary>A lock dropping to the floor: clanks bouncing closer together and softer.</summary>
    static AudioClip LockFall()
    {
        var s = Buffer(1.0f);
        ReadOnlySpan<float> bounces = [0f, 0.2f, 0.34f, 0.43f, 0.49f];
        for (int b = 0; b < bounces.Length; b++)
        {
            AddThud(s, At(bounces[b]), 120f, 0.5f / (1 + b), 210u + (uint)b);
            AddClank(s, At(bounces[b]), 690f + 40f * b, 1f / (1 + b * 0.8f), 18f, 220u + (uint)b);
        }
        Room(s, 0.2f);
        return Finish("lock_fall", s, 0.85f);
    }

    /// <summary>A bolt drawn back: metal scraping in its guide, then the clack of it stopping.</summary>
    static AudioClip Bolt()
    {
        var s = Buffer(0.55f);
        var noise = new Noise(231);
        for (int i = 0; i < At(0.28f); i++)
        {
            float t = Time(i);
            float grit = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 47f * t);
            s[i] = noise.Next() * grit * Attack(t, 0.03f) * 1.2f;
        }
        BandPass(s, 2600f, 2.5f);
        AddThud(s, At(0.28f), 150f, 0.6f, 232);
        AddClank(s, At(0.28f), 1050f, 0.8f, 40f, 233);
        Room(s, 0.15f);
        return Finish("bolt", s, 0.75f);
    }

    /// <summary>A dial turned one notch: a ratchet of three tiny ticks.</summary>
    static AudioClip DialClick()
    {
        var s = Buffer(0.12f);
        AddClick(s, 0, 3400f, 0.5f);
        AddClick(s, At(0.025f), 3100f, 0.6f);
        AddClick(s, At(0.05f), 2300f, 1f);
        return Finish("dial_click", s, 0.6f);
    }

    /// <summary>A lever pulled: a short iron creak and a heavy clunk at the end of its travel.</summary>
    static AudioClip Lever()
    {
        var creak = CreakSamples(0.35f, 150f, 241);
        var s = Buffer(0.9f);
        Mix(s, creak, 0, 0.9f);
        AddThud(s, At(0.35f), 70f, 1.2f, 242);
        AddClank(s, At(0.35f), 420f, 0.7f, 10f, 243);
        LowPass(s, 3000f);
        Room(s, 0.3f);
        return Finish("lever", s, 0.85f);
    }

    /// <summary>A heavy door sliding on stone: a long grinding rumble that ends in a thud.</summary>
    static AudioClip PuzzleDoor()
    {
        var s = Buffer(2.2f);
        var noise = new Noise(251);
        float rough = 0;
        for (int i = 0; i < At(1.8f); i++)
        {
            float t = Time(i);
            rough += (noise.Next() - rough) * 0.002f;
            float judder = 0.55f + 0.45f * MathF.Sin(MathF.Tau * (11f + 6f * rough) * t);
            float envelope = Attack(t, 0.2f) * MathF.Min(1f, (1.8f - t) / 0.15f);
            s[i] = (noise.Next() * 0.8f + MathF.Sin(MathF.Tau * 43f * t) * 0.5f) * judder * envelope;
        }
        LowPass(s, 700f);
        LowPass(s, 1200f);
        AddThud(s, At(1.8f), 50f, 2f, 252);
        Room(s, 0.4f);
        return Finish("puzzle_door", s, 0.9f);
    }

    /// <summary>A simmering cauldron: bubbles whose pitch rises as they burst, over a low boil.</summary>
    static AudioClip CauldronBubble()
    {
        var s = Buffer(1.6f);
        var noise = new Noise(261);
        for (int i = 0; i < s.Length; i++) s[i] = noise.Next() * 0.08f;
        LowPass(s, 400f);
        var timing = new Noise(262);
        for (int b = 0; b < 14; b++)
        {
            int start = At(0.05f + (timing.Next() * 0.5f + 0.5f) * 1.4f);
            float size = 0.6f + 0.4f * timing.Next();
            float basePitch = 260f + 220f * size, length = 0.05f + 0.03f * size;
            float phase = 0;
            for (int i = start; i < s.Length && i < start + At(length); i++)
            {
                float t = Time(i - start);
                phase += basePitch * (1f + 3f * t / length) / SampleRate;
                s[i] += MathF.Sin(MathF.Tau * phase) * MathF.Sin(MathF.PI * t / length) * 0.5f;
            }
        }
        Room(s, 0.2f);
        return Finish("cauldron_bubble", s, 0.7f);
    }

    /// <summary>A potion changing what it touches: a rising sparkle of bells over a swelling whoosh.</summary>
    static AudioClip CauldronTransmute()
    {
        var s = Buffer(1.8f);
        var noise = new Noise(271);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            s[i] = noise.Next() * MathF.Sin(MathF.PI * MathF.Min(1f, t / 1.6f)) * 0.3f;
        }
        BandPass(s, 1800f, 1.2f);
        ReadOnlySpan<float> notes = [523f, 659f, 784f, 1047f, 1319f, 1568f, 2093f];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = At(0.12f * n);
            for (int i = start; i < s.Length; i++)
            {
                float t = Time(i - start);
                s[i] += (MathF.Sin(MathF.Tau * notes[n] * t) + 0.3f * MathF.Sin(MathF.Tau * notes[n] * 2.76f * t)) * Decay(t, 4f) * 0.3f;
            }
        }
        Room(s, 0.35f);
        return Finish("cauldron_transmute", s, 0.8f);
    }

    /// <summary>A toilet flushed: the handle's click, then water rushing and swirling down and away.</summary>
    static AudioClip ToiletFlush()
    {
        var s = Buffer(2.4f);
        AddClick(s, 0, 1700f, 0.6f);
        var noise = new Noise(281);
        var water = Buffer(2.3f);
        for (int i = 0; i < water.Length; i++)
        {
            float t = Time(i);
            float swirl = 0.6f + 0.4f * MathF.Sin(MathF.Tau * (3f + 2f * t) * t);
            float envelope = Attack(t, 0.15f) * MathF.Min(1f, (2.3f - t) / 1.2f);
            water[i] = noise.Next() * swirl * envelope;
        }
        BandPass(water, 900f, 0.7f);
        Mix(s, water, At(0.1f), 1f);
        Room(s, 0.3f);
        return Finish("toilet_flush", s, 0.8f);
    }

    /// <summary>Something in the toilet burping: a low wet voice that drops in pitch.</summary>
    static AudioClip ToiletBurp()
    {
        var s = Voice(0.75f, t => 95f - 40f * t, [380f, 720f, 2300f], 0.15f, 291);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            s[i] *= Attack(t, 0.03f) * MathF.Min(1f, (0.75f - t) / 0.25f) * (0.7f + 0.3f * MathF.Sin(MathF.Tau * 17f * t));
        }
        LowPass(s, 1800f);
        Room(s, 0.25f);
        return Finish("toilet_burp", s, 0.85f);
    }

    /// <summary>A locked door tried: the handle rattles and the latch knocks against its keeper.</summary>
    static AudioClip LockedDoor()
    {
        var s = Buffer(0.6f);
        ReadOnlySpan<float> knocks = [0f, 0.12f, 0.22f, 0.34f];
        for (int k = 0; k < knocks.Length; k++)
        {
            AddThud(s, At(knocks[k]), 130f, 0.5f, 301u + (uint)k);
            AddClank(s, At(knocks[k] + 0.01f), 900f + 90f * (k % 2), 0.45f, 45f, 311u + (uint)k);
        }
        LowPass(s, 4000f);
        Room(s, 0.2f);
        return Finish("locked_door", s, 0.75f);
    }

    /// <summary>A big lock giving way: a deep clunk, the shackle ringing, the room answering.</summary>
    static AudioClip LockDown()
    {
        var s = Buffer(1.2f);
        AddThud(s, 0, 48f, 1.8f, 321);
        AddClank(s, At(0.02f), 520f, 1f, 5f, 322);
        AddClank(s, At(0.09f), 610f, 0.4f, 12f, 323);
        LowPass(s, 3500f);
        Room(s, 0.45f);
        return Finish("lock_down", s, 0.95f);
    }
}
