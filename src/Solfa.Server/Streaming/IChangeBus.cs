using Solfa.Cloud;
using Solfa.Cloud.Tree;

namespace Solfa.Server.Streaming;

/// <summary>
/// How an instance hears of tree changes and of stream control messages. Alone on a SQLite file, the service's
/// own change event is enough; instances sharing PostgreSQL hear every instance's writes through it.
/// </summary>
public interface IChangeBus : IDisposable
{
    /// <summary>True when other instances may own streams (control messages then travel through the bus).</summary>
    bool IsShared { get; }

    /// <summary>Starts delivering: <paramref name="changed"/> gets a written path (null: anything may have changed), <paramref name="control"/> a control message.</summary>
    void Start(Action<NodePath?> changed, Action<string> control);

    void PublishControl(string message);
}

/// <summary>One instance on its own: changes come from the service in this process.</summary>
public sealed class LocalChangeBus(CloudService cloud) : IChangeBus
{
    private Action<NodePath>? handler;

    public bool IsShared => false;

    public void Start(Action<NodePath?> changed, Action<string> control)
    {
        this.control = control;
        handler = path => changed(path);
        cloud.Changed += handler;
    }

    private Action<string>? control;

    public void PublishControl(string message) => control?.Invoke(message);

    public void Dispose()
    {
        if (handler is not null)
            cloud.Changed -= handler;
    }
}
