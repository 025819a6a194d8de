/*
 * Checks the committed picture assets: the names in a fixed list resolve to PNG files, and each
 * PNG has matching QOI textures, a README row with its size and a licence entry for its folder.
 * Sizes are read straight from file headers by PngSize and QoiSize, while pixels are decoded with
 * SkiaSharp or Raylib only where content is compared. Most tests scan the assets folder, so a new
 * picture is covered without editing them, but NamedPictures is kept by hand. Texture failures
 * name the build script that makes the textures again.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Raylib_cs;
using SkiaSharp;

namespace Solfa.Assets.Tests;

public partial class PictureTests
{
    /// <summary>
    /// Resource paths without extension, one test case each; AssetFiles.Resolve adds the root
    /// folder and .png. A picture the game starts to load by name has to be added here.
    /// </summary>
    public static TheoryData<string> NamedPictures() =>
    [
        "Pictures/staff/pentagrama",
        .. new[] { "do", "re", "mi", "fa", "sol", "la", "si" }.Select(n => $"Pictures/notes/{n}"),
        .. new[] { "redonda", "blanca", "blancapunto", "negra", "corcheas", "semicorcheas", "silencio_redonda", "silencio_blanca", "silencio_negra" }
            .Select(n => $"Pictures/figures/{n}"),
        "Pictures/rocket/body", "Pictures/rocket/flame",
        "Pictures/score/question", "Pictures/score/right", "Pictures/score/wrong",
        .. new[] { "login", "menu", "game1", "game2", "game3" }.Select(n => $"Pictures/backgrounds/{n}"),
        "Pictures/ui/panel", "Pictures/ui/button", "Pictures/ui/toggle_on", "Pictures/ui/toggle_off", "Pictures/ui/dropdown", "Pictures/ui/input",
        "Pictures/ui/help_arrow", "Pictures/logo/solfa", "Pictures/app/icon", "Pictures/app/window_icon",
    ];

    [Theory]
    [MemberData(nameof(NamedPictures))]
    public void Every_picture_the_game_loads_resolves_to_a_png(string path)
    {
        var file = AssetFiles.Resolve(path);
        Assert.NotNull(file);
        var (w, h) = PngSize(file);
        // Both sides must be even so that half of them, the design size, is a whole number of
        // pixels: 128x96 is drawn as 64x48.
        Assert.True(w > 0 && h > 0 && w % 2 == 0 && h % 2 == 0, $"{path} is {w}x{h}; pictures are drawn at twice design size");
    }

    [Fact]
    public void Every_picture_has_a_texture_chain_of_its_design_size_that_matches_it()
    {
        var pictures = Path.Combine(AssetFiles.Root, "Pictures");
        var chains = Path.Combine(AssetFiles.Root, "Textures");
        var files = Directory.GetFiles(pictures, "*.png", SearchOption.AllDirectories);
        Assert.Equal(
            files.SelectMany(f => new[] { ".qoi", "@2x.qoi" }.Select(end => Path.ChangeExtension(Path.GetRelativePath(pictures, f), null) + end)).Order(),
            Directory.GetFiles(chains, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(chains, f)).Order());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var file in files)
        {
            var name = Path.GetRelativePath(pictures, file);
            var chain = Path.ChangeExtension(Path.Combine(chains, name), ".qoi");
            var (w, h) = PngSize(file);
            // Level 0 at half the picture's pixels, beside a column of the smaller levels down to 1x1.
            int lw = w / 2, lh = h / 2, column = 0, side = Math.Max(1, w / 4);
            // Halves each side, never below 1, and adds up the heights of the smaller levels. A
            // 16x8 picture has level 0 at 8x4, then 4x2, 2x1 and 1x1, so column ends at 2 + 1 + 1
            // = 4.
            while (lw > 1 || lh > 1)
            {
                lw = Math.Max(1, lw / 2);
                lh = Math.Max(1, lh / 2);
                column += lh;
            }
            // The 16x8 picture gives 8 + 4 = 12 wide and 4 high. For a very wide picture the
            // column can be taller than level 0: 16x2 has level 0 one pixel high but three levels
            // below it, so the file is 3 high.
            Assert.Equal((w / 2 + side, Math.Max(h / 2, column)), QoiSize(chain));

            // A chain left from an older drawing of the picture shows a different picture in the window.
            using var big = SKBitmap.Decode(file);
            // Level 0 has been scaled down, so its pixels cannot be matched one to one and mean
            // colours are compared instead. A step of 2 takes a quarter of the picture's pixels,
            // as many as level 0 has.
            var (br, bg, bb, ba) = Mean((x, y) => { var p = big.GetPixel(x, y); return (p.Red, p.Green, p.Blue, p.Alpha); }, w, h, 2);
            // Limited to level 0; the smaller levels beside it would distort the mean.
            var (sr, sg, sb, sa) = MeanOfQoi(chain, w / 2, h / 2);
            // The largest difference among the four channels, on a scale of 0 to 255.
            var apart = Math.Max(Math.Max(Math.Abs(br - sr), Math.Abs(bg - sg)), Math.Max(Math.Abs(bb - sb), Math.Abs(ba - sa)));
            Assert.True(apart < 3, $"{name}: its texture chain differs from it by {apart:F1} (run tools/build-assets.sh textures)");
        }
    }

    [Fact]
    public unsafe void Every_picture_has_its_full_size_level_as_qoi_with_the_same_pixels()
    {
        var pictures = Path.Combine(AssetFiles.Root, "Pictures");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var file in Directory.GetFiles(pictures, "*.png", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(pictures, file);
            var large = Path.Combine(AssetFiles.Root, "Textures", Path.ChangeExtension(name, null) + "@2x.qoi");
            // Equal sizes must be established first: the byte count below comes from the PNG alone
            // and is used to read both buffers.
            Assert.Equal(PngSize(file), QoiSize(large));
            var (png, qoi) = (Raylib.LoadImage(file), Raylib.LoadImage(large));
            try
            {
                // The two files may decode to different pixel formats. Converting both to four
                // bytes per pixel gives them the same layout, so raw memory can be compared.
                Raylib.ImageFormat(ref png, PixelFormat.UncompressedR8G8B8A8);
                Raylib.ImageFormat(ref qoi, PixelFormat.UncompressedR8G8B8A8);
                var bytes = png.Width * png.Height * 4;
                // The window draws either file: a stale one would show an older picture in a large window only.
                Assert.True(new ReadOnlySpan<byte>(png.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(qoi.Data, bytes)),
                    $"{name}: its @2x.qoi is not the picture (run tools/build-assets.sh textures)");
            }
            finally
            {
                // Raylib images live in native memory that the garbage collector does not free, so
                // they are released even when the assertion throws.
                Raylib.UnloadImage(png);
                Raylib.UnloadImage(qoi);
            }
        }
    }

    /// <summary>
    /// Averages the top-left w × h pixels of a QOI file, reading every one of them.
    /// </summary>
    private static unsafe (double R, double G, double B, double A) MeanOfQoi(string file, int w, int h)
    {
        var image = Raylib.LoadImage(file);
        // Raylib reports a failed load as an empty image, not an exception, so the width is
        // checked before the pixels are touched.
        Assert.True(image.Width > 0, $"{file} does not decode");
        var colours = Raylib.LoadImageColors(image);
        // Rows are as long as the whole image, not w: in a chain 12 pixels wide whose level 0 is 8
        // wide, pixel (3, 2) is at 2 * 12 + 3 = 27.
        var width = image.Width;
        try
        {
            return Mean((x, y) => { var c = colours[(y * width) + x]; return (c.R, c.G, c.B, c.A); }, w, h, 1);
        }
        finally
        {
            // LoadImageColors allocates its own buffer, so it is released separately from the
            // image.
            Raylib.UnloadImageColors(colours);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Mean premultiplied colour of the top-left w × h, sampling every <paramref name="step"/>th pixel each way.</summary>
    private static (double R, double G, double B, double A) Mean(Func<int, int, (byte R, byte G, byte B, byte A)> at, int w, int h, int step)
    {
        double r = 0, g = 0, b = 0, a = 0;
        var n = 0;
        for (var y = 0; y < h; y += step)
        {
            for (var x = 0; x < w; x += step)
            {
                var p = at(x, y);
                // Weighting by alpha keeps the invisible colour of transparent pixels out of the
                // mean: red 200 at alpha 51 adds 200 * 51 / 255 = 40, and at alpha 0 it adds
                // nothing.
                r += p.R * p.A / 255.0;
                g += p.G * p.A / 255.0;
                b += p.B * p.A / 255.0;
                a += p.A;
                n++;
            }
        }
        // Both w and h must be above zero; with no samples the result would be NaN.
        return (r / n, g / n, b / n, a / n);
    }

    private static (int Width, int Height) QoiSize(string file)
    {
        // The size comes from the 14-byte header without decoding the picture: four bytes of
        // magic, then width and height as big-endian integers. A shorter file makes ReadExactly
        // throw.
        Span<byte> header = stackalloc byte[14];
        using var stream = File.OpenRead(file);
        stream.ReadExactly(header);
        Assert.True(header[..4].SequenceEqual("qoif"u8), $"{file} is not a QOI file");
        return (BinaryPrimitives.ReadInt32BigEndian(header[4..8]), BinaryPrimitives.ReadInt32BigEndian(header[8..12]));
    }

    [Theory]
    [InlineData("Fonts/Andika-Regular.ttf")]
    [InlineData("Fonts/Andika-Bold.ttf")]
    [InlineData("Fonts/Andika-LICENSE.txt")]
    [InlineData("Fonts/DejaVuSans.ttf")]
    [InlineData("Fonts/DejaVuSans-LICENSE.txt")]
    [InlineData("Fonts/Euterpe.ttf")]
    [InlineData("Fonts/Euterpe-LICENSE.txt")]
    [InlineData("LICENSES.md")]
    [InlineData("contact-sheet.png")]
    public void Fonts_licences_and_contact_sheet_are_shipped(string relative) =>
        Assert.True(File.Exists(Path.Combine(AssetFiles.Root, relative)), $"assets/{relative} is missing");

    [Fact]
    public void The_readme_lists_every_picture_with_its_true_size()
    {
        var readme = File.ReadAllText(Path.Combine(AssetFiles.Root, "Pictures", "README.md"));
        // Maps each listed path to its width and height. ToDictionary throws on a repeated key, so
        // a picture listed twice fails the test as well.
        var listed = ReadmeRow().Matches(readme).ToDictionary(m => m.Groups[1].Value, m => (int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)));
        // Brings file names to the form the README uses: forward slashes on every platform, and
        // the last four characters, ".png", cut off.
        var files = Directory.GetFiles(Path.Combine(AssetFiles.Root, "Pictures"), "*.png", SearchOption.AllDirectories)
            .Select(f => "Pictures/" + Path.GetRelativePath(Path.Combine(AssetFiles.Root, "Pictures"), f).Replace('\\', '/')[..^4])
            .ToList();
        // Compared in both directions: an unlisted picture and a row without a file both fail.
        Assert.Equal(files.Order(), listed.Keys.Order());
        foreach (var path in files)
            Assert.Equal(listed[path], PngSize(AssetFiles.Resolve(path)!));
    }

    [Fact]
    public void The_licence_list_covers_every_asset_group()
    {
        var licences = File.ReadAllText(Path.Combine(AssetFiles.Root, "LICENSES.md"));
        // The picture groups come from the folders on disk, so a new folder under Pictures needs
        // its path in LICENSES.md before this passes.
        var groups = Directory.GetDirectories(Path.Combine(AssetFiles.Root, "Pictures")).Select(d => $"Pictures/{Path.GetFileName(d)}/")
            .Append("Sounds/notes/").Append("Sounds/emusicmp4").Append("Fonts/");
        foreach (var group in groups)
            Assert.Contains(group, licences);
    }

    [Fact]
    public void Score_slots_are_white_and_grey_for_tinting_and_differ_in_shape()
    {
        var masks = new List<bool[]>();
        foreach (var name in new[] { "question", "right", "wrong" })
        {
            using var bitmap = SKBitmap.Decode(AssetFiles.Resolve($"Pictures/score/{name}"));
            double saturation = 0;
            var opaque = 0;
            var mask = new bool[bitmap.Width * bitmap.Height];
            for (var y = 0; y < bitmap.Height; y++)
            {
                for (var x = 0; x < bitmap.Width; x++)
                {
                    var p = bitmap.GetPixel(x, y);
                    // Pixels less than about half opaque, such as soft edges, count neither
                    // towards the colour nor towards the outline.
                    if (p.Alpha < 128)
                        continue;
                    p.ToHsv(out _, out var s, out _);
                    saturation += s;
                    opaque++;
                    mask[(y * bitmap.Width) + x] = true;
                }
            }
            // Saturation runs from 0 to 100. A picture with no opaque pixel gives 0 / 0, which is
            // NaN, and fails here too.
            Assert.True(saturation / opaque < 10, $"{name}: mean saturation {saturation / opaque:F1} % is too colourful to tint");
            masks.Add(mask);
        }
        for (var i = 0; i < masks.Count; i++)
        {
            for (var j = i + 1; j < masks.Count; j++)
            {
                // Counts the positions where only one of the two pictures is opaque. Masks are
                // paired by index, so positions correspond only between bitmaps of the same size.
                var differing = masks[i].Zip(masks[j]).Count(p => p.First != p.Second);
                // More than a fortieth of the pixels must differ: over 160 for an 80x80 slot of
                // 6400.
                Assert.True(differing > masks[i].Length / 40, $"slots {i} and {j} have nearly the same outline");
            }
        }
    }

    private static (int Width, int Height) PngSize(string file)
    {
        // The first 24 bytes are enough: the 8-byte signature, 8 bytes of chunk length and type,
        // then width and height as big-endian integers.
        Span<byte> header = stackalloc byte[24];
        using var stream = File.OpenRead(file);
        stream.ReadExactly(header);
        Assert.True(header[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]), $"{file} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..20]), BinaryPrimitives.ReadInt32BigEndian(header[20..24]));
    }

    /// <summary>
    /// Matches table rows that start with a path in backquotes followed by a size such as 128 x 96;
    /// the groups are path, width and height. Multiline lets the caret match at the start of each
    /// line.
    /// </summary>
    [GeneratedRegex(@"^\| `(Pictures/[^`]+)` \| (\d+) x (\d+) \|", RegexOptions.Multiline)]
    private static partial Regex ReadmeRow();
}
