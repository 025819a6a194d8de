using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>The nine-slice skins of the interface pictures, with their borders (file pixels).</summary>
public static class Skins
{
    public static Picture Panel(Resources resources) => Sliced(resources, "Pictures/ui/panel", (48, 48, 48, 56));

    static Picture Sliced(Resources resources, string path, (int, int, int, int) borders)
    {
        var picture = resources.Picture(path);
        picture.Slices = borders;
        return picture;
    }
}
