using Solfa.Engine;
using static Raylib_cs.Raylib;

namespace Solfa.Engine.Raylib;

/// <summary>
/// Puts the window where the player left it (size, position, full-screen) and keeps that in the preferences:
/// at every full-screen toggle (F11) and when the window closes. Full-screen is borderless on the current
/// display, so the display's resolution never changes.
/// </summary>
sealed class WindowKeeper
{
    readonly Preferences? prefs;
    WindowPlacement windowed;

    public WindowKeeper(Preferences? prefs, DebugLog log, int width, int height)
    {
        this.prefs = prefs;
        Stored = prefs != null ? WindowPlacement.Load(prefs, log) : WindowPlacement.Default with { Width = width, Height = height };
    }

    /// <summary>What the preferences held, to open the window at that size.</summary>
    public WindowPlacement Stored { get; }

    /// <summary>Right after the window opened: its place on the displays there are now.</summary>
    public void Apply()
    {
        var displays = new List<DisplayArea>();
        for (var i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            displays.Add(new DisplayArea((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        var place = Stored.OnDisplays(displays);
        if (place.Width != GetScreenWidth() || place.Height != GetScreenHeight()) SetWindowSize(place.Width, place.Height);
        if (!place.Positioned && displays.Count > 0)
        {
            var primary = displays[0];
            place = place with { X = primary.X + (primary.Width - place.Width) / 2, Y = primary.Y + (primary.Height - place.Height) / 2, Positioned = true };
        }
        SetWindowPosition(place.X, place.Y);
        windowed = place with { FullScreen = false };
        if (place.FullScreen) ToggleBorderlessWindowed();
    }

    public void ToggleFullScreen()
    {
        if (!FullScreen) windowed = Current();
        ToggleBorderlessWindowed();
        Save();
    }

    /// <summary>Stores the placement; the size and position are the windowed ones even while full-screen.</summary>
    public void Save()
    {
        if (prefs == null) return;
        (FullScreen ? windowed with { FullScreen = true } : Current()).Save(prefs);
    }

    static bool FullScreen => IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);

    static WindowPlacement Current()
    {
        var at = GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), false, true);
    }
}
