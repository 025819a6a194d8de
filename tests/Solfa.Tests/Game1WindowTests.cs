namespace Solfa.Tests;

/// <summary>
/// A whole game 1 round in the real window, steered by the joystick commands that the autopilot
/// test wrote (tests/Solfa.Game.Tests/game1/ScriptedRoundTests.cs, seed 11). Time advances a
/// fixed step per frame under a script, so the window replays the round the autopilot planned.
/// </summary>
public class Game1WindowTests
{
    static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", name));

    [SkippableFact]
    public void An_offline_five_note_round_catches_notes_and_ends_on_the_score_panel()
    {
        var folder = WindowRun.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "preferences.json"), """{ "offline": 1 }""");

        var (exit, output) = WindowRun.Play(folder, Script("game1-round.txt"), "--screen", "MainMenu", "--seed", "11");

        Assert.True(exit == 0, output);
        Assert.Contains("Game ended", output, StringComparison.Ordinal);
        Assert.Contains("Offline mode", output, StringComparison.Ordinal);
        var catches = output.Split('\n').Count(l => l.Trim() == "+1 POINTS");
        Assert.True(catches >= 1, $"no note was caught:\n{output}");
        foreach (var shot in Directory.GetFiles(folder, "*.png"))
            Assert.True(WindowRun.Read(shot).Colours > 100, $"{Path.GetFileName(shot)} looks empty");
        Assert.True(File.Exists(Path.Combine(folder, "game1-end.png")));
    }

    [SkippableFact]
    public void A_signed_in_round_adds_the_score_and_opens_the_totals_and_the_leaderboard()
    {
        var folder = WindowRun.NewFolder();
        var (exit, output) = WindowRun.Play(folder, Script("game1-round-signed-in.txt"), "--seed", "11");

        Assert.True(exit == 0, output);
        Assert.Contains("Cambia escena", output, StringComparison.Ordinal);
        Assert.Contains("ONline mode", output, StringComparison.Ordinal);
        Assert.Contains("+1 POINTS", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "signed-game1-globallb.png")));
        Assert.DoesNotContain("error updating cloud", output, StringComparison.Ordinal);
    }
}
