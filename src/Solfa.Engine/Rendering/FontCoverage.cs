using System.Buffers.Binary;

namespace Solfa.Engine;

/// <summary>
/// Which characters the interface fonts can draw: the main font first, then the outline fallback
/// for other alphabets, read from the fonts' character maps (TrueType "cmap", formats 4 and 12).
/// Input fields refuse what none of them has, so a name never turns into "??" on the screen;
/// the window loads the fallback's letters only when a text needs them.
/// </summary>
public sealed class FontCoverage
{
    readonly HashSet<int>[] maps;

    FontCoverage(HashSet<int>[] maps) => this.maps = maps;

    /// <summary>The coverage of these font files, main font first; a missing or unreadable file covers nothing.</summary>
    public static FontCoverage LoadFiles(IReadOnlyList<string> files)
    {
        // No files named: the window's built-in font alone.
        var maps = new HashSet<int>[Math.Max(1, files.Count)];
        maps[0] = [];
        for (var i = 0; i < files.Count; i++)
        {
            var file = files[i];
            try { maps[i] = File.Exists(file) ? Read(File.ReadAllBytes(file)) : []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
            {
                maps[i] = [];
            }
        }
        // Without the font files the window draws with its built-in font: plain Latin letters only.
        if (maps[0].Count == 0) maps[0] = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
        return new FontCoverage(maps);
    }

    /// <summary>The font (0 = main, 1 = fallback) that draws the code point, or −1 when none does.</summary>
    public int FontFor(int codePoint)
    {
        for (var i = 0; i < maps.Length; i++)
            if (maps[i].Contains(codePoint)) return i;
        return -1;
    }

    /// <summary>
    /// Whether a character can be typed: a font draws it, and it is not an emoji or a part of one.
    /// Colour emoji cannot be drawn by the window's font rasteriser, and a monochrome look-alike
    /// from the fallback would not be what the child chose.
    /// </summary>
    public bool CanDraw(int codePoint) => !IsEmoji(codePoint) && !IsRightToLeft(codePoint) && FontFor(codePoint) >= 0;

    /// <summary>
    /// Letters written right to left (Hebrew, Arabic, Syriac, Thaana …): the window lays every line out
    /// left to right, so such a name would show back to front.
    /// </summary>
    public static bool IsRightToLeft(int c) =>
        c is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF);

    /// <summary>Every letter of <paramref name="text"/> can be drawn (a lone half of a surrogate pair cannot).</summary>
    public bool CanDraw(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!System.Text.Rune.TryGetRuneAt(text, i, out var rune) || !CanDraw(rune.Value)) return false;
            if (rune.Utf16SequenceLength == 2) i++;
        }
        return true;
    }

    /// <summary>Emoji pictures, their modifiers and joiners, and everything outside the basic plane that no font here draws.</summary>
    public static bool IsEmoji(int c) =>
        c >= 0x1F000 || c is 0x200D or 0xFE0F or 0xFE0E or 0x20E3 || (c >= 0x2600 && c <= 0x27BF && c is not (0x2605 or 0x2713 or 0x2717 or 0x266A or 0x266B or 0x266D or 0x266F));

    // ---------------------------------------------------------------- the character map

    static HashSet<int> Read(byte[] font)
    {
        var cmap = Table(font, "cmap") ?? throw new InvalidDataException("no cmap table");
        var count = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(font, record);
            var encoding = U16(font, record + 2);
            var at = cmap + (int)U32(font, record + 4);
            var format = U16(font, at);
            // Full Unicode (format 12) before the basic plane (format 4); Windows or Unicode platforms only.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) (best, bestRank) = (at, rank);
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        return U16(font, best) == 12 ? Format12(font, best) : Format4(font, best);
    }

    static HashSet<int> Format4(byte[] f, int at)
    {
        var set = new HashSet<int>();
        var segments = U16(f, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            var delta = (short)U16(f, deltas + s * 2);
            var offsetAt = offsets + s * 2;
            int rangeOffset = U16(f, offsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var g = U16(f, offsetAt + rangeOffset + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    static HashSet<int> Format12(byte[] f, int at)
    {
        var set = new HashSet<int>();
        var groups = U32(f, at + 12);
        for (var g = 0; g < groups; g++)
        {
            var group = at + 16 + (int)g * 12;
            uint start = U32(f, group), end = U32(f, group + 4), glyph = U32(f, group + 8);
            for (var c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                if (glyph != 0) set.Add((int)c);
        }
        return set;
    }

    static int? Table(byte[] f, string tag)
    {
        var tables = U16(f, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (f[record] == tag[0] && f[record + 1] == tag[1] && f[record + 2] == tag[2] && f[record + 3] == tag[3])
                return (int)U32(f, record + 8);
        }
        return null;
    }

    static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));

    static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
