namespace Solfa.Tests;

/// <summary>
/// The finish of the shell and game 1 in the real window: the offline menu, a round read from the
/// staff with its end panel and Play again, and the Login screen's refused and foreign letters.
/// The signed-in menu, the Spanish adverts and the long nick on the leaderboard come with the
/// signed-in round (<see cref="Game1WindowTests"/>).
/// </summary>
public class PolishWindowTests
{
    static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", name));

    static void AllShotsHaveContent(string folder)
    {
        foreach (var shot in Directory.GetFiles(folder, "*.png"))
            Assert.True(WindowRun.Read(shot).Colours > 100, $"{Path.GetFileName(shot)} looks empty");
    }

    [SkippableFact]
    public void An_offline_round_read_from_the_staff_ends_and_plays_again()
    {
        var folder = WindowRun.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "preferences.json"), """{ "offline": 1 }""");

        var (exit, output) = WindowRun.Play(folder, Script("polish-offline.txt"), "--screen", "MainMenu", "--seed", "11");

        Assert.True(exit == 0, output);
        Assert.Contains("read the staff: on", output, StringComparison.Ordinal);
        Assert.Contains("Game ended", output, StringComparison.Ordinal);
        Assert.Equal(2, output.Split('\n').Count(l => l.Trim() == "Game 1: round starts"));
        foreach (var shot in new[] { "polish-menu-offline.png", "polish-read-staff.png", "polish-end-offline.png", "polish-play-again.png" })
            Assert.True(File.Exists(Path.Combine(folder, shot)), shot);
        AllShotsHaveContent(folder);
    }

    [SkippableFact]
    public void The_login_screen_refuses_emoji_and_draws_other_alphabets()
    {
        var folder = WindowRun.NewFolder();
        var (exit, output) = WindowRun.Play(folder, Script("polish-login.txt"));

        Assert.True(exit == 0, output);
        Assert.Contains("A typed sign cannot be drawn: left out", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "polish-login-alphabets.png")));
        AllShotsHaveContent(folder);
    }
}
