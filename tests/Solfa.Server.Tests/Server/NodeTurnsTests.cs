using Solfa.Server.Setup;

namespace Solfa.Server.Tests.Server;

/// <summary>The few turns per node that writes of one node take before they wait for a connection.</summary>
public sealed class NodeTurnsTests
{
    [Fact]
    public async Task A_node_lets_its_turns_in_the_next_waits_other_nodes_pass_and_nothing_is_left_behind()
    {
        var turns = new NodeTurns(2);
        var first = await turns.Enter("G3/2016/u1", CancellationToken.None);
        var second = await turns.Enter("G3/2016/u1", CancellationToken.None);
        var third = turns.Enter("G3/2016/u1", CancellationToken.None).AsTask();
        Assert.False(third.IsCompleted);

        // Another node, even its parent's, is not held up by this one's writers.
        var other = turns.Enter("G3/2016", CancellationToken.None);
        Assert.True(other.IsCompleted);
        (await other).Dispose();

        // A request that goes away while waiting gives its place up.
        using (var gone = new CancellationTokenSource())
        {
            var waiting = turns.Enter("G3/2016/u1", gone.Token).AsTask();
            await gone.CancelAsync();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        }

        first.Dispose();
        var thirdTurn = await third.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, turns.Count);
        second.Dispose();
        thirdTurn.Dispose();
        Assert.Equal(0, turns.Count);
    }
}
