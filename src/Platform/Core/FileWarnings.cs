using System.Globalization;

namespace RidgeHaul.Platform;

/// <summary>
/// The warnings about one file, capped: the first <see cref="Cap"/> go to the log as they come, the rest are
/// counted and <see cref="Finish"/> says in one line how many were left out. A hostile file of thousands of
/// bad lines thus gives a screenful, not thousands of lines.
/// </summary>
public sealed class FileWarnings
{
    public const int Cap = 20;

    private readonly Log log;
    private readonly string source;
    private int count;

    /// <param name="source">The file as shown in the closing line.</param>
    public FileWarnings(Log log, string source)
    {
        this.log = log;
        this.source = source;
    }

    /// <summary>Warnings given so far, shown or not.</summary>
    public int Count => count;

    public void Warning(string line)
    {
        if (++count <= Cap) log.Warning(line);
    }

    /// <summary>One line with the number of warnings left out, when any were.</summary>
    public void Finish()
    {
        if (count <= Cap) return;
        int left = count - Cap;
        log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"{OutsideText.Show(source)}: {left} more {(left == 1 ? "warning" : "warnings")} like these are not shown ({count} in all)."));
    }
}
