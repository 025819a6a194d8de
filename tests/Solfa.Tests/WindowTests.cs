/*
 * Plays input scripts against the real game in a window and judges the result from outside: exit
 * code, combined stdout and stderr, screenshots, and the files under the run's data folder. Each
 * test makes its own folder, which is also the game's working directory, so a screenshot named in
 * a script is read back from there. The exit code is asserted first, with the game's output as the
 * failure message, because the later checks rely on a script that ran to its end. Tests are
 * skipped where there is neither a display nor xvfb-run.
 */
namespace Solfa.Tests;

public class WindowTests
{
    [SkippableFact]
    public void The_sandbox_draws_every_control_and_takes_scripted_input()
    {
        var folder = WindowRun.NewFolder();
        // The tap on the e-mail field comes before the typing to direct the text there, and the
        // short wait lets frames pass before the second screenshot.
        var (exit, output) = WindowRun.Play(folder, """
            wait 0.3
            screenshot before.png
            tap Canvas/Button
            tap Canvas/Email
            type ana@example.org
            wait 0.2
            screenshot after.png
            quit
            """, "--screen", "Sandbox");

        Assert.True(exit == 0, output);
        var before = WindowRun.Read(Path.Combine(folder, "before.png"));
        var after = WindowRun.Read(Path.Combine(folder, "after.png"));
        // The row compared below is given in design coordinates and read as raw pixels, which only
        // agree while the screenshot has the design size.
        Assert.Equal((1280, 720), (before.Width, before.Height));
        // Anti-aliased text and rounded controls give many shades; an empty or failed frame gives one or two.
        Assert.True(before.Colours > 50, $"only {before.Colours} colours");
        // The e-mail field (design 640..1040 × 490..550) shows typed text after the script typed it.
        Assert.NotEqual(Row(before, 660, 880, 520), Row(after, 660, 880, 520));
    }

    [SkippableFact]
    public void The_game_opens_on_the_login_screen_and_the_offline_button_reaches_the_menu()
    {
        var folder = WindowRun.NewFolder();
        var (exit, output) = WindowRun.Play(folder, """
            wait 0.3
            screenshot login.png
            tap Canvas/Offline
            wait 0.5
            screenshot menu.png
            quit
            """);

        Assert.True(exit == 0, output);
        // More than 20 distinct colours only shows that something was drawn; it does not identify
        // the screen.
        Assert.True(WindowRun.Read(Path.Combine(folder, "login.png")).Colours > 20);
        Assert.True(WindowRun.Read(Path.Combine(folder, "menu.png")).Colours > 20);
        Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "data", "logs", "solfa.log")));
    }

    [SkippableFact]
    public void The_first_start_keeps_the_multisampling_choice_and_logs_its_first_frame()
    {
        // Both starts share this folder, so the second one finds the preferences the first one
        // wrote.
        var folder = WindowRun.NewFolder();
        var (exit, output) = WindowRun.Play(folder, "quit\n");
        Assert.True(exit == 0, output);
        Assert.Contains("First frame drawn", output, StringComparison.Ordinal);
        var prefs = new Solfa.Engine.Preferences(Path.Combine(folder, "data", "preferences.json"));
        var stored = Solfa.Engine.Raylib.Multisampling.Stored(prefs);
        // Null would mean that the first start stored no choice; true and false are both accepted,
        // since the result may differ between machines.
        Assert.NotNull(stored);
        // Ties the logged word to the stored value: true must be reported as "on", false as "off".
        Assert.Contains($"multisampling {(stored == true ? "on" : "off")} from the next start", output, StringComparison.Ordinal);

        // The next start opens with the stored choice and asks nothing.
        (exit, output) = WindowRun.Play(folder, "quit\n");
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("from the next start", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_first_frame_under_the_splash_looks_as_the_frames_after_it_though_it_draws_only_the_splash()
    {
        var folder = WindowRun.NewFolder();
        // The first screenshot has no wait before it, so that it catches the opening frame. The
        // second, 0.2 seconds later, must still fall under the splash, and the further 5.5 seconds
        // must outlast it; a longer splash needs a longer wait here.
        var (exit, output) = WindowRun.Play(folder, """
            screenshot first.png
            wait 0.2
            screenshot covered.png
            wait 5.5
            screenshot login.png
            quit
            """, "--multisampling", "false");

        Assert.True(exit == 0, output);
        var first = WindowRun.Read(Path.Combine(folder, "first.png"));
        var covered = WindowRun.Read(Path.Combine(folder, "covered.png"));
        var login = WindowRun.Read(Path.Combine(folder, "login.png"));
        // The screen under the splash is drawn from the second frame on; the first shows only the splash, and the same.
        Assert.Equal(Enumerable.Range(0, 720).Select(y => Row(covered, 0, 1280, y)), Enumerable.Range(0, 720).Select(y => Row(first, 0, 1280, y)));
        // Two blank frames would also be equal row by row, so the splash must be shown to have
        // real content.
        Assert.True(first.Colours > 100, $"only {first.Colours} colours in the splash");
        // Once the splash has gone, the login screen drawn under it shows.
        Assert.NotEqual(Row(first, 0, 1280, 400), Row(login, 0, 1280, 400));
        Assert.True(login.Colours > 100, $"only {login.Colours} colours on the login screen");
    }

    /// <summary>
    /// Joins the colours of one pixel row into a string, so that rows compare by value. x1 is
    /// exclusive: 660 to 880 reads the 220 pixels 660..879. The coordinates must lie inside the
    /// screenshot, as they index its pixel array without a check.
    /// </summary>
    static string Row((int Width, int Height, int Colours, Func<int, int, (byte R, byte G, byte B)> At) shot, int x0, int x1, int y) =>
        string.Join(",", Enumerable.Range(x0, x1 - x0).Select(x => shot.At(x, y)));
}

/// <summary>
/// Fills in the registration form by keyboard alone after one tap, then checks the log output, the
/// stored preferences and the final screenshot.
/// </summary>
public class WindowRegistrationTests
{
    [SkippableFact]
    public void A_registration_typed_through_the_window_reaches_the_main_menu()
    {
        var folder = WindowRun.NewFolder();
        // Only the first field is tapped; each Tab must move the focus on by one, so the typed
        // lines follow the form's field order, with the password entered twice. A field added or
        // moved in the form shifts the text that follows it.
        var (exit, output) = WindowRun.Play(folder, """
            wait 0.5
            tap Canvas/Register/Email
            type mia@example.com
            key Tab
            type sol-la-si-7
            key Tab
            type sol-la-si-7
            key Tab
            type Mia
            wait 0.2
            screenshot filled.png
            key Enter
            wait 3
            screenshot menu.png
            quit
            """);

        Assert.True(exit == 0, output);
        Assert.Contains("Cambia escena", output, StringComparison.Ordinal);
        // The typed password must not turn up in anything the game writes to stdout or stderr.
        Assert.DoesNotContain("sol-la-si-7", output, StringComparison.Ordinal);
        var prefs = File.ReadAllText(Path.Combine(folder, "data", "preferences.json"));
        Assert.Contains("\"nick\": \"Mia\"", prefs, StringComparison.Ordinal);
        // The script enters no year, so this value has to come from the game and not from the
        // typing.
        Assert.Contains("\"born\": \"2015\"", prefs, StringComparison.Ordinal);
        Assert.Contains("\"offline\": 0", prefs, StringComparison.Ordinal);
        Assert.True(WindowRun.Read(Path.Combine(folder, "menu.png")).Colours > 100);
    }
}
