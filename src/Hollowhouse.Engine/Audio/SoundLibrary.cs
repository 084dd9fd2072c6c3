/*
 * Turns a sound name into a mono run of float samples by looking up a recipe and running it the
 * first time the name is asked for, then keeping the clip. A recipe here fills a buffer sample by
 * sample or layers thuds, clicks and creaks into it, may shape it with a filter and then echoes,
 * and passes it to Finish, which sets the final level. The helpers add or filter in place and let
 * values run past 1, so Finish has to come last. The table of made clips is the shared state, and
 * one lock guards it.
 */
namespace Hollowhouse.Engine.Audio;

/// <summary>
/// The game's sounds, synthesized here from noise, tones and envelopes: nothing is
/// recorded or downloaded. Each clip is made once per run on first use; the same name
/// always gives the same samples. The recipes of the props, the creatures and the
/// fights live in the partial files beside this one.
/// </summary>
public static partial class SoundLibrary
{
    /// <summary>
    /// Samples per second for every buffer and filter here. Frequencies must stay below half of it,
    /// 11025 Hz, or they fold back as lower tones.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// Keys match by exact case. The recipes below repeat their key as the clip name given to
    /// Finish, so rename both together.
    /// </summary>
    static readonly Dictionary<string, Func<AudioClip>> recipes = new(StringComparer.Ordinal)
    {
        ["footstep"] = () => Step("footstep", 1f, 0.55f, seed: 11),
        ["hunter_step"] = () => Step("hunter_step", 0.6f, 0.9f, seed: 12),
        ["jump"] = Jump,
        ["land"] = () => Step("land", 0.75f, 1f, seed: 13, length: 0.28f),
        ["door_open"] = DoorOpen,
        ["door_close"] = DoorClose,
        ["door_creak"] = () => Creak("door_creak", 1.3f, 190f, seed: 21),
        ["floor_creak"] = () => Creak("floor_creak", 0.8f, 105f, seed: 22),
        ["door_slam"] = DoorSlam,
        ["item_hit"] = ItemHit,
        ["pickup"] = Pickup,
        ["heartbeat"] = Heartbeat,
        ["jumpscare"] = Jumpscare,
        ["growl"] = Growl,
        ["ui_click"] = UiClick,
        ["closet"] = Closet,
        ["vent"] = Vent,
        ["gunshot"] = Gunshot,

        ["padlock_hit"] = PadlockHit,
        ["lock_fall"] = LockFall,
        ["bolt"] = Bolt,
        ["dial_click"] = DialClick,
        ["lever"] = Lever,
        ["puzzle_door"] = PuzzleDoor,
        ["cauldron_bubble"] = CauldronBubble,
        ["cauldron_transmute"] = CauldronTransmute,
        ["toilet_flush"] = ToiletFlush,
        ["toilet_burp"] = ToiletBurp,
        ["locked_door"] = LockedDoor,
        ["lock_down"] = LockDown,

        ["creature_grab"] = CreatureGrab,
        ["creature_footstep"] = CreatureFootstep,
        ["creature_stunned"] = CreatureStunned,
        ["ghost"] = Ghost,
        ["spider"] = Spider,

        ["empty_click"] = EmptyClick,
        ["bullet_hit"] = BulletHit,
        ["damage_grunt"] = DamageGrunt,
        ["death_hit"] = DeathHit,
        ["stab"] = Stab,
        ["jumpscare_sting"] = JumpscareSting,
    };

    /// <summary>
    /// Read and written only under the gate; a name is missing until its first Get and again after
    /// Forget.
    /// </summary>
    static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public static IEnumerable<string> Names => recipes.Keys;

    public static bool Has(string name) => recipes.ContainsKey(name);

    /// <summary>
    /// Only looks, and makes nothing. It waits while another thread is inside Get, because a recipe
    /// runs with the gate held.
    /// </summary>
    internal static bool IsMade(string name) { lock (gate) return made.ContainsKey(name); }

    /// <summary>Lets go of a made clip, so a test can see when it is made again.</summary>
    internal static void Forget(string name) { lock (gate) made.Remove(name); }

    /// <summary>The clip of that name, or null when the library has none.</summary>
    public static AudioClip? Get(string name)
    {
        // An unknown name leaves before the lock and is not remembered.
        if (!recipes.TryGetValue(name, out var recipe)) return null;
        lock (gate)
        {
            // Making the clip inside the lock means two threads asking together get one clip, at
            // the cost of the second waiting. If the recipe throws, nothing is stored and the next
            // call tries again.
            if (!made.TryGetValue(name, out var clip)) made[name] = clip = WithCaption(name, recipe());
            return clip;
        }
    }

    // ---- building blocks --------------------------------------------------------------------

    /// <summary>A small seeded noise source so every run makes the same clips.</summary>
    struct Noise
    {
        /// <summary>
        /// A copy of this struct repeats the same sequence from that point, so keep one local per
        /// sound and don't pass it by value.
        /// </summary>
        uint state;
        /// <summary>
        /// The multiplication wraps and spreads small seeds apart. The 1 keeps seed 0 from giving
        /// state 0, from which the shifts in Next could never leave.
        /// </summary>
        public Noise(uint seed) { state = seed * 2654435761u + 1; }
        public float Next()
        {
            // One xorshift step. Each call moves the state on, so adding, removing or reordering
            // calls in a recipe changes its samples from there on.
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            // Maps the 32-bit state to about -1 to 1.
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>
    /// The fraction is cut off: 0.05 s is 1102.5 samples and gives 1102. The buffer starts silent,
    /// which the Add helpers rely on.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];
    static float Time(int i) => i / (float)SampleRate;
    /// <summary>
    /// The rate is per second: at 38 the level falls to about 37% after 1/38 s, or 26 ms.
    /// </summary>
    static float Decay(float t, float rate) => MathF.Exp(-t * rate);
    /// <summary>
    /// Rises in a straight line from 0 to 1; the first test avoids dividing by zero when no rise is
    /// wanted.
    /// </summary>
    static float Attack(float t, float seconds) => seconds <= 0 ? 1 : MathF.Min(1f, t / seconds);

    /// <summary>One-pole low-pass in place; cutoff in Hz.</summary>
    static void LowPass(float[] samples, float cutoff)
    {
        // The share of the gap to the input that the output closes at each sample: a cutoff of
        // 1400 Hz gives about 0.33, 300 Hz about 0.08, so a lower cutoff follows more slowly.
        float a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate), y = 0;
        for (int i = 0; i < samples.Length; i++) { y += a * (samples[i] - y); samples[i] = y; }
    }

    /// <summary>A few delayed, fading copies: the sound of a small room.</summary>
    static void Room(float[] samples, float amount)
    {
        // In samples, about 32, 51, 73 and 100 ms.
        ReadOnlySpan<int> delays = [701, 1129, 1601, 2203];
        // Running backwards means each read is of a sample this pass has not yet changed, so one
        // delay gives one echo. The next delay works on the result, so echoes multiply: 701 and
        // 1129 also give one at 1830 with amount squared. The buffer does not grow, so echoes past
        // its end are lost.
        foreach (int delay in delays)
            for (int i = samples.Length - 1; i >= delay; i--) samples[i] += samples[i - delay] * amount;
    }

    /// <summary>A two-pole band-pass (constant peak gain) in place: keeps a band around the centre.</summary>
    static void BandPass(float[] samples, float centre, float q)
    {
        // The centre must lie between 0 and 11025 Hz and q above 0; higher up the sine turns
        // negative and the output grows without limit. A larger q narrows the band.
        float w = MathF.Tau * centre / SampleRate, alpha = MathF.Sin(w) / (2f * q), cos = MathF.Cos(w);
        float a0 = 1f + alpha, b0 = alpha / a0, b2 = -alpha / a0, a1 = -2f * cos / a0, a2 = (1f - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            // The filter's weight for x1 is zero, so it is absent here, but x1 is still kept to
            // become x2 on the next sample.
            float x = samples[i], y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            samples[i] = y;
        }
    }

    /// <summary>Adds a short struck-metal ring at a sample: inharmonic partials over a noise tick.</summary>
    static void AddClank(float[] s, int at, float pitch, float weight, float ring, uint seed)
    {
        // Multiples of the pitch. The top one, 5.4, reaches 11025 Hz at a pitch of about 2040 Hz,
        // so stay below that.
        ReadOnlySpan<float> partials = [1f, 1.63f, 2.71f, 3.92f, 5.4f];
        var noise = new Noise(seed);
        // Adds to what is there, up to the buffer's end; a start past the end adds nothing, and a
        // negative one throws.
        for (int i = at; i < s.Length; i++)
        {
            float t = Time(i - at), sum = noise.Next() * Decay(t, 160f) * 0.8f;
            for (int p = 0; p < partials.Length; p++)
                sum += MathF.Sin(MathF.Tau * pitch * partials[p] * t + p) * Decay(t, ring * (1f + 0.6f * p)) / (1f + 0.5f * p);
            s[i] += sum * weight;
        }
    }

    /// <summary>
    /// A throat: a pulse train at a pitch that moves with time, through three vowel
    /// formants. Grunts, burps and moans are made from it.
    /// </summary>
    static float[] Voice(float length, Func<float, float> pitch, ReadOnlySpan<float> formants, float breath, uint seed)
    {
        var source = Buffer(length);
        var noise = new Noise(seed);
        float phase = 0;
        for (int i = 0; i < source.Length; i++)
        {
            // Summing the pitch step by step keeps the wave continuous while the pitch moves;
            // multiplying the current pitch by time would make it jump.
            phase += pitch(Time(i)) / SampleRate;
            // High for 12% of a cycle and slightly negative for the rest, so the average is near
            // zero: 0.12 - 0.88 × 0.14 = -0.003.
            float pulse = phase - MathF.Floor(phase) < 0.12f ? 1f : -0.14f;
            source[i] = pulse + noise.Next() * breath;
        }
        var voice = new float[source.Length];
        for (int f = 0; f < formants.Length; f++)
        {
            // Each formant filters its own copy, so the bands run side by side; chained filters
            // would cancel nearly everything. Later formants are weaker: 1, 1/2, 1/3.
            var band = (float[])source.Clone();
            BandPass(band, formants[f], 6f);
            for (int i = 0; i < voice.Length; i++) voice[i] += band[i] / (1f + f);
        }
        return voice;
    }

    /// <summary>Copies one sample buffer into another at an offset, scaled.</summary>
    static void Mix(float[] into, float[] from, int at, float gain)
    {
        // Whatever would run past the end of the target is dropped; the offset must not be
        // negative.
        for (int i = 0; i < from.Length && at + i < into.Length; i++) into[at + i] += from[i] * gain;
    }

    static int At(float seconds) => (int)(seconds * SampleRate);

    static AudioClip Finish(string name, float[] samples, float peak = 0.9f)
    {
        // A 5 ms fade at both ends keeps starts and stops free of clicks; then the peak is set.
        int edge = Math.Max(1, Math.Min(SampleRate / 200, samples.Length / 2));
        // Starting above zero keeps an all-silent buffer from dividing by zero below; it simply
        // stays silent.
        float max = 1e-6f;
        for (int i = 0; i < samples.Length; i++)
        {
            // The first and last samples become 0. The peak is taken after the fade, so a spike
            // that the fade removes does not hold the whole clip down.
            samples[i] *= MathF.Min(1f, MathF.Min(i, samples.Length - 1 - i) / (float)edge);
            max = MathF.Max(max, MathF.Abs(samples[i]));
        }
        float gain = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i] * gain, -1f, 1f);
        return new AudioClip(name, samples, SampleRate);
    }

    // ---- the sounds ---------------------------------------------------------------------------

    static AudioClip Step(string name, float pitch, float weight, uint seed, float length = 0.18f)
    {
        // Finish evens out the level, so weight sets the balance of thump against scuff, not
        // loudness. A lower pitch also dulls and shortens the scuff: at 0.6 the thump is 51 Hz,
        // the scuff decays at about 92 and the cutoff is 840 Hz.
        var s = Buffer(length);
        var noise = new Noise(seed);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float thump = MathF.Sin(MathF.Tau * 85f * pitch * t) * Decay(t, 38f) * weight;
            float scuff = noise.Next() * Decay(t, 55f / pitch) * 0.6f;
            s[i] = thump + scuff;
        }
        LowPass(s, 1400f * pitch);
        return Finish(name, s, 0.8f);
    }

    static AudioClip Jump()
    {
        var s = Buffer(0.22f);
        var noise = new Noise(31);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // The tone rises faster than the 200 suggests: with time multiplied in twice, the
            // heard pitch is 120 + 400t, so 120 Hz climbs to 208 Hz at the end.
            s[i] = noise.Next() * Attack(t, 0.03f) * Decay(t, 14f) * 0.7f + MathF.Sin(MathF.Tau * (120f + 200f * t) * t) * Decay(t, 20f) * 0.3f;
        }
        LowPass(s, 900f);
        return Finish("jump", s, 0.6f);
    }

    /// <summary>Wood rubbing on a hinge: a rough tone that wanders in pitch, in bursts of friction.</summary>
    static float[] CreakSamples(float length, float baseFrequency, uint seed)
    {
        // Returned without echoes or levelling, so that callers can place it in a longer buffer
        // with other parts first.
        var s = Buffer(length);
        var noise = new Noise(seed);
        float phase = 0, wobble = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // Heavily smoothed noise, a slow drift rather than a hiss.
            wobble += (noise.Next() * 0.5f - wobble) * 0.0008f;
            float frequency = baseFrequency * (1f + 0.35f * MathF.Sin(MathF.Tau * 0.7f * t) + wobble);
            phase += frequency / SampleRate;
            float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            // Roughness between 0.1 and 1 at about 23 Hz; the inner sine swings that rate between
            // 14 and 32 Hz so it does not sound mechanical.
            float friction = 0.55f + 0.45f * MathF.Sin(MathF.Tau * 23f * t + 3f * MathF.Sin(MathF.Tau * 3f * t));
            float envelope = Attack(t, 0.08f) * MathF.Min(1f, (length - t) / 0.2f);
            s[i] = (saw * 0.7f + noise.Next() * 0.15f) * friction * envelope;
        }
        LowPass(s, 2400f);
        return s;
    }

    static AudioClip Creak(string name, float length, float frequency, uint seed)
    {
        var s = CreakSamples(length, frequency, seed);
        Room(s, 0.25f);
        return Finish(name, s, 0.55f);
    }

    static void AddThud(float[] s, int at, float frequency, float weight, uint seed)
    {
        var noise = new Noise(seed);
        for (int i = at; i < s.Length; i++)
        {
            float t = Time(i - at);
            s[i] += (MathF.Sin(MathF.Tau * frequency * t) * Decay(t, 16f) + noise.Next() * Decay(t, 45f) * 0.5f) * weight;
        }
    }

    static void AddClick(float[] s, int at, float frequency, float weight)
    {
        // Stops after 50 ms, when the decay has already reached about 0.25%.
        for (int i = at; i < s.Length && i < at + SampleRate / 20; i++)
        {
            float t = Time(i - at);
            s[i] += MathF.Sin(MathF.Tau * frequency * t) * Decay(t, 120f) * weight;
        }
    }

    static AudioClip DoorOpen()
    {
        var creak = CreakSamples(0.7f, 240f, 41);
        // The extra 100 ms holds the 50 ms shift of the creak behind the latch click and leaves 50
        // ms for echoes. A shift longer than the extra would write past the end.
        var s = new float[creak.Length + SampleRate / 10];
        AddClick(s, 0, 1900f, 0.8f);
        for (int i = 0; i < creak.Length; i++) s[i + SampleRate / 20] += creak[i] * 0.6f;
        Room(s, 0.2f);
        return Finish("door_open", s, 0.6f);
    }

    static AudioClip DoorClose()
    {
        var s = Buffer(0.5f);
        AddThud(s, 0, 70f, 1f, 42);
        // The click comes 40 ms after the thud. Filtering before Room dulls the echoes along with
        // the hit.
        AddClick(s, SampleRate / 25, 2300f, 0.5f);
        LowPass(s, 1800f);
        Room(s, 0.25f);
        return Finish("door_close", s, 0.7f);
    }

    static AudioClip DoorSlam()
    {
        var s = Buffer(1.0f);
        AddThud(s, 0, 55f, 1.6f, 43);
        AddThud(s, SampleRate / 30, 110f, 0.6f, 44);
        AddClick(s, SampleRate / 40, 1600f, 0.6f);
        LowPass(s, 2500f);
        Room(s, 0.4f);
        return Finish("door_slam", s, 0.95f);
    }

    static AudioClip ItemHit()
    {
        var s = Buffer(0.4f);
        var noise = new Noise(51);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            s[i] = MathF.Sin(MathF.Tau * 310f * t) * Decay(t, 22f) * 0.6f + MathF.Sin(MathF.Tau * 733f * t) * Decay(t, 35f) * 0.35f
                 + MathF.Sin(MathF.Tau * 1290f * t) * Decay(t, 60f) * 0.2f + noise.Next() * Decay(t, 90f) * 0.6f;
        }
        Room(s, 0.2f);
        return Finish("item_hit", s, 0.75f);
    }

    static AudioClip Pickup()
    {
        var s = Buffer(0.18f);
        var noise = new Noise(61);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float tone = t < 0.07f ? 520f : 780f;
            // The remainder restarts the decay every 70 ms, so there are three strikes: 520 Hz,
            // 780 Hz at 0.07 s, and 780 Hz again at 0.14 s, cut short by the end.
            s[i] = MathF.Sin(MathF.Tau * tone * t) * Decay(t % 0.07f, 30f) * 0.4f + noise.Next() * Decay(t, 50f) * 0.3f;
        }
        LowPass(s, 3000f);
        return Finish("pickup", s, 0.5f);
    }

    static AudioClip Heartbeat()
    {
        var s = Buffer(0.9f);
        void Beat(float at, float weight)
        {
            int start = (int)(at * SampleRate);
            for (int i = start; i < s.Length; i++)
            {
                float t = Time(i - start);
                // The pitch starts at 78 Hz and drops towards 48 Hz. Adding lets the second beat
                // lie over the tail of the first.
                s[i] += MathF.Sin(MathF.Tau * (48f + 30f * Decay(t, 30f)) * t) * Attack(t, 0.008f) * Decay(t, 18f) * weight;
            }
        }
        Beat(0f, 1f);
        Beat(0.22f, 0.7f);
        LowPass(s, 300f);
        return Finish("heartbeat", s, 0.9f);
    }

    static AudioClip Jumpscare()
    {
        var s = Buffer(1.6f);
        var noise = new Noise(71);
        ReadOnlySpan<float> cluster = [233f, 247f, 277f, 349f, 370f, 466f, 494f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float sum = 0;
            foreach (float frequency in cluster)
            {
                // The wobble scales the whole elapsed phase, so it widens as the clip goes on.
                float phase = frequency * t * (1f + 0.02f * MathF.Sin(MathF.Tau * 5f * t));
                sum += 2f * (phase - MathF.Floor(phase)) - 1f;
            }
            // The level settles at 35% and fades over the last 0.4 s. The 1.6 must match the
            // buffer length, or the fade ends at the wrong moment.
            float envelope = Attack(t, 0.01f) * (0.35f + 0.65f * Decay(t, 3f)) * MathF.Min(1f, (1.6f - t) / 0.4f);
            s[i] = (sum / cluster.Length * 0.8f + noise.Next() * 0.5f * Decay(t, 6f)) * envelope;
        }
        LowPass(s, 5000f);
        Room(s, 0.35f);
        return Finish("jumpscare", s, 1f);
    }

    static AudioClip Growl()
    {
        var s = Buffer(1.8f);
        var noise = new Noise(81);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            phase += (62f + 12f * MathF.Sin(MathF.Tau * 1.3f * t)) / SampleRate;
            float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            float rattle = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 31f * t + noise.Next() * 0.6f);
            float envelope = Attack(t, 0.25f) * MathF.Min(1f, (1.8f - t) / 0.5f);
            s[i] = (saw * 0.6f + noise.Next() * 0.7f) * rattle * envelope;
        }
        // Two filters in a row cut the highs more steeply than either alone.
        LowPass(s, 520f);
        LowPass(s, 900f);
        Room(s, 0.3f);
        return Finish("growl", s, 0.9f);
    }

    static AudioClip UiClick()
    {
        var s = Buffer(0.05f);
        AddClick(s, 0, 1500f, 1f);
        return Finish("ui_click", s, 0.5f);
    }

    static AudioClip Closet()
    {
        var creak = CreakSamples(0.45f, 320f, 91);
        var s = new float[creak.Length + SampleRate / 3];
        for (int i = 0; i < creak.Length; i++) s[i] += creak[i] * 0.5f;
        // The thud lands just as the creak has faded out, and the added third of a second is room
        // for it to ring.
        AddThud(s, creak.Length, 95f, 0.9f, 92);
        Room(s, 0.15f);
        return Finish("closet", s, 0.65f);
    }

    static AudioClip Vent()
    {
        var s = Buffer(0.9f);
        var noise = new Noise(101);
        ReadOnlySpan<float> partials = [420f, 1130f, 1870f, 2650f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float sum = 0;
            // Higher partials start weaker and die sooner, with decay rates of 5, 9, 13 and 17, so
            // the ring darkens as it fades.
            for (int p = 0; p < partials.Length; p++) sum += MathF.Sin(MathF.Tau * partials[p] * t) * Decay(t, 5f + 4f * p) / (p + 1);
            s[i] = sum + noise.Next() * Decay(t, 70f) * 0.5f;
        }
        Room(s, 0.3f);
        return Finish("vent", s, 0.7f);
    }

    static AudioClip Gunshot()
    {
        var s = Buffer(0.9f);
        var noise = new Noise(111);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // Two noise decays in one: the fast one is the crack, and from about 64 ms the slow
            // one is the louder and forms the tail.
            s[i] = noise.Next() * (Decay(t, 30f) + 0.2f * Decay(t, 5f)) + MathF.Sin(MathF.Tau * 60f * t) * Decay(t, 12f);
        }
        LowPass(s, 3500f);
        Room(s, 0.45f);
        return Finish("gunshot", s, 1f);
    }
}
