namespace Solfa.Engine.UI;

/// <summary>Where a text that is too long for its line is shortened.</summary>
public enum TextOverflow
{
    /// <summary>Keep the start, end with "…" (labels, names, columns).</summary>
    Ellipsis,

    /// <summary>Keep the end, start with "…" (a field being typed in, whose end is where the caret is).</summary>
    EllipsisStart,
}

/// <summary>
/// Lays a text out in the lines its rectangle holds: paragraphs at "\n", wrapped at spaces when
/// asked, every line that is still too wide shortened with an ellipsis, and the lines beyond the
/// rectangle's height dropped with an ellipsis on the last one kept. Drawing and tests share it;
/// the measure of a string comes from the caller (the window's fonts, or a fixed width in tests).
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>Line height as a multiple of the font size (the renderer draws lines this far apart).</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>How many lines a rectangle of <paramref name="height"/> holds at <paramref name="size"/>: at least one.</summary>
    public static int MaxLines(float height, float size)
    {
        var line = size * LineSpacing;
        // A quarter of a line of slack: descenders may reach a little below the rectangle.
        return line <= 0 ? 1 : Math.Max(1, (int)(height / line + 0.25f));
    }

    /// <summary>Fills <paramref name="lines"/> with the lines to draw.</summary>
    public static void Lines(string value, float width, int maxLines, bool wrap, TextOverflow overflow,
        Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        var truncated = false;
        foreach (var paragraph in value.Split('\n'))
        {
            if (lines.Count >= maxLines) { truncated = true; break; }
            if (!wrap || measure(paragraph) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    if (lines.Count >= maxLines) { truncated = true; break; }
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            if (truncated) break;
            if (lines.Count >= maxLines) { truncated = true; break; }
            lines.Add(line);
        }
        // A text ending in "\n" (a column of lines) has an empty last paragraph, not a lost line.
        if (truncated && lines.Count == maxLines && value.EndsWith('\n') && CountLines(value) == maxLines + 1) truncated = false;
        for (var i = 0; i < lines.Count; i++)
        {
            var last = truncated && i == lines.Count - 1;
            if (last || measure(lines[i]) > width) lines[i] = Shorten(lines[i], width, overflow, measure, force: last);
        }
    }

    /// <summary>
    /// The longest part of <paramref name="s"/> that fits <paramref name="width"/> with an ellipsis
    /// (at its end, or its start); <paramref name="force"/> adds the ellipsis even when it all fits.
    /// A letter made of two UTF-16 units is never cut in half.
    /// </summary>
    public static string Shorten(string s, float width, TextOverflow overflow, Func<string, float> measure, bool force = false)
    {
        if (!force && measure(s) <= width) return s;
        int lo = 0, hi = s.Length;
        // The longest count of kept units for which the shortened text fits.
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(Cut(s, mid, overflow)) <= width) lo = mid;
            else hi = mid - 1;
        }
        return Cut(s, lo, overflow);
    }

    static string Cut(string s, int keep, TextOverflow overflow)
    {
        if (overflow == TextOverflow.EllipsisStart)
        {
            var start = s.Length - keep;
            if (start > 0 && start < s.Length && char.IsLowSurrogate(s[start])) start++;
            return Ellipsis + s[start..].TrimStart();
        }
        if (keep > 0 && keep < s.Length && char.IsHighSurrogate(s[keep - 1])) keep--;
        return s[..keep].TrimEnd() + Ellipsis;
    }

    static int CountLines(string value)
    {
        var n = 1;
        foreach (var c in value) if (c == '\n') n++;
        return n;
    }
}
