/*
 * Checks how the window's placement is stored, read back and fitted to the connected displays, and
 * how the design frame is scaled into a window. A placement goes through a preferences store as
 * one text value; loading turns a damaged value into the default, and OnDisplays then decides
 * whether the position can still be used. The letterbox tests are separate: they take a window
 * size and check the resulting scale, bars and frame.
 */
namespace Solfa.Engine.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("solfa-window").FullName;

    static readonly DisplayArea Primary = new(0, 0, 1920, 1080);
    /// <summary>
    /// Begins where the primary display ends, at x 1920, and is larger, so its cases show that a
    /// window is limited by the display it is on.
    /// </summary>
    static readonly DisplayArea RightOfIt = new(1920, 0, 2560, 1440);

    [Theory]
    [InlineData(100, 50, 1280, 720, false)]
    [InlineData(-300, -20, 1600, 900, true)]
    public void A_placement_survives_a_restart(int x, int y, int w, int h, bool full)
    {
        var file = Path.Combine(dir, "preferences.json");
        // Negative positions must survive saving and loading, since a display may lie left of or
        // above the primary one; whether they are still usable is left to OnDisplays.
        new WindowPlacement(x, y, w, h, full, true).Save(new Preferences(file));

        Assert.Equal(new WindowPlacement(x, y, w, h, full, true), WindowPlacement.Load(new Preferences(file)));
    }

    [Fact]
    public void Without_a_stored_placement_the_window_opens_centred_at_the_design_size()
    {
        var placement = WindowPlacement.Load(new Preferences());
        Assert.Equal(WindowPlacement.Default, placement);
        Assert.Equal((1280, 720, false, false), (placement.Width, placement.Height, placement.FullScreen, placement.Positioned));
    }

    /// <summary>
    /// A good value is exactly five whole numbers split by commas, the last 0 or 1. Spaces,
    /// exponents and a lone sign are refused, as are numbers too large for an int and sizes too
    /// small or too large.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("10,20,1280,720")]
    [InlineData("10,20,1280,720,1,9")]
    [InlineData("10,20,wide,720,0")]
    [InlineData("10,,1280,720,0")]
    [InlineData("10,20,1280,720,yes")]
    [InlineData("10,20,100,100,0")]
    [InlineData("10,20,0,-5,0")]
    [InlineData("10,20,99999,720,0")]
    [InlineData("10,20,2147483648,720,0")]
    [InlineData("10,20,+,720,0")]
    [InlineData("10,20, 1280,720,0")]
    [InlineData("1e1,20,1280,720,0")]
    public void A_damaged_value_falls_back_to_the_default_and_says_so(string stored)
    {
        var prefs = new Preferences();
        prefs.SetString(WindowPlacement.Key, stored);
        var log = new DebugLog();
        var lines = new List<string>();
        log.AddSink(line => lines.Add(line.Text));

        Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(prefs, log));
        Assert.Contains(lines, l => l.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_number_where_the_text_belongs_is_damaged_too()
    {
        var prefs = new Preferences();
        prefs.SetInt(WindowPlacement.Key, 7);
        Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(prefs));
    }

    /// <summary>
    /// Each row is a stored placement and what OnDisplays should make of it. A refused position
    /// becomes 0, 0 with Positioned false, while size and full screen are kept. At x -1200 a 1280
    /// wide window still shows 80 px; at -1260 it shows 20 and is refused.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Fits => new()
    {
        // On the primary display, or on the second one: kept.
        { new(100, 50, 1280, 720, false, true), new(100, 50, 1280, 720, false, true) },
        { new(2200, 300, 1600, 900, true, true), new(2200, 300, 1600, 900, true, true) },
        // Mostly off the left edge but the title bar's right end still on it: kept, the player can grab it.
        { new(-1200, 10, 1280, 720, false, true), new(-1200, 10, 1280, 720, false, true) },
        // On a display that is gone (far right, above, below): centred on the primary one.
        { new(5000, 200, 1280, 720, false, true), new(0, 0, 1280, 720, false, false) },
        { new(100, -900, 1280, 720, true, true), new(0, 0, 1280, 720, true, false) },
        { new(100, 1070, 1280, 720, false, true), new(0, 0, 1280, 720, false, false) },
        // Only 20 px of title bar showing: not enough to grab.
        { new(-1260, 10, 1280, 720, false, true), new(0, 0, 1280, 720, false, false) },
        // Larger than the display it opens on: shrunk to fit it.
        { new(0, 0, 2400, 1300, false, false), new(0, 0, 1920, 1080, false, false) },
        { new(2000, 0, 3000, 1600, false, true), new(2000, 0, 2560, 1440, false, true) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_placement_is_fitted_to_the_displays_there_are_now(WindowPlacement stored, WindowPlacement expected)
    {
        Assert.Equal(expected, stored.OnDisplays([Primary, RightOfIt]));
    }

    [Fact]
    public void The_virtual_display_alone_takes_a_position_from_a_former_second_display_back_to_the_centre()
    {
        // x 2200 lies beyond the single 1280 wide display passed below.
        var fromSecond = new WindowPlacement(2200, 300, 1280, 720, false, true);
        Assert.False(fromSecond.OnDisplays([new DisplayArea(0, 0, 1280, 720)]).Positioned);
    }

    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and the rest is split into two bars. For
    /// 800 by 600 that is 0.625: the frame is 450 high and (600 - 450) / 2 = 75. For 1000 by 1000
    /// the height 562.5 becomes 562, and the bar 219.
    /// </summary>
    [Theory]
    // window w, h → scale, offset x, y, frame w, h
    [InlineData(1280, 720, 1.0, 0, 0, 1280, 720)]
    [InlineData(2560, 1440, 2.0, 0, 0, 2560, 1440)]
    [InlineData(1920, 1080, 1.5, 0, 0, 1920, 1080)]
    [InlineData(800, 600, 0.625, 0, 75, 800, 450)]
    [InlineData(1024, 768, 0.8, 0, 96, 1024, 576)]
    [InlineData(2560, 1080, 1.5, 320, 0, 1920, 1080)]
    [InlineData(640, 360, 0.5, 0, 0, 640, 360)]
    [InlineData(1281, 721, 1.0008, 0, 0, 1281, 721)]
    [InlineData(1366, 768, 1.0667, 0, 0, 1365, 768)]
    [InlineData(1000, 1000, 0.78125, 0, 219, 1000, 562)]
    public void The_design_frame_is_scaled_and_centred_with_bars(int w, int h, double scale, int x, int y, int fw, int fh)
    {
        var box = Letterbox.Fit(w, h);
        // Compared to three decimals because some expected scales are rounded, such as 1.0667 for
        // 768 / 720.
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal((x, y, fw, fh), (box.OffsetX, box.OffsetY, box.Width, box.Height));
        // The frame stays inside the window, whatever the rounding.
        Assert.True(box.OffsetX + box.Width <= w && box.OffsetY + box.Height <= h);
    }

    [Fact]
    public void A_minimised_window_of_no_size_gets_a_usable_letterbox()
    {
        // The usual division would give a scale of 0 here, so an empty window needs its own case,
        // with scale 1.
        var box = Letterbox.Fit(0, 0);
        Assert.Equal(1, box.Scale);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
