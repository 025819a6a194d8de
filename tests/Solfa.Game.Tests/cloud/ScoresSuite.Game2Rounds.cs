/*
 * Adds full game 2 rounds to the scores suite, played on the real screens and stored through the
 * client that the derived suite's NewDevice returns. The same test thus runs on the embedded cloud
 * and against the score server. Game2Round signs a player in, plays to the score panel and hands
 * back the open host, from which the test checks the stored score and the leaderboard.
 */
using Solfa.Engine;
using Solfa.Game.Cloud;
using Solfa.Game.Tests.Game2;

namespace Solfa.Game.Tests.Cloud;

public abstract partial class ScoresSuite
{
    /// <summary>A whole game 2 round on its own screen, signed in as the player: right answers only, to the score panel.</summary>
    HeadlessHost Game2Round(Player player, int rightAnswers)
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", 0);
        // Has to match the year in the Game2Player paths read by the test.
        prefs.SetString("born", "2012");
        var host = GameHosts.Create(preferences: prefs);
        hosts.Add(host);
        // The client posts its callbacks to this host's dispatcher, so the sign-in below finishes
        // only while frames run.
        var client = Track(NewDevice(host.Runtime.Dispatcher.Post));
        var signIn = client.Accounts.SignIn(player.Email, Password);
        Assert.True(host.RunUntil(() => signIn.IsCompleted), "sign-in");
        signIn.GetAwaiter().GetResult();
        // The signed-in client must be registered before the menu starts, so that the screens find
        // it.
        host.Runtime.Services.Set(client);
        host.Start("MainMenu");
        Game2Steps.Choose(host, "negra", "silencio_blanca");
        Game2Steps.Play(host);
        Game2Steps.ToFirstBar(host);
        for (var i = 0; i < rightAnswers; i++) Game2Steps.AnswerRight(host);
        Game2Steps.ToTimeOut(host);
        return host;
    }

    [Fact]
    public void Two_players_born_the_same_year_see_each_others_best_after_their_rounds()
    {
        var ana = NewPlayer("Ana");
        var ben = NewPlayer("Ben");

        var first = Game2Round(ana, rightAnswers: 3);
        // Three right answers store 6 and two store 4: two points each.
        AwaitStored(first, ana, CloudPaths.Game2Player("2012", ana.Uid), 6);
        first.Tap("scorePanel/toMenu");
        // One game per process keeps the manager object: the first player's game closes before the second's starts.
        first.Dispose();

        var second = Game2Round(ben, rightAnswers: 2);
        AwaitStored(second, ben, CloudPaths.Game2Player("2012", ben.Uid), 4);
        second.Tap("scorePanel/toLBbutton");
        // Whether an advert covers the leaderboard depends on loading and timing, so it is closed
        // only if present.
        if (second.Runtime.FindAny("AdLayer/Interstitial") is { ActiveInHierarchy: true }) second.Tap("AdLayer/Interstitial/Close");

        AwaitText(second, "lbScorePanel/board/Scores", "6\n4\n");
        AwaitText(second, "lbScorePanel/board/Nicks", "Ana\nBen\n");
        second.RunFrames(1);
        // Ben's 4 is second to Ana's 6, so the first row is blank and the mark is on the second.
        Assert.Equal("\nyou →\n", second.TextOf("lbScorePanel/board/Mark"));
    }
}
