/*
 * Runs connection strings through WithDefaults and parses the result with Npgsql's own builder, so
 * that settings are compared and not the text.
 */
using Npgsql;
using Solfa.Cloud.Postgres;

namespace Solfa.Server.Tests.Server;

/// <summary>The store prepares statements, skips the reset on return to the pool and TLS on loopback, unless the connection string decides.</summary>
public sealed class PostgresPoolSettingsTests
{
    /// <summary>
    /// An explicit 0 counts as given and is not replaced by 64. The last two rows show that a key
    /// is recognised without its spaces and in lower case.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Database=solfa", 64, true)]
    [InlineData("Host=db;Max Auto Prepare=0", 0, true)]
    [InlineData("Host=db;MaxAutoPrepare=10;No Reset On Close=false", 10, false)]
    [InlineData("Host=db;noresetonclose=false", 64, false)]
    public void Defaults_apply_only_where_the_connection_string_is_silent(string given, int autoPrepare, bool noReset)
    {
        var settings = new NpgsqlConnectionStringBuilder(PostgresCloudStore.WithDefaults(given));

        Assert.Equal(autoPrepare, settings.MaxAutoPrepare);
        Assert.Equal(noReset, settings.NoResetOnClose);
        Assert.Equal("db", settings.Host);
    }

    [Theory]
    [InlineData("Host=127.0.0.1", SslMode.Disable)]
    [InlineData("Host=localhost", SslMode.Disable)]
    [InlineData("Host=::1", SslMode.Disable)]
    [InlineData("Host=127.0.0.1;SSL Mode=Require", SslMode.Require)]
    [InlineData("Host=db.example.org", SslMode.Prefer)]
    [InlineData("Host=10.0.0.5", SslMode.Prefer)]
    public void TLS_is_off_on_loopback_unless_asked_and_remote_servers_keep_the_default(string given, SslMode expected) =>
        Assert.Equal(expected, new NpgsqlConnectionStringBuilder(PostgresCloudStore.WithDefaults(given)).SslMode);
}
