using System.Globalization;
using System.Text;

namespace RidgeHaul.Platform;

/// <summary>
/// Text that came from outside the game (a script line, a settings value, a path, a key from a file) made safe
/// to echo on a terminal or in the log: control characters and the invisible direction marks become visible
/// escapes (<c>\e</c>, <c>\x07</c>, <c>\u202E</c>), so no echoed text can move the cursor, change the terminal's
/// title or colours or hide part of a line; and a long text is cut, with the number of characters left out.
/// </summary>
public static class OutsideText
{
    /// <summary>How much of an echoed text is shown.</summary>
    public const int DefaultMaximum = 120;

    /// <summary>The text escaped and cut to <paramref name="maximum"/> characters of the original.</summary>
    public static string Show(string? text, int maximum = DefaultMaximum)
    {
        if (text is null) return "";
        int keep = Math.Min(text.Length, Math.Max(1, maximum));
        // Never cut a surrogate pair in two.
        if (keep < text.Length && keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        bool clean = keep == text.Length;
        for (int i = 0; i < keep && clean; i++) clean = !NeedsEscape(text[i]);
        if (clean) return text;

        var sb = new StringBuilder(keep + 16);
        for (int i = 0; i < keep; i++) AppendEscaped(sb, text[i]);
        if (keep < text.Length)
            sb.Append("... (").Append((text.Length - keep).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        return sb.ToString();
    }

    /// <summary>Escapes control characters only, keeping the whole length (log lines the game wrote itself).</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++) AppendEscaped(sb, text[i]);
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < ' ' || c is >= '\u007f' and <= '\u009f' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069' ||
        c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or '\u061c';

    private static void AppendEscaped(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); return;
            case '\r': sb.Append("\\r"); return;
            case '\t': sb.Append("\\t"); return;
            case '\u001b': sb.Append("\\e"); return;
        }
        if (!NeedsEscape(c)) { sb.Append(c); return; }
        if (c <= '\u00ff') sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
        else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
    }
}
