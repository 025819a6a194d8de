using System.Globalization;
using Solfa.Engine;
using static Solfa.Game.Tests.Game3.Game3Steps;

namespace Solfa.Game.Tests.Game3;

/// <summary>
/// The game part of the window script tests/window/game3.txt replayed headless, frame by frame
/// as the window runs it (seed 7): its taps land on live buttons, some answers are right and
/// some wrong, and the game ends. Only the round draws random numbers, so the window, which
/// signs up first, plays the same sequences.
/// </summary>
public class ScriptedGameTests
{
    static string ScriptFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Solfa.slnx"))) return Path.Combine(d.FullName, "tests", "window", "game3.txt");
        throw new FileNotFoundException("no repository above the test binary");
    }

    [Fact]
    public void The_window_scripts_game_is_answered_on_live_buttons_with_right_and_wrong_answers()
    {
        var all = File.ReadAllLines(ScriptFile());
        var from = Array.FindIndex(all, l => l.StartsWith("tap Game3Section/", StringComparison.Ordinal));
        var to = Array.FindIndex(all, l => l == "tap gameoverPanel/LBScore");
        Assert.True(from > 0 && to > from, "the script's game part");
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        using var host = new HeadlessHost(preferences: prefs, seed: 7);
        SolfaGame.Install(host.Runtime);
        GameHosts.InstallAds(host.Runtime);
        host.Start("MainMenu");

        var script = new InputScript(all[from..to]);
        var presses = 0;
        for (var frames = 0; !script.Finished && frames < 60 * 120; frames++)
        {
            host.Runtime.Input.BeginFrame();
            script.BeforeFrame(host.Runtime);
            if (host.Runtime.Input.PointerPressed && host.Runtime.CurrentScreen == "Game3") presses++;
            host.Runtime.Step(HeadlessHost.FrameSeconds);
        }
        Assert.True(script.Finished);
        Assert.DoesNotContain(host.Lines, l => l.Level == LogLevel.Error);
        Assert.True(GameOver(host), "the game did not end");
        // Fifteen taps on the keyboard, fifteen answers: none fell on a disabled button.
        Assert.Equal(15, presses);
        var right = int.Parse(host.TextOf("right"), CultureInfo.InvariantCulture);
        var wrong = int.Parse(host.TextOf("wrong"), CultureInfo.InvariantCulture);
        Assert.Equal(15, right + wrong);
        Assert.InRange(right, 1, 14);
        Assert.Equal((right - wrong).ToString(CultureInfo.InvariantCulture), host.TextOf("endScore"));
        // The first sequence, as the window's recording must sound it: three notes on the 1.5 s grid.
        var first = NoteSounds(host).Take(3).ToList();
        Assert.All(first, s => Assert.Contains(NoteOf(s), new[] { 0, 4, 7 }));
        Assert.Equal([90L, 90L], first.Zip(first.Skip(1), (a, b) => b.Frame - a.Frame));
    }
}
