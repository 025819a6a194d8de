/*
 * Plays whole game 3 games against a test cloud and checks what the end of a game stores, shows
 * and logs. The constructor creates a player through a client of its own, PlayedGame signs the
 * game's client in as that player and plays to the game-over panel, and Stored reads the total
 * back through the first client. Both clients share one TestCloud, so a test sees what really
 * arrived and not what the game believes it sent. Cloud work finishes in its own time, so results
 * are awaited with RunUntil.
 */
using Solfa.Cloud.Client;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;
using Solfa.Game.Tests.Shell;
using static Solfa.Game.Tests.Game3.Game3Steps;

namespace Solfa.Game.Tests.Game3;

/// <summary>The end of a game 3 game and the cloud: a positive score of a signed-in player is added, nothing else is sent, a failure never blocks the panel.</summary>
public sealed class CloudGameTests : IDisposable
{
    const string Password = "do-re-mi-42";
    /// <summary>
    /// Goes into the player's record, the preferences and the path of the stored score; if they
    /// differed, Stored would look in the wrong place.
    /// </summary>
    const string Born = "2013";

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so no score is carried
    /// over from one test to another.
    /// </summary>
    readonly TestCloud cloud = new();
    readonly ICloudClient seed;
    readonly string uid;

    /// <summary>
    /// The account comes before the record because the record's path needs the new user id. Each
    /// call is waited for and throws if it failed, so a broken set-up stops the test at once.
    /// </summary>
    public CloudGameTests()
    {
        seed = cloud.Connect(action => action(), "seed");
        seed.CheckDependencies().GetAwaiter().GetResult();
        uid = seed.Accounts.CreateAccount("leo@example.com", Password).GetAwaiter().GetResult().User.UserId;
        seed.Database.Reference(CloudPaths.User(uid)).SetRawJson(
            $"{{\"nick\":\"Leo\",\"email\":\"leo@example.com\",\"regDate\":\"01/02/2024\",\"bornYear\":\"{Born}\"}}").GetAwaiter().GetResult();
    }

    string Node => CloudPaths.Game3Player(Born, uid);

    /// <summary>
    /// Null when nothing is stored, and also when the value is not a whole number of type long.
    /// </summary>
    long? Stored() => seed.Database.Reference(Node).Read().GetAwaiter().GetResult().Value as long?;

    /// <summary>A five-round game of two notes played to its game-over panel, answered as the pattern says.</summary>
    HeadlessHost PlayedGame(string pattern, int offline = 0, bool signedIn = true)
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", offline);
        prefs.SetString("born", Born);
        var host = GameHosts.Create(preferences: prefs, cloud: cloud);
        // Signing in is finished before the menu starts. Frames keep running during the wait, and
        // GetResult then throws the error of a failed sign-in, which IsCompleted alone would hide.
        if (signedIn)
        {
            var signIn = host.Cloud().Accounts.SignIn("leo@example.com", Password);
            Assert.True(host.RunUntil(() => signIn.IsCompleted), "sign-in");
            signIn.GetAwaiter().GetResult();
        }
        host.Start("MainMenu");
        host.Tap(ToggleOf(0));
        host.Tap(ToggleOf(7));
        Start(host);
        Assert.True(host.RunUntil(() => host.Log.Any(l => l.StartsWith("Setting up cloud", StringComparison.Ordinal))), "cloud set-up");
        // Counts on across the rounds, so the pattern repeats over all ten answers. "rrrrw" gives
        // 8 right and 2 wrong, a score of 6; "rw" gives 0, "w" gives -10 and "r" gives 10.
        var answered = 0;
        for (var round = 0; round < 5; round++)
        {
            AwaitAnswers(host);
            for (var i = 0; i < 2; i++) Answer(host, pattern[answered++ % pattern.Length] == 'r');
        }
        Assert.True(host.RunUntil(() => GameOver(host), maxGameSeconds: 5));
        return host;
    }

    /// <summary>
    /// False both when there is no advert at all and when there is one that is hidden.
    /// </summary>
    static bool AdvertShowing(HeadlessHost host) => host.Runtime.FindAny("AdLayer/Interstitial") is { ActiveInHierarchy: true };

    [Fact]
    public void A_positive_score_is_added_once_and_the_leaderboard_shows_it_with_the_own_total()
    {
        using var host = PlayedGame("rrrrw");
        Assert.True(host.Get<Button>("gameoverPanel/LBScore").Interactable);
        Assert.True(host.RunUntil(() => Stored() == 6), $"stored {Stored()}");

        // The leaderboard opens behind the advert that was loaded meanwhile (on the network's threads: real time).
        Assert.True(host.RunUntil(() => host.AdManager().interstitialAd?.IsLoaded() == true), "no advert loaded");
        // No advert covers a result in its first two seconds.
        host.Advance(2);
        host.Tap("gameoverPanel/LBScore");
        Assert.True(AdvertShowing(host));
        host.Tap("AdLayer/Interstitial/Close");
        Assert.True(host["lbScorePanel"].ActiveInHierarchy);
        Assert.False(host["gameoverPanel"].ActiveSelf);
        // Each entry ends with a line break, so these texts also prove that the lists hold one
        // player only.
        Assert.True(host.RunUntil(() => host.TextOf("lbScorePanel/Scores") == "6\n" && host.TextOf("lbScorePanel/Nicks") == "Leo\n"),
            $"{host.TextOf("lbScorePanel/Scores")} / {host.TextOf("lbScorePanel/Nicks")}");
        Assert.True(host.RunUntil(() => host.TextOf("lbScorePanel/mine/myScore") == "6"));

        host.Tap("lbScorePanel/toMenu");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        Assert.Contains("quitandoLB", host.Log);
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
        Assert.True(host.RunUntil(() => host.BannerShowing()), "the banner did not come back");
        // Leaves time for a second submission after the return to the menu; one would have raised
        // the total to 12.
        host.Advance(1);
        Assert.Equal(6, Stored());
    }

    [Theory]
    [InlineData("w")]
    [InlineData("rw")]
    public void A_score_of_zero_or_less_is_never_sent(string pattern)
    {
        using var host = PlayedGame(pattern);
        // Time for a submission to land, were one made.
        host.RunUntil(() => Stored() != null, maxGameSeconds: 1, maxRealSeconds: 1);
        Assert.Null(Stored());
        // The button depends on being signed in and online, not on whether this game sent a score.
        Assert.True(host.Get<Button>("gameoverPanel/LBScore").Interactable);
        Assert.DoesNotContain("error updating cloud", host.Log);
    }

    [Fact]
    public void Offline_the_leaderboard_button_is_off_and_nothing_is_sent()
    {
        // Signed in on the device, but the player chose to play offline.
        using var host = PlayedGame("r", offline: 1);
        Assert.False(host.Get<Button>("gameoverPanel/LBScore").Interactable);
        Assert.True(host["gameoverPanel/signInNote"].Get<Text>()!.Enabled);
        // The tap has to have no effect while the button is off, so the leaderboard panel stays
        // closed.
        host.Tap("gameoverPanel/LBScore");
        Assert.False(host["lbScorePanel"].ActiveSelf);
        host.RunUntil(() => Stored() != null, maxGameSeconds: 1, maxRealSeconds: 1);
        Assert.Null(Stored());
        host.Tap("gameoverPanel/toMenu");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
    }

    [Fact]
    public void A_failure_in_the_hand_over_is_logged_and_the_panel_stays_usable()
    {
        // "offline" is 0 but nobody is signed in: the cloud component refuses the score.
        using var host = PlayedGame("r", signedIn: false);
        var at = host.Log.ToList().IndexOf("error updating cloud");
        Assert.True(at >= 0, "no error line");
        // The line after the error line has to say what went wrong.
        Assert.False(string.IsNullOrWhiteSpace(host.Log[at + 1]));
        Assert.True(host["gameoverPanel"].ActiveInHierarchy);
        Assert.Equal("10", host.TextOf("gameoverPanel/endScore"));
        // The leaderboard cannot open either: logged the same way, and its way back still works.
        var errors = host.Log.Count(l => l == "error updating cloud");
        // The end of the game has already logged this error, so the count is taken before the tap
        // and must rise by exactly one.
        host.Tap("gameoverPanel/LBScore");
        // Adverts load in real time, so one may or may not be ready by now; if it covers the panel
        // it has to be closed first.
        if (AdvertShowing(host)) host.Tap("AdLayer/Interstitial/Close");
        Assert.Equal(errors + 1, host.Log.Count(l => l == "error updating cloud"));
        host.Tap("lbScorePanel/toMenu");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
    }

    [Fact]
    public void Not_signed_in_the_game_over_panel_still_leads_to_the_menu()
    {
        using var host = PlayedGame("r", signedIn: false);
        host.Tap("gameoverPanel/toMenu");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
    }

    [Fact]
    public void Without_its_cloud_object_the_end_logs_the_failure_and_goes_on()
    {
        using var host = NewGame(offline: 0);
        // Removed before the first round, so the end of the game finds nothing to hand the score
        // to. With "offline" at 0 it still tries, and the log has to name the absent object.
        host.Runtime.Destroy(host["CloudDBG3"]);
        for (var round = 0; round < 5; round++) PlayRound(host, _ => true);
        Assert.True(host.RunUntil(() => GameOver(host), maxGameSeconds: 5));
        Assert.Contains("error updating cloud", host.Log);
        Assert.Contains(host.Log, l => l.Contains("CloudDBG3", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs after the test method, whose host is disposed by then, so the cloud outlasts the game
    /// that uses it.
    /// </summary>
    public void Dispose() => cloud.Dispose();
}
