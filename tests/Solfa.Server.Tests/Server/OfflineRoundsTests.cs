/*
 * Exercises what becomes of game writes when the server is stopped, one device's network is cut,
 * or an answer is lost on the way back. The client tests sign a device in through SignedIn, write
 * through its client, pump the main thread until PendingWrites is empty, and then read the total
 * with a separate plain request, so the client's own view is not what gets judged. The server, the
 * temporary folder, the client list and the log are shared by all devices of one test. xUnit
 * builds a new instance for each test, so none of that carries over to the next. Two message
 * handlers placed under a client simulate the cut network and the lost answer.
 */
using System.Net;
using System.Text.Json.Nodes;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>Rounds played while the score server is stopped: kept by the game's client and counted once when it is back.</summary>
public sealed class OfflineRoundsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestMainThread main = new();
    /// <summary>
    /// The clients still open. Dispose walks this list, so a client that a test closes early has to
    /// leave it through Close.
    /// </summary>
    private readonly List<ICloudClient> clients = [];
    private readonly InProcessServer server;

    /// <summary>
    /// The server is built here because a field initializer may not use another instance field. The
    /// folder exists by then, since initializers run before this body.
    /// </summary>
    public OfflineRoundsTests() => server = new InProcessServer(folder.Sub("server"));

    /// <summary>
    /// Filled by the log callback of every device in the test, so each access holds a lock on the
    /// list itself. The tests that expect a single line would fail on a second one from any device.
    /// </summary>
    private readonly List<string> log = [];

    /// <summary>
    /// The name picks the device's folder. A second call with the same name after Close therefore
    /// acts as the same device started again, with its saved sign-in and waiting writes.
    /// </summary>
    private ICloudClient Device(string name, HttpMessageHandler? handler = null)
    {
        var client = CloudClient.Create(new RemoteBackend(server.Uri, handler, requestTimeout: TimeSpan.FromSeconds(3)), folder.Sub(name), main.Post,
            new CloudClientOptions { Log = line => { lock (log) log.Add(line); } });
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// Takes the client off the list as well, so that Dispose does not dispose it a second time.
    /// </summary>
    private void Close(ICloudClient client)
    {
        client.Dispose();
        clients.Remove(client);
    }

    /// <summary>
    /// Gives null when the server answers with a JSON null. The status is not checked, but an error
    /// body that is a JSON object makes GetValue throw, so a refusal cannot pass for a total.
    /// </summary>
    private long? TotalOnServer(Api.Player player, string path)
    {
        using var api = new Api(server.Uri);
        using var response = api.Send(HttpMethod.Get, "v1/tree/" + path, player.IdToken);
        return JsonNode.Parse(Api.Text(response))?.GetValue<long>();
    }

    /// <summary>
    /// Creates a fresh account unless a player is given. Passing an existing player signs a second
    /// device in to the same account.
    /// </summary>
    private (ICloudClient Client, Api.Player Player) SignedIn(string device, Api.Player? player = null, HttpMessageHandler? handler = null)
    {
        if (player is null)
        {
            using var api = new Api(server.Uri);
            player = api.NewPlayer();
        }
        var client = Device(device, handler);
        // The short request time-out makes going offline quick; on a busy machine one health check may outlast it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The deadline is looked at only after a check that found no server. Signing in starts
        // once a check has succeeded.
        while (!main.Wait(client.CheckDependencies()).IsAvailable)
            Assert.True(DateTime.UtcNow < deadline, "The server did not answer.");
        main.Wait(client.Accounts.SignIn(player.Email, Api.Password));
        return (client, player);
    }

    [Fact]
    public void A_round_while_the_server_is_stopped_counts_once_when_it_is_started()
    {
        var (client, player) = SignedIn("tablet");
        var node = client.Database.Reference($"G3/2012/{player.Uid}");
        main.Wait(node.Add(5));

        server.Stop();
        // The addition completes although the server is stopped. Its result is marked pending, and
        // 12 is the 5 the device already knew plus the new 7.
        var kept = main.Wait(node.Add(7));
        Assert.True(kept.Pending);
        Assert.Equal(12L, kept.Value);
        Assert.Single(client.Database.PendingWrites);

        server.Start();
        // Nothing here asks for a resend. The client has to notice by itself that the server is
        // back, hence the long wait.
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, TimeSpan.FromSeconds(40), "the round to be sent");
        // A marker sent down the same line after it: once the server has it, nothing before it is on its way.
        main.Wait(client.Database.Reference($"G3/2013/{player.Uid}").Add(1));
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, what: "the marker to be sent");
        // 5 + 7 = 12. A total of 5 would mean the round was lost, and 19 that it was counted
        // twice.
        Assert.Equal(12L, TotalOnServer(player, $"G3/2012/{player.Uid}"));
    }

    [Fact]
    public void A_round_kept_across_a_restart_of_the_game_counts_once()
    {
        var (client, player) = SignedIn("desk");
        main.Wait(client.Database.Reference($"G1/2012B/{player.Uid}").Add(5));
        server.Stop();
        main.Wait(client.Database.Reference($"G1/2012B/{player.Uid}").Add(7));
        // The 7 is still waiting when the client goes, so only what lies in the "desk" folder can
        // carry it over to the next client.
        Close(client);

        // The game starts again while the server is still stopped, then the server comes back.
        var again = Device("desk");
        Assert.False(main.Wait(again.CheckDependencies()).IsAvailable);
        server.Start();
        Assert.True(main.Wait(again.CheckDependencies()).IsAvailable);
        // SignIn is not called on the new client, so the user has to come back from what the first
        // client saved.
        main.PumpUntil(() => again.Accounts.CurrentUser is not null, what: "the saved sign-in");
        main.PumpUntil(() => again.Database.PendingWrites.Count == 0, TimeSpan.FromSeconds(40), "the round to be sent");
        Assert.Equal(12L, TotalOnServer(player, $"G1/2012B/{player.Uid}"));
    }

    [Fact]
    public void Two_devices_adding_offline_to_one_total_both_count()
    {
        var (phone, player) = SignedIn("phone");
        var (tablet, _) = SignedIn("tablet", player);
        main.Wait(phone.Database.Reference($"G3/2012/{player.Uid}").Add(10));

        server.Stop();
        // Neither device can hear of the other's rounds while the server is stopped.
        main.Wait(phone.Database.Reference($"G3/2012/{player.Uid}").Add(3));
        main.Wait(tablet.Database.Reference($"G3/2012/{player.Uid}").Add(4));
        main.Wait(phone.Database.Reference($"G3/2012/{player.Uid}").Add(5));

        server.Start();
        main.PumpUntil(() => phone.Database.PendingWrites.Count == 0 && tablet.Database.PendingWrites.Count == 0, TimeSpan.FromSeconds(40), "both devices' rounds");
        // 10 + 3 + 4 + 5 = 22, whichever device gets through first. Had the devices sent totals
        // instead of additions, the phone's 10 + 3 + 5 = 18 would leave out the tablet's 4.
        Assert.Equal(22L, TotalOnServer(player, $"G3/2012/{player.Uid}"));
    }

    [Fact]
    public void An_addition_whose_answer_is_lost_is_sent_again_and_applied_once()
    {
        var losing = new AnswerLosingHandler(new SocketsHttpHandler());
        var (client, player) = SignedIn("lossy", handler: losing);
        var node = client.Database.Reference($"G3/2012/{player.Uid}");
        main.Wait(node.Add(5));
        // A slow first answer would be kept and sent again, and that send would be the one to lose.
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, TimeSpan.FromSeconds(20), "the first addition");

        losing.LoseNextAddAnswer = true;
        // The server handles this addition, but the handler throws its answer away. The client
        // sees only a broken connection and has to keep the write as pending.
        var kept = main.Wait(node.Add(7));
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, TimeSpan.FromSeconds(20), "the addition to be sent again");
        Assert.True(kept.Pending);
        // Sent again; on a busy machine a slow answer (past the 3 s time-out) is sent a third time. The total
        // shows it was applied once all the same.
        var sends = losing.AddsWithId(losing.LostId!);
        // LostId was set before the handler threw, so it is known by now. The count covers sends
        // with that one id and leaves out the first addition.
        Assert.True(sends >= 2, $"sent {sends} times");
        // A total of 19, that is 5 + 7 + 7, would mean the server applied the repeat as a new
        // addition.
        Assert.Equal(12L, TotalOnServer(player, $"G3/2012/{player.Uid}"));
    }

    [Fact]
    public void A_round_kept_for_an_account_deleted_meanwhile_on_another_device_is_dropped_with_one_log_line()
    {
        // The network is cut for this device only. Stopping the server would not do, because it
        // has to carry out the deletion in the meantime.
        var cut = new CuttingHandler(new SocketsHttpHandler());
        var (client, player) = SignedIn("shared", handler: cut);
        var node = client.Database.Reference($"G3/2012/{player.Uid}");
        main.Wait(node.Add(5));

        cut.Cut = true;
        Assert.True(main.Wait(node.Add(7)).Pending);
        // While this device is away, a grown-up deletes the account on another one.
        using (var api = new Api(server.Uri))
        using (var deleted = api.Send(HttpMethod.Delete, "v1/accounts/me", player.IdToken))
            Assert.True(deleted.IsSuccessStatusCode, Api.Text(deleted));

        cut.Cut = false;
        // The log line is the sign that the round was given up. It can appear only after the
        // device reaches the server again and learns that the account is gone.
        main.PumpUntil(() => { lock (log) return log.Count > 0; }, TimeSpan.FromSeconds(40), "the waiting round to be dropped");
        main.PumpUntil(() => client.Accounts.CurrentUser is null, what: "the lost session");
        string line;
        lock (log)
            line = Assert.Single(log);
        Assert.Contains($"G3/2012/{player.Uid}", line, StringComparison.Ordinal);
        Assert.Contains("dropped", line, StringComparison.Ordinal);
        Assert.Empty(client.Database.PendingWrites);

        // Nothing of the deleted account came back with the round: the board has no entry under its id.
        using var others = new Api(server.Uri);
        // A new player reads the board, since the first player's account no longer exists.
        var reader = others.NewPlayer();
        using var board = others.Send(HttpMethod.Get, "v1/tree/G3/2012?orderBy=value&limitToLast=10", reader.IdToken);
        Assert.True(board.IsSuccessStatusCode, Api.Text(board));
        Assert.DoesNotContain(player.Uid, Api.Text(board), StringComparison.Ordinal);
    }

    [Fact]
    public void A_waiting_write_the_servers_rules_refuse_is_dropped_with_one_log_line_and_the_rest_go_through()
    {
        var (owner, ownerPlayer) = SignedIn("owner");
        main.Wait(owner.Database.Reference($"G3/2012/{ownerPlayer.Uid}").Add(40));
        // Only the second device gets the handler, so the owner's device stays connected
        // throughout.
        var cut = new CuttingHandler(new SocketsHttpHandler());
        var (client, player) = SignedIn("other", handler: cut);

        cut.Cut = true;
        // Another player's score: the rules refuse it, but only the server can say so.
        main.Wait(client.Database.Reference($"G3/2012/{ownerPlayer.Uid}").SetValue(999));
        // This allowed write waits behind the refused one. Its arrival shows that a refusal does
        // not hold up the line.
        main.Wait(client.Database.Reference($"G3/2012/{player.Uid}").Add(3));
        cut.Cut = false;
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, TimeSpan.FromSeconds(40), "the line to empty");
        // A marker sent down the same line after them: once it is through, every log line of the writes before it is in.
        main.Wait(client.Database.Reference($"G3/2013/{player.Uid}").Add(1));
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, what: "the marker to be sent");

        string line;
        // The log is shared by both devices, so a single line also shows that none of the accepted
        // writes was reported.
        lock (log)
            line = Assert.Single(log);
        Assert.Contains($"G3/2012/{ownerPlayer.Uid}", line, StringComparison.Ordinal);
        Assert.Contains("dropped", line, StringComparison.Ordinal);
        // Still the owner's 40 and not 999, while the other player's own 3 has arrived.
        Assert.Equal(40L, TotalOnServer(ownerPlayer, $"G3/2012/{ownerPlayer.Uid}"));
        Assert.Equal(3L, TotalOnServer(player, $"G3/2012/{player.Uid}"));
    }

    [Fact]
    public void The_server_answers_a_repeated_operation_as_the_first_time_and_refuses_a_malformed_id()
    {
        // Plain requests are used instead of a client, so that the test can choose the operation
        // ids and repeat them at will.
        using var api = new Api(server.Uri);
        var player = api.NewPlayer();
        var path = $"v1/tree/G3/2012/{player.Uid}";
        using (var first = api.Send(HttpMethod.Post, path, player.IdToken, """{"add": 7, "op": "round-1"}"""))
            Assert.Equal("""{"value":7}""", Api.Text(first));
        using (api.Send(HttpMethod.Post, path, player.IdToken, """{"add": 1}""")) { }
        // The total is 8 by now, yet the repeat must be answered with the 7 of the first time.
        // That shows the answer is remembered and not worked out again.
        using (var repeat = api.Send(HttpMethod.Post, path, player.IdToken, """{"add": 7, "op": "round-1"}"""))
        {
            Assert.Equal(HttpStatusCode.OK, repeat.StatusCode);
            Assert.Equal("""{"value":7}""", Api.Text(repeat));
        }
        // 7 + 1 = 8. Applying the repeat would give 15.
        Assert.Equal(8L, TotalOnServer(player, $"G3/2012/{player.Uid}"));

        var best = $"v1/tree/G2/2012/{player.Uid}";
        // The body of a PUT is the value itself, so the operation id travels in a header.
        using (var set = api.Send(HttpMethod.Put, best, player.IdToken, "30", r => r.Headers.Add("Operation-Id", "best-1")))
            Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        using (api.Send(HttpMethod.Put, best, player.IdToken, "40")) { }
        // The repeat is answered like the first time but must not write 30 over the newer 40.
        using (var repeat = api.Send(HttpMethod.Put, best, player.IdToken, "30", r => r.Headers.Add("Operation-Id", "best-1")))
            Assert.Equal(HttpStatusCode.NoContent, repeat.StatusCode);
        Assert.Equal(40L, TotalOnServer(player, $"G2/2012/{player.Uid}"));

        // An id with a space, a number in place of a string, and a string of 65 characters.
        foreach (var body in new[] { """{"add": 1, "op": "has space"}""", """{"add": 1, "op": 5}""", $$"""{"add": 1, "op": "{{new string('a', 65)}}"}""" })
        {
            using var refused = api.Send(HttpMethod.Post, path, player.IdToken, body);
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Equal("InvalidValue", Api.Code(refused));
        }
        // Had the three refused additions been applied, the total would be 11.
        Assert.Equal(8L, TotalOnServer(player, $"G3/2012/{player.Uid}"));
    }

    /// <summary>
    /// Clients go first, then the server, and the folder last, because both keep their files under
    /// it.
    /// </summary>
    public void Dispose()
    {
        foreach (var client in clients)
            client.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    /// <summary>Lets one addition reach the server, then drops the server's answer as a broken connection would.</summary>
    /// <summary>While <see cref="Cut"/> is set, no request of this device reaches the server (its network is down).</summary>
    private sealed class CuttingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Volatile because the test sets it while the client may be sending on another thread.
        /// </summary>
        public volatile bool Cut;

        /// <summary>
        /// The synchronous and the asynchronous path are both overridden, since a request takes
        /// only one of them. The exception comes before the base call, so nothing leaves the
        /// device.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Cut ? throw new HttpRequestException("The network is down.") : base.Send(request, cancellationToken);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Cut ? throw new HttpRequestException("The network is down.") : base.SendAsync(request, cancellationToken);
    }

    /// <summary>
    /// Passes requests on and notes the operation id of each addition. When armed, it discards an
    /// answer only after the server has given it, so the client cannot tell that the addition was
    /// applied.
    /// </summary>
    private sealed class AnswerLosingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Holds one entry for each send, repeats included. Guarded by a lock on itself.
        /// </summary>
        private readonly List<string> addIds = [];

        /// <summary>
        /// Works for one answer: Lose clears it when it drops one.
        /// </summary>
        public volatile bool LoseNextAddAnswer;

        /// <summary>
        /// Null until an answer has been dropped.
        /// </summary>
        public string? LostId { get; private set; }

        public int AddsWithId(string id)
        {
            lock (addIds)
                return addIds.Count(a => a == id);
        }

        /// <summary>
        /// The id is noted before the request leaves, so a send that then fails or times out is
        /// counted too.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var id = AddId(request);
            var response = base.Send(request, cancellationToken);
            return Lose(id, response);
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var id = AddId(request);
            var response = await base.SendAsync(request, cancellationToken);
            return Lose(id, response);
        }

        /// <summary>
        /// Gives null for whatever is not a POST with a body to the tree, and for an addition
        /// without an id. Reading the content as a string buffers it, so it can still be sent
        /// afterwards.
        /// </summary>
        private string? AddId(HttpRequestMessage request)
        {
            if (request.Method != HttpMethod.Post || request.Content is null || !request.RequestUri!.ToString().Contains("v1/tree/", StringComparison.Ordinal))
                return null;
            var body = JsonNode.Parse(request.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            var id = body?["op"]?.GetValue<string>();
            if (id is not null)
            {
                lock (addIds)
                    addIds.Add(id);
            }
            return id;
        }

        /// <summary>
        /// Answers without an operation id pass through and leave the flag set, so a health check
        /// or a sign-in in between does not use it up.
        /// </summary>
        private HttpResponseMessage Lose(string? id, HttpResponseMessage response)
        {
            if (id is null || !LoseNextAddAnswer)
                return response;
            // Cleared before the throw, so that the answer to the repeat gets through.
            LoseNextAddAnswer = false;
            LostId = id;
            response.Dispose();
            throw new HttpRequestException("The connection broke before the answer arrived.");
        }
    }
}
