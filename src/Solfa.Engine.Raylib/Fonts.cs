using System.Numerics;
using System.Text;
using Raylib_cs;
using Solfa.Engine.UI;
using static Raylib_cs.Raylib;

namespace Solfa.Engine.Raylib;

/// <summary>
/// The interface fonts, loaded with every glyph English and Spanish need, and a cache of each
/// text's UTF-8 bytes so that drawing a frame allocates nothing.
/// </summary>
sealed unsafe class Fonts : IDisposable
{
    const int BaseSize = 96;

    // ASCII, Latin-1 (á é í ó ú ü ñ Ñ ¿ ¡ …) and the few symbols the screens use.
    static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96),
        '•', '▼', '▲', '←', '→', '↑', '↓', '♪', '♫', '✓', '✗', '★', '…', '“', '”', '‘', '’', '–', '—', '♯', '♭', '€', '×'];

    readonly Font regular;
    readonly Font bold;
    readonly Dictionary<string, byte[]> bytes = new(StringComparer.Ordinal);
    readonly bool loaded;

    public Fonts(string resourceRoot)
    {
        var r = Path.Combine(resourceRoot, "Fonts", "Andika-Regular.ttf");
        var b = Path.Combine(resourceRoot, "Fonts", "Andika-Bold.ttf");
        if (File.Exists(r))
        {
            regular = LoadFontEx(r, BaseSize, Codepoints, Codepoints.Length);
            bold = File.Exists(b) ? LoadFontEx(b, BaseSize, Codepoints, Codepoints.Length) : regular;
            loaded = true;
            SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
            SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
        }
        else
        {
            regular = bold = GetFontDefault();
        }
    }

    public Font For(FontStyle style) => style == FontStyle.Bold ? bold : regular;

    /// <summary>The NUL-terminated UTF-8 bytes of a text, made once per distinct text.</summary>
    public byte[] Bytes(string s)
    {
        if (bytes.TryGetValue(s, out var b)) return b;
        if (bytes.Count > 8192) bytes.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        bytes[s] = b;
        return b;
    }

    static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string s, float size, FontStyle style)
    {
        if (s.Length == 0) return new Vector2(0, size);
        fixed (byte* p = Bytes(s)) return MeasureTextEx(For(style), (sbyte*)p, size, Spacing(size));
    }

    public void Draw(string s, Vector2 at, float size, FontStyle style, Raylib_cs.Color color)
    {
        if (s.Length == 0) return;
        fixed (byte* p = Bytes(s)) DrawTextEx(For(style), (sbyte*)p, at, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (!loaded) return;
        UnloadFont(regular);
        if (bold.Texture.Id != regular.Texture.Id) UnloadFont(bold);
    }
}
