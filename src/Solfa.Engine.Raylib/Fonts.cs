using System.Numerics;
using System.Text;
using Raylib_cs;
using Solfa.Engine.UI;
using static Raylib_cs.Raylib;

namespace Solfa.Engine.Raylib;

/// <summary>
/// The font files the window draws its texts with and the letters made ready before the first frame.
/// The bold face may be missing (the regular one stands in); the fallback draws letters the main font
/// lacks and is rasterised only when a text first needs one of them.
/// </summary>
public sealed record FontSet(string Regular, string? Bold, string? Fallback, IReadOnlyList<int> Letters)
{
    /// <summary>No font files: the window library's own font, plain Latin letters only.</summary>
    public static readonly FontSet BuiltIn = new("", null, null, [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)]);
}

/// <summary>
/// The interface fonts and a cache of each text's UTF-8 bytes, so that drawing a frame allocates
/// nothing. The glyphs are rasterised on a worker once the first frame is on the screen (<see cref="Start"/>):
/// rasterising while the window opens slows the opening about as much as it saves, on a software renderer
/// more. A text measured or drawn sooner starts them at once and waits, as does the upload of the atlases
/// to the graphics context, at the first text.
/// Letters of other alphabets come from the outline fallback font, which is loaded (again) with the
/// letters the texts have needed so far, whenever a text brings a new one: the rasteriser draws only
/// the letters it is given.
/// </summary>
sealed unsafe class Fonts : IDisposable
{
    const int BaseSize = 96;

    // Space around each glyph in the atlas, so that bilinear filtering never bleeds a neighbour in.
    const int Padding = 4;

    /// <summary>Glyphs and their atlas made on the CPU, not yet a texture.</summary>
    internal readonly struct Rasterised(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Raylib_cs.Image Atlas = atlas;
        public readonly int Count = count;

        public bool Valid => Glyphs != null && Atlas.Data != null;
    }

    /// <summary>A stretch of a text drawn with one font.</summary>
    readonly record struct Run(byte[] Bytes, bool Fallback);

    readonly FontSet set;
    // The main font's letters loaded so far: the set's, then others of its own as texts need them.
    readonly HashSet<int> main;
    readonly List<int> mainLetters;
    readonly Task<(FontCoverage Coverage, Rasterised Regular, Rasterised Bold)> rasterising;
    bool ready;
    FontCoverage coverage = null!;

    Font regular;
    Font bold;
    bool regularOwned, boldOwned;
    readonly Dictionary<string, Run[]> runs = new(StringComparer.Ordinal);
    bool loaded;
    readonly List<int> fallbackLetters = [];
    Font fallback;
    bool fallbackLoaded;

    /// <summary>Gets ready to rasterise the set's fonts; they start with <see cref="Start"/> or at the first text.</summary>
    public Fonts(FontSet set)
    {
        this.set = set;
        main = [.. set.Letters];
        mainLetters = [.. main];
        var letters = mainLetters.ToArray();
        rasterising = new Task<(FontCoverage, Rasterised, Rasterised)>(() =>
        {
            var coverage = FontCoverage.LoadFiles(set.Fallback is { } f ? [set.Regular, f] : [set.Regular]);
            var r = Rasterise(set.Regular, letters);
            var b = r.Valid && set.Bold != null ? Rasterise(set.Bold, letters) : default;
            return (coverage, r, b);
        });
    }

    /// <summary>Starts rasterising on a worker, unless it has started already (main thread).</summary>
    public void Start()
    {
        if (rasterising.Status == TaskStatus.Created) rasterising.Start(TaskScheduler.Default);
    }

    /// <summary>Waits for the worker and makes the atlases textures; on the main thread, once the window is open.</summary>
    void Ready()
    {
        if (ready) return;
        ready = true;
        Start();
        var (cov, r, b) = rasterising.GetAwaiter().GetResult();
        coverage = cov;
        Install(r, b);
    }

    /// <summary>The glyphs of a font file at the atlas size, or nothing when it cannot be read.</summary>
    internal static Rasterised Rasterise(string file, int[] letters)
    {
        if (string.IsNullOrEmpty(file)) return default;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* codepoints = letters)
            glyphs = LoadFontData(data, bytes.Length, BaseSize, codepoints, letters.Length, FontType.Default);
        if (glyphs == null) return default;
        var atlas = Pack(glyphs, letters.Length, out var recs);
        // Each glyph's own bitmap is in the atlas now; drawing and measuring need only its place and advance.
        for (var i = 0; i < letters.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Rasterised(glyphs, recs, atlas, letters.Length);
    }

    /// <summary>The width of an atlas: glyphs are laid in rows across it, each row as tall as its tallest glyph.</summary>
    const int AtlasWidth = 1024;

    /// <summary>
    /// The glyphs laid out in one atlas (white, with each glyph's coverage as its alpha) and each glyph's place in it.
    /// The atlas is exactly as tall as its rows: glyphs taller than the font size (accents over capitals, Greek
    /// with tonos) and any number of letters fit, which the window library's own packer does not promise.
    /// Both buffers come from the window library's allocator, which frees them with the font.
    /// </summary>
    static Raylib_cs.Image Pack(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        var width = AtlasWidth;
        for (var i = 0; i < count; i++) width = Math.Max(width, glyphs[i].Image.Width + 2 * Padding);
        int x = Padding, y = Padding, row = 0;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + Padding > width)
            {
                x = Padding;
                y += row + 2 * Padding;
                row = 0;
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            x += image.Width + 2 * Padding;
            row = Math.Max(row, image.Height);
        }
        var height = y + row + Padding;
        var data = (byte*)MemAlloc((uint)(width * height * 2));
        // White everywhere; the alpha bytes stay zero outside the glyphs.
        for (var p = 0; p < width * height; p++) data[2 * p] = 255;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            var source = (byte*)image.Data;
            int gx = (int)recs[i].X, gy = (int)recs[i].Y;
            for (var line = 0; line < image.Height; line++)
                for (var col = 0; col < image.Width; col++)
                    data[2 * ((gy + line) * width + gx + col) + 1] = source[line * image.Width + col];
        }
        return new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>A font from rasterised glyphs: the atlas becomes a texture and leaves the CPU.</summary>
    static bool Upload(Rasterised r, out Font font)
    {
        font = default;
        if (!r.Valid)
        {
            FreeCpu(r);
            return false;
        }
        font = new Font { BaseSize = BaseSize, GlyphCount = r.Count, GlyphPadding = Padding, Glyphs = r.Glyphs, Recs = r.Recs };
        font.Texture = LoadTextureFromImage(r.Atlas);
        UnloadImage(r.Atlas);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return true;
    }

    void Install(Rasterised r, Rasterised b)
    {
        loaded = regularOwned = Upload(r, out regular);
        if (!loaded)
        {
            // Without its font file the window draws with its built-in font.
            Upload(b, out _);
            regular = bold = GetFontDefault();
            boldOwned = false;
            return;
        }
        boldOwned = Upload(b, out bold);
        if (!boldOwned) bold = regular;
    }

    void LoadMain()
    {
        var letters = mainLetters.ToArray();
        var r = Rasterise(set.Regular, letters);
        Install(r, r.Valid && set.Bold != null ? Rasterise(set.Bold, letters) : default);
    }

    void UnloadMain()
    {
        if (regularOwned) UnloadFont(regular);
        if (boldOwned) UnloadFont(bold);
        regularOwned = boldOwned = false;
    }

    public Font For(FontStyle style)
    {
        Ready();
        return style == FontStyle.Bold ? bold : regular;
    }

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
        Ready();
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
        if (set.Fallback == null) return;
        var r = Rasterise(set.Fallback, fallbackLetters.ToArray());
        if (!r.Valid)
        {
            Upload(r, out _);
            return;
        }
        if (fallbackLoaded) UnloadFont(fallback);
        fallbackLoaded = Upload(r, out fallback);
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
        // Glyphs still on the worker are freed once it is done with them.
        if (!ready)
        {
            rasterising.ContinueWith(static t =>
            {
                if (!t.IsCompletedSuccessfully) return;
                FreeCpu(t.Result.Regular);
                FreeCpu(t.Result.Bold);
            }, TaskScheduler.Default);
            return;
        }
        if (fallbackLoaded) UnloadFont(fallback);
        UnloadMain();
    }

    internal static void FreeCpu(Rasterised r)
    {
        if (r.Glyphs != null) UnloadFontData(r.Glyphs, r.Count);
        if (r.Atlas.Data != null) UnloadImage(r.Atlas);
        if (r.Recs != null) MemFree(r.Recs);
    }
}
