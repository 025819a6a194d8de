using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Tests.Game2;

/// <summary>
/// The window's game 2 script (tests/window/game2.txt) played headless, frame by frame as the
/// window plays it, with the same seed: it must sign up, play a round whose screenshots show bars
/// of one, two and three figures, end with a score that its "suma" and "Resta" lines add up to, and
/// reach the leaderboard. What the window then adds is the drawing.
/// </summary>
public sealed class ScriptedRoundTests : IDisposable
{
    public const int Seed = 7;
    const double Frame = 1.0 / 60;

    readonly TestCloud cloud = new();

    static string ScriptFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tests", "window", "game2.txt");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("tests/window/game2.txt");
    }

    [Fact]
    public void The_window_script_plays_a_round_with_bars_of_every_size_and_reaches_the_leaderboard()
    {
        using var host = GameHosts.Create(seed: Seed, cloud: cloud);
        var runtime = host.Runtime;
        var script = InputScript.FromFile(ScriptFile());
        runtime.LoadScreen(SolfaGame.FirstScreen);
        var shots = new Dictionary<string, int>();
        var pulses = new Dictionary<string, int>();
        for (var frame = 0; frame < 120 * 60 && !runtime.QuitRequested; frame++)
        {
            runtime.Input.BeginFrame();
            script.BeforeFrame(runtime);
            runtime.Step(Frame);
            if (script.PendingScreenshot is { } shot)
            {
                script.PendingScreenshot = null;
                var panel = runtime.FindAny("panelNotes");
                shots[shot] = panel == null ? -1 : panel.Children.Count(c => !c.IsDestroyPending);
                pulses[shot] = panel?.Get<Solfa.Game.Game2.panelNotes>()?.getPanelPulses() ?? -1;
            }
            // Signing up runs on the cloud's thread: give it real time, as the window has.
            if (runtime.Dispatcher.HasPending || runtime.CurrentScreen == "Login") Thread.Sleep(1);
        }

        Assert.True(runtime.QuitRequested, "the script did not finish");
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Script line", StringComparison.Ordinal) && !l.Contains("AdLayer", StringComparison.Ordinal));
        var bars = shots.Where(s => s.Key.StartsWith("game2-bar", StringComparison.Ordinal)).ToDictionary();
        Assert.All(bars.Values, n => Assert.InRange(n, 1, 3));
        Assert.Equal([2, 1, 3], [shots["game2-bar-two.png"], shots["game2-bar-one.png"], shots["game2-bar-three.png"]]);
        Assert.Equal(0, shots["game2-count.png"]);

        var log = host.Log.ToList();
        var end = log.IndexOf("Time OUT");
        var right = log.Take(end).Count(l => l == "suma");
        var wrong = log.Take(end).Count(l => l == "Resta");
        Assert.Equal((10, 2), (right, wrong));
        var score = 3 * (right - wrong);
        Assert.Equal($"0 {score}", log[end + 3]);
        Assert.DoesNotContain(log.Skip(end), l => l is "suma" or "Resta");
        Assert.Contains("subs LB", log);
        Assert.Equal("MainMenu", runtime.CurrentScreen);

        // For the report: which screenshot shows how many figures, and the answers.
        Console.WriteLine(string.Join(", ", bars.Select(b => $"{b.Key}={b.Value}/{pulses[b.Key]}")) + $"; right {right}, wrong {wrong}, score {score}");
    }

    public void Dispose() => cloud.Dispose();
}
