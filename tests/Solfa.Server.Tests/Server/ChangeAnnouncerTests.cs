using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Solfa.Cloud.Postgres;
using Solfa.Cloud.Tree;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>Changes are announced after their commits, in batches, in order, and a successor announcer goes on where the last one stopped.</summary>
[NeedsPostgres]
public sealed class ChangeAnnouncerTests : IDisposable
{
    private readonly PostgresSchema schema = new();

    [Fact]
    public void Every_write_is_heard_in_order_and_a_successor_misses_nothing()
    {
        // The channel is the database's: announcers of other schemas on a shared server are heard too, so only
        // this test's own paths (and "anything") are kept.
        var heard = new ConcurrentQueue<NodePath?>();
        using var listener = new PostgresChangeListener(schema.Store.DataSource, p =>
        {
            if (p is null || p.ToString() is { Length: 11 } own && own.StartsWith("G3/2012/u", StringComparison.Ordinal))
                heard.Enqueue(p);
        }, _ => { });
        var first = new PostgresChangeAnnouncer(schema.Store.DataSource);
        Until(() => first.IsAnnouncing, "first");
        Thread.Sleep(300); // the listener is listening
        for (var i = 0; i < 40; i++)
            schema.Store.Write(NodePath.Parse($"G3/2012/u{i:D2}"), JsonValue.Create((long)i));
        Until(() => heard.Count(p => p is not null) >= 40, "40 heard " + heard.Count);

        // The first announcer goes; writes made meanwhile are announced by the next one.
        first.Dispose();
        for (var i = 40; i < 50; i++)
            schema.Store.Add(NodePath.Parse($"G3/2012/u{i:D2}"), 1, int.MinValue, int.MaxValue);
        using var second = new PostgresChangeAnnouncer(schema.Store.DataSource);
        Until(() => heard.Count(p => p is not null) >= 50, "50 heard");

        var paths = heard.Where(p => p is not null).Select(p => p!.ToString()).ToList();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"G3/2012/u{i:D2}"), paths);
    }

    [Fact]
    public void Long_batches_are_split_under_the_notification_limit_and_an_overlong_path_means_anything()
    {
        var paths = Enumerable.Range(0, 500).Select(i => (string?)$"G1/2012B/{new string('k', 60)}{i}").ToList();
        paths.Add(new string('x', 7950));
        var payloads = PostgresChangeAnnouncer.Payloads(paths, 99);

        Assert.True(payloads.Count > 1);
        Assert.All(payloads, p => Assert.True(System.Text.Encoding.UTF8.GetByteCount(p) <= 7900, $"{p.Length} bytes"));
        var carried = payloads.SelectMany(p => JsonNode.Parse(p)!["p"]!.AsArray()).Select(n => n?.GetValue<string>()).ToList();
        Assert.Equal([.. paths.Take(500), null], carried);
        Assert.All(payloads, p => Assert.Equal(99, JsonNode.Parse(p)!["s"]!.GetValue<long>()));
    }

    private static void Until(Func<bool> condition, string what = "")
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out: " + what);
            Thread.Sleep(10);
        }
    }

    public void Dispose() => schema.Dispose();
}
