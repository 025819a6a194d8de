using System.Collections.Concurrent;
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
using Solfa.Server.Setup;

namespace Solfa.Server.Streaming;

/// <summary>
/// The event streams of this instance. A stream is one long GET answered with server-sent events; it starts with
/// the subscription of its URL and takes more through /v1/streams/{id}/subscriptions, so a game needs one stream.
/// Subscriptions to the same query share one reader: at a change that may touch it the query is read once and
/// each member whose last delivery differs gets an event. Events:
/// "stream" {stream} first, then "value" {sub, value[, version]} (the current value first, then one per change),
/// "error" {sub?, error} (without sub: the stream ends, for example when its token expires), and keep-alive comments.
/// </summary>
public sealed partial class StreamHub : IDisposable
{
    private const int QueuedEventsPerStream = 1024;

    private readonly CloudService cloud;
    private readonly IChangeBus bus;
    private readonly ServerSettings settings;
    private readonly ILogger<StreamHub> log;
    private readonly ConcurrentDictionary<string, ClientStream> streams = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Reader> readers = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public StreamHub(CloudService cloud, IChangeBus bus, IOptions<ServerSettings> settings, ILogger<StreamHub> log)
    {
        this.cloud = cloud;
        this.bus = bus;
        this.settings = settings.Value;
        this.log = log;
        bus.Start(OnChanged, OnControl);
    }

    public int StreamCount => streams.Count;

    /// <summary>Answers one event-stream request until the client leaves, the token expires or the server stops.</summary>
    public async Task Serve(HttpContext http, string idToken, Caller caller, TreeQuery first)
    {
        var stream = new ClientStream(NewId(), caller.UserId);
        streams[stream.Id] = stream;
        var aborted = http.RequestAborted;
        try
        {
            var response = http.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "text/event-stream";
            response.Headers.CacheControl = "no-store";
            response.Headers["X-Accel-Buffering"] = "no";
            await response.WriteAsync(Frame("stream", new JsonObject { ["stream"] = stream.Id }), aborted);
            await response.Body.FlushAsync(aborted);
            Add(stream, "0", first);

            var keepAlive = TimeSpan.FromSeconds(Math.Max(0.05, settings.KeepAliveSeconds));
            // One idle timer per stream, moved on at every event (a busy stream gets many events a second).
            var wait = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            try
            {
                while (!aborted.IsCancellationRequested)
                {
                    wait.CancelAfter(keepAlive);
                    byte[]? frame = null;
                    try
                    {
                        if (await stream.Events.Reader.WaitToReadAsync(wait.Token))
                            stream.Events.Reader.TryRead(out frame);
                        else
                            break; // Completed: overflow or shutdown.
                    }
                    catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
                    {
                        wait.Dispose();
                        wait = CancellationTokenSource.CreateLinkedTokenSource(aborted);
                        // Idle: say we are alive, and end the stream once its token is no longer valid.
                        try
                        {
                            cloud.Accounts.Authenticate(idToken);
                        }
                        catch (AccountException e)
                        {
                            await response.WriteAsync(ErrorFrame(null, e.Error.ToString(), e.Message), aborted);
                            await response.Body.FlushAsync(aborted);
                            break;
                        }
                        frame = KeepAlive;
                    }
                    if (frame is null)
                        continue;
                    await response.Body.WriteAsync(frame, aborted);
                    while (stream.Events.Reader.TryRead(out var more))
                        await response.Body.WriteAsync(more, aborted);
                    await response.Body.FlushAsync(aborted);
                }
            }
            finally
            {
                wait.Dispose();
            }
            if (stream.Overflowed)
                await response.WriteAsync(ErrorFrame(null, "TooManyRequests", "The stream fell too far behind; open it again."), aborted);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // The client left.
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
        }
    }

    /// <summary>Adds a subscription to a stream of the caller's (here or on another instance); returns its id.</summary>
    public string Subscribe(string streamId, Caller caller, TreeQuery query)
    {
        query.CheckAccess(caller);
        var subId = NewId();
        if (streams.TryGetValue(streamId, out var stream))
        {
            Own(stream, caller);
            Add(stream, subId, query);
            return subId;
        }
        if (!bus.IsShared)
            throw NoStream();
        bus.PublishControl(JsonSerializer.Serialize(new Control("add", streamId, caller.UserId, subId, query.Path.ToString(), query.ByValue, query.Limit)));
        return subId;
    }

    public void Unsubscribe(string streamId, Caller caller, string subId)
    {
        if (streams.TryGetValue(streamId, out var stream))
        {
            Own(stream, caller);
            if (stream.Remove(subId) is { } sub)
                Leave(sub);
            return;
        }
        if (!bus.IsShared)
            throw NoStream();
        bus.PublishControl(JsonSerializer.Serialize(new Control("remove", streamId, caller.UserId, subId, null, false, null)));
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
        if (control is null || !streams.TryGetValue(control.Stream, out var stream) || stream.UserId != control.Uid)
            return;
        if (control.Op == "add" && control.Path is not null && NodePath.TryParse(control.Path, out var path, out _))
            Add(stream, control.Sub, new TreeQuery(path, control.ByValue, control.Limit));
        else if (control.Op == "remove" && stream.Remove(control.Sub) is { } sub)
            Leave(sub);
    }

    private void Add(ClientStream stream, string subId, TreeQuery query)
    {
        if (stream.Count >= settings.Limits.SubscriptionsPerStream)
        {
            stream.Send(Encoding.UTF8.GetBytes(ErrorFrame(subId, "TooManyRequests", $"A stream carries at most {settings.Limits.SubscriptionsPerStream} subscriptions.")));
            return;
        }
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
            return;
        lock (reader)
            reader.Members.Add(sub);
        Schedule(reader);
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
                    readers.Remove(reader.Query.Key);
            }
        }
    }

    private void OnChanged(NodePath? written)
    {
        Reader[] touched;
        lock (gate)
            touched = [.. readers.Values.Where(r => written is null || r.Query.Path.Overlaps(written))];
        foreach (var reader in touched)
            Schedule(reader);
    }

    /// <summary>Reads the query again soon; changes that come while a read runs fold into one more read.</summary>
    private void Schedule(Reader reader)
    {
        lock (reader)
        {
            reader.Dirty = true;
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
            lock (reader)
            {
                if (!reader.Dirty || reader.Members.Count == 0)
                {
                    reader.Running = false;
                    reader.Dirty = false;
                    return;
                }
                reader.Dirty = false;
                members = [.. reader.Members];
                reader.ReadAs = members[0].Stream.UserId;
            }
            string? json = null, version = null;
            DatabaseException? failure = null;
            try
            {
                (json, version) = reader.Query.Read(cloud, new Caller(reader.ReadAs));
            }
            catch (DatabaseException e)
            {
                failure = e;
            }
            catch (Exception e)
            {
                ReadFailed(log, e);
                failure = new DatabaseException(DatabaseError.Internal, "The store failed.");
            }
            // One text and, per subscription id, one frame for all members: a board watched by thousands of
            // streams makes its frame once per change, not once per stream.
            var text = failure is null ? "v:" + json : "e:" + failure.Message;
            string? lastId = null;
            byte[]? lastFrame = null;
            Dictionary<string, byte[]>? frames = null;
            foreach (var sub in members)
            {
                if (sub.Last == text)
                    continue;
                sub.Last = text;
                byte[] frame;
                if (sub.Id == lastId)
                    frame = lastFrame!;
                else if (frames is not null && frames.TryGetValue(sub.Id, out var made))
                    frame = made;
                else
                {
                    frame = Encoding.UTF8.GetBytes(failure is null ? ValueFrame(sub.Id, json!, version) : ErrorFrame(sub.Id, failure.Error.ToString(), failure.Message));
                    if (lastId is not null)
                        (frames ??= new Dictionary<string, byte[]>(StringComparer.Ordinal))[lastId] = lastFrame!;
                }
                lastId = sub.Id;
                lastFrame = frame;
                sub.Stream.Send(frame);
            }
        }
    }

    /// <summary>A value event, written around the value's compact JSON as it is (no parse and write again).</summary>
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

    private static readonly byte[] KeepAlive = ": keep-alive\n\n"u8.ToArray();

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public void Dispose()
    {
        bus.Dispose();
        foreach (var stream in streams.Values)
            stream.Events.Writer.TryComplete();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "A subscription read failed")]
    private static partial void ReadFailed(ILogger logger, Exception e);

    private sealed record Control(string Op, string Stream, string Uid, string Sub, string? Path, bool ByValue, int? Limit);

    private sealed class Reader(TreeQuery query, Caller first)
    {
        public TreeQuery Query { get; } = query;
        public HashSet<Sub> Members { get; } = [];
        public bool Dirty { get; set; }
        public bool Running { get; set; }
        public string ReadAs { get; set; } = first.UserId;
    }

    private sealed class Sub(ClientStream stream, string id, Reader reader)
    {
        public ClientStream Stream { get; } = stream;
        public string Id { get; } = id;
        public Reader Reader { get; } = reader;
        /// <summary>What this subscriber last got ("v:" + value or "e:" + message); touched only by its reader's run.</summary>
        public string? Last { get; set; }
    }

    private sealed class ClientStream(string id, string userId)
    {
        private readonly Dictionary<string, Sub> subs = new(StringComparer.Ordinal);

        public string Id { get; } = id;
        public string UserId { get; } = userId;
        public Channel<byte[]> Events { get; } = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedEventsPerStream) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        public bool Overflowed { get; private set; }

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

        /// <summary>Queues an event; a client that stops reading loses its stream rather than growing the queue.</summary>
        public void Send(byte[] frame)
        {
            if (!Events.Writer.TryWrite(frame))
            {
                Overflowed = true;
                Events.Writer.TryComplete();
            }
        }
    }
}
