using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The menus' sounds, synthesised once.</summary>
public static class Sounds
{
    private static AudioClip? click;
    private static readonly object gate = new();

    /// <summary>A short soft tick: a falling tone with a quick decay.</summary>
    public static AudioClip Click
    {
        get
        {
            lock (gate) return click ??= MakeClick();
        }
    }

    private static AudioClip MakeClick()
    {
        const int rate = 44100;
        int n = rate * 70 / 1000;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float freq = 1250f - 650f * t;
            phase += 2 * Math.PI * freq / rate;
            float env = MathF.Exp(-7f * t) * MathF.Min(1f, i / 40f);
            s[i] = 0.45f * env * (float)(Math.Sin(phase) + 0.25 * Math.Sin(2 * phase));
        }
        return new AudioClip("click", s, rate);
    }
}
