/*
 * Opens real event streams against servers with small limits and checks when a stream is refused,
 * by account, address, instance or number of subscriptions, and that a client which stops reading
 * is cut off. Each test starts its own server through Start, which passes the given limits as
 * extra settings. A refusal arrives as an ordinary HTTP status on the response, so the tests read
 * it from the EventStream even when no stream was opened.
 */
using System.Net;
using System.Text.Json.Nodes;
using Solfa.Cloud.Tests.Support;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>One account or one address cannot take a server's event streams, and a client that stops reading loses its own.</summary>
public sealed class StreamLimitsTests : IDisposable
{
    private readonly TempFolder folder = new();

    private InProcessServer Start(string name, params (string Key, string Value)[] limits) =>
        new(folder.Sub(name), limits.ToDictionary(l => "Solfa:Limits:" + l.Key, l => l.Value));

    [Fact]
    public void Streams_are_capped_per_account_and_per_address_with_429()
    {
        // The instance cap of 0 does not refuse the streams below, so only the other two caps are
        // at work.
        using var server = Start("capped", ("StreamsPerAccount", "2"), ("StreamsPerAddress", "3"), ("StreamsPerInstance", "0"));
        using var api = new Api(server.Uri);
        var a = api.NewPlayer();
        var b = api.NewPlayer();
        var open = new List<EventStream>();
        try
        {
            EventStream Open(Api.Player p)
            {
                var events = api.Events($"G3/2012/{p.Uid}", p.IdToken);
                // Refused streams are kept too, so that the finally block disposes every response.
                open.Add(events);
                return events;
            }

            Assert.Equal(HttpStatusCode.OK, Open(a).Response.StatusCode);
            Assert.Equal(HttpStatusCode.OK, Open(a).Response.StatusCode);
            var third = Open(a);
            Assert.Equal(HttpStatusCode.TooManyRequests, third.Response.StatusCode);
            Assert.Equal("TooManyRequests", JsonNode.Parse(third.ReadLine())!["error"]!["code"]!.GetValue<string>());
            Assert.NotNull(third.Response.Headers.RetryAfter);

            // The address has room for one more, whoever opens it.
            Assert.Equal(HttpStatusCode.OK, Open(b).Response.StatusCode);
            // Two streams of a and one of b are open, which fills the address's 3; b is still
            // below its own cap of 2, so it is the address cap that refuses this one.
            Assert.Equal(HttpStatusCode.TooManyRequests, Open(b).Response.StatusCode);

            // A closed stream gives its place back.
            open[0].Dispose();
            // The server may notice the closed connection only after a while, so the request is
            // repeated.
            var again = WaitFor(() => Open(b), e => e.Response.StatusCode == HttpStatusCode.OK);
            Assert.Equal(HttpStatusCode.OK, again.Response.StatusCode);
        }
        finally
        {
            open.ForEach(e => e.Dispose());
        }
    }

    [Fact]
    public void Beyond_the_streams_of_an_instance_a_client_gets_503_with_retry_after()
    {
        using var server = Start("full", ("StreamsPerInstance", "2"));
        using var api = new Api(server.Uri);
        var players = Enumerable.Range(0, 3).Select(_ => api.NewPlayer()).ToList();
        using var first = api.Events($"G3/2012/{players[0].Uid}", players[0].IdToken);
        using var second = api.Events($"G3/2012/{players[1].Uid}", players[1].IdToken);
        // The three streams belong to three different accounts, so the per-account cap plays no
        // part.
        using var third = api.Events($"G3/2012/{players[2].Uid}", players[2].IdToken);
        Assert.Equal(HttpStatusCode.OK, second.Response.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, third.Response.StatusCode);
        Assert.True(third.Response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        // The server goes on serving everything else.
        using var health = api.Send(HttpMethod.Get, "v1/health", null);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public void A_stream_carries_at_most_32_subscriptions_and_the_one_too_many_gets_429()
    {
        using var server = Start("subs");
        using var api = new Api(server.Uri);
        var player = api.NewPlayer();
        using var events = api.Events($"G3/2012/{player.Uid}", player.IdToken);
        var stream = events.Next().Data["stream"]!.GetValue<string>();
        // The stream's own path is its first subscription, so 31 more fit and the 32nd request is
        // one too many. ToList sends them in order, each with another limit so that no two are the
        // same.
        var statuses = Enumerable.Range(1, 32).Select(i =>
        {
            using var r = api.Send(HttpMethod.Post, $"v1/streams/{stream}/subscriptions", player.IdToken,
                $"{{\"path\":\"G3/2012\",\"orderBy\":\"value\",\"limitToLast\":{i}}}");
            return (int)r.StatusCode;
        }).ToList();
        Assert.Equal(Enumerable.Repeat(201, 31).Append(429), statuses);
    }

    [Fact]
    public void A_client_that_stops_reading_loses_its_stream_and_the_server_lives_on()
    {
        // With one stream per account, another can open only once the server has dropped the
        // first, which is how the test learns of it. The small buffer fills sooner.
        using var server = Start("slow", ("StreamsPerAccount", "1"), ("StreamBufferBytes", "65536"));
        using var api = new Api(server.Uri);
        var player = api.NewPlayer();
        var record = $"users/{player.Uid}";
        using var stalled = api.Events(record, player.IdToken);
        // Only this first event is read; from here on the stream is left alone.
        var stream = stalled.Next().Data["stream"]!.GetValue<string>();
        for (var i = 1; i < 32; i++)
        {
            using var added = api.Send(HttpMethod.Post, $"v1/streams/{stream}/subscriptions", player.IdToken, $"{{\"path\":\"{record}\"}}");
            Assert.Equal(HttpStatusCode.Created, added.StatusCode);
        }

        // Each write sends 32 events of a record near its largest; the client reads none of them.
        var dropped = false;
        for (var round = 0; round < 40 && !dropped; round++)
        {
            for (var i = 0; i < 50; i++)
            {
                // The letter moves on with each write, so two writes in a row never hold the same
                // record. With 32 events of over 250 characters, a round of 50 writes makes more
                // than 400000 characters, far beyond the 65536-byte buffer, though the
                // connection's own buffers take up some first.
                var nick = new string((char)('a' + (round * 50 + i) % 26), 250);
                using var put = api.Send(HttpMethod.Put, "v1/tree/" + record, player.IdToken,
                    $"{{\"nick\":\"{nick}\",\"email\":\"e\",\"regDate\":\"r\",\"bornYear\":\"2012\"}}");
                Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
            }
            // The account's one stream is taken until the server lets the stalled one go.
            using var probe = api.Events($"G3/2012/{player.Uid}", player.IdToken);
            dropped = probe.Response.StatusCode == HttpStatusCode.OK;
        }
        Assert.True(dropped, "The stalled stream was never dropped.");
        using var health = api.Send(HttpMethod.Get, "v1/health", null);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    /// <summary>
    /// Returns the last result even when time runs out, so the caller has to check it. Results that
    /// did not pass are not disposed here.
    /// </summary>
    private static T WaitFor<T>(Func<T> attempt, Func<T, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var result = attempt();
            if (done(result) || DateTime.UtcNow > deadline)
                return result;
            Thread.Sleep(100);
        }
    }

    public void Dispose() => folder.Dispose();
}
