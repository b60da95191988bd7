using System.Globalization;
using System.Numerics;

namespace RidgeHaul.Platform;

public enum ScriptCommandKind { Wait, WaitUntil, Click, Tap, Drag, KeyDown, KeyUp, KeyTap, Stick, Expect, Mark }

/// <summary>A condition of an <c>expect</c> or <c>wait until</c> line: a word and its arguments.</summary>
public sealed class ScriptCondition
{
    internal ScriptCondition(string word, string[] args, string source)
    {
        Word = word;
        Args = args;
        Source = source;
    }

    /// <summary>The condition's word in lower case ("scene", "pref", "active", "text", or one the game adds).</summary>
    public string Word { get; }
    /// <summary>The words after it; for <c>text</c>: the object's name and the rest of the line.</summary>
    public string[] Args { get; }
    /// <summary>The condition as written, for messages.</summary>
    public string Source { get; }
}

/// <summary>One line of an input script.</summary>
public sealed class ScriptCommand
{
    public ScriptCommandKind Kind { get; internal init; }
    /// <summary>The line number in the file, from 1.</summary>
    public int Line { get; internal init; }
    /// <summary>The line as written (without its comment).</summary>
    public string Source { get; internal init; } = "";
    /// <summary>wait: seconds; drag: duration; wait until: the limit in seconds.</summary>
    public float Seconds { get; internal init; }
    /// <summary>click: the button's object name.</summary>
    public string? Name { get; internal init; }
    /// <summary>tap: the point; drag: the start point (reference-canvas coordinates).</summary>
    public Vector2 From { get; internal init; }
    /// <summary>drag: the end point.</summary>
    public Vector2 To { get; internal init; }
    public Key Key { get; internal init; }
    /// <summary>stick: horizontal and vertical axis values.</summary>
    public Vector2 Stick { get; internal init; }
    public ScriptCondition? Condition { get; internal init; }

    public override string ToString() => $"{Line}: {Source}";
}

/// <summary>A script line that cannot be read; the message is "FILE:LINE: why".</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string file, int line, string why)
        : base($"{OutsideText.Show(file)}:{line.ToString(CultureInfo.InvariantCulture)}: {OutsideText.Show(why, 200)}")
    {
        File = file;
        Line = line;
        Why = why;
    }

    /// <summary>A problem with the whole file; the message is "FILE: why".</summary>
    public InputScriptException(string file, string why) : base($"{OutsideText.Show(file)}: {OutsideText.Show(why, 200)}")
    {
        File = file;
        Why = why;
    }

    public string File { get; }
    public int Line { get; }
    public string Why { get; }
}

/// <summary>
/// A plain text file of timed input, one command a line; '#' starts a comment (at the start of a line, or after
/// a space anywhere but in the expected text of a <c>text</c> condition); blank lines are skipped.
/// <code>
/// wait 3.8                      seconds of unscaled game time
/// click PlayButton              press and release the front-most shown, interactable button of that name
/// tap 640 360                   pointer down and up at reference-canvas coordinates (1280x720, y down)
/// drag 100 600 300 600 0.5      pointer held from one point to another over 0.5 s
/// key down Up | key up Up | key tap Z
/// stick 0.0 1.0                 the virtual joystick's axes until the next stick line
/// expect scene 1                the current build index, once that scene is built and live
/// expect pref LEVEL 2           an integer in the preference store
/// expect active Name true       whether an object of that name is active in the hierarchy
/// expect text Name 01:29        the text of the label on that object (the rest of the line; \n is a line break)
/// wait until scene 2 within 10  any condition, checked every frame, for at most that many seconds
/// mark                          the run report's "since the mark" frame figures count from the next frame
/// </code>
/// </summary>
public sealed class InputScript
{
    private InputScript(string fileName, List<ScriptCommand> commands)
    {
        FileName = fileName;
        Commands = commands;
    }

    public string FileName { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>A script longer than this is refused unread (a script of timed input is a few kilobytes).</summary>
    public const int MaximumFileBytes = 1 << 20;

    /// <summary>
    /// Reads a script file. A line that cannot be read throws <see cref="InputScriptException"/>, and so does a
    /// path that is not a regular file (a named pipe is never opened) or a file larger than
    /// <see cref="MaximumFileBytes"/>; a file that cannot be opened throws <see cref="IOException"/>.
    /// </summary>
    public static InputScript Load(string path)
    {
        if (!OutsideFile.TryReadText(path, MaximumFileBytes, out var text, out var problem, out bool missing))
        {
            if (missing) throw new FileNotFoundException($"no such file '{OutsideText.Show(path)}'", path);
            throw new InputScriptException(path, $"not read: {problem}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads script text; <paramref name="fileName"/> names it in messages.</summary>
    public static InputScript Parse(string text, string fileName = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var cmd = ParseLine(lines[i].TrimEnd('\r'), i + 1, fileName);
            if (cmd != null) commands.Add(cmd);
        }
        return new InputScript(fileName, commands);
    }

    private readonly record struct Token(string Text, int Start);

    private static List<Token> Tokenise(string line)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) break;
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            tokens.Add(new Token(line[start..i], start));
        }
        return tokens;
    }

    private static ScriptCommand? ParseLine(string line, int number, string file)
    {
        var all = Tokenise(line);
        if (all.Count == 0 || all[0].Text.StartsWith('#')) return null;

        // The expected text of a text condition keeps everything to the end of the line, '#' included.
        bool literalRest = IsTextCondition(all);
        var tokens = all;
        if (!literalRest)
        {
            int cut = all.FindIndex(t => t.Text.StartsWith('#'));
            if (cut >= 0) tokens = all.GetRange(0, cut);
        }
        string source = literalRest || tokens.Count == all.Count
            ? line.Trim()
            : line[..all[tokens.Count].Start].Trim();

        InputScriptException Error(string why) => new(file, number, why);
        string word = tokens[0].Text.ToLowerInvariant();

        void Count(int expected, string usage)
        {
            if (tokens.Count != expected) throw Error($"'{word}' takes {usage}: {source}");
        }

        float Number(int index, string what, bool nonNegative = false)
        {
            var t = tokens[index].Text;
            if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Error($"'{t}' is not a number ({what})");
            if (nonNegative && v < 0f) throw Error($"{what} cannot be negative: {t}");
            return v;
        }

        switch (word)
        {
            case "wait":
                if (tokens.Count >= 2 && tokens[1].Text.Equals("until", StringComparison.OrdinalIgnoreCase))
                {
                    // wait until CONDITION within N
                    int within = -1;
                    for (int k = tokens.Count - 2; k >= 2; k--)
                        if (tokens[k].Text.Equals("within", StringComparison.OrdinalIgnoreCase)) { within = k; break; }
                    if (within < 0 || within != tokens.Count - 2) throw Error($"'wait until' needs 'within SECONDS' at the end: {source}");
                    if (within == 2) throw Error($"'wait until' needs a condition: {source}");
                    float limit = Number(tokens.Count - 1, "the time limit", nonNegative: true);
                    var cond = ParseCondition(line, tokens, 2, within, file, number);
                    return new ScriptCommand { Kind = ScriptCommandKind.WaitUntil, Line = number, Source = source, Seconds = limit, Condition = cond };
                }
                Count(2, "a number of seconds");
                return new ScriptCommand { Kind = ScriptCommandKind.Wait, Line = number, Source = source, Seconds = Number(1, "seconds", nonNegative: true) };

            case "click":
                Count(2, "a button's object name");
                return new ScriptCommand { Kind = ScriptCommandKind.Click, Line = number, Source = source, Name = tokens[1].Text };

            case "tap":
                Count(3, "x and y");
                return new ScriptCommand { Kind = ScriptCommandKind.Tap, Line = number, Source = source, From = new Vector2(Number(1, "x"), Number(2, "y")) };

            case "drag":
                Count(6, "x1 y1 x2 y2 seconds");
                return new ScriptCommand
                {
                    Kind = ScriptCommandKind.Drag,
                    Line = number,
                    Source = source,
                    From = new Vector2(Number(1, "x1"), Number(2, "y1")),
                    To = new Vector2(Number(3, "x2"), Number(4, "y2")),
                    Seconds = Number(5, "seconds", nonNegative: true),
                };

            case "key":
                {
                    Count(3, "down, up or tap and a key name");
                    var action = tokens[1].Text.ToLowerInvariant();
                    var kind = action switch
                    {
                        "down" => ScriptCommandKind.KeyDown,
                        "up" => ScriptCommandKind.KeyUp,
                        "tap" => ScriptCommandKind.KeyTap,
                        _ => throw Error($"'key' takes down, up or tap, not '{tokens[1].Text}'"),
                    };
                    var name = tokens[2].Text;
                    if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse<Key>(name, ignoreCase: true, out var key) ||
                        key == Key.None || key == Key.Count)
                        throw Error($"unknown key '{name}'");
                    return new ScriptCommand { Kind = kind, Line = number, Source = source, Key = key };
                }

            case "stick":
                {
                    Count(3, "horizontal and vertical values");
                    var h = Number(1, "horizontal");
                    var v = Number(2, "vertical");
                    if (MathF.Abs(h) > 1f || MathF.Abs(v) > 1f) throw Error($"stick values lie within -1..1: {source}");
                    return new ScriptCommand { Kind = ScriptCommandKind.Stick, Line = number, Source = source, Stick = new Vector2(h, v) };
                }

            case "mark":
                Count(1, "no arguments");
                return new ScriptCommand { Kind = ScriptCommandKind.Mark, Line = number, Source = source };

            case "expect":
                if (tokens.Count < 2) throw Error("'expect' needs a condition");
                return new ScriptCommand
                {
                    Kind = ScriptCommandKind.Expect,
                    Line = number,
                    Source = source,
                    Condition = ParseCondition(line, tokens, 1, tokens.Count, file, number),
                };

            default:
                throw Error($"unknown command '{tokens[0].Text}'");
        }
    }

    private static bool IsTextCondition(List<Token> t)
    {
        if (t.Count >= 2 && t[0].Text.Equals("expect", StringComparison.OrdinalIgnoreCase))
            return t[1].Text.Equals("text", StringComparison.OrdinalIgnoreCase);
        // wait until text Name ... within N keeps its '#' as well; its rest ends before "within".
        return t.Count >= 3 && t[0].Text.Equals("wait", StringComparison.OrdinalIgnoreCase) &&
               t[1].Text.Equals("until", StringComparison.OrdinalIgnoreCase) &&
               t[2].Text.Equals("text", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The condition in tokens [first, end): a word and its arguments, checked for the built-in words.</summary>
    private static ScriptCondition ParseCondition(string line, List<Token> tokens, int first, int end, string file, int number)
    {
        InputScriptException Error(string why) => new(file, number, why);
        string word = tokens[first].Text.ToLowerInvariant();
        int argc = end - first - 1;
        int lastEnd = tokens[end - 1].Start + tokens[end - 1].Text.Length;
        string source = line[tokens[first].Start..lastEnd];
        string[] args;
        if (word == "text")
        {
            if (argc < 1) throw Error("'text' needs an object name and the expected text");
            var name = tokens[first + 1];
            int restStart = name.Start + name.Text.Length;
            // "\n" in the expected text stands for a line break of a label on several lines.
            string rest = restStart < lastEnd ? line[restStart..lastEnd].Trim().Replace("\\n", "\n") : "";
            args = new[] { name.Text, rest };
        }
        else
        {
            args = new string[argc];
            for (int i = 0; i < argc; i++) args[i] = tokens[first + 1 + i].Text;
        }

        switch (word)
        {
            case "scene":
                if (argc != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                    throw Error($"'scene' takes a build index: {source}");
                break;
            case "pref":
                if (argc != 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                    throw Error($"'pref' takes a key and an integer: {source}");
                break;
            case "active":
                if (argc != 2 || !bool.TryParse(args[1], out _))
                    throw Error($"'active' takes an object name and true or false: {source}");
                break;
        }
        return new ScriptCondition(word, args, source);
    }
}
