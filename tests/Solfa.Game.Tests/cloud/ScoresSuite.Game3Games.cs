using Solfa.Engine;
using Solfa.Game.Cloud;
using static Solfa.Game.Tests.Game3.Game3Steps;

namespace Solfa.Game.Tests.Cloud;

public abstract partial class ScoresSuite
{
    /// <summary>
    /// A host of <paramref name="player"/>'s device on the main menu, signed in, with do and sol
    /// chosen on the game 3 card; five rounds of two notes.
    /// </summary>
    HeadlessHost Game3Menu(Player player)
    {
        var host = GameHosts.Create();
        hosts.Add(host);
        host.Runtime.Preferences.SetInt("offline", 0);
        host.Runtime.Preferences.SetString("born", "2012");
        var client = Track(NewDevice(host.Runtime.Dispatcher.Post));
        var signIn = client.Accounts.SignIn(player.Email, Password);
        Assert.True(host.RunUntil(() => signIn.IsCompleted), "sign-in");
        signIn.GetAwaiter().GetResult();
        host.Runtime.Services.Set(client);
        host.Start("MainMenu");
        host.Tap(ToggleOf(0));
        host.Tap(ToggleOf(7));
        return host;
    }

    /// <summary>Plays a game from the menu to its game-over panel, answering as the pattern says (r right, w wrong).</summary>
    static void PlayGame3(HeadlessHost host, string pattern)
    {
        Start(host);
        Assert.True(host.RunUntil(() => host.Log.Any(l => l.StartsWith("Setting up cloud", StringComparison.Ordinal))), "set-up");
        var answered = 0;
        for (var round = 0; round < 5; round++)
        {
            AwaitAnswers(host);
            for (var i = 0; i < 2; i++) Answer(host, pattern[answered++ % pattern.Length] == 'r');
        }
        Assert.True(host.RunUntil(() => GameOver(host), maxGameSeconds: 5));
    }

    [Fact]
    public void Two_players_game_3_totals_add_up_and_the_leaderboard_lists_them_best_first()
    {
        var ana = NewPlayer("Ana");
        var ben = NewPlayer("Ben");

        // One menu at a time: the manager object is one per app. Ana plays first on her device.
        var anaHost = Game3Menu(ana);
        PlayGame3(anaHost, "r"); // 10
        AwaitStored(anaHost, ana, CloudPaths.Game3Player("2012", ana.Uid), 10);
        // Her second game, from the game-over panel back through the menu, adds to her total.
        anaHost.Tap("gameoverPanel/toMenu");
        Assert.True(anaHost.RunUntil(() => anaHost.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        anaHost.RunFrames(1);
        PlayGame3(anaHost, "rrw"); // 7 right, 3 wrong: 4
        AwaitStored(anaHost, ana, CloudPaths.Game3Player("2012", ana.Uid), 14);
        anaHost.Dispose();

        var benHost = Game3Menu(ben);
        PlayGame3(benHost, "rrrrw"); // 8 right, 2 wrong: 6
        AwaitStored(benHost, ben, CloudPaths.Game3Player("2012", ben.Uid), 6);

        benHost.Tap("gameoverPanel/LBScore");
        if (benHost.Runtime.FindAny("AdLayer/Interstitial") is { ActiveInHierarchy: true }) benHost.Tap("AdLayer/Interstitial/Close");
        AwaitText(benHost, "lbScorePanel/Scores", "14\n6\n");
        Assert.True(benHost.RunUntil(() => benHost.TextOf("lbScorePanel/Nicks").Split('\n', StringSplitOptions.RemoveEmptyEntries).Order().SequenceEqual(["Ana", "Ben"])),
            benHost.TextOf("lbScorePanel/Nicks"));
        AwaitText(benHost, "lbScorePanel/mine/myScore", "6");
    }
}
