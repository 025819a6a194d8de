using System.Security.Cryptography;
using Npgsql;
using Solfa.Cloud.Tests.Support;

namespace Solfa.Server.Tests.Support;

/// <summary>One server on a SQLite file for a test class.</summary>
public sealed class SqliteServer : IDisposable
{
    private readonly TempFolder folder = new();

    public SqliteServer() => Server = new InProcessServer(folder.Sub("server"));

    public InProcessServer Server { get; }

    public void Dispose()
    {
        Server.Dispose();
        folder.Dispose();
    }
}

/// <summary>
/// Two servers on one PostgreSQL database sharing a signing key, as behind a load balancer; their tables live in
/// a schema of their own, made for this fixture and dropped after it, so every test class starts from an empty
/// cloud (nothing is started when there is no database).
/// </summary>
public sealed class PostgresServers : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string? admin;
    private readonly string schema = "solfa_test_" + Guid.NewGuid().ToString("N");

    public PostgresServers()
    {
        if (NeedsPostgresAttribute.ConnectionString is not { } connection)
            return;
        admin = connection;
        Execute($"CREATE SCHEMA {schema};");
        // The application name marks this fixture's sessions, so that a test can cut exactly those.
        var scoped = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, ApplicationName = schema }.ConnectionString;
        var shared = new Dictionary<string, string>
        {
            ["ConnectionStrings:Postgres"] = scoped,
            ["Solfa:TokenKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        };
        First = new InProcessServer(folder.Sub("a"), shared);
        Second = new InProcessServer(folder.Sub("b"), shared);
        this.shared = shared;
    }

    private readonly Dictionary<string, string>? shared;
    private InProcessServer? third;

    public InProcessServer First { get; } = null!;
    public InProcessServer Second { get; } = null!;

    /// <summary>A third instance on the same database, started when a test first asks for it.</summary>
    public InProcessServer Third => third ??= new InProcessServer(folder.Sub("c"), shared);

    /// <summary>Ends every session of this fixture's servers, as a database restart or a network cut would.</summary>
    public void CutConnections() =>
        Execute($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = '{schema}' AND pid <> pg_backend_pid();");

    private void Execute(string sql)
    {
        using var data = NpgsqlDataSource.Create(admin!);
        using var command = data.CreateCommand(sql);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        First?.Dispose();
        Second?.Dispose();
        third?.Dispose();
        if (admin is not null)
            Execute($"DROP SCHEMA IF EXISTS {schema} CASCADE;");
        folder.Dispose();
    }
}
