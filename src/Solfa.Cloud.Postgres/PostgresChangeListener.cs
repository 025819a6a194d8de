using System.Text.Json;
using Npgsql;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Postgres;

/// <summary>
/// One listening connection per instance: hears every instance's tree writes ("solfa_tree", batches of paths
/// published by <see cref="PostgresChangeAnnouncer"/>) and the control messages instances send one another ("solfa_control"). When the connection breaks it
/// reconnects with backoff and then reports "anything may have changed", since notices sent meanwhile are lost.
/// </summary>
public sealed class PostgresChangeListener : IDisposable
{
    private readonly NpgsqlDataSource data;
    private readonly Action<NodePath?> changed;
    private readonly Action<string> control;
    private readonly Action<Exception>? failed;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    public PostgresChangeListener(NpgsqlDataSource data, Action<NodePath?> changed, Action<string> control, Action<Exception>? failed = null)
    {
        this.data = data;
        this.changed = changed;
        this.control = control;
        this.failed = failed;
        thread = new Thread(Run) { IsBackground = true, Name = "postgres listener" };
        thread.Start();
    }

    /// <summary>Sends a control message to every instance listening (this one too).</summary>
    public static void Publish(NpgsqlDataSource data, string message)
    {
        using var command = data.CreateCommand("SELECT pg_notify(@c, @m);");
        command.Parameters.AddWithValue("c", PostgresCloudStore.ControlChannel);
        command.Parameters.AddWithValue("m", message);
        command.ExecuteNonQuery();
    }

    private void Run()
    {
        var backoff = TimeSpan.FromMilliseconds(200);
        var first = true;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var connection = data.OpenConnection();
                connection.Notification += (_, e) => Dispatch(e.Channel, e.Payload);
                using (var listen = new NpgsqlCommand($"LISTEN {PostgresCloudStore.TreeChannel}; LISTEN {PostgresCloudStore.ControlChannel};", connection))
                    listen.ExecuteNonQuery();
                if (!first)
                    changed(null);
                first = false;
                backoff = TimeSpan.FromMilliseconds(200);
                try
                {
                    while (!stop.IsCancellationRequested)
                        connection.Wait(TimeSpan.FromSeconds(1));
                }
                finally
                {
                    // The pool does not reset connections, so one going back must stop listening itself.
                    if (connection.State == System.Data.ConnectionState.Open)
                    {
                        using var unlisten = new NpgsqlCommand("UNLISTEN *;", connection);
                        try
                        {
                            unlisten.ExecuteNonQuery();
                        }
                        catch (NpgsqlException)
                        {
                            // Broken on the way out: the pool drops it anyway.
                        }
                    }
                }
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                if (stop.IsCancellationRequested)
                    return;
                failed?.Invoke(e);
                first = false;
                stop.Token.WaitHandle.WaitOne(backoff);
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, TimeSpan.FromSeconds(10).Ticks));
            }
        }
    }

    private void Dispatch(string channel, string payload)
    {
        if (channel == PostgresCloudStore.ControlChannel)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => control(payload), null);
            return;
        }
        // A batch of the announcer: {"s": sequence, "p": [path or null, ...]}; anything unreadable means "anything".
        List<NodePath?> paths = [];
        try
        {
            using var notice = JsonDocument.Parse(payload);
            if (notice.RootElement.TryGetProperty("p", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in list.EnumerateArray())
                    paths.Add(item.ValueKind == JsonValueKind.String && NodePath.TryParse(item.GetString(), out var parsed, out _) ? parsed : null);
            }
            else
            {
                paths.Add(null);
            }
        }
        catch (JsonException)
        {
            paths = [null];
        }
        if (paths.Contains(null))
        {
            changed(null);
            return;
        }
        foreach (var path in paths)
            changed(path);
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(3));
    }
}
