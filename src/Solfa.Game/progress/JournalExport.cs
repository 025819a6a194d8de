using System.Diagnostics;
using System.Globalization;
using CsvHelper;
using Solfa.Game.Game1;
using Solfa.Game.Game3;

namespace Solfa.Game.Progress;

/// <summary>The journal written out for a spreadsheet (CSV, one line per answer), and a way to show the folder.</summary>
public static class JournalExport
{
    /// <summary>The columns, in order.</summary>
    public static readonly string[] Header = ["time", "player", "game", "asked", "given", "right", "millis"];

    /// <summary>
    /// Writes every answer of the journal to <paramref name="path"/>; returns how many. A nick that a
    /// spreadsheet would run as a formula ("=…") is written as text.
    /// </summary>
    public static int WriteCsv(PracticeJournal journal, string path)
    {
        journal.Flush(TimeSpan.FromSeconds(2));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var db = journal.OpenRead();
        var options = new CsvWriterOptions { Injection = CsvInjection.Escape, WriteByteOrderMark = true, TrueValue = "yes", FalseValue = "no" };
        using var csv = CsvWriter.ToFile(path, options);
        csv.WriteHeader(Header);
        if (db == null) return 0;
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT a.at, a.player, p.name, a.game, a.asked, a.given, a.millis FROM answers a LEFT JOIN players p ON p.id = a.player ORDER BY a.id";
        using var r = cmd.ExecuteReader();
        var n = 0;
        while (r.Read())
        {
            var game = r.GetInt32(3);
            var (asked, given) = (r.GetInt32(4), r.GetInt32(5));
            csv.WriteField(DateTime.UnixEpoch.AddMilliseconds(r.GetInt64(0)).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            csv.WriteField(r.GetString(1) == Practice.ThisDevice ? "this device" : r.IsDBNull(2) ? "player" : r.GetString(2));
            csv.WriteField(GameName(game));
            csv.WriteField(Named(game, asked));
            csv.WriteField(Named(game, given));
            csv.WriteField(asked == given);
            csv.WriteField(r.IsDBNull(6) ? (int?)null : r.GetInt32(6), "");
            csv.EndRecord();
            n++;
        }
        return n;
    }

    public static string GameName(int game) => game switch
    {
        JournalGames.FallingNotes => "falling notes",
        JournalGames.RhythmPulses => "rhythm pulses",
        JournalGames.EarTraining => "ear training",
        _ => game.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>An asked or given value in the game's own terms: a note's name, or a number of pulses.</summary>
    public static string Named(int game, int value) => (game, value) switch
    {
        (JournalGames.FallingNotes, JournalAnswers.Missed) => "missed",
        (JournalGames.FallingNotes, JournalAnswers.OffTheStaff) => "off the staff",
        (JournalGames.FallingNotes, >= 0 and < 7) => Notes.All[value].Name,
        (JournalGames.EarTraining, >= 0 and < 12) => ChromaticNotes.All[value].Label,
        _ => value.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>Shows a folder to the person at the computer.</summary>
public interface IFolderViewer
{
    /// <summary>Opens the folder in the file manager; false when there is none.</summary>
    bool Show(string folder);
}

/// <summary>
/// The system's file manager: xdg-open on Linux, Explorer on Windows, open on macOS. The folder is passed as
/// one argument (never through a shell); where no such program exists nothing happens.
/// </summary>
public sealed class SystemFolderViewer(Func<string, string?>? environment = null) : IFolderViewer
{
    readonly Func<string, string?> environment = environment ?? Environment.GetEnvironmentVariable;

    public bool Show(string folder)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : Desktop() ? FindOnPath("xdg-open") : null;
        if (program == null || !Directory.Exists(folder)) return false;
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(Path.GetFullPath(folder));
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    // A Linux session without a display (a server, a build machine) has no file manager to show.
    bool Desktop() => !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    string? FindOnPath(string name)
    {
        foreach (var dir in (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
