using Microsoft.Data.Sqlite;

namespace Solfa.Cloud.Storage;

/// <summary>The two ways the SQLite files of the cloud (the store, the device's queue of waiting writes) run SQL.</summary>
public static class SqliteCommands
{
    /// <summary>Runs statements that take no parameters and return nothing (pragmas, the schema).</summary>
    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>A command with its parameters bound (null as SQL NULL); the caller disposes it.</summary>
    public static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
