using Solfa.Cloud.Postgres;
using Solfa.Cloud.Tree;

namespace Solfa.Server.Streaming;

/// <summary>Instances on one PostgreSQL database hear each other's writes and control messages through its notifications.</summary>
public sealed partial class PostgresChangeBus(PostgresCloudStore store, ILogger log) : IChangeBus
{
    private PostgresChangeListener? listener;
    private PostgresChangeAnnouncer? announcer;

    public bool IsShared => true;

    public void Start(Action<NodePath?> changed, Action<string> control)
    {
        listener = new PostgresChangeListener(store.DataSource, changed, control, e => ListenFailed(log, e.Message));
        // Every instance offers to announce; one at a time does, and another takes over when it goes.
        announcer = new PostgresChangeAnnouncer(store.DataSource, e => AnnounceFailed(log, e.Message));
    }

    public void PublishControl(string message) => PostgresChangeListener.Publish(store.DataSource, message);

    public void Dispose()
    {
        announcer?.Dispose();
        listener?.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The change listener lost PostgreSQL ({Reason}); reconnecting")]
    private static partial void ListenFailed(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The change announcer lost PostgreSQL ({Reason}); reconnecting")]
    private static partial void AnnounceFailed(ILogger logger, string reason);
}
