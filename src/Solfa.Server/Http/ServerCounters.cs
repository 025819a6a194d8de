namespace Solfa.Server.Http;

/// <summary>Counts kept by the process for its diagnostics: tree writes and additions committed.</summary>
public sealed class ServerCounters
{
    private long commits;

    public long Commits => Interlocked.Read(ref commits);

    public void Committed() => Interlocked.Increment(ref commits);
}
