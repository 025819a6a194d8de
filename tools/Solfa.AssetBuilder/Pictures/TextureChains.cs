using Raylib_cs;
using SkiaSharp;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>
/// Writes assets/Textures: for every picture, its design-size (1×) image and all its smaller mipmap levels in
/// one QOI file, so the window loads a texture near the size it draws at and never builds mipmaps when it
/// starts. QOI rather than PNG: the game's flat pictures come out about as small, and decode five times faster.
/// Level 0 (half the picture's pixels) is at the left; levels 1, 2 … down to 1×1 are stacked in a column at
/// its right, each halved with floors as the graphics library expects. The 2× texture is the picture itself
/// with this chain below it; its top level is kept as QOI too ("….@2x.qoi", the picture's own pixels), so a
/// picture drawn large (the splash's logo on the first frame) decodes as quickly.
/// </summary>
public static class TextureChains
{
    /// <summary>Sizes of the levels of a chain whose level 0 is <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static List<(int W, int H)> Levels(int width, int height)
    {
        var levels = new List<(int, int)> { (width, height) };
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels.Add((width, height));
        }
        return levels;
    }

    /// <summary>The chain's file size: level 0 plus a column as wide as level 1 and as tall as both need.</summary>
    public static (int W, int H) AtlasSize(int width, int height)
    {
        var levels = Levels(width, height);
        if (levels.Count == 1) return (width, height);
        var column = levels.Skip(1).Sum(l => l.H);
        return (width + levels[1].W, Math.Max(height, column));
    }

    /// <summary>The chain of a picture rendered at twice its design size.</summary>
    public static SKImage Render(SKImage picture)
    {
        var levels = Levels(picture.Width / 2, picture.Height / 2);
        var (aw, ah) = AtlasSize(levels[0].W, levels[0].H);
        using var atlas = SKSurface.Create(new SKImageInfo(aw, ah, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"cannot make a {aw}x{ah} surface");
        atlas.Canvas.Clear(SKColors.Transparent);
        // Each level is the one above halved: a linear sample at the centre of every 2×2 block is their average.
        var above = picture;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        var y = 0;
        for (var i = 0; i < levels.Count; i++)
        {
            var (w, h) = levels[i];
            using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))!;
            surface.Canvas.Clear(SKColors.Transparent);
            using (var paint = new SKPaint { BlendMode = SKBlendMode.Src })
                surface.Canvas.DrawImage(above, new SKRect(0, 0, w, h), sampling, paint);
            var level = surface.Snapshot();
            using (var paint = new SKPaint { BlendMode = SKBlendMode.Src })
            {
                if (i == 0) atlas.Canvas.DrawImage(level, 0, 0, paint);
                else
                {
                    atlas.Canvas.DrawImage(level, levels[0].W, y, paint);
                    y += h;
                }
            }
            if (!ReferenceEquals(above, picture)) above.Dispose();
            above = level;
        }
        if (!ReferenceEquals(above, picture)) above.Dispose();
        return atlas.Snapshot();
    }

    /// <summary>Writes the chains of the committed pictures, without drawing the pictures again.</summary>
    public static void WriteFromCommitted(string repoRoot)
    {
        var pictures = Path.Combine(repoRoot, "assets", "Pictures");
        var count = 0;
        foreach (var entry in Catalogue.All())
        {
            var file = Path.Combine(pictures, entry.Group, entry.Name + ".png");
            using var image = SKImage.FromEncodedData(file) ?? throw new InvalidDataException($"cannot read {file}");
            Write(repoRoot, entry, image);
            count++;
        }
        Console.WriteLine($"{count} texture chains written");
    }

    /// <summary>Writes the chain of <paramref name="picture"/> and, from its committed PNG, its full-size top level.</summary>
    public static void Write(string repoRoot, PictureEntry entry, SKImage picture)
    {
        using var chain = Render(picture);
        var textures = Path.Combine(repoRoot, "assets", "Textures", entry.Group);
        Directory.CreateDirectory(textures);
        using var png = chain.Encode(SKEncodedImageFormat.Png, 100);
        Export(png.ToArray(), Path.Combine(textures, entry.Name + ".qoi"));
        // From the file's own bytes: a round trip through the drawing library could round translucent pixels.
        Export(File.ReadAllBytes(Path.Combine(repoRoot, "assets", "Pictures", entry.Group, entry.Name + ".png")),
            Path.Combine(textures, entry.Name + "@2x.qoi"));
    }

    // The window's own image library writes the file it will read.
    static void Export(byte[] png, string file)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImageFromMemory(".png", png);
        var written = image.Width > 0 && Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        if (!written) throw new IOException($"cannot write {file}");
    }

    /// <summary>Removes every chain, so a picture taken out of the catalogue leaves none behind.</summary>
    public static void Clear(string repoRoot)
    {
        var dir = Path.Combine(repoRoot, "assets", "Textures");
        if (!Directory.Exists(dir)) return;
        foreach (var old in Directory.GetFiles(dir, "*.*", SearchOption.AllDirectories))
            File.Delete(old);
    }
}
