/*
 * Exercises SqliteCloudStore against a real file: tree writes and pruning, conditional writes,
 * ordering by value, and the account, token and secret tables. xUnit creates the class anew for
 * each test, so each one starts with an empty store in its own temporary folder. Values go in as
 * JSON through P and J and are mostly compared as JSON text from ReadJson. Some tests open further
 * connections or stores on the same file, to look at SQLite itself or to make writers compete.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Store;

public sealed class SqliteCloudStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly SqliteCloudStore store;

    /// <summary>
    /// File is the property below, not System.IO.File. It needs folder, which is ready because
    /// field initialisers run before the constructor body.
    /// </summary>
    public SqliteCloudStoreTests() => store = SqliteCloudStore.Open(File);

    private string File => Path.Combine(folder.Path, "cloud.db");

    private static NodePath P(string path) => NodePath.Parse(path);

    private static JsonNode? J(string json) => TreeValues.ParseJson(json, NodePath.Root);

    /// <summary>
    /// A node that does not exist reads as the text "null", which is what the tests compare with
    /// after a removal.
    /// </summary>
    private string ReadJson(string path) => TreeValues.ToJson(store.Read(P(path)).Value);

    [Fact]
    public void Writes_replace_subtrees_and_removing_the_last_child_removes_the_parent()
    {
        store.Write(P("G3/2012/a"), J("5"));
        store.Write(P("G3/2012/b"), J("7"));
        store.Write(P("G3/2013/c"), J("{\"x\":true,\"y\":\"s\"}"));
        Assert.Equal("{\"2012\":{\"a\":5,\"b\":7},\"2013\":{\"c\":{\"x\":true,\"y\":\"s\"}}}", ReadJson("G3"));

        store.Write(P("G3/2013/c"), J("3"));
        Assert.Equal("3", ReadJson("G3/2013/c"));
        Assert.Equal("null", ReadJson("G3/2013/c/x"));

        // Writing below a leaf turns it into an object.
        store.Write(P("G3/2013/c/deeper"), J("1"));
        Assert.Equal("{\"deeper\":1}", ReadJson("G3/2013/c"));

        // Writing null removes the node. deeper was the only child of c, and c the only child of
        // 2013, so both go with it and G3 keeps just 2012.
        store.Write(P("G3/2013/c/deeper"), null);
        Assert.Equal("{\"2012\":{\"a\":5,\"b\":7}}", ReadJson("G3"));

        // A sibling whose name sorts between "a" and "a/..." must not be caught by a subtree write.
        store.Write(P("k/a"), J("1"));
        store.Write(P("k/a-b"), J("2"));
        // In byte order "-" comes before "/", so k/a-b lies between k/a and k/a/c. Replacing the
        // leaf k/a by an object must leave that neighbour alone.
        store.Write(P("k/a/c"), J("3"));
        Assert.Equal("{\"a\":{\"c\":3},\"a-b\":2}", ReadJson("k"));
    }

    [Fact]
    public void A_conditional_write_fails_when_the_node_changed_since_it_was_read()
    {
        store.Write(P("G3/x/u"), J("1"));
        var seen = store.Read(P("G3/x/u"));
        store.Write(P("G3/x/u"), J("2"));
        // The version was read when the value was 1 and the node now holds 2, so nothing is
        // written. The result carries the current value and version, which lets the caller try
        // again without another read.
        var refused = store.WriteIfMatch(P("G3/x/u"), seen.Version, J("10"));
        Assert.False(refused.Written);
        Assert.Equal("2", TreeValues.ToJson(refused.Current.Value));

        var accepted = store.WriteIfMatch(P("G3/x/u"), refused.Current.Version, J("3"));
        Assert.True(accepted.Written);
        Assert.Equal("3", ReadJson("G3/x/u"));
        // A missing node has the version of null, so a conditional write can also create a node.
        Assert.Equal(TreeValues.VersionOf(null), store.Read(P("G3/x/missing")).Version);
    }

    [Fact]
    public void Top_children_come_in_value_order_with_every_kind_and_ties_by_key()
    {
        // Covers false, true, numbers, text and objects, in that order. n1 and t1 are both 9 and
        // fall back to their keys, and big does not fit into 32 bits.
        store.Write(P("q"), J("{\"s\":\"text\",\"o\":{\"z\":1},\"b\":true,\"f\":false,\"n2\":-4,\"n1\":9,\"t1\":9,\"big\":9000000000}"));
        var all = store.ReadLastChildrenByValue(P("q"), 100).Select(c => c.Key);
        Assert.Equal(["f", "b", "n2", "n1", "t1", "big", "s", "o"], all);
        // The limit takes children from the high end, yet they still come back in ascending order.
        Assert.Equal(["s", "o"], store.ReadLastChildrenByValue(P("q"), 2).Select(c => c.Key));
        Assert.Equal("{\"z\":1}", TreeValues.ToJson(store.ReadLastChildrenByValue(P("q"), 1)[0].Value));
        // The order made by the database must agree with the one TreeOrder works out in memory.
        Assert.Equal(TreeOrder.ChildrenByValue(store.Read(P("q")).Value).Select(c => c.Key), all);
    }

    [Fact]
    public void The_top_of_a_node_is_read_from_the_value_index_without_a_scan_or_sort()
    {
        using var connection = new SqliteConnection($"Data Source={File}");
        connection.Open();
        using var command = connection.CreateCommand();
        // The plan checked is that of this very text. A covering index holds every selected
        // column, so the table is not visited, and a sort step would show up in the plan as a
        // temporary B-tree.
        command.CommandText = "EXPLAIN QUERY PLAN SELECT key, kind, num, str FROM nodes WHERE parent = 'G3/2012' ORDER BY kind DESC, num DESC, str DESC, key DESC LIMIT 5;";
        var plan = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            // Column 3 of EXPLAIN QUERY PLAN is the readable description of the step.
            while (reader.Read())
                plan.Add(reader.GetString(3));
        }
        var text = string.Join(" | ", plan);
        Assert.Contains("USING COVERING INDEX nodes_by_value", text, StringComparison.Ordinal);
        Assert.DoesNotContain("TEMP B-TREE", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Removing_prunes_only_the_objects_it_empties_and_never_a_value_above_it()
    {
        store.Write(P("G2/u"), J("5"));
        // u holds a value and has no child x. Removing x must not take u for an object that has
        // just become empty.
        store.Write(P("G2/u/x"), null);
        Assert.Equal("5", ReadJson("G2/u"));

        store.Write(P("G3/2012/a/deep/er"), J("1"));
        store.Write(P("G3/2012/b"), J("2"));
        store.Write(P("G3/2012/a/deep/er"), null);
        // a/deep and a went with their last child; 2012 keeps b, and so does G3.
        Assert.Equal("{\"2012\":{\"b\":2}}", ReadJson("G3"));
        store.Write(P("G3/2012/b"), null);
        Assert.Equal("null", ReadJson("G3"));
        Assert.Equal("{\"G2\":{\"u\":5}}", ReadJson(""));
    }

    [Fact]
    public void The_file_is_in_wal_mode()
    {
        // WAL mode is recorded in the file itself, so a separate connection sees it too.
        using var connection = new SqliteConnection($"Data Source={File}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void Conditional_increments_from_many_threads_and_stores_lose_nothing()
    {
        const int threads = 16;
        const int each = 40;
        // One store per thread, so the writers compete through the file and not only within one
        // object.
        var stores = Enumerable.Range(0, threads).Select(_ => SqliteCloudStore.Open(File)).ToList();
        var path = P("G1/hot/u");
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < each; i++)
            {
                // A refused write means another thread got in between, so the value is read again
                // before the next try. A lost update would leave the total below 16 × 40 = 640.
                while (true)
                {
                    var seen = stores[t].Read(path);
                    var next = (seen.Value?.GetValue<long>() ?? 0) + 1;
                    if (stores[t].WriteIfMatch(path, seen.Version, JsonValue.Create(next)).Written)
                        break;
                }
            }
        });
        Assert.Equal(threads * each, store.Read(path).Value!.GetValue<long>());
    }

    [Fact]
    public void Accounts_are_unique_by_normalised_address_and_tokens_expire()
    {
        var now = DateTimeOffset.UtcNow;
        var account = new StoredAccount("u1", "A@x.org", "a@x.org", "hash", null, null, now, 0, null);
        Assert.True(store.TryInsertAccount(account));
        Assert.False(store.TryInsertAccount(account with { UserId = "u2", Email = "a@X.org" }));
        Assert.Equal("u1", store.FindAccountByEmail("a@x.org")?.UserId);

        store.InsertRefreshToken("h", "u1", now.AddMinutes(1));
        Assert.Equal("u1", store.FindRefreshToken("h", now));
        // The time is passed in, so expiry needs no waiting: the token lasts one minute and is
        // looked up as if two had gone by.
        Assert.Null(store.FindRefreshToken("h", now.AddMinutes(2)));
        store.DeleteRefreshToken("h");
        Assert.Null(store.FindRefreshToken("h", now));

        var key = store.GetOrCreateSecret("k", () => [1, 2, 3]);
        // The secret from the first call is kept, so the different bytes offered here are ignored.
        Assert.Equal(key, store.GetOrCreateSecret("k", () => [9]));
    }

    /// <summary>
    /// The store is closed before the pools are cleared, so that its connection is released too and
    /// the folder can be deleted.
    /// </summary>
    public void Dispose()
    {
        store.Dispose();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }
}
