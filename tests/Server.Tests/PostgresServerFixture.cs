using System.Data.Common;
using Npgsql;

namespace PanelDiary.Server.Tests;

/// <summary>A panel server on PostgreSQL: a fresh schema of the shared test database, dropped at the end.</summary>
public class PostgresServerFixture : ServerFixture
{
    private readonly string _schema = TestPostgres.NewSchemaName("fixture");
    private string? _database;

    protected override string? Database => _database;

    public override async Task InitializeAsync()
    {
        // Without a database the tests of this fixture are reported skipped and never use it.
        if (TestPostgres.Unavailable is not null)
            return;
        _database = await TestPostgres.NewSchemaAsync(_schema);
        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (_database is not null)
            await TestPostgres.DropSchemaAsync(_schema);
    }

    public override async Task<DbConnection> OpenDatabaseAsync()
    {
        var connection = new NpgsqlConnection(_database + ";Pooling=false");
        await connection.OpenAsync();
        return connection;
    }

    public override async Task<string> StoredTextAsync()
    {
        await using var connection = await OpenDatabaseAsync();
        var tables = new List<string>();
        await using (var command = new NpgsqlCommand("SELECT quote_ident(table_name) FROM information_schema.tables WHERE table_schema = current_schema()", (NpgsqlConnection)connection))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                tables.Add(reader.GetString(0));
        }
        var text = new System.Text.StringBuilder();
        foreach (var table in tables)
        {
            // A row as text shows every column, binary ones in hexadecimal.
            await using var command = new NpgsqlCommand($"SELECT t::text FROM {table} t", (NpgsqlConnection)connection);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                text.AppendLine(reader.GetString(0));
        }
        return text.ToString();
    }
}
