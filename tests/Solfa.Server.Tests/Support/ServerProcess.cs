using System.Diagnostics;
using System.Net;
using System.Text;

namespace Solfa.Server.Tests.Support;

/// <summary>
/// A score server in a child process on 127.0.0.1, started from the build beside the tests with settings on its
/// command line: for the cases where the process is the point (a kill, where it starts from, how it exits) and
/// for the bench. Restart keeps the port, the data and the settings.
/// </summary>
public sealed class ServerProcess : ITestServer
{
    private readonly Dictionary<string, string> settings;
    private readonly StringBuilder output = new();
    private Process? process;

    private readonly string? workingDirectory;

    /// <summary>Another build of the server to run instead of the one beside the tests (the bench compares builds).</summary>
    public static string? ServerFolder { get; set; }

    /// <param name="extra">Settings added to (or, with an empty value, removed from) the defaults of <see cref="TestSettings.Defaults"/>.</param>
    /// <param name="workingDirectory">Where the server starts from; given, the server finds its own settings (no content root is passed).</param>
    public ServerProcess(string dataFolder, IReadOnlyDictionary<string, string>? extra = null, string? workingDirectory = null)
    {
        this.workingDirectory = workingDirectory;
        Port = TestPorts.Next();
        Uri = new Uri($"http://127.0.0.1:{Port}/");
        DataFolder = dataFolder;
        settings = TestSettings.Defaults(Uri, dataFolder, extra);
        Start();
    }

    public int Port { get; }

    /// <summary>The running server's process id (0 when stopped).</summary>
    public int ProcessId => process is { HasExited: false } p ? p.Id : 0;
    public Uri Uri { get; }
    public string DataFolder { get; }

    /// <summary>Everything the server wrote to its console so far.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    public void Start()
    {
        var folder = ServerFolder ?? AppContext.BaseDirectory;
        var exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Solfa.Server.exe" : "Solfa.Server");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory };
        if (workingDirectory is null)
        {
            start.ArgumentList.Add("--contentRoot");
            start.ArgumentList.Add(folder);
        }
        foreach (var (key, value) in settings)
        {
            start.ArgumentList.Add("--" + key);
            start.ArgumentList.Add(value);
        }
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        var started = Process.Start(start)!;
        started.OutputDataReceived += (_, e) => Append(e.Data);
        started.ErrorDataReceived += (_, e) => Append(e.Data);
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        process = started;
        WaitUntilReady();
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (output)
        {
            output.AppendLine(line);
            // For a look at a failed run: SOLFA_TEST_SERVER_LOGS names a folder that gets each server's console.
            if (Environment.GetEnvironmentVariable("SOLFA_TEST_SERVER_LOGS") is { Length: > 0 } folder)
                File.AppendAllText(Path.Combine(folder, $"server-{Port}.log"), line + Environment.NewLine);
        }
    }

    private void WaitUntilReady()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (process!.HasExited)
                throw new InvalidOperationException("The server stopped at start:\n" + Output);
            try
            {
                if (http.GetAsync(new Uri(Uri, "v1/health")).GetAwaiter().GetResult().StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The server did not start:\n" + Output);
    }

    /// <summary>Kills the server at once (no clean shutdown), as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process?.Dispose();
        process = null;
    }

    /// <summary>Stops the server as a service manager would (SIGTERM) and waits until it has written out its log and exited.</summary>
    public void Stop()
    {
        if (process is not { HasExited: false } running)
            return;
        if (OperatingSystem.IsWindows())
        {
            Kill();
            return;
        }
        using (var term = Process.Start("kill", ["-TERM", running.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            term.WaitForExit();
        if (!running.WaitForExit(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The server did not stop:\n" + Output);
        // Without a timeout, this also waits for the end of its output.
        running.WaitForExit();
        running.Dispose();
        process = null;
    }

    public void Restart()
    {
        Kill();
        Start();
    }

    public void Dispose() => Kill();
}
