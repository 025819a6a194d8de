using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Solfa.Server.Tests.Support;

/// <summary>
/// A score server inside the test process: the real set-up (<see cref="ServerApp.Build"/>) on Kestrel at a
/// loopback port, so that clients have real addresses, connections and back-pressure, without a process to
/// start. Its log lines are kept in <see cref="Output"/>. Restart keeps the port, the data and the settings.
/// </summary>
public sealed class InProcessServer : ITestServer
{
    private readonly Dictionary<string, string> settings;
    private readonly StringBuilder output = new();
    private WebApplication? app;

    /// <param name="extra">Settings added to (or, with an empty value, removed from) the defaults of <see cref="TestSettings.Defaults"/>.</param>
    public InProcessServer(string dataFolder, IReadOnlyDictionary<string, string>? extra = null)
    {
        Port = TestPorts.Next();
        Uri = new Uri($"http://127.0.0.1:{Port}/");
        DataFolder = dataFolder;
        settings = TestSettings.Defaults(Uri, dataFolder, extra);
        Start();
    }

    public int Port { get; }
    public Uri Uri { get; }
    public string DataFolder { get; }

    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    /// <summary>The server's services (its store, its cloud core), for a test that looks inside.</summary>
    public IServiceProvider Services => app?.Services ?? throw new InvalidOperationException("The server is stopped.");

    public void Start()
    {
        var args = new List<string> { "--contentRoot", AppContext.BaseDirectory, "--environment", "Production" };
        foreach (var (key, value) in settings)
        {
            args.Add("--" + key);
            args.Add(value);
        }
        var built = ServerApp.Build([.. args], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(new CapturedLog(Append));
            // A restart cuts open event streams at once, as a stopped process would.
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromMilliseconds(200));
        });
        built.StartAsync().GetAwaiter().GetResult();
        app = built;
    }

    public void Stop()
    {
        if (app is null)
            return;
        var stopping = app;
        app = null;
        stopping.StopAsync().GetAwaiter().GetResult();
        stopping.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Restart()
    {
        Stop();
        Start();
    }

    private void Append(string text)
    {
        lock (output)
            output.Append(text);
    }

    public void Dispose() => Stop();

    /// <summary>Log lines in the console's simple form ("info: Category[id]", the message indented below).</summary>
    private sealed class CapturedLog(Action<string> append) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, append);

        public void Dispose()
        {
        }

        private sealed class Logger(string category, Action<string> append) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                var level = logLevel switch
                {
                    LogLevel.Trace => "trce",
                    LogLevel.Debug => "dbug",
                    LogLevel.Information => "info",
                    LogLevel.Warning => "warn",
                    LogLevel.Error => "fail",
                    _ => "crit",
                };
                var line = $"{level}: {category}[{eventId.Id}]\n      {formatter(state, exception)}\n";
                append(exception is null ? line : line + exception + "\n");
            }
        }
    }
}
