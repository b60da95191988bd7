namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// The on-screen frames counter: frames per second and the mean frame time over the last half second, then the
/// current scene's longest frame with the work that took it and its frames over two and three times the scene's
/// median, written into a fixed buffer twice a second, so showing it allocates nothing.
/// </summary>
internal sealed class FrameCounter
{
    private readonly byte[] text = new byte[128];
    private double sum;
    private int frames;

    public FrameCounter() => Write(0, 0);

    /// <summary>Zero-terminated UTF-8: "60 FPS  16.7 ms".</summary>
    public byte[] Text => text;

    /// <summary>Counts a frame; with <paramref name="stats"/>, the scene's longest frame and those far above its median follow.</summary>
    public void Frame(float dt, FrameStats? stats = null)
    {
        if (dt <= 0f) return;
        sum += dt;
        frames++;
        if (sum < 0.5) return;
        double ms = sum * 1000.0 / frames;
        Write((int)Math.Round(frames / sum), ms);
        if (stats != null) WriteScene(stats);
        sum = 0;
        frames = 0;
    }

    // "  worst 104.2 ms physics placing  >2x 3  >3x 1", after the rate.
    private void WriteScene(FrameStats stats)
    {
        int i = Array.IndexOf(text, (byte)0);
        i = Put("  worst ", i);
        i = Tenths(stats.SceneWorstFrameMs, i);
        i = Put(" ms ", i);
        i = Put(FrameStats.NameOf(stats.SceneWorstFrameWork), i);
        i = Put("  >2x ", i);
        i = Digits((int)Math.Min(stats.SceneFramesOver2xMedian, 99999), i);
        i = Put("  >3x ", i);
        i = Digits((int)Math.Min(stats.SceneFramesOver3xMedian, 99999), i);
        text[i] = 0;
    }

    internal string Current => System.Text.Encoding.UTF8.GetString(text, 0, Array.IndexOf(text, (byte)0));

    private void Write(int fps, double ms)
    {
        int i = 0;
        i = Digits(Math.Clamp(fps, 0, 99999), i);
        i = Put(" FPS  ", i);
        i = Tenths(ms, i);
        i = Put(" ms", i);
        text[i] = 0;
    }

    private int Tenths(double ms, int i)
    {
        int tenths = (int)Math.Round(Math.Clamp(ms, 0, 99999) * 10);
        i = Digits(tenths / 10, i);
        text[i++] = (byte)'.';
        text[i++] = (byte)('0' + tenths % 10);
        return i;
    }

    private int Put(string s, int i)
    {
        foreach (char c in s) text[i++] = (byte)c;
        return i;
    }

    private int Digits(int v, int i)
    {
        int start = i;
        do { text[i++] = (byte)('0' + v % 10); v /= 10; } while (v > 0);
        Array.Reverse(text, start, i - start);
        return i;
    }
}
