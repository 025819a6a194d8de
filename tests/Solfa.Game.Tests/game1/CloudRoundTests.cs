/*
 * Plays a whole round against a test cloud and checks what ends up stored there. The constructor
 * creates an account and its profile through a separate seed client, and that client later reads
 * the stored total back, so a check does not rely on what the game itself reports. EndedRound
 * signs in if asked, plays a round with a score set by hand and stops at the end panels; each test
 * then taps its way out. Stored gives the resulting total and Submissions counts how often the
 * game logged the write.
 */
using Solfa.Cloud.Client;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;
using static Solfa.Game.Tests.Game1.Game1Steps;

namespace Solfa.Game.Tests.Game1;

/// <summary>A signed-in player's round and its score on the cloud: sent once, never at "0", a failure never blocks the menu.</summary>
public sealed class CloudRoundTests : IDisposable
{
    const string Password = "sol-la-si-7";
    /// <summary>
    /// Goes into the seeded profile, the player's preferences and the path in Node. The three must
    /// agree, or the tests would read a different place from the one the game writes to.
    /// </summary>
    const string Born = "2012";

    readonly TestCloud cloud = new();
    readonly ICloudClient seed;
    readonly string uid;

    /// <summary>
    /// xUnit builds a new instance for each test case, so totals stored by one case are not there
    /// for the next.
    /// </summary>
    public CloudRoundTests()
    {
        // The seed client runs its callbacks at once instead of queueing them for a game frame, so
        // the calls below can block for their results with no host running.
        seed = cloud.Connect(action => action(), "seed");
        seed.CheckDependencies().GetAwaiter().GetResult();
        uid = seed.Accounts.CreateAccount("ana@example.com", Password).GetAwaiter().GetResult().User.UserId;
        seed.Database.Reference(CloudPaths.User(uid)).SetRawJson(
            $"{{\"nick\":\"Ana\",\"email\":\"ana@example.com\",\"regDate\":\"01/02/2024\",\"bornYear\":\"{Born}\"}}").GetAwaiter().GetResult();
    }

    /// <summary>
    /// "C/" is the branch that a noteasy round adds to, the difficulty EndedRound plays. "A/" feeds
    /// the easy row of the totals panel.
    /// </summary>
    string Node => CloudPaths.Game1Player(Born, "C/", uid);

    void SeedTotal(string suffix, int value) => seed.Database.Reference(CloudPaths.Game1Player(Born, suffix, uid)).SetValue(value).GetAwaiter().GetResult();

    /// <summary>
    /// Gives null when nothing is stored, and also when the value is not a whole number, so null
    /// and 0 stay distinct.
    /// </summary>
    long? Stored() => seed.Database.Reference(Node).Read().GetAwaiter().GetResult().Value as long?;

    /// <summary>A noteasy round (the shortest) played to its end panels with the given score; signed in unless told not to.</summary>
    HeadlessHost EndedRound(string score, bool signedIn = true, int offline = 0)
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", offline);
        prefs.SetString("born", Born);
        prefs.SetString("nick", "Ana");
        var host = GameHosts.Create(preferences: prefs, cloud: cloud);
        if (signedIn)
        {
            // The sign-in completes only while the host runs frames, so it is pumped with RunUntil
            // first. GetResult then rethrows a failed sign-in here rather than letting the round
            // go on without a user.
            var signIn = host.Cloud().Accounts.SignIn("ana@example.com", Password);
            Assert.True(host.RunUntil(() => signIn.IsCompleted), "sign-in");
            signIn.GetAwaiter().GetResult();
        }
        host.Start("MainMenu");
        var gm = Manager(host);
        gm.ToggleDo(true);
        gm.ToggleRe(true);
        Choose(gm, "noteasy", 5);
        Play(host);
        Assert.True(host.RunUntil(() => host.Log.Any(l => l.StartsWith("Setting up cloud", StringComparison.Ordinal))), "cloud set-up");
        // Parked before the score is written, because a note touching the rocket would change the
        // label. Notes that fall past cost nothing, so the given score lasts to the end.
        ParkRocket(host);
        host.Get<Text>("Score").Value = score;
        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 30));
        // The child sees the result before any advert may cover it.
        host.Advance(Solfa.Game.Ads.MobileAds.ResultSeconds);
        return host;
    }

    /// <summary>
    /// The pattern is false both when the advert layer does not exist and when it is there but
    /// hidden.
    /// </summary>
    static bool AdvertShowing(HeadlessHost host) => host.Runtime.FindAny("AdLayer/Interstitial") is { ActiveInHierarchy: true };

    /// <summary>Taps a control; a leaderboard's advert that comes up over everything is closed, as a player would.</summary>
    static int TapThrough(HeadlessHost host, string path)
    {
        // Returns the number of adverts closed, 0 or 1, so a test can assert that one came up.
        // Unclosed, the advert would lie over the next control to be tapped.
        host.Tap(path);
        if (!AdvertShowing(host)) return 0;
        host.Tap("AdLayer/Interstitial/Close");
        Assert.False(AdvertShowing(host));
        return 1;
    }

    /// <summary>
    /// A submission logs its path with a leading slash, so equal lines count the attempts even
    /// where the stored total would not show a repeat.
    /// </summary>
    int Submissions(HeadlessHost host) => host.Log.Count(l => l == "/" + Node);

    [Theory]
    [InlineData("gameScorePanel/myPoints", "gameScorePanel/leaderboard", "globalLB/toMenu")]
    [InlineData("gameScorePanel/myPoints", "userLB/toMenu")]
    [InlineData("gameScorePanel/leaderboard", "globalLB/toMenu")]
    [InlineData("panelMenu/toMenu")]
    public void The_round_score_is_added_once_whichever_way_the_player_goes(params string[] taps)
    {
        // The routes pass through both boards, one board or none. Opening a board and leaving for
        // the menu can each submit, so the longest route has the most chances to add the score
        // twice.
        using var host = EndedRound("4");
        Assert.Contains("ONline mode", host.Log);
        foreach (var tap in taps) TapThrough(host, tap);
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 2));
        Assert.True(host.RunUntil(() => Stored() == 4), $"stored {Stored()}");
        // Leaves time for a late second submission to arrive: added twice, 4 would have become 8.
        host.Advance(1);
        Assert.Equal(4, Stored());
        Assert.Equal(1, Submissions(host));
        Assert.Equal(1f, host.Runtime.Time.Scale);
    }

    [Fact]
    public void The_totals_then_the_leaderboard_show_the_new_total()
    {
        // Stored before the round so that the panel has an older easy total to show beside the new
        // one. The normal branch is left empty and must read "0".
        SeedTotal("A/", 7);
        using var host = EndedRound("4");
        // Each leaderboard opening shows the advert that is loaded.
        Assert.Equal(1, TapThrough(host, "gameScorePanel/myPoints"));
        // The totals open on top of the score panel, which stays active; the leaderboard further
        // down replaces both.
        Assert.True(host["userLB"].ActiveInHierarchy);
        Assert.True(host["gameScorePanel"].ActiveInHierarchy);
        Assert.Equal("Ana", host.TextOf("userLB/nick"));
        Assert.True(host.RunUntil(() => host.TextOf("userLB/notEasyRow/total") == "4"), host.TextOf("userLB/notEasyRow/total"));
        Assert.True(host.RunUntil(() => host.TextOf("userLB/easyRow/total") == "7"));
        Assert.True(host.RunUntil(() => host.TextOf("userLB/normalRow/total") == "0"));

        TapThrough(host, "gameScorePanel/leaderboard");
        Assert.True(host["globalLB"].ActiveInHierarchy);
        Assert.False(host["userLB"].ActiveInHierarchy);
        Assert.False(host["gameScorePanel"].ActiveInHierarchy);
        // Scores and nicks are two parallel texts with one line per player, each ended by a line
        // break, hence "4\n" beside "Ana\n".
        Assert.True(host.RunUntil(() => host.TextOf("globalLB/Scores") == "4\n" && host.TextOf("globalLB/Nicks") == "Ana\n"),
            $"{host.TextOf("globalLB/Scores")} / {host.TextOf("globalLB/Nicks")}");
        Assert.Equal(1, Submissions(host));
    }

    [Theory]
    [InlineData("gameScorePanel/myPoints", "gameScorePanel/leaderboard", "globalLB/toMenu")]
    [InlineData("panelMenu/toMenu")]
    public void A_round_of_nothing_sends_nothing(params string[] taps)
    {
        using var host = EndedRound("0");
        foreach (var tap in taps) TapThrough(host, tap);
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 2));
        host.Advance(1);
        // Null rather than 0: the game must not create an entry at all.
        Assert.Null(Stored());
        Assert.Equal(0, Submissions(host));
    }

    [Theory]
    [InlineData("panelMenu/toMenu")]
    [InlineData("panelMenu/playAgain")]
    public void An_offline_player_with_a_saved_sign_in_submits_nothing(string way)
    {
        // The player is signed in here as well, so only the "offline" preference can hold the
        // submission back.
        using var host = EndedRound("4", offline: 1);
        Assert.Contains("Offline mode", host.Log);
        Assert.NotNull(host.Cloud().Accounts.CurrentUser);
        host.Tap(way);
        host.RunFrames(2);
        host.Advance(1);
        Assert.Null(Stored());
        Assert.Equal(0, Submissions(host));
    }

    [Fact]
    public void The_leaderboard_says_whose_board_it_is_in_the_players_language()
    {
        using var host = EndedRound("4");
        Assert.Equal(1, TapThrough(host, "gameScorePanel/leaderboard"));
        Assert.Equal("The best of 2012 — Hard", host.TextOf("globalLB/Title"));
        // The board stays open while the language changes, so the title has to follow without
        // being opened again.
        host.Runtime.Localization.SetLanguage(Languages.Spanish);
        Assert.Equal("Los mejores de 2012 — Difícil", host.TextOf("globalLB/Title"));
        Assert.True(host.RunUntil(() => Stored() == 4));
        Assert.Equal(1, Submissions(host));
    }

    [Fact]
    public void A_failed_submission_is_logged_and_the_menu_still_opens()
    {
        // "offline" is 0 but nobody is signed in: the cloud refuses the submission.
        using var host = EndedRound("3", signedIn: false);
        host.Tap("panelMenu/toMenu");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 2));
        // The reason is logged as the entry right after this fixed line, so its index is needed to
        // check that the reason is not blank.
        var at = host.Log.ToList().IndexOf("error updating cloud");
        Assert.True(at >= 0, "no error line");
        Assert.False(string.IsNullOrWhiteSpace(host.Log[at + 1]));
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
        Assert.Equal(1f, host.Runtime.Time.Scale);
    }

    /// <summary>
    /// Runs after the test method, whose using has already disposed the host, so the cloud outlives
    /// the game that is connected to it.
    /// </summary>
    public void Dispose() => cloud.Dispose();
}
