using Solfa.Engine;
using static Solfa.Game.Tests.Accounts.LoginSteps;

namespace Solfa.Game.Tests.Shell;

/// <summary>
/// The keyboard-only window scripts (tests/window/keyboard*.txt) played headless first: where one
/// goes wrong here, it goes wrong in the window too, and here it says why.
/// </summary>
public class KeyboardScriptTests
{
    static string WindowScript(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var file = Path.Combine(d.FullName, "tests", "window", name);
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException($"tests/window/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>Plays a script from the first screen with an empty device, as the window test does.</summary>
    static List<string> Play(TestCloud cloud, string name)
    {
        using var host = GameHosts.Create("Login", cloud: cloud, seed: 7);
        var script = InputScript.FromFile(WindowScript(name));
        // The window gives the account service its first seconds in real time; a busy test machine may need them all.
        WaitForSetUp(host);
        Assert.True(host.Play(script, speedUp: 2), "the script did not finish");
        var log = host.Log.ToList();
        Assert.DoesNotContain(log, l => l.StartsWith("Script line", StringComparison.Ordinal));
        Assert.True(log.IndexOf("[script] menu reached") > log.IndexOf("Cambia escena"), "the account was not ready when the script went on");
        Assert.Contains("Cambia escena", log);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        AssertNoSecrets(host, Password);
        return log;
    }

    [Fact]
    public void The_keyboard_script_registers_plays_game_1_to_its_leaderboard_and_comes_back_to_the_menu()
    {
        using var cloud = new TestCloud();
        var log = Play(cloud, "keyboard.txt");
        Assert.Contains("Game ended", log);
        Assert.Contains("ONline mode", log);
        Assert.Contains("quitandoLB", log);
        Assert.True(log.IndexOf("[script] back on the menu") > log.IndexOf("Game ended"));
    }

    [Fact]
    public void The_keyboard_games_script_plays_games_2_and_3_by_their_keys_to_their_leaderboards()
    {
        using var cloud = new TestCloud();
        var log = Play(cloud, "keyboard-games.txt");
        Assert.Contains("Time OUT", log);
        Assert.Contains(log, l => l is "suma" or "Resta");
        Assert.True(log.IndexOf("[script] back on the menu after game 2") > log.IndexOf("quitandoLB"));
        Assert.Contains("Acabado While", log);
        Assert.True(log.IndexOf("[script] back on the menu after game 3") > log.IndexOf("Acabado While"));
    }
}
