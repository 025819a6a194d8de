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
        int[] letters = extra.Length == 0 ? [.. FontSet.Default(Assets()).Letters] : [.. extra.EnumerateRunes().Select(r => r.Value).Distinct()];
        var r = Fonts.Rasterise(Path.Combine(Assets(), "Fonts", font), letters);
        try
        {
            Assert.True(r.Valid);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, r.Atlas.Format);
            var w = r.Atlas.Width;
            var h = r.Atlas.Height;
            var atlas = (byte*)r.Atlas.Data;
            var mustInk = new HashSet<int>(extra.Length > 0 ? letters : "AZaz09ñÑáéíóúü¿¡".Select(c => (int)c));
            var blank = new List<int>();
            for (var i = 0; i < r.Count; i++)
            {
                var a = r.Recs[i];
                // The padding around each glyph stays inside the atlas too: filtering reads it.
                Assert.True(a.X >= 4 && a.Y >= 4 && a.X + a.Width + 4 <= w && a.Y + a.Height + 4 <= h, $"glyph {letters[i]:X} at {a.X},{a.Y} {a.Width}x{a.Height} in {w}x{h}");
                for (var j = 0; j < i; j++)
                {
                    var b = r.Recs[j];
                    var apart = a.X >= b.X + b.Width || b.X >= a.X + a.Width || a.Y >= b.Y + b.Height || b.Y >= a.Y + a.Height;
                    Assert.True(apart || a.Width == 0 || b.Width == 0, $"glyphs {letters[i]:X} and {letters[j]:X} overlap");
                }
                var alpha = 0L;
                for (var y = (int)a.Y; y < a.Y + a.Height; y++)
                    for (var x = (int)a.X; x < a.X + a.Width; x++)
                        alpha += atlas[2 * (y * w + x) + 1];
                if (alpha == 0 && mustInk.Contains(letters[i])) blank.Add(letters[i]);
            }
            Assert.Empty(blank);
            // White, with the glyphs in the alpha: tinting gives a text its colour.
            Assert.Equal(255, atlas[0]);
            Assert.Equal(0, atlas[1]);
        }
        finally
        {
            Fonts.FreeCpu(r);
        }
    }

    [Fact]
    public void A_missing_font_file_gives_nothing_to_upload()
    {
        var r = Fonts.Rasterise(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"), [65, 66]);
        Assert.False(r.Valid);
        Fonts.FreeCpu(r);
    }
}
