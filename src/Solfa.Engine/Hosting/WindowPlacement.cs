using System.Globalization;

namespace Solfa.Engine;

/// <summary>A display's area in desktop coordinates; the first one a host lists is the primary display.</summary>
public readonly record struct DisplayArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how big, and whether it was full-screen, kept in the preferences across starts.
/// Without a position (first start, or the stored one lies on no display now) the window opens centred.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen, bool Positioned)
{
    public const string Key = "window";
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>How much of the window's top edge (its title bar) must lie on a display for it to be reachable.</summary>
    const int GripWidth = 64, GripHeight = 32;

    public static WindowPlacement Default => new(0, 0, Screen.DesignWidth, Screen.DesignHeight, false, false);

    /// <summary>The stored placement, or the default when none is stored or the stored one is damaged.</summary>
    public static WindowPlacement Load(Preferences prefs, DebugLog? log = null)
    {
        if (!prefs.HasKey(Key)) return Default;
        var text = prefs.GetString(Key);
        if (TryParse(text, out var placement)) return placement;
        log?.Warning($"The stored window placement \"{text}\" is damaged; the window opens at its default size.");
        return Default;
    }

    public void Save(Preferences prefs) => prefs.SetString(Key, ToString());

    /// <summary>"x,y,width,height,full" with "-" for the position when there is none.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{(Positioned ? X : "-")},{(Positioned ? Y : "-")},{Width},{Height},{(FullScreen ? 1 : 0)}");

    public static bool TryParse(string text, out WindowPlacement placement)
    {
        placement = Default;
        var parts = text.Split(',');
        if (parts.Length != 5) return false;
        var positioned = parts[0] != "-" || parts[1] != "-";
        int x = 0, y = 0;
        if (positioned && !(Int(parts[0], out x) && Int(parts[1], out y))) return false;
        if (!Int(parts[2], out var w) || !Int(parts[3], out var h) || parts[4] is not ("0" or "1")) return false;
        // A window too small to use, or larger than any display is, was not left so by a player.
        if (w < MinWidth || h < MinHeight || w > 16384 || h > 16384) return false;
        placement = new WindowPlacement(x, y, w, h, parts[4] == "1", positioned);
        return true;

        // Digits with an optional sign, read here: the culture's number rules would load at the start for this alone.
        static bool Int(string s, out int v)
        {
            v = 0;
            var first = s.Length > 0 && s[0] is '-' or '+' ? 1 : 0;
            if (s.Length == first || s.Length - first > 10) return false;
            long n = 0;
            for (var i = first; i < s.Length; i++)
            {
                if (s[i] is < '0' or > '9') return false;
                n = (n * 10) + (s[i] - '0');
            }
            if (s[0] == '-') n = -n;
            if (n is < int.MinValue or > int.MaxValue) return false;
            v = (int)n;
            return true;
        }
    }

    /// <summary>
    /// This placement made to fit the displays there are now: a position whose title bar lies on none of
    /// them is dropped (the window opens centred on the primary one), and a size larger than the display
    /// the window opens on shrinks to fit it.
    /// </summary>
    public WindowPlacement OnDisplays(IReadOnlyList<DisplayArea> displays)
    {
        if (displays.Count == 0) return this;
        var result = this;
        var on = displays[0];
        if (Positioned)
        {
            var found = false;
            foreach (var d in displays)
            {
                var overlapX = Math.Min(X + Width, d.X + d.Width) - Math.Max(X, d.X);
                var overlapY = Math.Min(Y + GripHeight, d.Y + d.Height) - Math.Max(Y, d.Y);
                if (overlapX < GripWidth || overlapY < GripHeight) continue;
                on = d;
                found = true;
                break;
            }
            if (!found) result = result with { X = 0, Y = 0, Positioned = false };
        }
        return result with
        {
            Width = Math.Max(MinWidth, Math.Min(result.Width, on.Width)),
            Height = Math.Max(MinHeight, Math.Min(result.Height, on.Height)),
        };
    }
}

/// <summary>How the 1280×720 design frame sits in a window: one scale for both axes, centred, bars on the rest.</summary>
public readonly record struct Letterbox(float Scale, int OffsetX, int OffsetY, int Width, int Height)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(1, 0, 0, 0, 0);
        var scale = MathF.Min(windowWidth / (float)Screen.DesignWidth, windowHeight / (float)Screen.DesignHeight);
        var w = (int)MathF.Round(Screen.DesignWidth * scale);
        var h = (int)MathF.Round(Screen.DesignHeight * scale);
        // Whole-pixel offsets: the frame's edges and its text fall on pixel boundaries, not between them.
        return new Letterbox(scale, (windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
