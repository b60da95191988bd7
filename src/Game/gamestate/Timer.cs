using System.Collections;
using System.Globalization;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The level countdown, on the label that shows it. The level setup loads the level's time into
/// <see cref="RemainingTime"/> and runs <see cref="StartTime"/> as a routine of its own; one tick a second of
/// scaled time, shown as mm:ss; at zero during play the level is lost.
/// </summary>
public sealed class Timer : Behaviour
{
    private float _remainingTime;
    private Label? _guiTimer;

    /// <summary>Seconds left in the level.</summary>
    public float RemainingTime { get => _remainingTime; set => _remainingTime = value; }

    /// <summary>The label on the same object that shows the remaining time.</summary>
    public Label? GUITimer { get => _guiTimer; set => _guiTimer = value; }

    protected override void OnCreated()
    {
        GameContext.Of(Engine).TIMER = this; // GameManager.TIMER, in this countdown's own engine
        GUITimer = Get<Label>();
    }

    /// <summary>The countdown routine; the caller starts it on a behaviour of its choice.</summary>
    public IEnumerator StartTime()
    {
        Engine.Log.Info(RemainingTime.ToString(CultureInfo.InvariantCulture));
        Prepare(RemainingTime);
        // The clock reads the level's time from the first frame of the level, not only after the first tick.
        if (GUITimer != null) GUITimer.Text = Format(RemainingTime);
        var second = new Wait(1f);
        while (RemainingTime > 0f)
        {
            yield return second;
            RemainingTime -= 1f;
            if (GUITimer != null) GUITimer.Text = Format(RemainingTime);
            if (RemainingTime <= 0f && GameManager.Instance.gameStatus == GAME_STATUS.GAME_PLAY)
            {
                GameManager.Instance.LoseRun(RunEnd.TimeUp);
                GameManager.UI?.Show(SCREEN_NAME.GAME_OVER);
            }
        }
    }

    /// <summary>
    /// Takes <paramref name="seconds"/> off the countdown (a truck reset's cost), never below zero, and shows the
    /// new time at once. Whether the level is lost stays the countdown's next tick's business, as for any second.
    /// </summary>
    public void TakeOff(float seconds)
    {
        RemainingTime = MathF.Max(0f, RemainingTime - seconds);
        if (GUITimer != null) GUITimer.Text = Format(RemainingTime);
    }

    // mm:ss for every whole-second value within the hour, made once and kept.
    private static readonly string?[] texts = new string?[3600];

    /// <summary>
    /// The remaining time as two-digit minutes within the hour and two-digit whole seconds, the way a time span
    /// of that length (rounded to the millisecond) reads from its fourth character on. Below zero, which only a
    /// level time with a fraction of a second reaches on its last tick, shows "00:00".
    /// </summary>
    public static string Format(float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0f) return Text(0);
        double ms = Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);
        long whole = (long)(ms / 1000.0);
        return Text((int)(whole % 3600));
    }

    /// <summary>Makes the text of every whole second from a countdown's start down to zero, once.</summary>
    public static void Prepare(float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0f) seconds = 0f;
        int top = (int)Math.Min(3599f, MathF.Ceiling(seconds));
        for (int i = 0; i <= top; i++) _ = Text(i);
    }

    private static string Text(int secondsInHour)
    {
        var s = texts[secondsInHour];
        if (s != null) return s;
        int m = secondsInHour / 60, sec = secondsInHour % 60;
        s = string.Create(5, (m, sec), static (span, v) =>
        {
            span[0] = (char)('0' + v.m / 10);
            span[1] = (char)('0' + v.m % 10);
            span[2] = ':';
            span[3] = (char)('0' + v.sec / 10);
            span[4] = (char)('0' + v.sec % 10);
        });
        texts[secondsInHour] = s;
        return s;
    }
}
