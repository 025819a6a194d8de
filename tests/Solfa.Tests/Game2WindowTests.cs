/*
 * Plays game 2 scripts in the window through WindowRun and judges a run by what it leaves behind:
 * the exit code, the log text and the screenshots in a folder of its own. The log doubles as the
 * failure message where the exit code is checked. One test recomputes the score from the logged
 * answers; the other sets preferences before the start and checks for the offline line and the
 * absence of a leaderboard line.
 */
using System.Globalization;

namespace Solfa.Tests;

/// <summary>
/// A whole signed-in game 2 round in the real window (tests/window/game2.txt, seed 7): answers by
/// tap, click and key at fixed times; the final score must be what the log's "suma" and "Resta"
/// lines add up to, and every screenshot must show something.
/// </summary>
public class Game2WindowTests
{
    static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", name));

    [SkippableFact]
    public void A_signed_in_round_scores_its_answers_and_reaches_the_leaderboard()
    {
        var folder = WindowRun.NewFolder();
        var (exit, output) = WindowRun.Play(folder, Script("game2.txt"), "--seed", "7");

        Assert.True(exit == 0, output);
        var lines = output.Split('\n').Select(l => l.Trim()).ToList();
        // This line splits the log: answers are counted before it, and the final score is looked
        // for from it onwards.
        var end = lines.FindIndex(l => l.EndsWith("Time OUT", StringComparison.Ordinal));
        Assert.True(end >= 0, output);
        // A line may carry a prefix, so the word must stand alone or follow a space.
        var right = lines.Take(end).Count(l => l.EndsWith(" suma", StringComparison.Ordinal) || l == "suma");
        var wrong = lines.Take(end).Count(l => l.EndsWith(" Resta", StringComparison.Ordinal) || l == "Resta");
        Assert.Equal((10, 2), (right, wrong));
        // With 10 right and 2 wrong this is 3 * 8 = 24, so a line ending in "0 24" must follow.
        var score = (3 * (right - wrong)).ToString(CultureInfo.InvariantCulture);
        Assert.Contains(lines.Skip(end), l => l.EndsWith("0 " + score, StringComparison.Ordinal));
        Assert.DoesNotContain(lines.Skip(end), l => l.EndsWith(" suma", StringComparison.Ordinal) || l.EndsWith(" Resta", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("subs LB", StringComparison.Ordinal));
        Assert.DoesNotContain("error updating cloud", output, StringComparison.Ordinal);

        foreach (var name in new[] { "menu", "count", "bar-one", "bar-two", "bar-three", "wrong-hint", "score", "score-after", "leaderboard", "back" })
        {
            var shot = Path.Combine(folder, $"game2-{name}.png");
            Assert.True(WindowRun.Read(shot).Colours > 100, $"game2-{name}.png looks empty");
        }
    }

    [SkippableFact]
    public void An_offline_round_in_spanish_shows_the_score_without_a_best_or_a_leaderboard()
    {
        var folder = WindowRun.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        // Written before the game starts, so the run begins with the offline preference in place.
        File.WriteAllText(Path.Combine(folder, "data", "preferences.json"), """{ "offline": 1 }""");

        var (exit, output) = WindowRun.Play(folder, Script("game2-offline-es.txt"), "--screen", "MainMenu", "--seed", "7");

        Assert.True(exit == 0, output);
        Assert.Contains("Offline mode", output, StringComparison.Ordinal);
        Assert.DoesNotContain("subs LB", output, StringComparison.Ordinal);
        foreach (var name in new[] { "menu", "hint", "score", "score-after" })
            Assert.True(WindowRun.Read(Path.Combine(folder, $"game2-es-{name}.png")).Colours > 100, $"game2-es-{name}.png looks empty");
    }
}
