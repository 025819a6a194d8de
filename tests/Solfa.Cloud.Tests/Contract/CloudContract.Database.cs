/*
 * Covers the everyday use of the database: writing and reading nodes, transactions, ordered
 * queries, subscriptions and persistence across a restart. Writes and reads return tasks that
 * Main.Wait completes, while subscription deliveries collect in a Recorder whose WaitFor(n)
 * returns the nth one. Where a test must show that no delivery comes, it writes to a Marker
 * afterwards and waits for that instead of sleeping. Scores are written by their owners, so a test
 * with several scores on one board needs several players.
 */
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Contract;

public abstract partial class CloudContract
{
    [Fact]
    public void Raw_json_and_value_writes_replace_the_node_and_read_back()
    {
        var (client, user) = NewPlayer();
        var db = client.Database;
        var record = db.Reference("users").Child(user.UserId);
        Main.Wait(record.SetRawJson(Record("ana", user.Email)));

        var snapshot = Read(client, "users/" + user.UserId);
        Assert.True(snapshot.Exists);
        Assert.Equal(user.UserId, snapshot.Key);
        // Children are listed in key order, not in the order Record writes them (nick, email,
        // regDate, bornYear).
        Assert.Equal(["bornYear", "email", "nick", "regDate"], snapshot.Children.Select(c => c.Key));
        Assert.Equal("ana", snapshot.Child("nick").Value);
        var fields = Assert.IsType<Dictionary<string, object?>>(snapshot.Value);
        Assert.Equal("2015", fields["bornYear"]);

        var best = db.Root.Child("G2").Child("2015").Child(user.UserId);
        Main.Wait(best.SetValue(37));
        // An int goes in, but numbers are read back as long, hence the 37L; comparing a boxed long
        // with an int would fail.
        Assert.Equal(37L, Read(client, "G2/2015/" + user.UserId).Value);
        Main.Wait(best.SetValue(42));
        var again = Main.Wait(db.Reference("G2/2015/" + user.UserId).Read());
        Assert.Equal(42L, again.Value);
        Assert.Equal("42", again.GetRawJson());

        // Writing null deletes the node. Reading it afterwards is no error: the snapshot just
        // reports that it doesn't exist and gives "null" as its JSON.
        Main.Wait(best.SetValue(null));
        Assert.False(Read(client, "G2/2015/" + user.UserId).Exists);
        Assert.Equal("null", Read(client, "G2/2015/" + user.UserId).GetRawJson());
    }

    [Fact]
    public void An_empty_birth_year_segment_is_accepted()
    {
        var (client, user) = NewPlayer();
        // Empty segments are dropped, so "G3//uid" and "G3/uid" are the same node, and Child("")
        // adds nothing. The G1 path has no empty segment, since an empty year merely leaves the
        // letter: "G1/B/uid".
        Main.Wait(client.Database.Reference("G3//" + user.UserId).SetValue(5));
        Main.Wait(client.Database.Root.Child("G2").Child("").Child(user.UserId).SetValue(6));
        Main.Wait(client.Database.Reference("G1/" + "" + "B/" + user.UserId).SetValue(7));
        Assert.Equal(5L, Read(client, "G3/" + user.UserId).Value);
        Assert.Equal(6L, Read(client, "G2/" + user.UserId).Value);
        Assert.Equal(7L, Read(client, "G1/B/" + user.UserId).Value);
    }

    [Fact]
    public void Transactions_see_the_current_value_and_can_abort()
    {
        var (client, user) = NewPlayer();
        var node = client.Database.Reference($"G3/2012/{user.UserId}");
        // Starts as a non-null value, so the later null check proves that the callback ran and was
        // given null for a missing node.
        object? seen = "unset";
        var onMain = true;
        var first = Main.Wait(node.RunTransaction(data =>
        {
            onMain &= Main.IsMainThread;
            seen = data.Value;
            data.Value = 7;
            return TransactionResult.Success(data);
        }));
        Assert.Null(seen);
        Assert.True(first.Committed);
        Assert.Equal(7L, first.Snapshot.Value);

        // Success also takes a plain value instead of the changed data object. The callback
        // receives the stored 7 and commits 7 + 5 = 12.
        Main.Wait(node.RunTransaction(data => TransactionResult.Success(Convert.ToInt32(data.Value, System.Globalization.CultureInfo.InvariantCulture) + 5)));
        Assert.Equal(12L, Read(client, $"G3/2012/{user.UserId}").Value);

        // An abort is an ordinary outcome, not an exception: Committed is false and the snapshot
        // holds the unchanged 12.
        var aborted = Main.Wait(node.RunTransaction(_ => TransactionResult.Abort()));
        Assert.False(aborted.Committed);
        Assert.Equal(12L, aborted.Snapshot.Value);

        // An exception thrown in the callback comes out of the task with its own type, not wrapped
        // in a DatabaseException, and nothing is written.
        var thrown = node.RunTransaction(_ => throw new FormatException("not a number"));
        Assert.IsType<FormatException>(Main.Fails<FormatException>(thrown));
        Assert.Equal(12L, Read(client, $"G3/2012/{user.UserId}").Value);
        Assert.True(onMain);
    }

    [Fact]
    public void Concurrent_transactions_on_one_node_lose_no_addition()
    {
        const int writers = 32;
        const int increments = 50;
        var email = NewEmail();
        var first = Open("device-0");
        // All devices share one account, because only the owner of a score may write it.
        var uid = Main.Wait(first.Accounts.CreateAccount(email, Password)).User.UserId;
        var devices = new List<ICloudClient> { first };
        for (var i = 1; i < writers; i++)
        {
            var device = Open("device-" + i);
            devices.Add(device);
            // One after another: sign-ins of one e-mail from one address are checked one at a time.
            Main.Wait(device.Accounts.SignIn(email, Password), TimeSpan.FromMinutes(1));
        }

        var path = $"G1/2012B/{uid}";
        // The transactions are collected without waiting, so they compete for the node. A missing
        // score counts as 0, and 32 devices times 50 rounds must end at exactly 1600; any lost
        // update would leave less.
        var transactions = new List<Task<TransactionOutcome>>();
        for (var round = 0; round < increments; round++)
        {
            foreach (var device in devices)
            {
                transactions.Add(device.Database.Reference(path).RunTransaction(data =>
                    TransactionResult.Success((data.Value is long total ? (int)total : 0) + 1)));
            }
        }
        var outcomes = Main.Wait(Task.WhenAll(transactions), TimeSpan.FromMinutes(3));

        Assert.All(outcomes, o => Assert.True(o.Committed));
        Assert.Equal((long)(writers * increments), Read(first, path).Value);
    }

    [Fact]
    public void A_query_by_value_keeps_the_last_five_in_ascending_order_with_ties_by_key()
    {
        var players = new List<(ICloudClient Client, string Uid)>();
        int[] totals = [90, 80, 70, 60, 50, 40, 30, 50];
        foreach (var total in totals)
        {
            var (client, user) = NewPlayer();
            players.Add((client, user.UserId));
            Main.Wait(client.Database.Reference($"G3/2010/{user.UserId}").SetValue(total));
        }
        var reader = players[0].Client;
        var top = Main.Wait(reader.Database.Reference("G3/2010").OrderByValue().LimitToLast(5).Read());

        // Ascending, the board reads 30, 40, 50, 50, 60, 70, 80, 90, so the last five start at the
        // second 50. Ordinal order of the ids decides which player that is.
        var tied = players.Where((_, i) => totals[i] == 50).Select(p => p.Uid).Order(StringComparer.Ordinal).ToList();
        // IndexOf finds the first match only, so this works for totals that occur once; the two at
        // 50 go through tied.
        string UidOf(int total) => players[Array.IndexOf(totals, total)].Uid;
        // Of the two players tied at 50 only the one with the greater key is among the last five.
        Assert.Equal([tied[1], UidOf(60), UidOf(70), UidOf(80), UidOf(90)], top.Children.Select(c => c.Key));
        Assert.Equal([50L, 60L, 70L, 80L, 90L], top.Children.Select(c => (long)c.Value!));
        Assert.Equal(5, top.ChildrenCount);
        // The raw JSON keeps the order of the query too, beginning with the lowest value kept.
        Assert.StartsWith("{\"" + tied[1] + "\":50", top.GetRawJson(), StringComparison.Ordinal);

        var empty = Main.Wait(reader.Database.Reference("G3/1999").OrderByValue().LimitToLast(5).Read());
        Assert.False(empty.Exists);
        Assert.Empty(empty.Children);
    }

    [Fact]
    public void A_subscription_delivers_at_once_then_each_change_until_it_ends()
    {
        var (client, user) = NewPlayer();
        var node = client.Database.Reference($"G3/2011/{user.UserId}");
        var recorder = new Recorder(Main);
        var subscription = node.Subscribe(recorder.Handle);
        // The marker sits under another year, so its own writes don't add deliveries to the
        // recorder under test.
        using var marker = new Marker(this, client.Database.Reference($"G3/2012/{user.UserId}"));

        var first = recorder.WaitFor(1);
        Assert.Null(first.Error);
        Assert.False(first.Snapshot!.Exists);
        Assert.Same(node, recorder.Senders[0]);

        Main.Wait(node.SetValue(3));
        Assert.Equal(3L, recorder.WaitFor(2).Snapshot!.Value);
        Main.Wait(node.RunTransaction(d => TransactionResult.Success((long)d.Value! + 4)));
        Assert.Equal(7L, recorder.WaitFor(3).Snapshot!.Value);

        subscription.Dispose();
        // This write would be a fourth delivery if the subscription were still live. The marker is
        // changed after it, so once that change arrives the count of 3 is final.
        Main.Wait(node.SetValue(100));
        marker.Arrives();
        Assert.Equal(3, recorder.Changes.Count);
        Assert.True(recorder.AllOnMainThread);
    }

    [Fact]
    public void A_query_subscription_follows_changes_of_the_top_and_unsubscribe_ends_it()
    {
        var (a, ua) = NewPlayer();
        var (b, ub) = NewPlayer();
        Main.Wait(a.Database.Reference($"G2/2009/{ua.UserId}").SetValue(10));
        var query = a.Database.Reference("G2/2009").OrderByValue().LimitToLast(5);
        var recorder = new Recorder(Main);
        query.Subscribe(recorder.Handle);
        using var marker = new Marker(this, a.Database.Reference($"G3/2009/{ua.UserId}"));
        Assert.Equal([ua.UserId], recorder.WaitFor(1).Snapshot!.Children.Select(c => c.Key));
        Assert.Same(query, recorder.Senders[0]);

        // Another player's new score reaches the subscriber without reopening.
        Main.Wait(b.Database.Reference($"G2/2009/{ub.UserId}").SetValue(20));
        Assert.Equal([10L, 20L], recorder.WaitFor(2).Snapshot!.Children.Select(c => (long)c.Value!));

        // Each mention of recorder.Handle makes a new delegate, but delegates with the same target
        // and method are equal, so the handler can still be found.
        query.Unsubscribe(recorder.Handle);
        Main.Wait(b.Database.Reference($"G2/2009/{ub.UserId}").SetValue(30));
        marker.Arrives();
        Assert.Equal(2, recorder.Changes.Count);
    }

    [Fact]
    public void A_change_made_on_another_device_reaches_a_subscriber()
    {
        var email = NewEmail();
        var phone = Open("phone");
        var uid = Main.Wait(phone.Accounts.CreateAccount(email, Password)).User.UserId;
        var tablet = Open("tablet");
        Main.Wait(tablet.Accounts.SignIn(email, Password));

        var recorder = new Recorder(Main);
        phone.Database.Reference($"G3/2013/{uid}").Subscribe(recorder.Handle);
        // Taking the initial delivery first makes sure the second one is the tablet's change, not
        // a first read that already finds the 9.
        recorder.WaitFor(1);
        Main.Wait(tablet.Database.Reference($"G3/2013/{uid}").SetValue(9));
        Assert.Equal(9L, recorder.WaitFor(2).Snapshot!.Value);
    }

    [Fact]
    public void Data_is_kept_across_a_restart_of_the_cloud()
    {
        var (client, user) = NewPlayer("phone");
        Main.Wait(client.Database.Reference($"G3/2014/{user.UserId}").SetValue(11));
        Main.Wait(client.Database.Reference($"users/{user.UserId}").SetRawJson(Record("lu", user.Email)));
        // RestartCloud expects every client to be disposed before it is called.
        Close(client);
        RestartCloud();

        var again = Open("phone");
        // The same device name brings back the saved sign-in, so the user is known without another
        // SignIn.
        Assert.Equal(user.UserId, again.Accounts.CurrentUser?.UserId);
        Assert.Equal(11L, Read(again, $"G3/2014/{user.UserId}").Value);
        Assert.Equal("lu", Read(again, $"users/{user.UserId}/nick").Value);
    }
}
