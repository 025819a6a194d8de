using Microsoft.Data.Sqlite;
using Solfa.Engine;
using Solfa.Game.Progress;

namespace Solfa.Game.Tests;

/// <summary>A practice journal in a temporary folder, deleted with it; <see cref="Rows"/> reads what reached the file.</summary>
public sealed class TestJournal : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "solfa-game-tests", "journal-" + Guid.NewGuid().ToString("N"));

    public TestJournal(DebugLog? log = null, TimeProvider? clock = null, Action<string>? prepare = null)
    {
        Directory.CreateDirectory(root);
        FilePath = Path.Combine(root, "journal.db");
        prepare?.Invoke(FilePath);
        Log = log ?? new DebugLog();
        Journal = new PracticeJournal(FilePath, Log, Path.Combine(root, "exports"), clock);
    }

    public string Root => root;

    public string FilePath { get; }

    public DebugLog Log { get; }

    public PracticeJournal Journal { get; }

    /// <summary>Puts the journal on a host, so that its games record into it.</summary>
    public HeadlessHost On(HeadlessHost host)
    {
        host.Runtime.Services.Set(Journal);
        return host;
    }

    /// <summary>The answers in the file, oldest first: (player, game, asked, given, millis or null).</summary>
    public List<(string Player, int Game, int Asked, int Given, int? Millis)> Rows(string where = "1")
    {
        Assert.True(Journal.Flush(TimeSpan.FromSeconds(10)), "the journal did not write in time");
        using var db = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"SELECT player, game, asked, given, millis FROM answers WHERE {where} ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, int, int, int, int?)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.IsDBNull(4) ? null : r.GetInt32(4)));
        return rows;
    }

    public void Dispose()
    {
        Journal.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
