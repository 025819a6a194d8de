namespace Solfa.Engine;

/// <summary>
/// Saves a picture of what the host draws: the next frame drawn after the request is written as a PNG to
/// the path, then <c>done</c> runs on the main thread with whether it was saved. Set on
/// <see cref="Runtime.Services"/> by the host.
/// </summary>
public interface IFrameCapture
{
    void SaveNextFrame(string path, Action<bool> done);
}

/// <summary>The headless host's capture: nothing is drawn, so nothing is written; the requests are kept for tests.</summary>
public sealed class HeadlessFrameCapture(MainThreadDispatcher dispatcher) : IFrameCapture
{
    readonly List<string> requested = [];

    /// <summary>Every path asked for, in order.</summary>
    public IReadOnlyList<string> Requested => requested;

    public void SaveNextFrame(string path, Action<bool> done)
    {
        requested.Add(path);
        dispatcher.Post(() => done(false));
    }
}
