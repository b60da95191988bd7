/*
 * Checks the generated sounds by their samples: length, loudness, quiet ends and a smooth loop.
 * Sounds lists method names with their allowed lengths, and Get turns a name into a clip by
 * reflection, so one test body serves them all.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Rendering;

public class SynthTests
{
    public static TheoryData<string, float, float> Sounds() => new()
    {
        { nameof(Synth.ButtonClick), 0.02f, 0.15f },
        { nameof(Synth.EngineHum), 0.5f, 2f },
        { nameof(Synth.DoorThud), 0.2f, 0.8f },
        { nameof(Synth.Explosion), 0.8f, 2.5f },
        { nameof(Synth.SuccessJingle), 0.6f, 2f },
        { nameof(Synth.WarningBeep), 0.2f, 0.8f },
    };

    /// <summary>
    /// Needs a public static method without parameters; a wrong name fails here with a null
    /// reference.
    /// </summary>
    private static AudioClip Get(string name) => (AudioClip)typeof(Synth).GetMethod(name)!.Invoke(null, null)!;

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sounds_are_short_audible_and_never_clip(string name, float minSeconds, float maxSeconds)
    {
        var clip = Get(name);
        // A second call must hand back the same clip instead of generating it again.
        Assert.Same(clip, Get(name));
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = 0f;
        double energy = 0;
        foreach (var s in clip.Samples)
        {
            Assert.False(float.IsNaN(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.2f, 0.9f);
        // The root mean square catches a clip with one lone spike that would pass the peak check.
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.01, "the sound is all but silent");
    }

    /// <summary>
    /// The engine hum is left out because it loops: it needs matching ends, not silent ones.
    /// </summary>
    [Theory]
    [InlineData(nameof(Synth.ButtonClick))]
    [InlineData(nameof(Synth.DoorThud))]
    [InlineData(nameof(Synth.Explosion))]
    [InlineData(nameof(Synth.SuccessJingle))]
    [InlineData(nameof(Synth.WarningBeep))]
    public void One_shot_sounds_start_and_end_in_silence(string name)
    {
        var s = Get(name).Samples;
        Assert.True(MathF.Abs(s[0]) < 0.01f, "a sound that starts loud clicks");
        Assert.True(MathF.Abs(s[^1]) < 0.01f, "a sound that stops loud clicks");
    }

    [Fact]
    public void The_engine_hum_loops_without_a_seam()
    {
        var s = Synth.EngineHum().Samples;
        // Going from the last sample back to the first is no bigger a step than any step inside the loop.
        float largest = 0f;
        // The largest step between neighbouring samples is the yardstick for the seam, with 1%
        // allowed for rounding.
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largest * 1.01f, $"seam {MathF.Abs(s[0] - s[^1])} vs step {largest}");
    }
}
