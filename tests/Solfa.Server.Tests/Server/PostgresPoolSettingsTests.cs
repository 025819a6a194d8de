using Npgsql;
using Solfa.Cloud.Postgres;

namespace Solfa.Server.Tests.Server;

/// <summary>The store prepares statements and skips the reset on return to the pool, unless the connection string decides.</summary>
public sealed class PostgresPoolSettingsTests
{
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
}
