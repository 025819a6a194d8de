/*
 * Renders the catalogue to PNG files and lays the results out on one sheet for checking by eye.
 * BuildAll loads the fonts, refuses duplicate paths, clears the old output, then renders, saves
 * and passes on each entry in turn. The rendered images stay in memory until ContactSheet has
 * drawn them, after the README is written. Render makes a single picture and touches no files.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>Renders every picture of the catalogue to assets/Pictures and its texture chain to assets/Textures, writes the README and the contact sheet.</summary>
public sealed class PictureBuilder(string repoRoot)
{
    private string PicturesDir => Path.Combine(repoRoot, "assets", "Pictures");

    public void BuildAll()
    {
        Art.UseFonts(Path.Combine(repoRoot, "assets", "Fonts"));
        var entries = Catalogue.All();
        // Two entries with one path would write the same file, the later over the earlier. Checked
        // before the deletions below, so a bad catalogue leaves the old pictures in place.
        var duplicate = entries.GroupBy(s => s.ResourcePath).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new InvalidOperationException($"two pictures share the path {duplicate.Key}");
        if (Directory.Exists(PicturesDir))
        {
            // Removes pictures whose entries have been renamed or dropped; only PNG files go, so
            // the README and other files stay until overwritten.
            foreach (var old in Directory.GetFiles(PicturesDir, "*.png", SearchOption.AllDirectories))
                File.Delete(old);
        }
        TextureChains.Clear(repoRoot);
        var rendered = new List<(PictureEntry Entry, SKImage Image)>();
        foreach (var entry in entries)
        {
            var image = Render(entry);
            var file = Path.Combine(PicturesDir, entry.Group, entry.Name + ".png");
            Save(image, file);
            TextureChains.Write(repoRoot, entry, image);
            rendered.Add((entry, image));
        }
        File.WriteAllText(Path.Combine(PicturesDir, "README.md"), Readme.Write(entries));
        var sheet = ContactSheet.Render(rendered);
        Save(sheet, Path.Combine(repoRoot, "assets", "contact-sheet.png"));
        Console.WriteLine($"{entries.Count} pictures, README and contact sheet written");
    }

    public static SKImage Render(PictureEntry entry)
    {
        using var surface = SKSurface.Create(new SKImageInfo(entry.Width, entry.Height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"cannot make a {entry.Width}x{entry.Height} surface");
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        // Entries draw in design pixels and the canvas doubles them: a 100 x 180 note fills a 200
        // x 360 surface.
        c.Scale(PictureEntry.Scale);
        entry.Draw(c);
        // The snapshot stays valid after the surface is disposed, so the caller can keep it.
        return surface.Snapshot();
    }

    private static void Save(SKImage image, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }
}

/// <summary>The sheet of every picture with its path, on a checkerboard so transparency shows.</summary>
public static class ContactSheet
{
    public static SKImage Render(List<(PictureEntry Entry, SKImage Image)> items)
    {
        const int cell = 260, label = 40, columns = 8;
        // Rounds up so that a part-filled last row counts: 9 items give (9 + 7) / 8 = 2 rows.
        var rows = (items.Count + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell, (rows * (cell + label)) + 80))!;
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        Art.Label(c, "Solfa pictures", columns * cell / 2f, 40, 34, Art.Ink);
        using var back = Art.FillPaint(SKColor.Parse("#DCE3EE"));
        using var light = Art.FillPaint(SKColor.Parse("#C7D1E0"));
        using var font = new SKFont(Art.Regular, 15);
        using var ink = Art.FillPaint(Art.Ink);
        using var dim = Art.FillPaint(Art.Grey.WithAlpha(255));
        using var sampling = new SKPaint { IsAntialias = true };
        for (var i = 0; i < items.Count; i++)
        {
            var (entry, image) = items[i];
            // Integer division gives the row and the remainder the column, below an 80 px title
            // strip. Item 9 lands in column 1 of row 1, at x 260 and y 380.
            float x = i % columns * cell, y = 80 + (i / columns * (cell + label));
            c.DrawRect(x + 10, y + 10, cell - 20, cell - 20, back);
            for (var cy = 0; cy < cell - 20; cy += 16)
                for (var cx = 0; cx < cell - 20; cx += 16)
                    if (((cx + cy) / 16) % 2 == 0)
                        c.DrawRect(x + 10 + cx, y + 10 + cy, Math.Min(16, cell - 20 - cx), Math.Min(16, cell - 20 - cy), light);
            // The smaller ratio fits the whole picture into 236 px without distortion. A 1728 x
            // 1152 image becomes about 236 x 157, and a picture smaller than 236 both ways is
            // enlarged.
            var scale = Math.Min((cell - 24f) / image.Width, (cell - 24f) / image.Height);
            var w = image.Width * scale;
            var h = image.Height * scale;
            var dest = new SKRect(x + ((cell - w) / 2), y + ((cell - h) / 2), x + ((cell + w) / 2), y + ((cell + h) / 2));
            c.DrawImage(image, dest, new SKSamplingOptions(SKCubicResampler.Mitchell), sampling);
            c.DrawText($"{entry.Group}/{entry.Name}", x + (cell / 2f), y + cell + 8, SKTextAlign.Center, font, ink);
            c.DrawText(string.Create(CultureInfo.InvariantCulture, $"{image.Width}x{image.Height}"), x + (cell / 2f), y + cell + 26, SKTextAlign.Center, font, dim);
        }
        return surface.Snapshot();
    }
}
