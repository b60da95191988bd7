namespace RidgeHaul.Platform;

/// <summary>
/// The game's sounds, synthesised in code as mono clips at 44.1 kHz. Each sound is made once and shared.
/// Everything is soft at the edges (short fades in and out) and peaks below full scale, so nothing clicks or
/// clips. The noise is seeded, so a sound is the same sample for sample on every run.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    private static AudioClip? click, hum, thud, boom, jingle, beep;

    /// <summary>A short, soft tick for buttons.</summary>
    public static AudioClip ButtonClick() => LazyInitializer.EnsureInitialized(ref click, MakeClick);

    /// <summary>A low engine hum that loops without a seam (a whole number of cycles of every partial).</summary>
    public static AudioClip EngineHum() => LazyInitializer.EnsureInitialized(ref hum, MakeHum);

    /// <summary>A heavy door closing: a low thump with a short metallic tail.</summary>
    public static AudioClip DoorThud() => LazyInitializer.EnsureInitialized(ref thud, MakeThud);

    /// <summary>A rumbling burst of filtered noise that dies away.</summary>
    public static AudioClip Explosion() => LazyInitializer.EnsureInitialized(ref boom, MakeExplosion);

    /// <summary>Three rising notes and a held chord: the level is done.</summary>
    public static AudioClip SuccessJingle() => LazyInitializer.EnsureInitialized(ref jingle, MakeJingle);

    /// <summary>Two gentle beeps.</summary>
    public static AudioClip WarningBeep() => LazyInitializer.EnsureInitialized(ref beep, MakeBeep);

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Linear fade in and out over <paramref name="fade"/> seconds at both ends.</summary>
    private static void Edges(float[] s, float fadeIn, float fadeOut)
    {
        int a = Math.Min(s.Length, (int)(fadeIn * SampleRate));
        int b = Math.Min(s.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>.</summary>
    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    private struct Noise
    {
        private uint state;
        public Noise(uint seed) => state = seed == 0 ? 1u : seed;

        /// <summary>Uniform in −1..1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private static AudioClip MakeClick()
    {
        var s = Buffer(0.06f);
        var noise = new Noise(11);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 90f);
            lp += (noise.Next() - lp) * 0.25f;
            s[i] = (MathF.Sin(MathF.Tau * 1800f * t) * 0.7f + lp * 0.3f) * env;
        }
        Edges(s, 0.001f, 0.01f);
        Normalize(s, 0.5f);
        return new AudioClip("ButtonClick", s, SampleRate);
    }

    private static AudioClip MakeHum()
    {
        // One second holds whole cycles of 55, 110 and 165 Hz and of the 4 Hz wobble, so the loop point is seamless.
        var s = Buffer(1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = MathF.Sin(MathF.Tau * 55f * t) * 0.55f + MathF.Sin(MathF.Tau * 110f * t + 0.7f) * 0.3f +
                      MathF.Sin(MathF.Tau * 165f * t + 1.3f) * 0.12f;
            // A slow wobble of the firing (4 Hz, whole cycles too).
            v *= 0.85f + 0.15f * MathF.Sin(MathF.Tau * 4f * t);
            s[i] = v;
        }
        Normalize(s, 0.35f);
        return new AudioClip("EngineHum", s, SampleRate);
    }

    private static AudioClip MakeThud()
    {
        var s = Buffer(0.45f);
        var noise = new Noise(23);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 70f + 50f * MathF.Exp(-t * 30f);
            float body = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 12f);
            lp += (noise.Next() - lp) * 0.08f;
            float knock = lp * MathF.Exp(-t * 45f);
            float ring = MathF.Sin(MathF.Tau * 420f * t) * 0.08f * MathF.Exp(-t * 20f);
            s[i] = body * 0.8f + knock * 0.9f + ring;
        }
        Edges(s, 0.002f, 0.05f);
        Normalize(s, 0.7f);
        return new AudioClip("DoorThud", s, SampleRate);
    }

    private static AudioClip MakeExplosion()
    {
        var s = Buffer(1.6f);
        var noise = new Noise(37);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The filter closes as the blast dies: bright crack first, low rumble after.
            float cutoff = 0.02f + 0.3f * MathF.Exp(-t * 6f);
            lp1 += (noise.Next() - lp1) * cutoff;
            lp2 += (lp1 - lp2) * cutoff;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 2.6f);
            float sub = MathF.Sin(MathF.Tau * (45f + 30f * MathF.Exp(-t * 8f)) * t) * MathF.Exp(-t * 4f);
            s[i] = (lp2 * 2.5f + sub * 0.6f) * env;
        }
        Edges(s, 0.002f, 0.2f);
        Normalize(s, 0.8f);
        return new AudioClip("Explosion", s, SampleRate);
    }

    private static AudioClip MakeJingle()
    {
        // C5, E5, G5, then a C major chord with the octave.
        (float start, float length, float[] freqs)[] notes =
        {
            (0.00f, 0.16f, new[] { 523.25f }),
            (0.14f, 0.16f, new[] { 659.25f }),
            (0.28f, 0.16f, new[] { 783.99f }),
            (0.44f, 0.70f, new[] { 523.25f, 659.25f, 783.99f, 1046.5f }),
        };
        var s = Buffer(1.25f);
        foreach (var (start, length, freqs) in notes)
        {
            int a = (int)(start * SampleRate), n = (int)(length * SampleRate);
            for (int i = 0; i < n && a + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t * (length > 0.5f ? 3.5f : 9f));
                float v = 0f;
                foreach (var f in freqs)
                    v += MathF.Sin(MathF.Tau * f * t) + 0.25f * MathF.Sin(MathF.Tau * 2f * f * t);
                s[a + i] += v / freqs.Length * env;
            }
        }
        Edges(s, 0.001f, 0.08f);
        Normalize(s, 0.6f);
        return new AudioClip("SuccessJingle", s, SampleRate);
    }

    private static AudioClip MakeBeep()
    {
        var s = Buffer(0.42f);
        for (int b = 0; b < 2; b++)
        {
            int a = (int)(b * 0.22f * SampleRate), n = (int)(0.14f * SampleRate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float env = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (0.14f - t) / 0.03f);
                s[a + i] += (MathF.Sin(MathF.Tau * 880f * t) + 0.2f * MathF.Sin(MathF.Tau * 1760f * t)) * env;
            }
        }
        Normalize(s, 0.45f);
        return new AudioClip("WarningBeep", s, SampleRate);
    }
}
