namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// The on-screen frames counter: frames per second and the mean frame time over the last half second,
/// written into a fixed buffer twice a second, so showing it allocates nothing.
/// </summary>
internal sealed class FrameCounter
{
    private readonly byte[] text = new byte[48];
    private double sum;
    private int frames;

    public FrameCounter() => Write(0, 0);

    /// <summary>Zero-terminated UTF-8: "60 FPS  16.7 ms".</summary>
    public byte[] Text => text;

    public void Frame(float dt)
    {
        if (dt <= 0f) return;
        sum += dt;
        frames++;
        if (sum < 0.5) return;
        double ms = sum * 1000.0 / frames;
        Write((int)Math.Round(frames / sum), ms);
        sum = 0;
        frames = 0;
    }

    internal string Current => System.Text.Encoding.UTF8.GetString(text, 0, Array.IndexOf(text, (byte)0));

    private void Write(int fps, double ms)
    {
        int i = 0;
        i = Digits(Math.Clamp(fps, 0, 99999), i);
        i = Put(" FPS  ", i);
        int tenths = (int)Math.Round(Math.Clamp(ms, 0, 99999) * 10);
        i = Digits(tenths / 10, i);
        text[i++] = (byte)'.';
        text[i++] = (byte)('0' + tenths % 10);
        i = Put(" ms", i);
        text[i] = 0;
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
