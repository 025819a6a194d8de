/*
 * Keeps the client's watchers informed through one long-lived event stream from the server. Watch
 * puts watchers with the same query into one group, and a background loop, RunStreams, opens the
 * stream with the first group's query and the latest token; the remaining groups join it by
 * separate subscription requests. Events carry no values to the watchers: they only make them read
 * again, as does each opening or end of a stream. The loop, the requests and the callers share the
 * groups, token and live stream under one lock, and a semaphore wakes the loop when there may be
 * something to stream.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Solfa.Cloud.Contract;

namespace Solfa.Cloud.Client.Backend;

public sealed partial class RemoteBackend
{
    /// <summary>
    /// Guards groups, their watchers and Sub, latestToken, live and streams. Watcher callbacks and
    /// requests run outside it, on copies taken inside.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Keyed by WatchQuery.Key. A group is here only while it has at least one watcher: Watch fills
    /// it in the same lock that adds it, and Unwatch removes it with its last one.
    /// </summary>
    private readonly Dictionary<string, WatchGroup> groups = new(StringComparer.Ordinal);
    /// <summary>
    /// A release made while the loop is busy is kept, so the next Wait returns at once and no new
    /// watcher or token is missed.
    /// </summary>
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();
    private Task? streams;
    private string? latestToken;
    /// <summary>
    /// Set only once the server has sent the stream's id, since subscribing needs that id; null
    /// again as soon as the stream ends.
    /// </summary>
    private LiveStream? live;
    /// <summary>
    /// Volatile because it is read and written without the gate.
    /// </summary>
    private volatile bool networkDown;

    /// <summary>Watches the view the client reads: children by value (the last N) or the node itself.</summary>
    public IDisposable Watch(NodePath path, bool byValue, int? limit, Action changed)
    {
        // A limit by key is applied by the client after reading the whole node, so the node itself is watched.
        var query = byValue ? new WatchQuery(path, true, limit) : new WatchQuery(path, false, null);
        var watcher = new Watcher(this, query.Key, changed);
        LiveStream? subscribeOn = null;
        WatchGroup group;
        lock (gate)
        {
            if (!groups.TryGetValue(query.Key, out group!))
            {
                group = new WatchGroup(query);
                groups[query.Key] = group;
                // Only a new group needs a subscription. With no live stream this stays null, and
                // Opened subscribes the group later because its Sub is null.
                subscribeOn = live;
            }
            group.Watchers.Add(watcher);
        }
        if (subscribeOn is not null)
            _ = Subscribe(subscribeOn, group);
        wake.Release();
        return watcher;
    }

    /// <summary>
    /// Ends the group's subscription when its last watcher leaves. A group whose Sub is still null
    /// may have a request on its way; Subscribe then finds the group gone and deletes the
    /// subscription itself.
    /// </summary>
    private void Unwatch(Watcher watcher)
    {
        LiveStream? stream = null;
        string? sub = null;
        lock (gate)
        {
            if (!groups.TryGetValue(watcher.Key, out var group) || !group.Watchers.Remove(watcher) || group.Watchers.Count > 0)
                return;
            groups.Remove(watcher.Key);
            if (live is not null && group.Sub is not null)
            {
                stream = live;
                sub = group.Sub;
            }
        }
        if (stream is not null)
            _ = Unsubscribe(stream, sub!);
    }

    /// <summary>Every call with a token passes here: the stream uses the latest one.</summary>
    private string Seen(string idToken)
    {
        // Only the step from no token to a token wakes the loop. A refreshed token leaves a
        // running stream alone and is used by the next one.
        bool first;
        lock (gate)
        {
            first = latestToken is null;
            latestToken = idToken;
        }
        if (first)
            wake.Release();
        return idToken;
    }

    /// <summary>Signed out: the stream of that player ends.</summary>
    private void ForgetToken()
    {
        LiveStream? ending;
        lock (gate)
        {
            latestToken = null;
            ending = live;
        }
        ending?.Cancel();
    }

    private void NetworkFailed() => networkDown = true;

    private void NetworkWorks() => networkDown = false;

    /// <summary>
    /// Repeated calls keep the one loop, so two streams never compete for live.
    /// </summary>
    private void StartStreams()
    {
        lock (gate)
            streams ??= Task.Run(RunStreams);
    }

    private void StopStreams()
    {
        // Cancel comes first, because the loop may be in a wait without end. The wait below is
        // bounded to five seconds, and a failure of the loop is dropped since nothing depends on
        // it any more.
        stopping.Cancel();
        try
        {
            streams?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task RunStreams()
    {
        var backoff = FirstBackoff;
        var stop = stopping.Token;
        while (!stop.IsCancellationRequested)
        {
            string? token;
            WatchGroup? first;
            lock (gate)
            {
                token = latestToken;
                first = groups.Values.FirstOrDefault();
            }
            if (first is null || token is null)
            {
                // Nothing to stream yet. If the server was unreachable, look for it now and then, so that
                // watchers read again (and the client restores its sign-in) as soon as it is back.
                if (first is not null && networkDown && await Reachable(stop))
                    NotifyAll();
                // With a reachable server or no watcher there is nothing to retry, so only a
                // release of wake or the stop ends this wait.
                await Wait(networkDown && first is not null ? backoff : Timeout.InfiniteTimeSpan, stop);
                if (networkDown)
                    backoff = Grow(backoff);
                continue;
            }

            var opened = false;
            try
            {
                opened = await Stream(token, first, stop);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or JsonException or InvalidOperationException)
            {
                // A cancellation does not count as a network failure: the client ends streams that
                // way itself, at sign-out or when a subscription fails. Nor does an unreadable
                // payload, as the server did answer.
                if (e is HttpRequestException or IOException)
                    NetworkFailed();
            }
            finally
            {
                // Subscription ids belong to one stream. Clearing them makes Opened subscribe
                // every group again on the next one, and clearing live stops Watch from using a
                // dead stream.
                lock (gate)
                {
                    live = null;
                    foreach (var group in groups.Values)
                        group.Sub = null;
                }
            }
            if (stop.IsCancellationRequested)
                return;
            // Whatever ended it, watchers read again: they get the error now, or the value if it was only the stream.
            NotifyAll();
            // Only a Stream call that returns true resets the wait; one that returns false or
            // throws lengthens it.
            backoff = opened ? FirstBackoff : Grow(backoff);
            await Wait(backoff, stop);
        }
    }

    /// <summary>
    /// Doubles the wait up to the maximum: if that were 30 seconds, 10 would become 20, and 20
    /// would become 30, not 40.
    /// </summary>
    private static TimeSpan Grow(TimeSpan backoff) => TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));

    /// <summary>
    /// Returns alike when woken, timed out or stopped, so the caller must check the stop token
    /// itself.
    /// </summary>
    private async Task Wait(TimeSpan time, CancellationToken stop)
    {
        try
        {
            await wake.WaitAsync(time, stop);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<bool> Reachable(CancellationToken stop)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(RequestTimeout);
            using var response = await http.GetAsync("v1/health", timeout.Token);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>One life of the stream; true when it was opened (even if it has ended since).</summary>
    private async Task<bool> Stream(string token, WatchGroup first, CancellationToken stop)
    {
        // Cancelled by the stop or through LiveStream.Cancel; every read below is linked to it, so
        // either ends the stream.
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var query = first.Query;
        // A by-value query with limit 10 gives "?orderBy=value&limitToLast=10", without a limit
        // "?orderBy=value", and a plain node no query at all.
        var uri = TreeUri(query.Path) + (query.ByValue ? "?orderBy=value" + (query.Limit is { } n ? "&limitToLast=" + n : "") : "");
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(ending.Token);
        connect.CancelAfter(RequestTimeout);
        // Returns at the headers, because the body lasts as long as the stream. The connect
        // timeout covers only this step; reading has its own idle limit.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token);
        // Any answer, even an error status, shows that the server can be reached.
        NetworkWorks();
        if (!response.IsSuccessStatusCode)
            return false;
        await using var body = await response.Content.ReadAsStreamAsync(ending.Token);
        using var reader = new StreamReader(body);
        LiveStream? stream = null;
        string? eventName = null;
        var data = new System.Text.StringBuilder();
        while (true)
        {
            // A fresh limit for each line: silence longer than streamIdle cancels the read, while
            // any line, even a comment, starts the count again.
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(ending.Token);
            idle.CancelAfter(streamIdle);
            var line = await reader.ReadLineAsync(idle.Token);
            if (line is null)
                return stream is not null;
            // An empty line completes the event collected so far; with nothing collected it is
            // ignored.
            if (line.Length == 0)
            {
                if (eventName is not null || data.Length > 0)
                {
                    var name = eventName ?? "message";
                    var payload = data.ToString();
                    eventName = null;
                    data.Clear();
                    if (name == "stream")
                    {
                        stream = Opened(payload, token, first, ending);
                        continue;
                    }
                    // An event before the "stream" one ends this attempt as not opened, since
                    // there is no id to subscribe with.
                    if (stream is null || !OnEvent(stream, name, payload))
                        return stream is not null;
                }
                continue;
            }
            if (line[0] == ':')
                continue;
            // "data: x" gives the field "data" and the value "x". Several data lines of one event
            // are joined with line feeds, so "a" and "b" become "a\nb".
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
            if (field == "event")
                eventName = value;
            else if (field == "data")
                data.Append(data.Length > 0 ? "\n" : "").Append(value);
        }
    }

    /// <summary>The stream is up: the first group rides on it as "0", the other groups subscribe now, and every watcher reads again.</summary>
    private LiveStream Opened(string payload, string token, WatchGroup first, CancellationTokenSource ending)
    {
        var id = JsonNode.Parse(payload)?["stream"]?.GetValue<string>() ?? throw new InvalidOperationException("The stream sent no id.");
        var stream = new LiveStream(id, token, ending);
        List<WatchGroup> others;
        lock (gate)
        {
            // Setting live and collecting the groups under one lock means a group added by Watch
            // is either in others or sees live, so it is subscribed exactly once.
            live = stream;
            // The first group may have been dropped, or replaced by a new one with the same key,
            // during the connection. A replacement then subscribes for itself, and events for "0"
            // match no group.
            if (groups.TryGetValue(first.Query.Key, out var still) && ReferenceEquals(still, first))
                first.Sub = "0";
            others = [.. groups.Values.Where(g => g.Sub is null)];
        }
        foreach (var group in others)
            _ = Subscribe(stream, group);
        NotifyAll();
        return stream;
    }

    /// <summary>A change or an error for one subscription: its watchers read again. False when the stream ends.</summary>
    private bool OnEvent(LiveStream stream, string name, string payload)
    {
        var data = JsonNode.Parse(payload);
        var sub = data?["sub"]?.GetValue<string>();
        // Without a subscription id the event concerns the whole stream: an error ends it,
        // anything else is ignored.
        if (sub is null)
            return name != "error";
        Watcher[] watchers;
        lock (gate)
            watchers = [.. groups.Values.Where(g => g.Sub == sub).SelectMany(g => g.Watchers)];
        foreach (var watcher in watchers)
            watcher.Changed();
        return true;
    }

    /// <summary>
    /// Callers discard the task, so failures are handled here: they cancel the stream, and
    /// RunStreams opens another.
    /// </summary>
    private async Task Subscribe(LiveStream stream, WatchGroup group)
    {
        var query = group.Query;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/streams/{stream.Id}/subscriptions")
            {
                Content = JsonContent(JsonSerializer.Serialize(new SubscriptionRequest(query.Path.ToString(), query.ByValue ? "value" : null, query.Limit), Json.SubscriptionRequest)),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", stream.Token);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stream.Ending);
            timeout.CancelAfter(RequestTimeout);
            using var response = await http.SendAsync(request, timeout.Token);
            if (response.StatusCode is System.Net.HttpStatusCode.Forbidden or System.Net.HttpStatusCode.TooManyRequests)
            {
                // This query is refused (not allowed, or one too many on the stream); the stream is fine. Its
                // watchers read now and deliver the refusal; the other subscriptions go on.
                Watcher[] refused;
                lock (gate)
                    refused = groups.TryGetValue(query.Key, out var still) && ReferenceEquals(still, group) ? [.. group.Watchers] : [];
                foreach (var watcher in refused)
                    watcher.Changed();
                return;
            }
            var answer = response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync(Json.SubscriptionBody, timeout.Token) : null;
            // Keeps the server's id while sub is set to null to mark that no group took it; the id
            // is still needed to delete the subscription.
            var made = answer?.Sub;
            var sub = made;
            if (sub is null)
            {
                // Refused (token expired, stream gone): start the stream again with what the client uses now.
                stream.Cancel();
                return;
            }
            lock (gate)
            {
                // The answer can come after the stream ended or the group was removed. Storing the
                // id then would tie a group to a subscription of another stream or of a group
                // nobody watches.
                if (ReferenceEquals(live, stream) && groups.TryGetValue(query.Key, out var still) && ReferenceEquals(still, group))
                    group.Sub = sub;
                else
                    sub = null;
            }
            if (sub is null)
                await Unsubscribe(stream, made!);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or JsonException)
        {
            stream.Cancel();
        }
    }

    /// <summary>
    /// Best effort: the answer's status is not checked, and a failure does not cancel the stream.
    /// </summary>
    private async Task Unsubscribe(LiveStream stream, string sub)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Delete, $"v1/streams/{stream.Id}/subscriptions/{sub}");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", stream.Token);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stream.Ending);
            timeout.CancelAfter(RequestTimeout);
            using var response = await http.SendAsync(request, timeout.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // The stream is going anyway; the server drops its subscriptions with it.
        }
    }

    private void NotifyAll()
    {
        Watcher[] watchers;
        lock (gate)
            watchers = [.. groups.Values.SelectMany(g => g.Watchers)];
        foreach (var watcher in watchers)
            watcher.Changed();
    }

    private sealed record WatchQuery(NodePath Path, bool ByValue, int? Limit)
    {
        /// <summary>
        /// For a path p the key is "k:p" for the node, "v:p" for all children by value and "v10:p"
        /// for the last 10, so different views never share a group.
        /// </summary>
        public string Key { get; } = (ByValue ? "v" + Limit : "k") + ":" + Path;
    }

    private sealed class WatchGroup(WatchQuery query)
    {
        public WatchQuery Query { get; } = query;
        public List<Watcher> Watchers { get; } = [];
        /// <summary>Its subscription on the live stream; null while it has none.</summary>
        public string? Sub { get; set; }
    }

    private sealed class LiveStream(string id, string token, CancellationTokenSource ending)
    {
        public string Id { get; } = id;
        public string Token { get; } = token;
        /// <summary>
        /// Taken once, because Subscribe and Unsubscribe may outlive Stream, which disposes the
        /// source, and a disposed source throws when asked for its token.
        /// </summary>
        public CancellationToken Ending { get; } = ending.Token;

        public void Cancel()
        {
            try
            {
                // Sign-out or a failed subscription can come here after Stream has ended and
                // disposed the source; there is then nothing left to cancel.
                ending.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private sealed class Watcher(RemoteBackend owner, string key, Action changed) : IDisposable
    {
        private int disposed;

        public string Key { get; } = key;

        public void Changed()
        {
            // Callers work on copies of the watcher lists, which may still hold a watcher disposed
            // since.
            if (Volatile.Read(ref disposed) == 0)
                changed();
        }

        public void Dispose()
        {
            // Only the first Dispose reaches Unwatch, even when two threads call it at once.
            if (Interlocked.Exchange(ref disposed, 1) == 0)
                owner.Unwatch(this);
        }
    }
}
