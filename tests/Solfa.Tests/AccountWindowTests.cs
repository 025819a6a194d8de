namespace Solfa.Tests;

/// <summary>The account's own controls in the real window: the delete panel and its grown-up check.</summary>
public class AccountWindowTests
{
    static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", name));

    [SkippableFact]
    public void The_delete_panel_asks_a_grown_up_and_a_wrong_sum_deletes_nothing()
    {
        var folder = WindowRun.NewFolder();
        var (exit, output) = WindowRun.Play(folder, Script("delete-account.txt"));

        Assert.True(exit == 0, output);
        Assert.Contains("Cambia escena", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Account deleted", output, StringComparison.Ordinal);
        foreach (var name in new[] { "delete-menu", "delete-panel", "delete-holding", "delete-sum", "delete-wrong", "delete-cancelled" })
            Assert.True(WindowRun.Read(Path.Combine(folder, name + ".png")).Colours > 100, $"{name}.png looks empty");

        // The panel dims the menu: the shade darkens the sky left of the cards (the banner stays in front of it).
        var menu = WindowRun.Read(Path.Combine(folder, "delete-menu.png"));
        var panel = WindowRun.Read(Path.Combine(folder, "delete-panel.png"));
        var (mr, mg, mb) = menu.At(menu.Width / 64, menu.Height * 13 / 72);
        var (pr, pg, pb) = panel.At(panel.Width / 64, panel.Height * 13 / 72);
        Assert.True(pr + pg + pb < (mr + mg + mb) * 3 / 4, $"the shade does not dim the menu: {(mr, mg, mb)} then {(pr, pg, pb)}");

        // Nothing the player typed reaches the terminal or the log file, which only the player may read.
        var log = Path.Combine(folder, "data", "logs", "solfa.log");
        foreach (var text in new[] { output, File.ReadAllText(log) })
        {
            Assert.DoesNotContain("marta@example.com", text, StringComparison.Ordinal);
            Assert.DoesNotContain("sol-la-si-7", text, StringComparison.Ordinal);
        }
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "data", "cloud", "cloud.db")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(folder, "data", "cloud")));
        }
    }
}
