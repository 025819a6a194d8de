using SkiaSharp;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>
/// The desktop's icon theme sizes made from the game's own 512 px icon, for installers: the desktop shows
/// the nearest size, and a small icon scaled down by it would blur.
/// </summary>
public static class DesktopIcons
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes OUT/hicolor/NxN/apps/NAME.png for every size from the icon at <paramref name="source"/>.</summary>
    public static void Write(string source, string outFolder, string name)
    {
        using var icon = SKBitmap.Decode(source) ?? throw new InvalidDataException($"{source} is not a picture");
        foreach (var size in Sizes)
        {
            using var scaled = icon.Resize(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul),
                new SKSamplingOptions(SKCubicResampler.Mitchell))
                ?? throw new InvalidOperationException($"cannot scale the icon to {size} px");
            var dir = Path.Combine(outFolder, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            using var image = SKImage.FromBitmap(scaled);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            using var file = File.Create(Path.Combine(dir, name + ".png"));
            data.SaveTo(file);
        }
    }
}
