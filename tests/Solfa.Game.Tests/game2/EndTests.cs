/*
 * Plays game 2 rounds to their time-out and checks what follows on screen, in the preferences, in
 * the cloud and in the log. PlayOut gives the answers and waits for the time-out; SignedInRound
 * prepares a host with an account on the test's cloud and a best score on the device, and Stored
 * reads back what reached the database. A right answer adds 2 points and a wrong one takes 2 away.
 * Game time stops at the time-out and must run again once the player leaves for the menu.
 */
using Solfa.Cloud.Client;
using Solfa.Engine;
using Solfa.Game.Cloud;
using Solfa.Game.Tests.Shell;
using static Solfa.Game.Tests.Game2.Game2Steps;

namespace Solfa.Game.Tests.Game2;

/// <summary>The end of a round: the score panel, the best score, the leaderboard and the way back.</summary>
public sealed class EndTests : IDisposable
{
    const string Password = "do-re-mi-42";
    /// <summary>
    /// Part of the database path that Stored reads, so a score sent under another value would look
    /// like no score at all.
    /// </summary>
    const string Born = "2012";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so accounts and scores do not carry
    /// over from one test to another.
    /// </summary>
    readonly TestCloud cloud = new();

    /// <summary>A round played to its time-out with <paramref name="right"/> right answers, then <paramref name="wrong"/> wrong ones.</summary>
    static void PlayOut(HeadlessHost host, int right, int wrong)
    {
        ToFirstBar(host);
        for (var i = 0; i < right; i++) AnswerRight(host);
        for (var i = 0; i < wrong; i++) AnswerWrong(host);
        ToTimeOut(host);
        host.RunFrames(1);
    }

    /// <summary>A signed-in player's round on this test's cloud, with a stored best.</summary>
    HeadlessHost SignedInRound(int best, out string uid, bool signIn = true)
    {
        var host = GameHosts.Create(preferences: Prefs(offline: 0, best), cloud: cloud);
        var accounts = host.Cloud().Accounts;
        // The random part keeps the address unique, so creating the account cannot clash with an
        // existing one.
        var created = accounts.CreateAccount($"ana{Guid.NewGuid():N}@example.org", Password);
        // Frames must keep running for the task to finish. Once it has, GetResult returns without
        // blocking, or throws the original error if the creation failed.
        Assert.True(host.RunUntil(() => created.IsCompleted));
        uid = created.GetAwaiter().GetResult().User.UserId;
        if (!signIn)
        {
            // Creating an account also signs it in, so a signed-out player needs this step before
            // the menu starts.
            accounts.SignOut();
            host.RunFrames(2);
        }
        host.Start("MainMenu");
        Choose(host, "negra", "blanca");
        Play(host);
        return host;
    }

    /// <summary>
    /// Runs frames until the read completes, then gives null both when nothing is stored and when
    /// the value is not a long.
    /// </summary>
    static long? Stored(HeadlessHost host, string uid)
    {
        var read = host.Cloud().Database.Reference(CloudPaths.Game2Player(Born, uid)).Read();
        Assert.True(host.RunUntil(() => read.IsCompleted));
        return read.GetAwaiter().GetResult().Value as long?;
    }

    [Fact]
    public void Offline_the_score_shows_the_leaderboard_is_off_and_nothing_is_stored()
    {
        // Three right answers score 6, above the best of 3, so the unchanged preference below
        // shows that being offline, not a low score, prevents the update.
        using var host = Round(offline: 1, best: 3);
        PlayOut(host, right: 3, wrong: 0);
        Assert.Equal("6", host.TextOf("scorePanel/gameScoreText"));
        Assert.False(LeaderboardButton(host).Interactable);
        Assert.False(host["scorePanel/bestRow"].ActiveSelf);
        Assert.True(host["scorePanel/signInNote"].Require<Solfa.Engine.UI.Text>().Enabled);
        Assert.Equal(3, host.Runtime.Preferences.GetInt("g2score"));
        var log = host.Log.ToList();
        Assert.Equal("Offline mode", log[log.IndexOf("Time OUT") + 2]);
        // The log lines "if" and "else" mark the two outcomes of comparing the score with the
        // best; offline, neither may appear.
        Assert.DoesNotContain("if", log);
        Assert.DoesNotContain("else", log);

        // The disabled button takes no press.
        host.Tap("scorePanel/toLBbutton");
        Assert.False(host["lbScorePanel"].ActiveSelf);
    }

    [Fact]
    public void A_new_best_is_stored_as_g2score_shown_and_sent_once()
    {
        using var host = SignedInRound(best: 2, out var uid);
        PlayOut(host, right: 2, wrong: 0);
        Assert.True(LeaderboardButton(host).Interactable);
        Assert.Equal("4", host.TextOf("scorePanel/gameScoreText"));
        Assert.Equal("4", host.TextOf("scorePanel/bestRow/bestScoreText"));
        Assert.Equal(4, host.Runtime.Preferences.GetInt("g2score"));
        // Every poll starts a fresh read, repeated until the sent score arrives.
        Assert.True(host.RunUntil(() => Stored(host, uid) == 4), "the best never reached the cloud");
        var log = host.Log.ToList();
        // The second line after the time-out starts the sequence, and "2 4" is the old best
        // followed by the new score. The log is copied after the wait for the cloud, so a second
        // send during those frames would show up as another "if".
        Assert.Equal(["ONline mode", "2 4", "True", "if"], log.Skip(log.IndexOf("Time OUT") + 2).Take(4));
        Assert.Single(log, l => l == "if");
    }

    /// <summary>
    /// The cases cover a score equal to the best (4 and 4, 0 and 0), a negative one (two wrong
    /// answers give -4) and a lower one (1 right and 1 wrong give 0 against 5). Only a strictly
    /// higher score replaces the best.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 2)]
    [InlineData(5, 1, 1)]
    public void A_score_not_above_the_best_leaves_the_best_the_device_and_the_cloud_alone(int best, int right, int wrong)
    {
        using var host = SignedInRound(best, out var uid);
        PlayOut(host, right, wrong);
        var score = 2 * (right - wrong);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), host.TextOf("scorePanel/gameScoreText"));
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), host.TextOf("scorePanel/bestRow/bestScoreText"));
        Assert.Equal(best, host.Runtime.Preferences.GetInt("g2score"));
        Assert.Contains("else", host.Log);
        // Gives a mistaken send time to arrive before the check that the new account has no stored
        // score.
        host.Advance(0.5);
        Assert.Null(Stored(host, uid));
    }

    [Fact]
    public void Game_time_stays_stopped_through_the_leaderboard_until_the_way_back()
    {
        using var host = SignedInRound(best: 0, out _);
        PlayOut(host, right: 1, wrong: 0);
        Assert.Equal(0f, host.Runtime.Time.Scale);
        host.Tap("scorePanel/toLBbutton");
        // An advert may or may not cover the leaderboard at this point, so it is closed only if it
        // is showing.
        if (host.Runtime.FindAny("AdLayer/Interstitial") is { ActiveInHierarchy: true }) host.Tap("AdLayer/Interstitial/Close");
        Assert.True(host["lbScorePanel"].ActiveInHierarchy);
        Assert.False(host["scorePanel"].ActiveSelf);
        host.Advance(3);
        Assert.Equal(0f, host.Runtime.Time.Scale);
        Assert.Contains("subs LB", host.Log);

        host.Tap("lbScorePanel/board/toMenu");
        // Checked straight after the tap, before any wait for the menu: the clock restarts with
        // the press itself.
        Assert.Equal(1f, host.Runtime.Time.Scale);
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        Assert.Contains("dentro de if", host.Log);
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
        Assert.True(host.BannerShowing() || host.AdManager().bannerView == null);
    }

    [Fact]
    public void A_failure_leaving_the_leaderboard_is_logged_and_the_menu_still_opens()
    {
        using var host = SignedInRound(best: 0, out _);
        PlayOut(host, right: 0, wrong: 0);
        // The cloud object is gone: stopping its listener fails.
        host.Runtime.Destroy(host["CloudDB2"]);
        // A frame passes before the tap so that the object is really gone when the way back looks
        // for it.
        host.RunFrames(1);
        host.Tap("scorePanel/toMenu");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        var log = host.Log.ToList();
        var at = log.IndexOf("error updating cloud");
        Assert.True(at >= 0, "no error line");
        // The line after the message carries the failure's own text, which has to name the missing
        // object.
        Assert.Contains("CloudDB2", log[at + 1], StringComparison.Ordinal);
        Assert.Equal(1f, host.Runtime.Time.Scale);
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
    }

    /// <summary>
    /// Runs after each test, when the host declared with using inside the test is already disposed,
    /// so the cloud outlives its client.
    /// </summary>
    public void Dispose() => cloud.Dispose();
}
