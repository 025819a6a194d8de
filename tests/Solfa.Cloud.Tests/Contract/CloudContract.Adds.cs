/*
 * Contract tests for Add, which changes a number on the server side of the client and returns the
 * new total in a snapshot. The first test walks through the totals and refusals on a single node;
 * the second has many devices of one account add to the same node at once and compares the totals,
 * the stored value and what a subscriber sees.
 */
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Contract;

public abstract partial class CloudContract
{
    [Fact]
    public void An_add_creates_the_node_adds_to_it_and_refuses_what_breaks_the_rules_or_the_range()
    {
        var (client, user) = NewPlayer();
        var (other, _) = NewPlayer();
        var path = $"G3/2012/{user.UserId}";
        var node = client.Database.Reference(path);

        // A missing node counts as zero, so the totals run 7, 12, -3.
        Assert.Equal(7L, Main.Wait(node.Add(7)).Value);
        Assert.Equal(12L, Main.Wait(node.Add(5)).Value);
        Assert.Equal(-3L, Main.Wait(node.Add(-15)).Value);
        Assert.Equal(-3L, Read(client, path).Value);

        Main.Wait(node.SetValue(int.MaxValue - 1));
        // The refused addition must leave the node untouched, or adding 1 next would not land
        // exactly on int.MaxValue.
        Assert.Equal(DatabaseError.OutOfRange, Main.Fails<DatabaseException>(node.Add(5)).Error);
        Assert.Equal((long)int.MaxValue, Main.Wait(node.Add(1)).Value);
        // Here the amount itself exceeds the int range, which is a different error from a total
        // that does.
        Assert.Equal(DatabaseError.InvalidValue, Main.Fails<DatabaseException>(node.Add((long)int.MaxValue + 1)).Error);
        Assert.Equal(DatabaseError.PermissionDenied, Main.Fails<DatabaseException>(other.Database.Reference(path).Add(1)).Error);
        Assert.Equal(DatabaseError.InvalidValue, Main.Fails<DatabaseException>(client.Database.Reference($"users/{user.UserId}").Add(1)).Error);
        Assert.Equal((long)int.MaxValue, Read(client, path).Value);
    }

    [Fact]
    public void Concurrent_adds_from_many_devices_all_count_and_reach_a_subscriber()
    {
        const int devices = 12;
        const int adds = 20;
        var email = NewEmail();
        var first = Open("device-0");
        var uid = Main.Wait(first.Accounts.CreateAccount(email, Password)).User.UserId;
        var all = new List<ICloudClient> { first };
        for (var i = 1; i < devices; i++)
            all.Add(Open("device-" + i));
        // The first device is skipped because creating the account signed it in.
        Main.Wait(Task.WhenAll(all.Skip(1).Select(d => d.Accounts.SignIn(email, Password))), TimeSpan.FromMinutes(2));
        var path = $"G1/2012B/{uid}";
        var recorder = new Recorder(Main);
        using var subscription = first.Database.Reference(path).Subscribe(recorder.Handle);
        recorder.WaitFor(1);

        var additions = new List<Task<Snapshot>>();
        // Nothing is awaited inside the loop, so all 240 additions can overlap.
        for (var round = 0; round < adds; round++)
            additions.AddRange(all.Select(d => d.Database.Reference(path).Add(2)));
        var totals = Main.Wait(Task.WhenAll(additions), TimeSpan.FromMinutes(2));

        const long expected = devices * adds * 2;
        Assert.Equal(expected, Read(first, path).Value);
        // Each addition saw a total of its own: none was applied twice or lost.
        Assert.Equal(devices * adds, totals.Select(t => t.Value).Distinct().Count());
        // Only the last change is checked, so intermediate totals may be skipped. The expected
        // value is 12 * 20 * 2 = 480, a long constant because the pattern also matches the type.
        Main.PumpUntil(() => recorder.Changes[^1].Snapshot?.Value is expected, what: "the last total delivered");
    }
}
