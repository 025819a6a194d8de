using Microsoft.Extensions.Options;
using Solfa.Cloud;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Postgres;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tree;
using Solfa.Server.Streaming;

namespace Solfa.Server.Setup;

/// <summary>The cloud core over the configured store: a SQLite file, or PostgreSQL when "ConnectionStrings:Postgres" is set.</summary>
public static partial class CloudSetup
{
    public const string SqliteFileName = "solfa.db";

    /// <summary>
    /// Reads the rules document the settings name, or throws <see cref="InvalidDataException"/> saying which file
    /// and what is wrong: without its rules the server must not start.
    /// </summary>
    public static TreeRules LoadRules(ServerSettings settings, string contentRoot)
    {
        if (string.IsNullOrWhiteSpace(settings.Rules))
            throw new InvalidDataException("Solfa:Rules names no rules document.");
        return TreeRules.Load(Path.GetFullPath(settings.Rules, contentRoot));
    }

    public static IServiceCollection AddCloud(this IServiceCollection services, IConfiguration configuration, TreeRules rules)
    {
        var postgres = configuration.GetConnectionString("Postgres");
        if (string.IsNullOrWhiteSpace(postgres))
        {
            services.AddSingleton<ICloudStore>(sp =>
            {
                var log = Log(sp);
                var folder = sp.GetRequiredService<IOptions<ServerSettings>>().Value.PrivateDataFolder(f => Tightened(log, f));
                var file = Path.Combine(folder, SqliteFileName);
                StoreOpened(log, "SQLite file " + file);
                return SqliteCloudStore.Open(file);
            });
            services.AddSingleton<IChangeBus>(sp => new LocalChangeBus(sp.GetRequiredService<CloudService>()));
            // One writer at a time in SQLite, readers beside it.
            services.AddSingleton(new StoreGate(Environment.ProcessorCount * 4));
        }
        else
        {
            services.AddSingleton(sp =>
            {
                var log = Log(sp);
                StoreOpened(log, "PostgreSQL");
                return PostgresCloudStore.Open(postgres);
            });
            services.AddSingleton<ICloudStore>(sp => sp.GetRequiredService<PostgresCloudStore>());
            services.AddSingleton<IChangeBus>(sp => new PostgresChangeBus(sp.GetRequiredService<PostgresCloudStore>(), Log(sp)));
            // The pool's size, less the listener's and the announcer's connections.
            var pool = new Npgsql.NpgsqlConnectionStringBuilder(PostgresCloudStore.WithDefaults(postgres)).MaxPoolSize;
            services.AddSingleton(new StoreGate(Math.Max(1, pool - 2)));
        }
        // Two or three writers of one node in the store keep its lock busy; more only wait there, holding connections.
        services.AddSingleton(new NodeTurns(3));
        services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<IOptions<ServerSettings>>().Value;
            var key = SigningKey.Load(settings, Log(sp));
            var accounts = new AccountOptions
            {
                TokenSigningKey = key,
                FailedSignInsPerEmail = Math.Max(1, settings.Limits.FailedSignInsPerEmailPerHour),
                MaxSignInDelay = TimeSpan.FromSeconds(Math.Max(1, settings.Limits.SignInDelayMaxSeconds)),
            };
            return new CloudService(sp.GetRequiredService<ICloudStore>(), rules, accounts, ownsStore: false)
            {
                OperationMemory = TimeSpan.FromDays(Math.Max(1, settings.OperationMemoryDays)),
            };
        });
        return services;
    }

    private static ILogger Log(IServiceProvider services) => services.GetRequiredService<ILoggerFactory>().CreateLogger("Solfa.Server.Store");

    [LoggerMessage(Level = LogLevel.Warning, Message = "The data folder {Folder} was open to other users; it is now readable by this user only")]
    public static partial void Tightened(ILogger logger, string folder);

    [LoggerMessage(Level = LogLevel.Information, Message = "Store: {Store}")]
    private static partial void StoreOpened(ILogger logger, string store);
}
