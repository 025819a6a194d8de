using SkiaSharp;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>
/// One picture: where it goes, its design size (the file is twice that), what it is for, where its pivot
/// or anchor is, its nine-slice borders in file pixels when it is a stretchable skin, and how to draw it.
/// Drawing happens in design pixels; the builder scales by two.
/// </summary>
public sealed record PictureEntry(
    string Group,
    string Name,
    int DesignWidth,
    int DesignHeight,
    string Use,
    string Anchor,
    Action<SKCanvas> Draw)
{
    public const int Scale = 2;

    public (int L, int T, int R, int B)? Slices { get; init; }

    public string ResourcePath => $"Pictures/{Group}/{Name}";
    public int Width => DesignWidth * Scale;
    public int Height => DesignHeight * Scale;
}
