namespace Solfa.Engine;

/// <summary>An image from the resources. An empty picture (a missing file) draws as nothing.</summary>
public sealed class Picture
{
    internal Picture(string path, object? handle, int width, int height)
    {
        Path = path;
        Handle = handle;
        Width = width;
        Height = height;
    }

    public string Path { get; }

    /// <summary>The backend's texture; null in the headless host and for a missing file.</summary>
    public object? Handle { get; internal set; }

    /// <summary>Size in pixels of the file (pictures are drawn at twice their design size).</summary>
    public int Width { get; }
    public int Height { get; }

    public bool IsEmpty => Width == 0;

    /// <summary>Borders for nine-slice drawing, in file pixels (left, top, right, bottom).</summary>
    public (int L, int T, int R, int B) Slices { get; set; }

    public override string ToString() => Path;
}
