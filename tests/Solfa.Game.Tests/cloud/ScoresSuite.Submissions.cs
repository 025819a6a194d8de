/*
 * Submits rounds through the game components and checks what the cloud then holds, what the texts
 * show and what is logged. SetScore fills the text that games 1 and 3 read in updateScore, while
 * game 2 takes its value as an argument. Submissions finish later, so a test runs the host until
 * Stored or a log line shows the result. Where a total must stay unchanged, the log line is the
 * only sign that the attempt is over.
 */
using Solfa.Game.Cloud;

namespace Solfa.Game.Tests.Cloud;

public abstract partial class ScoresSuite
{
    [Fact]
    public void Set_up_logs_the_signed_in_player_and_offline_play_skips_the_user_lines()
    {
        var ana = NewPlayer("Ana");
        var host = Play(ana);
        // Each cloud component logs the player for itself, so the counts must equal the number of
        // components, not one.
        Assert.Equal(CloudObjects(host), host.Log.Count(l => l == ana.Uid));
        Assert.Equal(CloudObjects(host), host.Log.Count(l => l == "User " + ana.Uid));
        // The components share one auth object instead of each making its own.
        Assert.Same(Game3(host).auth, Game2(host).auth);

        var offline = Play(null);
        Assert.DoesNotContain(offline.Log, l => l.StartsWith("User ", StringComparison.Ordinal));
        // Without a signed-in player the submissions fail when called; the round screens catch that.
        Assert.Throws<InvalidOperationException>(() => Game3(offline).updateScore());
        Assert.Throws<InvalidOperationException>(() => Game2(offline).setScore(5));
        Assert.Throws<InvalidOperationException>(() => Game3(offline).listenMyScore());
        Assert.Throws<InvalidOperationException>(() => Game1(offline).scoreListeners());
        Assert.Throws<InvalidOperationException>(() => Game1(offline).updateScore());
    }

    [Fact]
    public void Game_3_rounds_add_up_from_a_missing_node_and_the_own_total_follows()
    {
        var ana = NewPlayer("Ana");
        var host = Play(ana);
        var node = CloudPaths.Game3Player("2012", ana.Uid);
        Assert.Null(Stored(ana, node));

        SetScore(host, "7");
        Game3(host).updateScore();
        AwaitStored(host, ana, node, 7);

        Game3(host).listenMyScore();
        AwaitText(host, "Canvas/MyScore", "7");
        // The listener started above must pick up this round by itself: 7 + 5 = 12.
        SetScore(host, "5");
        Game3(host).updateScore();
        AwaitStored(host, ana, node, 12);
        AwaitText(host, "Canvas/MyScore", "12");
    }

    [Fact]
    public void A_game_1_round_at_normal_adds_under_B_only_and_the_three_totals_show()
    {
        var ana = NewPlayer("Ana");
        // A total under another difficulty, there to show that rounds at normal leave it at 15.
        Seed(ana, CloudPaths.Game1Player("2012", "A/", ana.Uid), 15);
        var host = Play(ana, dificult: "normal");

        SetScore(host, "4");
        Game1(host).updateScore();
        Game1(host).updateScore(); // each call counts the round once more
        var b = CloudPaths.Game1Player("2012", "B/", ana.Uid);
        // Two calls with 4 on a missing node: 0 + 4 + 4 = 8.
        AwaitStored(host, ana, b, 8);
        Assert.Equal("normal", Game1(host).dificult);
        Assert.Contains("/" + b, host.Log);

        Game1(host).scoreListeners();
        AwaitText(host, "Canvas/Easy", "15");
        AwaitText(host, "Canvas/Normal", "8");
        AwaitText(host, "Canvas/NotEasy", "0");
        Assert.Equal(15, Stored(ana, CloudPaths.Game1Player("2012", "A/", ana.Uid)));
        // "NotEasy" showed 0, yet the node is still missing: displaying a total must not create
        // it.
        Assert.Null(Stored(ana, CloudPaths.Game1Player("2012", "C/", ana.Uid)));
        var log = host.Log.ToList();
        Assert.True(log.IndexOf("poniendoA") < log.IndexOf("poniendoB") && log.IndexOf("poniendoB") < log.IndexOf("poniendoC"));
        Assert.Contains("NO DATA IN NOTEASY", log);
        Assert.DoesNotContain("NO DATA IN NORMAL", log);
        Assert.DoesNotContain("error in handle", log);

        // Ended subscriptions no longer follow the node.
        Game1(host).scoreOffListeners();
        Assert.Null(Game1(host).refScoreA);
        // The easy text stood at 15 when its subscription ended, so 99 must not appear there.
        Seed(ana, CloudPaths.Game1Player("2012", "A/", ana.Uid), 99);
        host.Advance(1);
        Assert.Equal("15", host.TextOf("Canvas/Easy"));
        Assert.Equal(["quitando", "quitandoB", "quitandoC"], host.Log.Where(l => l.StartsWith("quitando", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_user_record_goes_to_the_log_one_child_a_line_without_the_e_mail_address()
    {
        var ana = NewPlayer("Ana");
        var host = Play(ana);
        Game1(host).LeerDatos();
        Assert.True(host.RunUntil(() => host.Log.Any(l => l.Contains("key = regDate", StringComparison.Ordinal))));
        // The match is case-sensitive. The address starts with the nick in lower case, so "Ana"
        // can only be found in the nick itself.
        Assert.Contains(host.Log, l => l.Contains("key = nick", StringComparison.Ordinal) && l.Contains("Ana", StringComparison.Ordinal));
        Assert.Contains(host.Log, l => l.Contains("key = bornYear", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log, l => l.Contains(ana.Email, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_game_3_total_shows_zero_with_its_line()
    {
        var host = Play(NewPlayer("Ana"));
        Game3(host).listenMyScore();
        AwaitText(host, "Canvas/MyScore", "0");
        // A missing total is not silent: zero is shown and this line is logged, which a stored
        // total does not cause in the game 1 test.
        Assert.Contains("error in handle", host.Log);
    }

    [Fact]
    public void Two_devices_adding_to_one_total_at_once_both_count()
    {
        var ana = NewPlayer("Ana");
        var phone = Play(ana);
        var tablet = Play(ana);
        SetScore(phone, "3");
        SetScore(tablet, "10");
        // No frames run between these calls, so the additions of both devices overlap. All must
        // count: 4 × (3 + 10) = 52. If one device wrote back a total it had read earlier, the
        // other's rounds would be lost and the sum would be lower.
        for (var i = 0; i < 4; i++)
        {
            Game3(phone).updateScore();
            Game3(tablet).updateScore();
        }
        var node = CloudPaths.Game3Player("2012", ana.Uid);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // AwaitStored runs a single host, but both need frames to finish their work, so they take
        // turns here under a real-time limit of 20 seconds.
        while (Stored(ana, node) != 52 && DateTime.UtcNow < deadline)
        {
            phone.RunFrames(1);
            tablet.RunFrames(1);
        }
        Assert.Equal(52, Stored(ana, node));
    }

    [Fact]
    public void A_game_2_best_overwrites_whatever_the_node_held()
    {
        var ana = NewPlayer("Ana");
        var node = CloudPaths.Game2Player("2012", ana.Uid);
        Seed(ana, node, 100);
        var host = Play(ana);
        // 42 is below the stored 100, so this tells overwriting apart from keeping the maximum
        // (100) and from adding (142).
        Game2(host).setScore(42);
        AwaitStored(host, ana, node, 42);
    }

    /// <summary>
    /// Letters, nothing at all, a fraction, and a whole number too large for 32 bits are all
    /// refused with the same log line.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("4.5")]
    [InlineData("99999999999")]
    public void A_score_text_that_is_not_an_integer_leaves_the_total_unchanged(string text)
    {
        var ana = NewPlayer("Ana");
        var node = CloudPaths.Game3Player("2012", ana.Uid);
        Seed(ana, node, 10);
        var host = Play(ana);
        SetScore(host, text);
        Game3(host).updateScore();
        // The total is 10 before and after, so waiting for the value would pass at once; the log
        // line shows that the text was really examined.
        Assert.True(host.RunUntil(() => host.Log.Any(l => l.Contains("is not a whole number", StringComparison.Ordinal))));
        Assert.Equal(10, Stored(ana, node));
    }

    [Fact]
    public void A_round_that_would_take_the_total_beyond_32_bits_leaves_it_unchanged()
    {
        var ana = NewPlayer("Ana");
        var node = CloudPaths.Game3Player("2012", ana.Uid);
        // Two below the limit, so adding 5 goes 3 past it. The round must be dropped whole,
        // neither wrapped to a negative number nor cut to the maximum.
        Seed(ana, node, int.MaxValue - 2);
        var host = Play(ana);
        SetScore(host, "5");
        Game3(host).updateScore();
        Assert.True(host.RunUntil(() => host.Log.Any(l => l.Contains("does not fit", StringComparison.Ordinal))));
        Assert.Equal(int.MaxValue - 2, Stored(ana, node));
    }

    [Fact]
    public void A_submission_made_as_the_screen_is_left_still_counts()
    {
        var ana = NewPlayer("Ana");
        var host = Play(ana);
        SetScore(host, "6");
        Game3(host).updateScore();
        // The screen is left without a frame in between, so the component that submitted the round
        // is gone while its write may still be under way.
        host.Runtime.Screens.Register("Elsewhere", _ => { });
        host.Runtime.LoadScreen("Elsewhere");
        host.RunFrames(2);
        Assert.Equal("Elsewhere", host.Runtime.CurrentScreen);
        AwaitStored(host, ana, CloudPaths.Game3Player("2012", ana.Uid), 6);
    }
}
