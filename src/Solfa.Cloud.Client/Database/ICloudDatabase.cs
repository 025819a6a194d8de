namespace Solfa.Cloud.Client.Database;

/// <summary>A database instance: the entry to the tree.</summary>
public interface ICloudDatabase
{
    /// <summary>The top of the tree.</summary>
    DatabaseReference Root { get; }

    /// <summary>
    /// A reference to a path such as "G3/2012/uid" (empty segments are ignored). Never throws: a malformed
    /// path makes every request on the reference fail with InvalidPath.
    /// </summary>
    DatabaseReference Reference(string path);

    /// <summary>
    /// The signed-in player's writes that the server has not taken yet, oldest first (kept on disk, sent when
    /// the server answers again, after a restart too). Read on the main thread.
    /// </summary>
    IReadOnlyList<Offline.PendingWrite> PendingWrites { get; }
}
