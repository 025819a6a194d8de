using Raylib_cs;
using Solfa.Engine;
using Solfa.Engine.Raylib;

namespace Solfa.Tests;

/// <summary>The glyph atlas is made on the CPU, so it is checked without a window.</summary>
public unsafe class FontAtlasTests
{
    static string Assets() => Resources.DefaultRoot();

    /// <summary>The interface fonts with every letter of English and Spanish; the fallback with the few letters a text brought.</summary>
    public static TheoryData<string, string> Sets() => new()
    {
        { "Andika-Regular.ttf", "" },
        { "Andika-Bold.ttf", "" },
        // A nick with "έ" gave the fallback one glyph taller than the window library's own atlas: the game crashed.
        { "DejaVuSans.ttf", "έ" },
        { "DejaVuSans.ttf", "ΣοφίαΩμέγαЖораԱրամ" },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_has_its_own_place_inside_the_atlas_with_its_pixels(string font, string extra)
    {
        int[] letters = extra.Length == 0 ? [.. GameWindow.Fonts(Assets()).Letters] : [.. extra.EnumerateRunes().Select(r => r.Value).Distinct()];
        var file = Path.Combine(Assets(), "Fonts", font);
        var r = Fonts.Rasterise(file, letters);
        // The glyphs as the rasteriser draws them, to compare with what the atlas holds.
        var bytes = File.ReadAllBytes(file);
        GlyphInfo* own;
        fixed (byte* data = bytes)
        fixed (int* codepoints = letters)
            own = Raylib.LoadFontData(data, bytes.Length, 96, codepoints, letters.Length, FontType.Default);
        try
        {
            Assert.True(r.Valid);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, r.Atlas.Format);
            var w = r.Atlas.Width;
            var h = r.Atlas.Height;
            var atlas = (byte*)r.Atlas.Data;
            for (var i = 0; i < r.Count; i++)
            {
                var a = r.Recs[i];
                // The padding around each glyph stays inside the atlas too: filtering reads it.
                Assert.True(a.X >= 4 && a.Y >= 4 && a.X + a.Width + 4 <= w && a.Y + a.Height + 4 <= h, $"glyph {letters[i]:X} at {a.X},{a.Y} {a.Width}x{a.Height} in {w}x{h}");
                for (var j = 0; j < i; j++)
                {
                    var b = r.Recs[j];
                    // Drawing reads the padding around a glyph as well, so no other glyph may reach into it.
                    const int pad = 4;
                    var apart = a.X - pad >= b.X + b.Width || b.X >= a.X + a.Width + pad || a.Y - pad >= b.Y + b.Height || b.Y >= a.Y + a.Height + pad;
                    Assert.True(apart || a.Width == 0 || b.Width == 0, $"glyphs {letters[i]:X} and {letters[j]:X} touch");
                }
                var image = own[i].Image;
                Assert.Equal((image.Width, image.Height), ((int)a.Width, (int)a.Height));
                var pixels = (byte*)image.Data;
                for (var y = 0; y < image.Height; y++)
                    for (var x = 0; x < image.Width; x++)
                        if (pixels[y * image.Width + x] != atlas[2 * (((int)a.Y + y) * w + (int)a.X + x) + 1])
                            Assert.Fail($"glyph {letters[i]:X}: pixel {x},{y} differs in the atlas");
            }
            // White everywhere, with the glyphs in the alpha: tinting gives a text its colour.
            for (var p = 0; p < w * h; p++)
                if (atlas[2 * p] != 255) Assert.Fail($"pixel {p % w},{p / w} is not white");
            // A row is filled across the atlas before the next starts: English and Spanish fit in 1024×1024.
            if (extra.Length == 0) Assert.True(w == 1024 && h <= 1024, $"{w}x{h}");
        }
        finally
        {
            Raylib.UnloadFontData(own, letters.Length);
            Fonts.FreeCpu(r);
        }
    }

    [Fact]
    public void The_default_set_names_the_interface_fonts_shipped_with_the_game()
    {
        var set = GameWindow.Fonts(Assets());
        Assert.All(new[] { set.Regular, set.Bold, set.Fallback }, f => Assert.True(File.Exists(f), f));
        Assert.NotEqual(set.Regular, set.Bold);
        Assert.Contains('ñ', set.Letters);
        Assert.Contains('¿', set.Letters);
    }

    [Fact]
    public void A_missing_font_file_gives_nothing_to_upload()
    {
        var r = Fonts.Rasterise(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"), [65, 66]);
        Assert.False(r.Valid);
        Fonts.FreeCpu(r);
    }
}
