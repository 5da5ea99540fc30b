using Npgsql;

namespace PanelDiary.Server.Tests;

/// <summary>
/// The PostgreSQL database the tests may use, named by PANELDIARY_TEST_POSTGRES (.ci/run starts a throwaway
/// cluster and sets it). Each fixture works in a fresh schema of that one database and drops it at the end.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "PANELDIARY_TEST_POSTGRES";

    /// <summary>Why .ci/run could not start a cluster, when it tried and failed.</summary>
    public const string FailureVariable = "PANELDIARY_TEST_POSTGRES_FAILURE";

    public static string? ConnectionString { get; } = Read(Variable);

    /// <summary>Null when the database is there; else the message the PostgreSQL tests are skipped with.</summary>
    public static string? Unavailable { get; } = ConnectionString is not null
        ? null
        : "PostgreSQL tests skipped: " + (Read(FailureVariable) ?? $"{Variable} names no database. Run .ci/run, which starts a throwaway cluster, or set {Variable} to a connection string.");

    private static string? Read(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? value : null;

    /// <summary>Makes an empty schema and answers a connection string whose search path is that schema.</summary>
    public static async Task<string> NewSchemaAsync(string schema)
    {
        await using (var connection = new NpgsqlConnection(ConnectionString ?? throw new InvalidOperationException(Unavailable)))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ConnectionString;
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>A schema name of lower-case letters and digits, new for each call.</summary>
    public static string NewSchemaName(string prefix) => prefix + "_" + Guid.NewGuid().ToString("N")[..12];
}
