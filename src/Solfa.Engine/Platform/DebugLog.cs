namespace Solfa.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The debug log: levelled lines to any number of sinks (console, file, a test recorder).
/// Never throws: a sink that fails is dropped.
/// </summary>
public sealed class DebugLog
{
    readonly List<Action<LogLine>> sinks = [];
    readonly object gate = new();

    public void AddSink(Action<LogLine> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            for (var i = sinks.Count - 1; i >= 0; i--)
            {
                try { sinks[i](line); }
                catch (Exception) { sinks.RemoveAt(i); }
            }
        }
    }

    /// <summary>
    /// A sink that appends to the file at <paramref name="path"/> (the host chooses the folder), readable by the
    /// user only (0600 in a 0700 folder; an existing file or folder open to others is tightened).
    /// </summary>
    public static Action<LogLine> FileSink(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path)!;
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
            else Tighten(folder);
            if (File.Exists(path)) Tighten(path);
            options.UnixCreateMode = OwnerOnly;
        }
        else Directory.CreateDirectory(folder);
        var writer = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
        return line => writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line.Level,-7} {line.Text}");
    }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void Tighten(string path)
    {
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var mode = File.GetUnixFileMode(path);
        if ((mode & others) != 0) File.SetUnixFileMode(path, mode & ~others);
    }

    public static Action<LogLine> ConsoleSink() => line =>
    {
        var w = line.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(line.Level == LogLevel.Info ? line.Text : $"[{line.Level}] {line.Text}");
    };
}
