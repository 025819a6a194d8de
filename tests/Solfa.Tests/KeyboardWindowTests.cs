namespace Solfa.Tests;

/// <summary>
/// The game in the real window from the keyboard only (tests/window/keyboard.txt), and the screen
/// effects over time (tests/window/effects.txt).
/// </summary>
public class KeyboardWindowTests
{
    static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", name));

    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int by = 24) =>
        Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;

    [SkippableFact]
    public void The_whole_pass_by_keyboard_reaches_the_leaderboard_and_draws_the_focus_ring()
    {
        var folder = WindowRun.NewFolder();
        var (exit, output) = WindowRun.Play(folder, Script("keyboard.txt"));

        Assert.True(exit == 0, output);
        Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Script line", output, StringComparison.Ordinal);
        Assert.Contains("Cambia escena", output, StringComparison.Ordinal);
        Assert.Contains("Game ended", output, StringComparison.Ordinal);
        Assert.Contains("quitandoLB", output, StringComparison.Ordinal);
        Assert.Contains("[script] back on the menu", output, StringComparison.Ordinal);
        var prefs = File.ReadAllText(Path.Combine(folder, "data", "preferences.json"));
        Assert.Contains("\"born\": \"2016\"", prefs, StringComparison.Ordinal);
        var shots = Directory.GetFiles(folder, "kb-*.png");
        Assert.Equal(13, shots.Length);
        foreach (var shot in shots) Assert.True(WindowRun.Read(shot).Colours > 100, $"{Path.GetFileName(shot)} looks empty");

        // The ring round "Sign in" (design 190..490 × 346..410): dark ink just outside it, a white edge beyond.
        var signIn = WindowRun.Read(Path.Combine(folder, "kb-01-login-signin-button.png"));
        Assert.True(Near(signIn.At(340, 342), (0x1d, 0x35, 0x57)), $"no ink ring: {signIn.At(340, 342)}");
        Assert.True(Near(signIn.At(340, 338), (255, 255, 255)), $"no white edge: {signIn.At(340, 338)}");
        Assert.True(Near(signIn.At(340, 346), (0x2a, 0x9d, 0x8f)), $"the button itself: {signIn.At(340, 346)}");
    }

    [SkippableFact]
    public void The_splash_fades_over_the_login_screen_and_the_menu_stars_blink()
    {
        var folder = WindowRun.NewFolder();
        var (exit, output) = WindowRun.Play(folder, Script("effects.txt"));
        Assert.True(exit == 0, output);
        string Shot(string name) => Path.Combine(folder, name);

        // A point of the logo's lettering: the logo, then a mix while it fades, then the login screen.
        var before = WindowRun.Read(Shot("fx-splash-0.5s.png"));
        var holding = WindowRun.Read(Shot("fx-splash-3.8s.png"));
        var fading = WindowRun.Read(Shot("fx-splash-4.6s.png"));
        var after = WindowRun.Read(Shot("fx-login-5.5s.png"));
        var (x, y) = (600, 300);
        Assert.Equal(before.At(x, y), holding.At(x, y));
        Assert.NotEqual(before.At(x, y), fading.At(x, y));
        Assert.NotEqual(fading.At(x, y), after.At(x, y));
        // With the splash gone the login's forms show: their cards differ from the splash's sky.
        Assert.NotEqual(before.At(340, 300), after.At(340, 300));

        // Each star's centre changes between some two shots 0.4 s apart: it blinked (every 5 to 10 s, for 0.8 s).
        var menu = Enumerable.Range(0, 27).Select(i => WindowRun.Read(Shot($"fx-menu-{i:00}.png"))).ToList();
        (int X, int Y)[] stars = [(235, 56), (315, 115), (430, 42), (875, 43), (1010, 80), (1125, 39), (1186, 126)];
        foreach (var (sx, sy) in stars)
            Assert.True(menu.Zip(menu.Skip(1)).Any(p => p.First.At(sx, sy) != p.Second.At(sx, sy)), $"the star at {sx},{sy} never blinked");
    }
}

/// <summary>Games 2 and 3 in the real window from the keyboard only (tests/window/keyboard-games.txt); a class of its own, so it runs beside the other window tests.</summary>
public class KeyboardGamesWindowTests
{
    [SkippableFact]
    public void Games_2_and_3_are_played_by_their_keys_to_their_leaderboards()
    {
        var folder = WindowRun.NewFolder();
        var (exit, output) = WindowRun.Play(folder, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "keyboard-games.txt")));

        Assert.True(exit == 0, output);
        Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Script line", output, StringComparison.Ordinal);
        Assert.Contains("Time OUT", output, StringComparison.Ordinal);
        Assert.Contains("[script] back on the menu after game 2", output, StringComparison.Ordinal);
        Assert.Contains("Acabado While", output, StringComparison.Ordinal);
        Assert.Contains("[script] back on the menu after game 3", output, StringComparison.Ordinal);
        foreach (var shot in Directory.GetFiles(folder, "kbg-*.png")) Assert.True(WindowRun.Read(shot).Colours > 100, $"{Path.GetFileName(shot)} looks empty");
    }
}
