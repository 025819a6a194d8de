/*
 * Checks a cloud store's additions, conditional writes, replacements and remembered operations
 * with one set of tests run against SQLite and PostgreSQL. The abstract class holds the tests and
 * reaches the store through its Store property; each subclass opens a real store and disposes it.
 * xUnit builds a new instance for each test case, so a case starts on a store of its own. The
 * tests rely on that: they reuse the same paths and compare a parent's whole JSON, which a
 * leftover sibling would change.
 */
using System.Text.Json.Nodes;
using Npgsql;
using Solfa.Cloud.Postgres;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>Additions and leaf conditional writes, the same on both stores, over every kind a node can hold.</summary>
public abstract class StoreOperationsTests : IDisposable
{
    protected abstract ICloudStore Store { get; }

    private static NodePath P(string path) => NodePath.Parse(path);

    /// <summary>
    /// The bare word missing is not JSON, so it can mark an absent node without clashing with a
    /// stored value; it is written as null.
    /// </summary>
    private void Put(string path, string json) => Store.Write(P(path), json == "missing" ? null : TreeValues.ParseJson(json, P(path)));

    /// <summary>
    /// Each case adds 5 within the range of int. A missing node counts as 0 and ends at 5;
    /// 2147483645 + 5 = 2147483650 passes int.MaxValue by 3; 9223372036854775806 + 5 would overflow
    /// long itself and must be refused too, not wrap round to a negative number.
    /// </summary>
    [Theory]
    [InlineData("missing", null, 5L)]
    [InlineData("12", null, 17L)]
    [InlineData("-12", null, -7L)]
    [InlineData("true", DatabaseError.NotAnInteger, null)]
    [InlineData("\"12\"", DatabaseError.NotAnInteger, null)]
    [InlineData("{\"a\":1}", DatabaseError.NotAnInteger, null)]
    [InlineData("2147483645", DatabaseError.OutOfRange, null)]
    [InlineData("9223372036854775806", DatabaseError.OutOfRange, null)]
    public void An_add_sums_a_whole_number_and_refuses_anything_else_leaving_it_as_it_was(string stored, DatabaseError? refused, long? total)
    {
        Put("G3/2012/u", stored);
        var before = Store.Read(P("G3/2012/u"));
        if (refused is { } error)
        {
            var thrown = Assert.Throws<DatabaseException>(() => Store.Add(P("G3/2012/u"), 5, int.MinValue, int.MaxValue));
            Assert.Equal(error, thrown.Error);
            Assert.Equal(before.Version, Store.Read(P("G3/2012/u")).Version);
            return;
        }
        var added = Store.Add(P("G3/2012/u"), 5, int.MinValue, int.MaxValue);
        Assert.Equal(total, added.Value);
        var after = Store.Read(P("G3/2012/u"));
        Assert.Equal(total, after.Value!.GetValue<long>());
        Assert.Equal(after.Version, added.Version);
    }

    [Fact]
    public void An_add_below_a_missing_branch_makes_its_ancestors_and_counts_as_a_change()
    {
        var counter = Store.ChangeCounter();
        Store.Add(P("G1/2013C/u"), 3, int.MinValue, int.MaxValue);
        Assert.Equal("{\"2013C\":{\"u\":3}}", TreeValues.ToJson(Store.Read(P("G1")).Value));
        Assert.True(Store.ChangeCounter() > counter);
        counter = Store.ChangeCounter();
        // The node holds 3, so adding int.MaxValue leaves the allowed range; the refused add must
        // not move the counter.
        Assert.Throws<DatabaseException>(() => Store.Add(P("G1/2013C/u"), int.MaxValue, int.MinValue, int.MaxValue));
        Assert.Equal(counter, Store.ChangeCounter());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("41")]
    [InlineData("false")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":{\"b\":1}}")]
    public void A_conditional_leaf_write_compares_against_what_the_node_holds_whatever_it_is(string stored)
    {
        Put("G2/2012/u", stored);
        var seen = Store.Read(P("G2/2012/u"));

        // The version is made up, so the write is refused, and the result must carry the node's
        // current version and value, enough for a retry without another read.
        var stale = Store.WriteIfMatch(P("G2/2012/u"), "0123456789abcdef0123456789abcdef", JsonValue.Create(7L));
        Assert.False(stale.Written);
        Assert.Equal(seen.Version, stale.Current.Version);
        Assert.Equal(TreeValues.ToJson(seen.Value), TreeValues.ToJson(stale.Current.Value));

        // A missing node has a version as well, so with the version read above this same call
        // creates it.
        var fresh = Store.WriteIfMatch(P("G2/2012/u"), seen.Version, JsonValue.Create(7L));
        Assert.True(fresh.Written);
        Assert.Equal("7", TreeValues.ToJson(Store.Read(P("G2/2012/u")).Value));
        Assert.Equal(Store.Read(P("G2/2012/u")).Version, fresh.Current.Version);
        Assert.Equal("{\"u\":7}", TreeValues.ToJson(Store.Read(P("G2/2012")).Value));
    }

    [Fact]
    public void A_leaf_write_replaces_an_object_and_an_object_write_replaces_a_leaf()
    {
        Put("G3/2012/u", "{\"x\":{\"y\":1},\"z\":2}");
        Put("G3/2012/u", "5");
        Assert.Equal("{\"u\":5}", TreeValues.ToJson(Store.Read(P("G3/2012")).Value));
        // Writing below the leaf 5 turns u into an object, and the 5 is gone.
        Put("G3/2012/u/v", "6");
        Assert.Equal("{\"u\":{\"v\":6}}", TreeValues.ToJson(Store.Read(P("G3/2012")).Value));
    }

    [Fact]
    public void Concurrent_adds_on_one_node_all_count()
    {
        const int threads = 8;
        const int each = 50;
        // Each thread fills its own block of 50 slots, thread 2 for instance 100 to 149, so the
        // array needs no lock.
        var totals = new long[threads * each];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < each; i++)
                totals[(t * each) + i] = Store.Add(P("G3/2012/hot"), 1, int.MinValue, int.MaxValue).Value;
        });
        Assert.Equal(threads * each, Store.Read(P("G3/2012/hot")).Value!.GetValue<long>());
        // The sum could be right while two adds answered the same total; 400 different totals rule
        // that out.
        Assert.Equal(threads * each, totals.Distinct().Count());
    }

    [Fact]
    public void An_operation_is_applied_once_a_repeat_answers_the_first_total_and_old_ids_are_forgotten()
    {
        var at = new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);
        var round = new OperationMark("kid", "round-1", at);
        Assert.Equal(7L, Store.Add(P("G3/2012/kid"), 7, int.MinValue, int.MaxValue, round).Value);
        // An unmarked add in between brings the node to 8, so the first total, 7, and the current
        // one can be told apart.
        Store.Add(P("G3/2012/kid"), 1, int.MinValue, int.MaxValue);
        // The repeat adds nothing and answers what the first one did, though the node has moved on.
        Assert.Equal(7L, Store.Add(P("G3/2012/kid"), 7, int.MinValue, int.MaxValue, round).Value);
        Assert.Equal(8L, Store.Read(P("G3/2012/kid")).Value!.GetValue<long>());
        // Ids are per account: another player's "round-1" is a different operation.
        Assert.Equal(3L, Store.Add(P("G3/2012/other"), 3, int.MinValue, int.MaxValue, round with { UserId = "other" }).Value);

        var set = new OperationMark("kid", "set-1", at.AddDays(3));
        Assert.True(Store.Write(P("G2/2012/kid"), JsonValue.Create(30L), set));
        // With 40 written in between, a repeat of set-1 that was applied again would show as 30.
        Store.Write(P("G2/2012/kid"), JsonValue.Create(40L));
        Assert.False(Store.Write(P("G2/2012/kid"), JsonValue.Create(30L), set));
        Assert.Equal(40L, Store.Read(P("G2/2012/kid")).Value!.GetValue<long>());
        Assert.Equal(new AppliedOperation(at, 7), Store.FindOperation("kid", "round-1"));

        // A refused addition is not remembered: sent again it is checked again.
        Put("G3/2012/text", "\"x\"");
        var refused = new OperationMark("kid", "refused-1", at);
        Assert.Throws<DatabaseException>(() => Store.Add(P("G3/2012/text"), 1, int.MinValue, int.MaxValue, refused));
        Assert.Null(Store.FindOperation("kid", "refused-1"));

        // Two marks are older than the limit, round-1 of kid and round-1 of other; set-1 is three
        // days later than they are and stays, and the refused one was never stored.
        Assert.Equal(2, Store.ForgetOperations(at.AddDays(1)));
        Assert.Null(Store.FindOperation("kid", "round-1"));
        Assert.NotNull(Store.FindOperation("kid", "set-1"));
        // Once forgotten, round-1 counts as new: 8 + 7 = 15.
        Assert.Equal(15L, Store.Add(P("G3/2012/kid"), 7, int.MinValue, int.MaxValue, round).Value);
    }

    public abstract void Dispose();
}

public sealed class SqliteStoreOperationsTests : StoreOperationsTests
{
    private readonly TempFolder folder = new();
    private readonly SqliteCloudStore store;

    public SqliteStoreOperationsTests() => store = SqliteCloudStore.Open(Path.Combine(folder.Path, "cloud.db"));

    protected override ICloudStore Store => store;

    /// <summary>
    /// The store goes first, to release the database file before its folder is disposed.
    /// </summary>
    public override void Dispose()
    {
        store.Dispose();
        folder.Dispose();
    }
}

[NeedsPostgres]
public sealed class PostgresStoreOperationsTests : StoreOperationsTests
{
    private readonly PostgresSchema schema = new();

    protected override ICloudStore Store => schema.Store;

    public override void Dispose() => schema.Dispose();
}

/// <summary>A store in a schema of its own, dropped afterwards (nothing when there is no database).</summary>
public sealed class PostgresSchema : IDisposable
{
    private readonly string? admin = NeedsPostgresAttribute.ConnectionString;
    /// <summary>
    /// The schema name goes into the SQL as text, since an identifier cannot be a parameter; it
    /// holds only lower-case letters, digits and underscores, so it needs no quotes.
    /// </summary>
    private readonly string name = "solfa_test_" + Guid.NewGuid().ToString("N");
    private readonly PostgresCloudStore? store;

    public PostgresSchema()
    {
        // Without a connection string construction still succeeds, and it is reading Store that
        // throws.
        if (admin is null)
            return;
        Execute($"CREATE SCHEMA {name};");
        // The schema must exist before the store opens: the search path makes unqualified table
        // names resolve in it, which keeps them apart from others in the same database.
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { SearchPath = name }.ConnectionString;
        store = PostgresCloudStore.Open(ConnectionString);
    }

    public string ConnectionString { get; } = "";

    public PostgresCloudStore Store => store ?? throw new InvalidOperationException("No database.");

    private void Execute(string sql)
    {
        using var data = NpgsqlDataSource.Create(admin!);
        using var command = data.CreateCommand(sql);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // The store is closed before its schema is dropped; CASCADE takes what the schema contains
        // with it.
        store?.Dispose();
        if (admin is not null)
            Execute($"DROP SCHEMA IF EXISTS {name} CASCADE;");
    }
}
