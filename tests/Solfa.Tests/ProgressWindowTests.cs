using Solfa.Game.Progress;
using Solfa.Game.Tests;

namespace Solfa.Tests;

/// <summary>The progress page in the real window, drawn from the journal fixture, and its export of the drawn frame.</summary>
public class ProgressWindowTests
{
    static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", name));

    static bool Near((byte R, byte G, byte B) pixel, string hex)
    {
        var (r, g, b) = (Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));
        return Math.Abs(pixel.R - r) < 24 && Math.Abs(pixel.G - g) < 24 && Math.Abs(pixel.B - b) < 24;
    }

    static string DataWithFixture(string folder, string preferences)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), preferences);
        var clock = new ManualClock(DateTimeOffset.Now);
        using (var journal = new PracticeJournal(Path.Combine(data, "progress", "journal.db"), new Solfa.Engine.DebugLog(), clock: clock))
            JournalFixture.Fill(journal, clock);
        return data;
    }

    [SkippableFact]
    public void In_Spanish_the_page_and_the_other_players_page_are_drawn_in_Spanish()
    {
        var folder = WindowRun.NewFolder();
        DataWithFixture(folder, """{ "offline": 1, "language": "es" }""");

        var (exit, output) = WindowRun.Play(folder, Script("progress-es.txt"), "--screen", "Progress");

        Assert.True(exit == 0, output);
        var shot = WindowRun.Read(Path.Combine(folder, "progress-es.png"));
        Assert.True(shot.Colours > 100, "the page looks empty");
        Assert.True(Near(shot.At(651, 325), "#FF6B6B"), $"mi→fa cell: {shot.At(651, 325)}");
        // Ana named do as re twice: her grid has that cell in coral and mi→fa pale.
        var ana = WindowRun.Read(Path.Combine(folder, "progress-es-ana.png"));
        Assert.True(Near(ana.At(573, 221), "#FF6B6B"), $"do→re cell: {ana.At(573, 221)}");
        Assert.True(Near(ana.At(651, 325), "#EEF2F5"), $"mi→fa cell: {ana.At(651, 325)}");
    }

    [SkippableFact]
    public void The_page_shows_the_fixtures_bars_and_grid_and_saves_a_picture_of_itself()
    {
        var folder = WindowRun.NewFolder();
        var data = DataWithFixture(folder, """{ "offline": 1 }""");

        var (exit, output) = WindowRun.Play(folder, Script("progress.txt"), "--screen", "Progress");

        Assert.True(exit == 0, output);
        var shot = WindowRun.Read(Path.Combine(folder, "progress.png"));
        Assert.True(shot.Colours > 100, "the page looks empty");
        // Game 1's do bar is full (4 of 4) in do's red; re's is half full, its top half pale.
        Assert.True(Near(shot.At(58, 300), "#E53935"), $"do's bar: {shot.At(58, 300)}");
        Assert.True(Near(shot.At(112, 330), "#FB8C00"), $"re's bar foot: {shot.At(112, 330)}");
        Assert.False(Near(shot.At(112, 200), "#FB8C00"), "re's bar is full");
        // Game 3's grid: mi named fa, the commonest mix-up, in full coral; do named re (never) pale.
        Assert.True(Near(shot.At(651, 325), "#FF6B6B"), $"mi→fa cell: {shot.At(651, 325)}");
        Assert.True(Near(shot.At(508 + 2 * 26 + 13, 208 + 13), "#EEF2F5"), $"do→re cell: {shot.At(573, 221)}");

        // The export: the CSV and the window's own picture of the page, of the window's size.
        var exports = Path.Combine(data, "exports");
        Assert.Single(Directory.GetFiles(exports, "*.csv"));
        var picture = WindowRun.Read(Assert.Single(Directory.GetFiles(exports, "*.png")));
        Assert.Equal((shot.Width, shot.Height), (picture.Width, picture.Height));
        Assert.True(Near(picture.At(651, 325), "#FF6B6B"), "the saved picture is not the page");
        Assert.Contains("Progress: saved 62 answers", output, StringComparison.Ordinal);
        // Back on the menu, the way in again: the grown-up check's hold bar, then its sum.
        foreach (var name in new[] { "progress-back.png", "progress-gate-hold.png", "progress-gate-sum.png" })
            Assert.True(WindowRun.Read(Path.Combine(folder, name)).Colours > 100, $"{name} looks empty");
    }
}
