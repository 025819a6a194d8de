/*
 * Opens leaderboards on a headless host and compares their text columns, log lines and references
 * with scores seeded beforehand. NewPlayer and Seed block until the cloud has answered, Play
 * returns a host whose components are set up, LBListener opens a board, and AwaitBoard runs the
 * host until both columns match. Tests that expect nothing to happen have no text to wait for, so
 * they advance the host for a fixed time and then look. Log checks take the line count first and
 * skip that many, so lines from set-up don't count.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;

namespace Solfa.Game.Tests.Cloud;

public abstract partial class ScoresSuite
{
    /// <summary>
    /// Game 1 writes "setageDif" before "subs LB", while games 2 and 3 begin with "subs LB"; the
    /// two texts given here must be neighbours in the log.
    /// </summary>
    [Theory]
    [InlineData(1, "setageDif", "subs LB")]
    [InlineData(2, "subs LB", "Retrieving cloud data...")]
    [InlineData(3, "subs LB", "Retrieving cloud data...")]
    public void Seven_players_list_the_five_best_with_ranks_nicks_and_the_own_line(int game, string first, string second)
    {
        // Listed in descending order, so an index is also a zero-based place on the board:
        // players[2] holds 70 and is third. Seven players for five lines means 40 and 30 must drop
        // off.
        var players = new[] { 90, 80, 70, 60, 50, 40, 30 }.Select(v => (Player: NewPlayer("P" + v), Value: v)).ToList();
        foreach (var (player, value) in players) Seed(player, Node(game, "2012", player), value);
        var me = players[2].Player;
        var host = Play(me);

        Component(host, game).LBListener();
        AwaitBoard(host, game, "90\n80\n70\n60\n50\n", "P90\nP80\nP70\nP60\nP50\n");
        // Ranks and mark are read one frame after the columns match, which gives them time to
        // follow.
        host.RunFrames(1);
        Assert.Equal("1.\n2.\n3.\n4.\n5.\n", host.TextOf($"Canvas/Board{game}/Ranks"));
        Assert.Equal("\n\nyou →\n\n\n", host.TextOf($"Canvas/Board{game}/Mark"));
        Assert.Equal(2, Component(host, game).OwnLine);

        var log = host.Log.ToList();
        var open = log.IndexOf(first);
        // IndexOf gives -1 for a missing line, so open is checked before it is used as an index.
        // The next assertion needs no such check, because a missing line's -1 could not be greater
        // than the index before it.
        Assert.True(open >= 0 && log[open + 1] == second, string.Join(" | ", log));
        Assert.True(log.IndexOf("inside handlecloud") > open && log.IndexOf("Reverse order") > log.IndexOf("inside handlecloud"));
    }

    [Fact]
    public void A_game_1_list_whose_node_cannot_be_formed_logs_only_the_line_before_the_node()
    {
        var host = Play(NewPlayer("Ana"));
        // This object holds the game 1 difficulty, without which the node path can't be formed.
        // The count is taken after the frame that follows, so only lines from the LBListener call
        // are compared.
        host.Runtime.Destroy(host["GameManager"]);
        host.RunFrames(1);
        var before = host.Log.Count;
        Assert.Throws<InvalidOperationException>(() => Game1(host).LBListener());
        Assert.Equal(["setageDif"], host.Log.Skip(before));
        Assert.Null(Game1(host).refLB);
    }

    [Fact]
    public void Equal_values_list_the_greater_key_first()
    {
        var a = NewPlayer("Ann");
        var b = NewPlayer("Bob");
        Seed(a, CloudPaths.Game2Player("2012", a.Uid), 50);
        Seed(b, CloudPaths.Game2Player("2012", b.Uid), 50);
        // The cloud assigns the uids, so the test has to find out which is greater. Creation order
        // and nicks say nothing about it, and the comparison is ordinal.
        var (low, high) = string.CompareOrdinal(a.Uid, b.Uid) < 0 ? (a, b) : (b, a);
        var host = Play(a);
        Game2(host).LBListener();
        AwaitBoard(host, 2, "50\n50\n", high.Nick + "\n" + low.Nick + "\n");
        Assert.Equal([high.Uid, low.Uid], Game2(host).ListedKeys);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_empty_node_empties_both_columns(int game)
    {
        // The stored birth year picks the node, and nobody has a score under 1999. Old text is put
        // into both columns so that emptying them can be seen.
        var host = Play(NewPlayer("Ana"), born: "1999");
        host.Get<Text>($"Canvas/Board{game}/Scores").Value = "12\n";
        host.Get<Text>($"Canvas/Board{game}/Nicks").Value = "Old\n";
        Component(host, game).LBListener();
        // Waiting for this line rather than for empty text matters, since a column may be empty
        // before any delivery has been handled.
        Assert.True(host.RunUntil(() => host.Log.Contains("Reverse order")));
        Assert.Equal("", host.TextOf($"Canvas/Board{game}/Scores"));
        Assert.Equal("", host.TextOf($"Canvas/Board{game}/Nicks"));
        host.RunFrames(1);
        Assert.Equal("", host.TextOf($"Canvas/Board{game}/Ranks"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_new_top_five_score_rebuilds_the_open_leaderboard(int game)
    {
        var players = new[] { 50, 40, 30, 20, 10 }.Select(v => (Player: NewPlayer("P" + v), Value: v)).ToList();
        foreach (var (player, value) in players) Seed(player, Node(game, "2012", player), value);
        var host = Play(players[0].Player);
        Component(host, game).LBListener();
        AwaitBoard(host, game, "50\n40\n30\n20\n10\n", "P50\nP40\nP30\nP20\nP10\n");

        // The board is not reopened: 45 must reach it through the running listener, land between
        // 50 and 40, and push 10 off the end. Zed's nick was not needed for the first list, so it
        // has to be fetched now.
        var newcomer = NewPlayer("Zed");
        Seed(newcomer, Node(game, "2012", newcomer), 45);
        AwaitBoard(host, game, "50\n45\n40\n30\n20\n", "P50\nZed\nP40\nP30\nP20\n");
    }

    [Fact]
    public void A_player_without_a_nick_keeps_an_empty_line_so_every_nick_stays_beside_its_score()
    {
        var ann = NewPlayer("Ann");
        var nobody = NewPlayer("Nobody", record: false);
        var cy = NewPlayer("Cy");
        Seed(ann, CloudPaths.Game3Player("2012", ann.Uid), 30);
        Seed(nobody, CloudPaths.Game3Player("2012", nobody.Uid), 20);
        Seed(cy, CloudPaths.Game3Player("2012", cy.Uid), 10);
        var host = Play(cy);
        Game3(host).LBListener();
        // The blank second line belongs to the score 20. Without it Cy would move up beside
        // someone else's score, and the mark on the third line would no longer match.
        AwaitBoard(host, 3, "30\n20\n10\n", "Ann\n\nCy\n");
        host.RunFrames(1);
        Assert.Equal("\n\nyou →\n", host.TextOf("Canvas/Board3/Mark"));
        // listenMyScore was not called here; opening the game 3 board is enough to show the own
        // total.
        AwaitText(host, "Canvas/MyScore", "10");
    }

    [Theory]
    [InlineData(1, "fuera de if")]
    [InlineData(2, "no ref to lb")]
    [InlineData(3, "no ref to lb")]
    public void Closing_twice_writes_the_not_open_line_and_a_closed_board_stays_as_it_was(int game, string notOpen)
    {
        var ana = NewPlayer("Ana");
        Seed(ana, Node(game, "2012", ana), 20);
        var host = Play(ana);
        var cloud = Component(host, game);
        cloud.LBListener();
        AwaitBoard(host, game, "20\n", "Ana\n");

        var before = host.Log.Count;
        cloud.unListenLB();
        cloud.unListenLB();
        // Game 3 writes "quitando" on each close, even the second. The first call finds an open
        // board and clears refLB and q1, so the second ends with the not-open line instead.
        var personal = game == 3 ? new[] { "quitando" } : [];
        Assert.Equal(["quitandoLB", .. personal, "dentro de if", "quitando Query", "quitandoLB", .. personal, notOpen], host.Log.Skip(before));
        Assert.Null(cloud.refLB);
        Assert.Null(cloud.q1);

        // A listener left behind would turn the column into 35 within this second.
        Seed(ana, Node(game, "2012", ana), 35);
        host.Advance(1);
        Assert.Equal("20\n", host.TextOf($"Canvas/Board{game}/Scores"));
    }

    [Fact]
    public void Different_birth_years_and_game_1_difficulties_never_share_a_list()
    {
        // Each score that must stay out is higher than the one expected: 90 and 80 from the other
        // year, 70 from the other difficulty. Any mixing would therefore show on the first line.
        var mine = NewPlayer("Mine");
        var older = NewPlayer("Older", born: "2011");
        Seed(mine, CloudPaths.Game3Player("2012", mine.Uid), 50);
        Seed(older, CloudPaths.Game3Player("2011", older.Uid), 90);
        Seed(mine, CloudPaths.Game1Player("2012", "A/", mine.Uid), 70);
        Seed(mine, CloudPaths.Game1Player("2012", "B/", mine.Uid), 30);
        Seed(older, CloudPaths.Game1Player("2011", "B/", older.Uid), 80);

        var host = Play(mine, dificult: "normal");
        Game3(host).LBListener();
        Game1(host).LBListener();
        AwaitBoard(host, 3, "50\n", "Mine\n");
        AwaitBoard(host, 1, "30\n", "Mine\n");
        // The reference's path has no slash at its end, so one is trimmed from the expected path
        // before comparing.
        Assert.Equal(CloudPaths.Game1Board("2012", "B/").TrimEnd('/'), Game1(host).refLB!.Path);
    }

    [Fact]
    public void A_refused_list_logs_the_error_and_games_1_and_2_show_nothing()
    {
        // Nobody is signed in, so the cloud refuses the read. The old "12" proves that the column
        // is cleared, not merely left unfilled.
        var host = Play(null);
        host.Get<Text>("Canvas/Board2/Scores").Value = "12\n";
        Game2(host).LBListener();
        Assert.True(host.RunUntil(() => host.Lines.Any(l => l.Level == LogLevel.Error)));
        Assert.Equal("", host.TextOf("Canvas/Board2/Scores"));
        Assert.DoesNotContain("Reverse order", host.Log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reopening_a_leaderboard_listens_once_and_closing_it_stops_listening(int game)
    {
        var ana = NewPlayer("Ana");
        Seed(ana, Node(game, "2012", ana), 20);
        var host = Play(ana);
        Component(host, game).LBListener();
        Component(host, game).LBListener();
        AwaitBoard(host, game, "20\n", "Ana\n");
        // Lets deliveries caused by opening finish before the count is taken, so they aren't
        // mistaken for the answer to the next write.
        host.Advance(0.5);

        var before = host.Log.Count;
        Seed(ana, Node(game, "2012", ana), 30);
        AwaitBoard(host, game, "30\n", "Ana\n");
        // A second listener might deliver after the text is already right, so the host runs on
        // before the lines are counted. One write must give one "inside handlecloud", although the
        // board was opened twice.
        host.Advance(0.5);
        Assert.Equal(1, host.Log.Skip(before).Count(l => l == "inside handlecloud"));

        Component(host, game).unListenLB();
        before = host.Log.Count;
        Seed(ana, Node(game, "2012", ana), 40);
        host.Advance(1.5);
        Assert.DoesNotContain("inside handlecloud", host.Log.Skip(before));
    }

    [Fact]
    public void A_nick_with_a_line_break_stays_on_its_own_line()
    {
        // Created without a record so that the raw JSON below is the only one. Its \n and \t
        // escapes decode to a real line break and tab, and each must come out as a space, since
        // line breaks separate the players in a column.
        var odd = NewPlayer("Odd", record: false);
        Wait(odd.Seed.Database.Reference(CloudPaths.User(odd.Uid)).SetRawJson(
            $"{{\"nick\":\"Li\\nne\\tX\",\"email\":\"{odd.Email}\",\"regDate\":\"01/02/2024\",\"bornYear\":\"2012\"}}"));
        Seed(odd, CloudPaths.Game2Player("2012", odd.Uid), 10);
        var host = Play(odd);
        Game2(host).LBListener();
        AwaitBoard(host, 2, "10\n", "Li ne X\n");
    }

    [Fact]
    public void Once_the_screen_is_gone_nothing_listens_any_more()
    {
        var ana = NewPlayer("Ana");
        Seed(ana, CloudPaths.Game3Player("2012", ana.Uid), 20);
        var host = Play(ana);
        Game3(host).LBListener();
        Game1(host).scoreListeners();
        AwaitBoard(host, 3, "20\n", "Ana\n");

        // An empty screen is enough to replace the test screen. The two frames let the change
        // finish before the count, so lines written while closing are left out; after that, writes
        // to both watched nodes must log nothing.
        host.Runtime.Screens.Register("Elsewhere", _ => { });
        host.Runtime.LoadScreen("Elsewhere");
        host.RunFrames(2);
        var before = host.Log.Count;
        Seed(ana, CloudPaths.Game3Player("2012", ana.Uid), 40);
        Seed(ana, CloudPaths.Game1Player("2012", "A/", ana.Uid), 40);
        host.Advance(1.5);
        Assert.Empty(host.Log.Skip(before));
    }
}
