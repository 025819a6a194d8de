using System.Text.Json.Nodes;

namespace Solfa.Tests;

public class WindowPlacementWindowTests
{
    // Under xvfb-run (ours, or the one the suite runs in) the one display is 1280×720, so a centred window's
    // position is known; on a desktop only the sizes are.
    static bool OnTheVirtualDisplay => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || (Environment.GetEnvironmentVariable("XAUTHORITY") ?? "").Contains("xvfb-run", StringComparison.Ordinal);

    [SkippableTheory]
    // A window of its own size, centred; one stored on a display that is gone, back to the centre.
    [InlineData("-,-,800,600,0", 800, 600, "240,60,800,600,0")]
    [InlineData("5000,5000,1000,600,0", 1000, 600, "140,60,1000,600,0")]
    // A damaged value: the design size, centred, filling the virtual display.
    [InlineData("5000,5000,tall,0", 1280, 720, "0,0,1280,720,0")]
    public void The_window_opens_where_the_preferences_say_letterboxes_and_is_stored_again(string stored, int w, int h, string after)
    {
        var folder = WindowRun.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        var prefsFile = Path.Combine(folder, "data", "preferences.json");
        File.WriteAllText(prefsFile, new JsonObject { ["window"] = stored }.ToJsonString());

        var (exit, output) = WindowRun.Play(folder, """
            wait 0.3
            screenshot shot.png
            quit
            """);

        Assert.True(exit == 0, output);
        var shot = WindowRun.Read(Path.Combine(folder, "shot.png"));
        Assert.Equal((w, h), (shot.Width, shot.Height));
        var box = Solfa.Engine.Letterbox.Fit(w, h);
        if (box.OffsetY > 0)
        {
            // The bars above and below the frame are the window's dark ground; the frame is the login screen.
            Assert.Equal((12, 16, 32), ToInts(shot.At(w / 2, box.OffsetY / 2)));
            Assert.Equal((12, 16, 32), ToInts(shot.At(w / 2, h - 1 - box.OffsetY / 2)));
        }
        Assert.NotEqual((12, 16, 32), ToInts(shot.At(w / 2, box.OffsetY + 2)));

        var saved = JsonNode.Parse(File.ReadAllText(prefsFile))!["window"]!.GetValue<string>();
        if (OnTheVirtualDisplay) Assert.Equal(after, saved);
        else Assert.EndsWith(after[after.IndexOf(',', after.IndexOf(',') + 1)..], saved);
    }

    [SkippableFact]
    public void A_window_left_full_screen_opens_full_screen_and_keeps_its_windowed_size()
    {
        var folder = WindowRun.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        var prefsFile = Path.Combine(folder, "data", "preferences.json");
        File.WriteAllText(prefsFile, new JsonObject { ["window"] = "-,-,800,600,1" }.ToJsonString());

        var (exit, output) = WindowRun.Play(folder, "wait 0.3\nscreenshot shot.png\nquit\n");

        Assert.True(exit == 0, output);
        var shot = WindowRun.Read(Path.Combine(folder, "shot.png"));
        if (OnTheVirtualDisplay) Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var saved = JsonNode.Parse(File.ReadAllText(prefsFile))!["window"]!.GetValue<string>();
        Assert.EndsWith(",800,600,1", saved);
    }

    static (int, int, int) ToInts((byte R, byte G, byte B) c) => (c.R, c.G, c.B);
}
