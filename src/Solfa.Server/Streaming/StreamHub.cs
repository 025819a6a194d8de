using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Options;
using Solfa.Cloud;
using Solfa.Cloud.Accounts;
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
    private const int QueuedEventsPerStream = 1024;
    private static readonly TimeSpan ControlAnswerTimeout = TimeSpan.FromSeconds(3);

    private readonly CloudService cloud;
    private readonly IChangeBus bus;
    private readonly ServerSettings settings;
    private readonly StoreFailures failures;
    private readonly ILogger<StreamHub> log;
    private readonly ConcurrentDictionary<string, ClientStream> streams = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Reader> readers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perAccount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource<ControlAnswer>> pending = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Lock counts = new();
    private int open;

    public StreamHub(CloudService cloud, IChangeBus bus, IOptions<ServerSettings> settings, StoreFailures failures, ILogger<StreamHub> log)
    {
        this.cloud = cloud;
        this.bus = bus;
        this.settings = settings.Value;
        this.failures = failures;
        this.log = log;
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
        var stream = new ClientStream(NewId(), caller.UserId, settings.Limits.StreamBufferBytes, http.RequestAborted);
        streams[stream.Id] = stream;
        var ending = stream.Ending;
        try
        {
            var response = http.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "text/event-stream";
            response.Headers.CacheControl = "no-store";
            response.Headers["X-Accel-Buffering"] = "no";
            await response.WriteAsync(Frame("stream", new JsonObject { ["stream"] = stream.Id }), ending);
            await response.Body.FlushAsync(ending);
            if (Add(stream, "0", first) is { } refused)
                stream.Send(ErrorFrame("0", refused.Code, refused.Message));

            var keepAlive = TimeSpan.FromSeconds(Math.Max(0.05, settings.KeepAliveSeconds));
            while (!ending.IsCancellationRequested)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ending);
                wait.CancelAfter(keepAlive);
                string? frame = null;
                try
                {
                    if (await stream.Events.Reader.WaitToReadAsync(wait.Token))
                        frame = stream.Take();
                    else
                        break; // Completed: overflow or shutdown.
                }
                catch (OperationCanceledException) when (!ending.IsCancellationRequested)
                {
                    // Idle: say we are alive, and end the stream once its token is no longer valid.
                    try
                    {
                        cloud.Accounts.Authenticate(idToken);
                    }
                    catch (AccountException e)
                    {
                        await response.WriteAsync(ErrorFrame(null, e.Error.ToString(), e.Message), ending);
                        await response.Body.FlushAsync(ending);
                        break;
                    }
                    frame = ": keep-alive\n\n";
                }
                if (frame is null)
                    continue;
                await response.WriteAsync(frame, ending);
                while (stream.Take() is { } more)
                    await response.WriteAsync(more, ending);
                await response.Body.FlushAsync(ending);
            }
            if (stream.Overflowed)
                http.Abort();
        }
        catch (OperationCanceledException) when (ending.IsCancellationRequested)
        {
            // The client left, or stopped reading and was dropped.
            if (stream.Overflowed)
                http.Abort();
        }
        catch (IOException)
        {
            // The connection broke.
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
        query.CheckAccess(caller);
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
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(reader), null);
    }

    private void Run(Reader reader)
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
                readAll = reader.ReadAll || (reader.Window is null && reader.Query.ByValue) || reader.Current is not { Error: null };
                keys = [.. reader.ChangedKeys];
                reader.ReadAll = false;
                reader.ChangedKeys.Clear();
                reader.Joined = false;
                members = [.. reader.Members];
                reader.ReadAs = members[0].Stream.UserId;
            }
            var current = Bring(reader, readAll, keys);
            foreach (var sub in members)
            {
                if (sub.Last == current.Fingerprint)
                    continue;
                sub.Last = current.Fingerprint;
                sub.Stream.Send(current.Error is { } e ? ErrorFrame(sub.Id, e.Error.ToString(), e.Message) : ValueFrame(sub.Id, current.Json!, current.Version));
            }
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

    /// <summary>A value event, built as text: the value is compact JSON already.</summary>
    private static string ValueFrame(string sub, string json, string? version) =>
        "event: value\ndata: {\"sub\":" + JsonSerializer.Serialize(sub) + ",\"value\":" + json
        + (version is null ? "" : ",\"version\":" + JsonSerializer.Serialize(version)) + "}\n\n";

    private static string ErrorFrame(string? sub, string code, string message)
    {
        var data = new JsonObject();
        if (sub is not null)
            data["sub"] = sub;
        data["error"] = new JsonObject { ["code"] = code, ["message"] = message };
        return Frame("error", data);
    }

    /// <summary>One event: compact JSON holds no line break, so it is a single data line.</summary>
    private static string Frame(string name, JsonNode data) => "event: " + name + "\ndata: " + data.ToJsonString() + "\n\n";

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public void Dispose()
    {
        bus.Dispose();
        foreach (var stream in streams.Values)
            stream.Events.Writer.TryComplete();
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

    /// <summary>What a reader last made of its query: the JSON sent (or the error) and a hash of it.</summary>
    private sealed record Answer(string? Json, string? Version, DatabaseException? Error, UInt128 Fingerprint)
    {
        public static Answer Of(string json, string? version) => new(json, version, null, Hash("v:" + json));

        public static Answer Failed(DatabaseException e) => new(null, null, e, Hash("e:" + e.Error + ":" + e.Message));

        private static UInt128 Hash(string text)
        {
            Span<byte> digest = stackalloc byte[32];
            SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
            return new UInt128(BitConverter.ToUInt64(digest), BitConverter.ToUInt64(digest[8..]));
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

        /// <summary>The last member left: drop what it held.</summary>
        public void Forget()
        {
            ChangedKeys.Clear();
        }
    }

    private sealed class Sub(ClientStream stream, string id, Reader reader)
    {
        public ClientStream Stream { get; } = stream;
        public string Id { get; } = id;
        public Reader Reader { get; } = reader;
        /// <summary>A hash of what this subscriber last got; touched only by its reader's run.</summary>
        public UInt128? Last { get; set; }
    }

    private sealed class ClientStream : IDisposable
    {
        private readonly Dictionary<string, Sub> subs = new(StringComparer.Ordinal);
        private readonly CancellationTokenSource ending;
        private readonly long maxQueuedBytes;
        private long queuedBytes;

        public ClientStream(string id, string userId, long maxQueuedBytes, CancellationToken aborted)
        {
            Id = id;
            UserId = userId;
            this.maxQueuedBytes = Math.Max(64 * 1024, maxQueuedBytes);
            ending = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        }

        public string Id { get; }
        public string UserId { get; }
        public Channel<string> Events { get; } = Channel.CreateBounded<string>(new BoundedChannelOptions(QueuedEventsPerStream) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        public bool Overflowed { get; private set; }

        /// <summary>Cancelled when the client leaves or is dropped for not reading.</summary>
        public CancellationToken Ending => ending.Token;

        public int Count
        {
            get
            {
                lock (subs)
                    return subs.Count;
            }
        }

        public bool Add(Sub sub)
        {
            lock (subs)
                return subs.TryAdd(sub.Id, sub);
        }

        public Sub? Remove(string id)
        {
            lock (subs)
                return subs.Remove(id, out var sub) ? sub : null;
        }

        public Sub[] TakeAll()
        {
            lock (subs)
            {
                var all = subs.Values.ToArray();
                subs.Clear();
                return all;
            }
        }

        /// <summary>
        /// Queues an event. A client whose queue passes its bound in events or bytes is not reading: it loses its
        /// stream (a write stuck on its connection is cancelled too) rather than growing the queue.
        /// </summary>
        public void Send(string frame)
        {
            if (Overflowed)
                return;
            var size = (long)frame.Length * sizeof(char);
            if (Interlocked.Add(ref queuedBytes, size) > maxQueuedBytes || !Events.Writer.TryWrite(frame))
            {
                Overflowed = true;
                Events.Writer.TryComplete();
                try
                {
                    ending.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // The stream has ended meanwhile.
                }
            }
        }

        /// <summary>The next queued event, or null.</summary>
        public string? Take()
        {
            if (!Events.Reader.TryRead(out var frame))
                return null;
            Interlocked.Add(ref queuedBytes, -(long)frame.Length * sizeof(char));
            return frame;
        }

        public void Dispose() => ending.Dispose();
    }
}

/// <summary>A subscription refused on an open stream (one too many): 429 with the stream left as it is.</summary>
public sealed class SubscriptionRefusedException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}
