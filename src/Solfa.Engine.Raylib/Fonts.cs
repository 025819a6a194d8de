using System.Numerics;
using System.Text;
using Raylib_cs;
using Solfa.Engine.UI;
using static Raylib_cs.Raylib;

namespace Solfa.Engine.Raylib;

/// <summary>
/// The interface fonts, loaded with every glyph English and Spanish need, and a cache of each
/// text's UTF-8 bytes so that drawing a frame allocates nothing. Letters of other alphabets come
/// from the outline fallback font, which is loaded (again) with the letters the texts have needed
/// so far, whenever a text brings a new one: the rasteriser draws only the letters it is given.
/// </summary>
sealed unsafe class Fonts : IDisposable
{
    const int BaseSize = 96;

    // ASCII, Latin-1 (á é í ó ú ü ñ Ñ ¿ ¡ …) and the few symbols the screens use.
    static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96),
        '•', '▼', '▲', '←', '→', '↑', '↓', '♪', '♫', '✓', '✗', '★', '…', '“', '”', '‘', '’', '–', '—', '♯', '♭', '€', '×'];

    // The main font's letters loaded so far: English and Spanish, then others of its own as texts need them.
    readonly HashSet<int> main = [.. Codepoints];
    readonly List<int> mainLetters = [.. Codepoints];

    /// <summary>A stretch of a text drawn with one font.</summary>
    readonly record struct Run(byte[] Bytes, bool Fallback);

    Font regular;
    Font bold;
    readonly Dictionary<string, Run[]> runs = new(StringComparer.Ordinal);
    readonly bool loaded;
    readonly string regularFile, boldFile;
    readonly FontCoverage coverage;
    readonly string fallbackFile;
    readonly List<int> fallbackLetters = [];
    Font fallback;
    bool fallbackLoaded;

    public Fonts(string resourceRoot)
    {
        coverage = FontCoverage.Load(resourceRoot);
        fallbackFile = Path.Combine(resourceRoot, FontCoverage.Files[1]);
        regularFile = Path.Combine(resourceRoot, "Fonts", "Andika-Regular.ttf");
        boldFile = Path.Combine(resourceRoot, "Fonts", "Andika-Bold.ttf");
        if (File.Exists(regularFile))
        {
            loaded = true;
            LoadMain();
        }
        else
        {
            regular = bold = GetFontDefault();
        }
    }

    void LoadMain()
    {
        var letters = mainLetters.ToArray();
        regular = LoadFontEx(regularFile, BaseSize, letters, letters.Length);
        bold = File.Exists(boldFile) ? LoadFontEx(boldFile, BaseSize, letters, letters.Length) : regular;
        SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
        SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
    }

    void UnloadMain()
    {
        UnloadFont(regular);
        if (bold.Texture.Id != regular.Texture.Id) UnloadFont(bold);
    }

    public Font For(FontStyle style) => style == FontStyle.Bold ? bold : regular;

    Font For(Run run, FontStyle style) => run.Fallback && fallbackLoaded ? fallback : For(style);

    /// <summary>The NUL-terminated UTF-8 bytes of a text.</summary>
    static byte[] Utf8(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    /// <summary>A text cut where it changes font, made once per distinct text.</summary>
    Run[] RunsOf(string s)
    {
        if (runs.TryGetValue(s, out var cached)) return cached;
        if (runs.Count > 8192) runs.Clear();
        var list = new List<Run>(1);
        var added = false;
        var addedMain = false;
        var start = 0;
        var inFallback = false;
        for (var i = 0; i < s.Length; i++)
        {
            var cp = Rune.TryGetRuneAt(s, i, out var rune) ? rune.Value : '?';
            var font = main.Contains(cp) || !loaded ? 0 : coverage.FontFor(cp);
            if (font == 0 && main.Add(cp))
            {
                mainLetters.Add(cp);
                addedMain = true;
            }
            var useFallback = font == 1;
            if (useFallback && !fallbackLetters.Contains(cp))
            {
                fallbackLetters.Add(cp);
                added = true;
            }
            if (i > start && useFallback != inFallback)
            {
                list.Add(new Run(Utf8(s[start..i]), inFallback));
                start = i;
            }
            inFallback = useFallback;
            if (rune.Utf16SequenceLength == 2) i++;
        }
        list.Add(new Run(Utf8(s[start..]), inFallback));
        if (addedMain)
        {
            UnloadMain();
            LoadMain();
        }
        if (added) LoadFallback();
        cached = [.. list];
        runs[s] = cached;
        return cached;
    }

    void LoadFallback()
    {
        if (!File.Exists(fallbackFile)) return;
        if (fallbackLoaded) UnloadFont(fallback);
        var letters = fallbackLetters.ToArray();
        fallback = LoadFontEx(fallbackFile, BaseSize, letters, letters.Length);
        SetTextureFilter(fallback.Texture, TextureFilter.Bilinear);
        fallbackLoaded = true;
    }

    static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string s, float size, FontStyle style)
    {
        if (s.Length == 0) return new Vector2(0, size);
        var parts = RunsOf(s);
        var width = 0f;
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0) width += Spacing(size);
            fixed (byte* p = parts[i].Bytes) width += MeasureTextEx(For(parts[i], style), (sbyte*)p, size, Spacing(size)).X;
        }
        return new Vector2(width, size);
    }

    public void Draw(string s, Vector2 at, float size, FontStyle style, Raylib_cs.Color color)
    {
        if (s.Length == 0) return;
        var parts = RunsOf(s);
        for (var i = 0; i < parts.Length; i++)
        {
            var font = For(parts[i], style);
            fixed (byte* p = parts[i].Bytes)
            {
                DrawTextEx(font, (sbyte*)p, at, size, Spacing(size), color);
                if (i < parts.Length - 1) at.X += MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X + Spacing(size);
            }
        }
    }

    public void Dispose()
    {
        if (fallbackLoaded) UnloadFont(fallback);
        if (loaded) UnloadMain();
    }
}
