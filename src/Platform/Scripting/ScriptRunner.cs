using System.Globalization;
using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>The outcome of a script condition: whether it holds, and the value found (for the failure message).</summary>
public readonly record struct ConditionResult(bool Ok, string Actual)
{
    public static ConditionResult Pass(string actual) => new(true, actual);
    public static ConditionResult Fail(string actual) => new(false, actual);
    public static ConditionResult Of(bool ok, string actual) => new(ok, actual);
}

/// <summary>
/// Plays an input script in either host, one frame at a time. Waits count unscaled game time, so a script can
/// wait while the game is paused. Pointer commands take frames: a click or tap presses on one frame and releases
/// on the next; a drag presses, moves over its time, then releases. Key, stick and mark lines take no frame of their
/// own; expectations are checked after a frame has ended (and before the next input).
/// A failed expectation, a timed-out wait, an unknown condition or a click on a name with no shown, interactable
/// button ends the run: <see cref="AfterFrame"/> returns false and <see cref="Failure"/> holds "FILE:LINE: why".
/// </summary>
public sealed class ScriptRunner : IFrameDriver
{
    private const float TimeSlack = 1e-5f;
    private readonly Dictionary<string, Func<string[], ConditionResult>> conditions = new(StringComparer.OrdinalIgnoreCase);
    private Engine? engine;
    private bool validated;
    private int index;
    private int stage;
    private float elapsed;
    private bool stickSet;
    private Vector2 stick;
    private Vector2 pointerAt;

    public ScriptRunner(InputScript script)
    {
        Script = script ?? throw new ArgumentNullException(nameof(script));
        AddCondition("scene", SceneIs);
        AddCondition("pref", PrefIs);
        AddCondition("active", ActiveIs);
        AddCondition("text", TextIs);
    }

    public InputScript Script { get; }

    /// <summary>"FILE:LINE: why" once the script failed; null while it runs or after it finished well.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once every line has been played.</summary>
    public bool Finished { get; private set; }

    /// <summary>The line being played (0 when finished or before the start).</summary>
    public int CurrentLine => index < Script.Commands.Count ? Script.Commands[index].Line : 0;

    /// <summary>
    /// Adds (or replaces) a condition word for <c>expect</c> and <c>wait until</c>; it gets the words after it
    /// (the array is made once per script line, so checks need not allocate).
    /// </summary>
    public void AddCondition(string word, Func<string[], ConditionResult> check)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(word);
        conditions[word] = check ?? throw new ArgumentNullException(nameof(check));
    }

    private Engine E => engine ?? throw new InvalidOperationException("The script runs in a host.");

    public void BeforeFrame(Engine e)
    {
        engine = e;
        if (!validated) Validate();
        if (Failure != null) return;
        if (stickSet)
        {
            e.Input.SetVirtualAxis("Horizontal", stick.X);
            e.Input.SetVirtualAxis("Vertical", stick.Y);
        }
        Run(beforeFrame: true);
    }

    public bool AfterFrame(Engine e)
    {
        engine = e;
        if (Failure != null) return false;
        elapsed += e.Time.UnscaledDeltaTime;
        Run(beforeFrame: false);
        return Failure == null;
    }

    private void Validate()
    {
        validated = true;
        foreach (var c in Script.Commands)
        {
            if (c.Condition is { } cond && !conditions.ContainsKey(cond.Word))
            {
                Fail(c, $"unknown condition '{cond.Word}'");
                return;
            }
        }
        if (Script.Commands.Count == 0) Finished = true;
    }

    private void Run(bool beforeFrame)
    {
        var list = Script.Commands;
        while (index < list.Count && Failure == null)
        {
            var c = list[index];
            switch (c.Kind)
            {
                case ScriptCommandKind.Wait:
                    if (elapsed + TimeSlack < c.Seconds) return;
                    Next();
                    break;

                case ScriptCommandKind.Expect:
                    {
                        var r = Check(c.Condition!);
                        if (!r.Ok) { Fail(c, $"expected {c.Condition!.Source}, found {r.Actual}"); return; }
                        Next();
                        break;
                    }

                case ScriptCommandKind.WaitUntil:
                    {
                        var r = Check(c.Condition!);
                        if (r.Ok) { Next(); break; }
                        if (elapsed + TimeSlack >= c.Seconds)
                        {
                            Fail(c, $"{c.Condition!.Source} not reached within {c.Seconds.ToString(CultureInfo.InvariantCulture)} s (found {r.Actual})");
                        }
                        return;
                    }

                case ScriptCommandKind.KeyDown:
                case ScriptCommandKind.KeyUp:
                    if (!beforeFrame) return;
                    E.Input.SetKey(c.Key, c.Kind == ScriptCommandKind.KeyDown);
                    Next();
                    break;

                case ScriptCommandKind.Mark:
                    // Before a frame, so that frame is the first one counted in either host.
                    if (!beforeFrame) return;
                    E.Stats.Mark();
                    Next();
                    break;

                case ScriptCommandKind.Stick:
                    if (!beforeFrame) return;
                    stickSet = true;
                    stick = c.Stick;
                    E.Input.SetVirtualAxis("Horizontal", stick.X);
                    E.Input.SetVirtualAxis("Vertical", stick.Y);
                    Next();
                    break;

                default:
                    // Pointer and key-tap lines take frames of their own.
                    if (!beforeFrame) return;
                    if (StepFramed(c)) Next();
                    return;
            }
        }
        if (index >= list.Count && Failure == null) Finished = true;
    }

    /// <summary>Plays one frame of a click, tap, drag or key tap; true when it is complete.</summary>
    private bool StepFramed(ScriptCommand c)
    {
        var input = E.Input;
        switch (c.Kind)
        {
            case ScriptCommandKind.Click:
                if (stage == 0)
                {
                    var button = E.UI.FindShownButton(c.Name!);
                    if (button == null)
                    {
                        Fail(c, $"no shown, interactable button named '{c.Name}'");
                        return false;
                    }
                    E.UI.TryGetScreenCenter(button.Object, out pointerAt);
                    var taker = E.UI.HitTest(pointerAt);
                    if (taker != button.Object)
                        E.Log.Warning(taker is null
                            ? $"{OutsideText.Show(Script.FileName)}:{c.Line}: nothing takes the pointer at the centre of '{OutsideText.Show(c.Name, 60)}'."
                            : $"{OutsideText.Show(Script.FileName)}:{c.Line}: '{OutsideText.Show(c.Name, 60)}' is covered by '{taker.Path}'; the click goes there.");
                    input.SetPointer(pointerAt, true);
                    stage = 1;
                    return false;
                }
                input.SetPointer(pointerAt, false);
                return true;

            case ScriptCommandKind.Tap:
                if (stage == 0)
                {
                    pointerAt = E.UI.CanvasToScreen(c.From);
                    input.SetPointer(pointerAt, true);
                    stage = 1;
                    return false;
                }
                input.SetPointer(pointerAt, false);
                return true;

            case ScriptCommandKind.Drag:
                if (stage == 0)
                {
                    input.SetPointer(E.UI.CanvasToScreen(c.From), true);
                    elapsed = 0f;
                    stage = 1;
                    return false;
                }
                if (stage == 1)
                {
                    float f = c.Seconds > 0f ? MathUtil.Clamp01(elapsed / c.Seconds) : 1f;
                    if (elapsed + TimeSlack >= c.Seconds) f = 1f;
                    input.SetPointer(E.UI.CanvasToScreen(Vector2.Lerp(c.From, c.To, f)), true);
                    if (f >= 1f) stage = 2;
                    return false;
                }
                input.SetPointer(E.UI.CanvasToScreen(c.To), false);
                return true;

            case ScriptCommandKind.KeyTap:
                if (stage == 0)
                {
                    input.SetKey(c.Key, true);
                    stage = 1;
                    return false;
                }
                input.SetKey(c.Key, false);
                return true;
        }
        return true;
    }

    private void Next()
    {
        index++;
        stage = 0;
        elapsed = 0f;
    }

    // Always one line: values found on screen may hold line breaks.
    private void Fail(ScriptCommand c, string why) =>
        Failure = $"{OutsideText.Show(Script.FileName)}:{c.Line}: {OutsideText.Show(why, 300)}";

    private ConditionResult Check(ScriptCondition cond)
    {
        if (!conditions.TryGetValue(cond.Word, out var check)) return ConditionResult.Fail($"an unknown condition '{cond.Word}'");
        return check(cond.Args);
    }

    // ---- built-in conditions ------------------------------------------------------------------------

    private ConditionResult SceneIs(string[] args)
    {
        int want = int.Parse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        // A scene counts once it is built and live, not while it is still being built behind its curtain.
        int now = E.Scenes.CurrentIndex;
        if (E.Scenes.IsBuilding) return ConditionResult.Fail("a scene still being built");
        if (E.Scenes.IsSettling) return ConditionResult.Fail("a scene still behind its loading curtain");
        return ConditionResult.Of(now == want, Label.NumberText(now));
    }

    private ConditionResult PrefIs(string[] args)
    {
        int want = int.Parse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        int now = E.Prefs.GetInt(args[0]);
        return ConditionResult.Of(now == want, Label.NumberText(now));
    }

    private ConditionResult ActiveIs(string[] args)
    {
        bool want = bool.Parse(args[1]);
        bool found = false, active = false;
        var objects = E.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.IsStaged || o.Name != args[0]) continue;
            found = true;
            if (o.ActiveInHierarchy) { active = true; break; }
        }
        if (!found) return ConditionResult.Fail("no object of that name");
        return ConditionResult.Of(active == want, active ? "true" : "false");
    }

    private ConditionResult TextIs(string[] args)
    {
        Label? label = null;
        var objects = E.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.IsStaged || o.Name != args[0]) continue;
            var l = o.Get<Label>();
            if (l == null) continue;
            if (o.ActiveInHierarchy) { label = l; break; }
            label ??= l;
        }
        if (label == null) return ConditionResult.Fail("no label on an object of that name");
        // A script line cannot hold leading or trailing spaces, so the label's are not compared either.
        bool ok = label.Text.AsSpan().Trim().SequenceEqual(args[1].AsSpan());
        return ConditionResult.Of(ok, ok ? label.Text : "'" + label.Text + "'");
    }
}
