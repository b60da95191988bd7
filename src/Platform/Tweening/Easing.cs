namespace RidgeHaul.Platform;

/// <summary>
/// Easing curves of the tweening service, numbered as the screens and scene tweens store them:
/// quadratic, cubic, quartic, quintic, sine, exponential, circular (each in, out, in-out: 0..20),
/// linear 21, spring 22, bounce, back, elastic (each in, out, in-out: 23..31), punch 32.
/// </summary>
public enum EaseType
{
    QuadraticIn = 0, QuadraticOut = 1, QuadraticInOut = 2,
    CubicIn = 3, CubicOut = 4, CubicInOut = 5,
    QuarticIn = 6, QuarticOut = 7, QuarticInOut = 8,
    QuinticIn = 9, QuinticOut = 10, QuinticInOut = 11,
    SineIn = 12, SineOut = 13, SineInOut = 14,
    ExponentialIn = 15, ExponentialOut = 16, ExponentialInOut = 17,
    CircularIn = 18, CircularOut = 19, CircularInOut = 20,
    Linear = 21,
    Spring = 22,
    BounceIn = 23, BounceOut = 24, BounceInOut = 25,
    BackIn = 26, BackOut = 27, BackInOut = 28,
    ElasticIn = 29, ElasticOut = 30, ElasticInOut = 31,
    Punch = 32,
}

/// <summary>How a tween repeats: once, restarting from the start value, or back and forth.</summary>
public enum LoopType { None = 0, Loop = 1, PingPong = 2 }

/// <summary>
/// The easing curves as functions of the elapsed fraction t in 0..1, giving 0 at t = 0 and 1 at t = 1.
/// Back, elastic, spring and punch overshoot on the way.
/// </summary>
public static class Easing
{
    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    private const float BackC3 = BackC1 + 1f;
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>The eased fraction for t (clamped to 0..1). An unknown curve is linear.</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        if (float.IsNaN(t) || t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case EaseType.QuadraticIn: return t * t;
            case EaseType.QuadraticOut: return 1f - (1f - t) * (1f - t);
            case EaseType.QuadraticInOut: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case EaseType.CubicIn: return t * t * t;
            case EaseType.CubicOut: return 1f - Pow(1f - t, 3);
            case EaseType.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case EaseType.QuarticIn: return Pow(t, 4);
            case EaseType.QuarticOut: return 1f - Pow(1f - t, 4);
            case EaseType.QuarticInOut: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case EaseType.QuinticIn: return Pow(t, 5);
            case EaseType.QuinticOut: return 1f - Pow(1f - t, 5);
            case EaseType.QuinticInOut: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case EaseType.SineIn: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.SineOut: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EaseType.ExponentialIn: return MathF.Pow(2f, 10f * t - 10f);
            case EaseType.ExponentialOut: return 1f - MathF.Pow(2f, -10f * t);
            case EaseType.ExponentialInOut:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EaseType.CircularIn: return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.CircularOut: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case EaseType.CircularInOut:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case EaseType.Linear: return t;
            case EaseType.Spring:
                // A damped swing about the end that has settled by t = 1.
                return 1f - MathF.Cos(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f);
            case EaseType.BounceIn: return 1f - BounceOut(1f - t);
            case EaseType.BounceOut: return BounceOut(t);
            case EaseType.BounceInOut: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            case EaseType.BackIn: return BackC3 * t * t * t - BackC1 * t * t;
            case EaseType.BackOut: return 1f + BackC3 * Pow(t - 1f, 3) + BackC1 * Pow(t - 1f, 2);
            case EaseType.BackInOut:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f;
            case EaseType.ElasticIn: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4);
            case EaseType.ElasticOut: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case EaseType.ElasticInOut:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;
            case EaseType.Punch:
                // A kick past the end, shaking back onto it as it dies away.
                return 1f - Pow(1f - t, 3) * MathF.Cos(6f * MathF.PI * t);
            default: return t;
        }
    }

    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
