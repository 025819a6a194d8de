/*
 * Follows one game 3 total through a loss of connection: 7 is stored online, 5 is added while the
 * cloud is away, and 12 must be stored once it returns.
 */
using Solfa.Engine;
using Solfa.Game.Cloud;

namespace Solfa.Game.Tests.Cloud;

public abstract partial class ScoresSuite
{
    static bool Shown(HeadlessHost host, string path) => host[path].ActiveInHierarchy;

    [Fact]
    public void A_round_played_while_the_cloud_is_away_shows_as_waiting_on_the_last_known_board_and_counts_once_when_it_is_back()
    {
        var ana = NewPlayer("Ana");
        var ben = NewPlayer("Ben");
        Seed(ben, CloudPaths.Game3Player("2012", ben.Uid), 9);
        var host = Play(ana);
        var node = CloudPaths.Game3Player("2012", ana.Uid);
        SetScore(host, "7");
        Game3(host).updateScore();
        AwaitStored(host, ana, node, 7);
        Game3(host).LBListener();
        AwaitBoard(host, 3, "9\n7\n", "Ben\nAna\n");
        AwaitText(host, "Canvas/MyScore", "7");
        Assert.False(Shown(host, "Canvas/Board3/OfflineNote"));
        // Closed before the cut, so the board has to be opened again without a connection and
        // can't just keep its old text.
        Game3(host).unListenLB();

        CutOff(away: true);
        SetScore(host, "5");
        Game3(host).updateScore();
        Game3(host).LBListener();
        // The child's own total includes the round at once, marked as waiting; the board is the last one known, with a note.
        AwaitText(host, "Canvas/MyScore", "12");
        Assert.True(host.RunUntil(() => Shown(host, "Canvas/Waiting3")), "the waiting note");
        // The waiting round counts in the list too: 7 + 5 = 12 lifts Ana above Ben's 9.
        AwaitBoard(host, 3, "12\n9\n", "Ana\nBen\n");
        Assert.True(host.RunUntil(() => Shown(host, "Canvas/Board3/OfflineNote")), "the offline note");
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Score not saved", StringComparison.Ordinal));

        CutOff(away: false);
        AwaitStored(host, ana, node, 12);
        // Reconnecting takes real time, hence the explicit limit in real seconds.
        Assert.True(host.RunUntil(() => !Shown(host, "Canvas/Waiting3") && !Shown(host, "Canvas/Board3/OfflineNote"), maxRealSeconds: 40),
            "the notes go once the cloud has the round");
        AwaitText(host, "Canvas/MyScore", "12");
        AwaitBoard(host, 3, "12\n9\n", "Ana\nBen\n");
        // A round sent twice would make 17, perhaps a little late, so more frames run before the
        // final read.
        host.RunFrames(30);
        Assert.Equal(12, Stored(ana, node));
    }
}
