using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The game's own sounds beyond the shared synthesised set.</summary>
public static class Sounds
{
    private static AudioClip? brake;

    /// <summary>The click every button handler plays.</summary>
    public static AudioClip Click => Synth.ButtonClick();

    /// <summary>A heavy truck pulling up: a tyre squeal that sinks in pitch over the hiss of the air brakes.</summary>
    public static AudioClip Brake() => LazyInitializer.EnsureInitialized(ref brake, MakeBrake);

    private static AudioClip MakeBrake()
    {
        const int rate = Synth.SampleRate;
        const float seconds = 1.1f;
        var s = new float[(int)(seconds * rate)];
        uint noise = 0x9E3779B9u;
        float low = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float white = (noise & 0xFFFFFF) / (float)0x7FFFFF - 1f;
            // The hiss: white noise less its low part, swelling in quickly and fading over the second.
            low += (white - low) * 0.12f;
            float hiss = (white - low) * MathF.Min(1f, t / 0.04f) * MathF.Exp(-2.2f * t);
            // The squeal: a wavering tone falling from 820 to 560 Hz, gone by 0.7 s.
            float f = 820f - 260f * MathF.Min(1f, t / 0.7f) + 12f * MathF.Sin(2f * MathF.PI * 7f * t);
            phase += 2f * MathF.PI * f / rate;
            float squeal = t < 0.7f ? MathF.Sin(phase) * MathF.Min(1f, t / 0.03f) * (1f - t / 0.7f) : 0f;
            s[i] = 0.55f * hiss + 0.3f * squeal;
        }
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        int fade = rate / 50;
        for (int i = 0; i < s.Length; i++)
        {
            float edge = MathF.Min(1f, MathF.Min(i, s.Length - 1 - i) / (float)fade);
            s[i] = s[i] / max * 0.7f * edge;
        }
        return new AudioClip("Brake", s, rate);
    }
}
