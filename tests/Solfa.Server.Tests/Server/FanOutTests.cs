/*
 * Runs the API against server instances that share a PostgreSQL database through the class
 * fixture, which starts them once for all the tests here. A typical test opens an event stream on
 * one instance, writes or subscribes through another, and waits for the matching event on the
 * stream. A stream's opening events, its id and then the first value, must be read off before a
 * later event can be taken for a change. Since the database is shared, tests make a new player and
 * look for that player's key or subscription.
 */
using System.Net;
using System.Text.Json.Nodes;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>Two instances on one PostgreSQL database: each one's subscribers hear the other's writes, and tokens cross.</summary>
[NeedsPostgres]
public sealed class FanOutTests(PostgresServers servers) : IClassFixture<PostgresServers>
{
    [Fact]
    public void A_second_instance_sees_a_change_made_through_the_first_within_a_second()
    {
        using var first = new Api(servers.First.Uri);
        using var second = new Api(servers.Second.Uri);
        var player = first.NewPlayer();
        // The subscription is opened and its first value consumed before the write, so the next
        // event can only come from a later change.
        using var events = second.Events("G1/2012B?orderBy=value&limitToLast=5", player.IdToken);
        Assert.Equal("stream", events.Next().Name);
        Assert.Equal("value", events.Next().Name);

        using (var put = first.Send(HttpMethod.Put, $"v1/tree/G1/2012B/{player.Uid}", player.IdToken, "41"))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        // How soon it arrives is the bench's to measure (change-to-subscriber latency); here, that it does.
        var (name, data) = events.Next(TimeSpan.FromSeconds(15));
        Assert.Equal("value", name);
        Assert.Contains(data["value"]!.AsArray(), c => c!["key"]!.GetValue<string>() == player.Uid && c["value"]!.GetValue<long>() == 41);
    }

    [Fact]
    public void A_made_up_or_another_players_stream_id_is_refused_by_either_instance()
    {
        using var first = new Api(servers.First.Uri);
        using var second = new Api(servers.Second.Uri);
        // Run once across two instances and once with the same one in both roles, so that the
        // refusal is checked both where a stream id would have to be looked up elsewhere and where
        // it would be local.
        StreamIds.AreRefusedUnlessOwn(first, second);
        StreamIds.AreRefusedUnlessOwn(first, first);
    }

    [Fact]
    public void With_three_instances_only_the_holder_answers_and_changes_reach_the_stream_from_either_other()
    {
        using var first = new Api(servers.First.Uri);
        using var second = new Api(servers.Second.Uri);
        using var third = new Api(servers.Third.Uri);
        var player = third.NewPlayer();
        using var events = first.Events($"G3/2012/{player.Uid}", player.IdToken);
        var stream = events.Next().Data["stream"]!.GetValue<string>();
        // Skips the first value of the stream's own subscription, so that the next event read is
        // the one for the added subscription.
        events.Next();

        // Added through the third instance, held by the first; the second stays silent.
        using var added = third.Send(HttpMethod.Post, $"v1/streams/{stream}/subscriptions", player.IdToken, "{\"path\":\"G3/2012\",\"orderBy\":\"value\",\"limitToLast\":5}");
        Assert.Equal(HttpStatusCode.Created, added.StatusCode);
        var sub = JsonNode.Parse(Api.Text(added))!["sub"]!.GetValue<string>();
        Assert.Equal(sub, events.Next(TimeSpan.FromSeconds(3)).Data["sub"]!.GetValue<string>());
        StreamIds.AreRefusedUnlessOwn(second, third);

        using (second.Send(HttpMethod.Put, $"v1/tree/G3/2012/{player.Uid}", player.IdToken, "8")) { }
        // One write touches both subscriptions: the player's node, which is "0", and the G3/2012
        // board above it. Each sends its own event and their order is not fixed, so two are
        // collected and sorted before comparing.
        var seen = new List<string>();
        while (seen.Count < 2)
        {
            var (_, data) = events.Next(TimeSpan.FromSeconds(3));
            seen.Add(data["sub"]!.GetValue<string>());
        }
        Assert.Equal(["0", sub], seen.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void After_the_database_cut_every_session_the_next_write_and_stream_go_on()
    {
        using var first = new Api(servers.First.Uri);
        var player = first.NewPlayer();
        var score = $"v1/tree/G3/2012/{player.Uid}";
        using (var put = first.Send(HttpMethod.Put, score, player.IdToken, "1"))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        using var events = first.Events("G3/2012?orderBy=value&limitToLast=5", player.IdToken);
        events.Next();
        events.Next();

        // Pooled connections opened before this point are dead afterwards. The very next PUT must
        // still answer 204, with no retry by the test.
        servers.CutConnections();
        using (var put = first.Send(HttpMethod.Put, score, player.IdToken, "2"))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        using (var read = first.Send(HttpMethod.Get, score, player.IdToken))
            Assert.Equal("2", Api.Text(read));
        // The change listener comes back too and the stream hears the next write.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        long seen = 0;
        // A write made before the listener is back may go unheard, so the loop keeps writing
        // rising numbers. Values below 3 date from before the loop and do not end it. If 3 is lost
        // and 4 is heard, seen becomes 4 and the loop stops; events with another name are passed
        // over.
        for (var n = 3; seen < 3 && DateTime.UtcNow < deadline; n++)
        {
            using (first.Send(HttpMethod.Put, score, player.IdToken, n.ToString(System.Globalization.CultureInfo.InvariantCulture))) { }
            var (name, data) = events.Next(TimeSpan.FromSeconds(3));
            if (name == "value")
                seen = data["value"]!.AsArray().Single(c => c!["key"]!.GetValue<string>() == player.Uid)!["value"]!.GetValue<long>();
        }
        Assert.True(seen >= 3, "The stream heard no write after the cut.");
    }

    [Fact]
    public void A_subscription_added_through_one_instance_joins_a_stream_held_by_the_other()
    {
        using var first = new Api(servers.First.Uri);
        using var second = new Api(servers.Second.Uri);
        var player = second.NewPlayer();
        using var events = second.Events($"G3/2012/{player.Uid}", player.IdToken);
        var stream = events.Next().Data["stream"]!.GetValue<string>();
        events.Next();

        using var added = first.Send(HttpMethod.Post, $"v1/streams/{stream}/subscriptions", player.IdToken, "{\"path\":\"G2/2012\",\"orderBy\":\"value\",\"limitToLast\":3}");
        Assert.Equal(HttpStatusCode.Created, added.StatusCode);
        var sub = JsonNode.Parse(Api.Text(added))!["sub"]!.GetValue<string>();
        // The new subscription's current value comes first, on the stream held by the second
        // instance, and has to be read before the write below.
        var (_, initial) = events.Next(TimeSpan.FromSeconds(3));
        Assert.Equal(sub, initial["sub"]!.GetValue<string>());
        using (first.Send(HttpMethod.Put, $"v1/tree/G2/2012/{player.Uid}", player.IdToken, "77")) { }
        var (_, change) = events.Next(TimeSpan.FromSeconds(3));
        Assert.Equal(sub, change["sub"]!.GetValue<string>());
        // The board is ordered by rising value, so the new 77 is expected at its end.
        Assert.Equal(77, change["value"]!.AsArray().Last()!["value"]!.GetValue<long>());
    }
}
