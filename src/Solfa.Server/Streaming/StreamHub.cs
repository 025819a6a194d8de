using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Options;
using Solfa.Cloud;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Contract;
using Solfa.Cloud.Tree;
using Solfa.Server.Features;
using Solfa.Server.Http;
using Solfa.Server.Setup;

namespace Solfa.Server.Streaming;

/// <summary>
/// The event streams of this instance. A stream is one long GET answered with server-sent events; it starts with
/// the subscription of its URL and takes more through /v1/streams/{id}/subscriptions, so a game needs one stream.
/// Subscriptions to the same query share one reader. A reader of a query by value keeps its answer and, at a
/// write to one child, reads only that child and moves at most one entry (<see cref="ValueWindow"/>); other
/// readers read their node again. Each member whose last delivery differs gets an event. Events:
/// "stream" {stream} first, then "value" {sub, value[, version]} (the current value first, then one per change),
/// "error" {sub?, error} (without sub: the stream ends, for example when its token expires), and keep-alive comments.
///
/// Streams are capped per account, per client address and per instance; each stream's queue of events is bounded
/// in bytes, and a client that does not read its stream loses it. A member remembers only a hash of what it got,
/// so closed streams leave nothing behind but the readers other streams still share.
/// </summary>
public sealed partial class StreamHub : IDisposable
{
    private static readonly TimeSpan ControlAnswerTimeout = TimeSpan.FromSeconds(3);
    private static readonly byte[] KeepAlive = ": keep-alive\n\n"u8.ToArray();

    private readonly CloudService cloud;
    private readonly IChangeBus bus;
    private readonly ServerSettings settings;
    private readonly StoreFailures failures;
    private readonly StoreGate storeGate;
    private readonly ILogger<StreamHub> log;
    private readonly ConcurrentDictionary<string, ClientStream> streams = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Reader> readers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perAccount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource<ControlAnswer>> pending = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Lock counts = new();
    private readonly Timer ticks;
    private readonly long keepAliveMilliseconds;
    private int open;

    public StreamHub(CloudService cloud, IChangeBus bus, IOptions<ServerSettings> settings, StoreFailures failures, StoreGate storeGate, ILogger<StreamHub> log)
    {
        this.cloud = cloud;
        this.bus = bus;
        this.settings = settings.Value;
        this.failures = failures;
        this.storeGate = storeGate;
        this.log = log;
        keepAliveMilliseconds = (long)(Math.Max(0.05, this.settings.KeepAliveSeconds) * 1000);
        // One timer for all streams: a timer per stream, or per wait, would cost more than the events themselves.
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(keepAliveMilliseconds / 4, 25, 1000));
        ticks = new Timer(_ => Tick(), null, tick, tick);
        bus.Start(OnChanged, OnControl);
    }

    public int StreamCount => streams.Count;

    /// <summary>How many readers (distinct queries) are live; for tests and the bench.</summary>
    public int ReaderCount
    {
        get
        {
            lock (gate)
                return readers.Count;
        }
    }

    /// <summary>Answers one event-stream request until the client leaves, the token expires or the server stops.</summary>
    public async Task<IResult?> Serve(HttpContext http, string idToken, Caller caller, TreeQuery first)
    {
        var address = (http.Connection.RemoteIpAddress ?? IPAddress.None).ToString();
        if (TryOpen(caller.UserId, address) is { } refusal)
        {
            http.Response.Headers.RetryAfter = refusal.RetryAfter.ToString(CultureInfo.InvariantCulture);
            return ApiErrors.Result(refusal.Status, refusal.Code, refusal.Message);
        }
        var stream = new ClientStream(NewId(), caller.UserId, idToken, settings.Limits.StreamBufferBytes, http.RequestAborted);
        streams[stream.Id] = stream;
        try
        {
            var response = http.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "text/event-stream";
            response.Headers.CacheControl = "no-store";
            response.Headers["X-Accel-Buffering"] = "no";
            // From here on the stream writes its own events, on whichever thread hands it one.
            stream.Open(response.BodyWriter);
            stream.Send(Frame("stream", new JsonObject { ["stream"] = stream.Id }));
            if (Add(stream, "0", first) is { } refused)
                stream.Send(ErrorFrame("0", refused.Code, refused.Message));
            await stream.Ended;
            await stream.Close();
            if (stream.Overflowed)
                http.Abort();
        }
        finally
        {
            streams.TryRemove(stream.Id, out _);
            foreach (var sub in stream.TakeAll())
                Leave(sub);
            stream.Dispose();
            Close(caller.UserId, address);
        }
        return null;
    }

    /// <summary>
    /// The periodic check of a stream: its token must still be valid (not expired, its session not ended), or the
    /// stream ends with an error event; otherwise a keep-alive comment, which also tells proxies the stream lives.
    /// </summary>
    private async Task CheckToken(ClientStream stream)
    {
        try
        {
            using (await storeGate.Enter(stream.Ending))
                cloud.Accounts.Authenticate(stream.IdToken);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // The stream ended meanwhile.
            return;
        }
        catch (AccountException e)
        {
            stream.Send(ErrorFrame(null, e.Error.ToString(), e.Message), last: true);
            return;
        }
        catch (Exception e) when (StoreFailures.ReasonFor(e) is { } reason)
        {
            // The store is out of reach for now: the stream stays, and the next check tries again.
            failures.Report(reason, e);
        }
        finally
        {
            stream.Checked();
        }
        stream.Send(KeepAlive);
    }

    /// <summary>Every stream's token is checked again each keep-alive period, whether the stream is busy or idle.</summary>
    private void Tick()
    {
        var now = Environment.TickCount64;
        foreach (var stream in streams.Values)
        {
            if (now - stream.LastCheck >= keepAliveMilliseconds && stream.AskCheck())
                _ = Task.Run(() => CheckToken(stream));
        }
    }

    private Refusal? TryOpen(string uid, string address)
    {
        var limits = settings.Limits;
        lock (counts)
        {
            if (limits.StreamsPerInstance > 0 && open >= limits.StreamsPerInstance)
                return new Refusal(StatusCodes.Status503ServiceUnavailable, "Unavailable", "This server carries as many event streams as it can; try again later.", 30);
            var mine = perAccount.GetValueOrDefault(uid);
            if (limits.StreamsPerAccount > 0 && mine >= limits.StreamsPerAccount)
                return new Refusal(StatusCodes.Status429TooManyRequests, "TooManyRequests", $"An account keeps at most {limits.StreamsPerAccount} event streams open; close one first.", 5);
            var here = perAddress.GetValueOrDefault(address);
            if (limits.StreamsPerAddress > 0 && here >= limits.StreamsPerAddress)
                return new Refusal(StatusCodes.Status429TooManyRequests, "TooManyRequests", $"One address keeps at most {limits.StreamsPerAddress} event streams open.", 5);
            open++;
            perAccount[uid] = mine + 1;
            perAddress[address] = here + 1;
            return null;
        }
    }

    private void Close(string uid, string address)
    {
        lock (counts)
        {
            open--;
            Decrement(perAccount, uid);
            Decrement(perAddress, address);
        }
    }

    private static void Decrement(Dictionary<string, int> map, string key)
    {
        if (map.TryGetValue(key, out var n) && n > 1)
            map[key] = n - 1;
        else
            map.Remove(key);
    }

    /// <summary>Adds a subscription to a stream of the caller's (here or on another instance); returns its id.</summary>
    public async Task<string> Subscribe(string streamId, Caller caller, TreeQuery query)
    {
        query.CheckAccess(cloud.Rules, caller);
        var subId = NewId();
        if (streams.TryGetValue(streamId, out var stream))
        {
            Own(stream, caller);
            if (Add(stream, subId, query) is { } refused)
                throw refused;
            return subId;
        }
        var answer = await AskOtherInstances(new Control("add", streamId, caller.UserId, subId, query.Path.ToString(), query.ByValue, query.Limit, null));
        if (answer.Error is { } error)
            throw new SubscriptionRefusedException(error.Code, error.Message);
        return subId;
    }

    public async Task Unsubscribe(string streamId, Caller caller, string subId)
    {
        if (streams.TryGetValue(streamId, out var stream))
        {
            Own(stream, caller);
            if (stream.Remove(subId) is { } sub)
                Leave(sub);
            return;
        }
        await AskOtherInstances(new Control("remove", streamId, caller.UserId, subId, null, false, null, null));
    }

    /// <summary>
    /// Sends a control message to the instance holding the stream and waits for its answer. Only that instance
    /// answers, so a made-up stream id, or another player's, is refused after the wait as it is at once alone.
    /// </summary>
    private async Task<ControlAnswer> AskOtherInstances(Control control)
    {
        if (!bus.IsShared)
            throw NoStream();
        var ask = control with { Ask = NewId() };
        var answer = new TaskCompletionSource<ControlAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending[ask.Ask!] = answer;
        try
        {
            bus.PublishControl(JsonSerializer.Serialize(ask));
            var done = await Task.WhenAny(answer.Task, Task.Delay(ControlAnswerTimeout));
            return done == answer.Task ? answer.Task.Result : throw NoStream();
        }
        finally
        {
            pending.TryRemove(ask.Ask!, out _);
        }
    }

    private static void Own(ClientStream stream, Caller caller)
    {
        if (!string.Equals(stream.UserId, caller.UserId, StringComparison.Ordinal))
            throw NoStream();
    }

    private static DatabaseException NoStream() => new(DatabaseError.InvalidPath, "There is no such event stream of yours.");

    private void OnControl(string message)
    {
        Control? control;
        try
        {
            control = JsonSerializer.Deserialize<Control>(message);
        }
        catch (JsonException)
        {
            return;
        }
        if (control is null)
            return;
        if (control.Op == "answer")
        {
            if (control.Ask is not null && pending.TryGetValue(control.Ask, out var waiting))
                waiting.TrySetResult(new ControlAnswer(control.Path is null ? null : new ErrorDetail(control.Sub, control.Path)));
            return;
        }
        if (!streams.TryGetValue(control.Stream, out var stream) || stream.UserId != control.Uid)
            return;
        SubscriptionRefusedException? refused = null;
        if (control.Op == "add" && control.Path is not null && NodePath.TryParse(control.Path, out var path, out _))
            refused = Add(stream, control.Sub, new TreeQuery(path, control.ByValue, control.Limit));
        else if (control.Op == "remove" && stream.Remove(control.Sub) is { } sub)
            Leave(sub);
        if (control.Ask is not null)
        {
            // The answer carries a refusal's code and message in the Sub and Path fields.
            bus.PublishControl(JsonSerializer.Serialize(new Control("answer", control.Stream, control.Uid, refused?.Code ?? "", refused?.Message, false, null, control.Ask)));
        }
    }

    private SubscriptionRefusedException? Add(ClientStream stream, string subId, TreeQuery query)
    {
        if (stream.Count >= settings.Limits.SubscriptionsPerStream)
            return new SubscriptionRefusedException("TooManyRequests", $"A stream carries at most {settings.Limits.SubscriptionsPerStream} subscriptions.");
        Reader reader;
        lock (gate)
        {
            if (!readers.TryGetValue(query.Key, out reader!))
            {
                reader = new Reader(query, new Caller(stream.UserId));
                readers[query.Key] = reader;
            }
        }
        var sub = new Sub(stream, subId, reader);
        if (!stream.Add(sub))
            return null;
        lock (reader)
        {
            reader.Members.Add(sub);
            reader.MembersChanged();
            reader.Joined = true;
        }
        Schedule(reader, null);
        return null;
    }

    private void Leave(Sub sub)
    {
        var reader = sub.Reader;
        lock (gate)
        {
            lock (reader)
            {
                reader.Members.Remove(sub);
                reader.MembersChanged();
                if (reader.Members.Count == 0)
                {
                    readers.Remove(reader.Query.Key);
                    reader.Forget();
                }
            }
        }
    }

    private void OnChanged(NodePath? written)
    {
        Reader[] touched;
        lock (gate)
            touched = [.. readers.Values.Where(r => written is null || r.Query.Path.Overlaps(written))];
        foreach (var reader in touched)
            Schedule(reader, written);
    }

    /// <summary>
    /// Brings the reader up to date soon: a write below one child of a query by value reads that child, anything
    /// else the whole query; changes that come while a run is under way fold into its next round.
    /// </summary>
    private void Schedule(Reader reader, NodePath? written)
    {
        lock (reader)
        {
            var query = reader.Query;
            if (written is not null && query.ByValue && written.Depth > query.Path.Depth)
                reader.ChangedKeys.Add(written.Segments[query.Path.Depth]);
            else if (written is not null || !reader.Joined)
                reader.ReadAll = true;
            if (reader.Running)
                return;
            reader.Running = true;
        }
        _ = Task.Run(() => Run(reader));
    }

    private async Task Run(Reader reader)
    {
        while (true)
        {
            Sub[] members;
            bool readAll;
            string[] keys;
            lock (reader)
            {
                if (reader.Members.Count == 0 || (!reader.ReadAll && reader.ChangedKeys.Count == 0 && !reader.Joined))
                {
                    reader.Running = false;
                    return;
                }
                // A failed answer is never kept: whoever joins or changes next makes it read again.
                // Several children changed since the last round: one read of a limited query (at most its limit of
                // rows, through the index) costs less than a round trip to the store for each of them.
                readAll = reader.ReadAll || (reader.Window is null && reader.Query.ByValue) || reader.Current is not { Error: null }
                    || (reader.ChangedKeys.Count > 1 && reader.Query.Limit is not null);
                keys = [.. reader.ChangedKeys];
                reader.ReadAll = false;
                reader.ChangedKeys.Clear();
                reader.Joined = false;
                members = reader.MemberArray();
                reader.ReadAs = members[0].Stream.UserId;
            }
            Answer current;
            // A read waits for a slot of the store like a request does, so that a burst of readers (after "anything
            // may have changed") never holds a thread each while waiting for a connection.
            using (await storeGate.Enter(CancellationToken.None))
                current = Bring(reader, readAll, keys);
            // The event was encoded once with the answer; each member gets a reference to it, and its stream
            // writes it at once when idle. A large audience is served by several threads, each its own share.
            if (members.Length <= FanOutShare)
                Offer(members, 0, members.Length, current);
            else
                Parallel.For(0, (members.Length + FanOutShare - 1) / FanOutShare, share => Offer(members, share * FanOutShare, Math.Min(members.Length, (share + 1) * FanOutShare), current));
        }
    }

    /// <summary>Members one thread hands an event to before another thread takes the next share.</summary>
    private const int FanOutShare = 512;

    private static void Offer(Sub[] members, int from, int to, Answer current)
    {
        for (var i = from; i < to; i++)
        {
            var sub = members[i];
            if (sub.Last == current.Fingerprint)
                continue;
            sub.Last = current.Fingerprint;
            sub.Offer(current.Event);
        }
    }

    /// <summary>The reader's answer after the changes: read whole, or kept and moved by the changed children.</summary>
    private Answer Bring(Reader reader, bool readAll, string[] keys)
    {
        var caller = new Caller(reader.ReadAs);
        var query = reader.Query;
        try
        {
            if (!readAll && reader.Window is { } window)
            {
                var changed = false;
                foreach (var key in keys)
                {
                    var outcome = window.Apply(key, cloud.ReadQueryChild(caller, query.Path, query.Limit, key));
                    if (outcome == WindowChange.Reload)
                    {
                        readAll = true;
                        break;
                    }
                    changed |= outcome == WindowChange.Changed;
                }
                if (!readAll)
                    return changed ? reader.Keep(Answer.Of(TreeQuery.ToJson(window.Entries), null)) : reader.Current!;
            }
            if (!readAll && reader.Current is { } unchanged)
                return unchanged;
            if (query.ByValue)
            {
                var entries = query.ReadEntries(cloud, caller);
                reader.Window = new ValueWindow(query.Limit, entries);
                return reader.Keep(Answer.Of(TreeQuery.ToJson(entries), null));
            }
            var (json, version) = query.Read(cloud, caller);
            return reader.Keep(Answer.Of(json, version));
        }
        catch (DatabaseException e)
        {
            reader.Window = null;
            return reader.Keep(Answer.Failed(e));
        }
        catch (Exception e)
        {
            reader.Window = null;
            var reason = StoreFailures.ReasonFor(e);
            if (reason is null)
                ReadFailed(log, e);
            else
                failures.Report(reason, e);
            return reader.Keep(Answer.Failed(new DatabaseException(reason is null ? DatabaseError.Internal : DatabaseError.NetworkRequestFailed, reason ?? "The store failed.")));
        }
    }

    private static byte[] ErrorFrame(string? sub, string code, string message)
    {
        var data = new JsonObject();
        if (sub is not null)
            data["sub"] = sub;
        data["error"] = new JsonObject { ["code"] = code, ["message"] = message };
        return Frame("error", data);
    }

    /// <summary>One event: compact JSON holds no line break, so it is a single data line.</summary>
    private static byte[] Frame(string name, JsonNode data) => Encoding.UTF8.GetBytes("event: " + name + "\ndata: " + data.ToJsonString() + "\n\n");

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public void Dispose()
    {
        ticks.Dispose();
        bus.Dispose();
        foreach (var stream in streams.Values)
            stream.End();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "A subscription read failed")]
    private static partial void ReadFailed(ILogger logger, Exception e);

    /// <summary>
    /// A message between instances. "add" and "remove" with an <see cref="Ask"/> id are answered by the instance
    /// holding the stream with "answer" (refusal code in Sub, message in Path; both empty when it was done).
    /// </summary>
    private sealed record Control(string Op, string Stream, string Uid, string Sub, string? Path, bool ByValue, int? Limit, string? Ask);

    private sealed record ControlAnswer(ErrorDetail? Error);

    private sealed record Refusal(int Status, string Code, string Message, int RetryAfter);

    /// <summary>
    /// What a reader last made of its query: the JSON sent (or the error), a hash of it, and the event that
    /// carries it, encoded once for every member.
    /// </summary>
    private sealed record Answer(string? Json, string? Version, DatabaseException? Error, UInt128 Fingerprint, Outgoing Event)
    {
        public static Answer Of(string json, string? version) =>
            new(json, version, null, Hash("v:" + json), Outgoing.Value(json, version));

        public static Answer Failed(DatabaseException e) =>
            new(null, null, e, Hash("e:" + e.Error + ":" + e.Message), Outgoing.Error(e.Error.ToString(), e.Message));

        private static UInt128 Hash(string text)
        {
            Span<byte> digest = stackalloc byte[32];
            SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
            return new UInt128(BitConverter.ToUInt64(digest), BitConverter.ToUInt64(digest[8..]));
        }
    }

    /// <summary>
    /// An event of a subscription, less its "sub" member: "event: value" (or error), then "data: {"sub":…"
    /// (each member's own head, made once), then this body, the rest of the JSON object and the blank line.
    /// </summary>
    private sealed class Outgoing(byte[] name, byte[] body)
    {
        private static readonly byte[] ValueName = "event: value\n"u8.ToArray();
        private static readonly byte[] ErrorName = "event: error\n"u8.ToArray();

        public int Size { get; } = name.Length + body.Length + 48;

        public static Outgoing Value(string json, string? version) => new(ValueName, Encoding.UTF8.GetBytes(
            ",\"value\":" + json + (version is null ? "" : ",\"version\":" + JsonSerializer.Serialize(version)) + "}\n\n"));

        public static Outgoing Error(string code, string message) => new(ErrorName, Encoding.UTF8.GetBytes(
            ",\"error\":" + new JsonObject { ["code"] = code, ["message"] = message }.ToJsonString() + "}\n\n"));

        public void WriteTo(PipeWriter writer, byte[] head)
        {
            writer.Write(name);
            writer.Write(head);
            writer.Write(body);
        }
    }

    private sealed class Reader(TreeQuery query, Caller first)
    {
        public TreeQuery Query { get; } = query;
        public HashSet<Sub> Members { get; } = [];
        public HashSet<string> ChangedKeys { get; } = new(StringComparer.Ordinal);
        public bool ReadAll { get; set; }
        /// <summary>A member joined: it gets the current answer, read only if there is none yet.</summary>
        public bool Joined { get; set; }
        public bool Running { get; set; }
        public string ReadAs { get; set; } = first.UserId;
        // Touched only by the reader's run.
        public ValueWindow? Window { get; set; }
        public Answer? Current { get; private set; }

        public Answer Keep(Answer answer) => Current = answer;

        private Sub[]? memberArray;

        /// <summary>The members as an array, made again only after one joined or left (callers hold the reader's lock).</summary>
        public Sub[] MemberArray() => memberArray ??= [.. Members];

        public void MembersChanged() => memberArray = null;

        /// <summary>The last member left: drop what it held.</summary>
        public void Forget()
        {
            ChangedKeys.Clear();
        }
    }

    private sealed class Sub(ClientStream stream, string id, Reader reader)
    {
        private Outgoing? pending;

        public ClientStream Stream { get; } = stream;
        public string Id { get; } = id;
        public Reader Reader { get; } = reader;
        /// <summary>The start of this member's events: "data: {"sub":id".</summary>
        public byte[] Head { get; } = Encoding.UTF8.GetBytes("data: {\"sub\":" + JsonSerializer.Serialize(id));
        /// <summary>A hash of what this subscriber last got; touched only by its reader's run.</summary>
        public UInt128? Last { get; set; }

        /// <summary>
        /// Hands the member its newest event. One not yet written is replaced (a client behind on reading gets
        /// the latest value, not every one between), so a stream's queue holds each member at most once.
        /// </summary>
        public void Offer(Outgoing next)
        {
            if (Interlocked.Exchange(ref pending, next) is null)
                Stream.Enqueue(this, next.Size);
            else
                Stream.Charge(next.Size);
        }

        public Outgoing? TakePending() => Interlocked.Exchange(ref pending, null);
    }
}

/// <summary>A subscription refused on an open stream (one too many): 429 with the stream left as it is.</summary>
public sealed class SubscriptionRefusedException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}
