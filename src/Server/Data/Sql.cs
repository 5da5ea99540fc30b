/*
 * Builds ADO.NET commands from SQL text and name/value pairs, and runs them as a statement, a
 * scalar or a list of mapped rows. Command does the binding for all the async helpers, and
 * SingleOrDefaultAsync is a thin layer over ListAsync. The helpers neither open the connection nor
 * commit the transaction: both belong to the caller, who passes null for the transaction to run
 * without one.
 */
using System.Data.Common;
using PanelDiary.Server.Api;

namespace PanelDiary.Server.Data;

/// <summary>Parameterised command helpers; every value reaches the database as a parameter, never as text.</summary>
internal static class Sql
{
    /// <summary>
    /// The caller owns the returned command and must dispose it, as the helpers below do with await
    /// using.
    /// </summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // PostgreSQL cannot keep a NUL in a text; it is refused on either store, so both keep the same data.
            if (value is string text && text.Contains('\0', StringComparison.Ordinal))
                throw ApiFailure.BadRequest("A text value holds a NUL character (\\u0000), which the panel does not store.");
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET takes a plain null as a parameter without a value, so a SQL NULL has to be
            // bound as DBNull.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<int> ExecAsync(DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        var value = await command.ExecuteScalarAsync();
        // A query without rows and one whose first value is NULL both give null here, so a caller
        // cannot tell them apart.
        return value is DBNull ? null : value;
    }

    public static async Task<List<T>> ListAsync<T>(DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync())
            list.Add(map(reader));
        return list;
    }

    public static async Task<T?> SingleOrDefaultAsync<T>(DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] parameters)
        where T : class
    {
        var list = await ListAsync(connection, tx, sql, map, parameters);
        // More than one row is no error: the first is returned, and the order is whatever the SQL
        // gives. The class constraint lets null mean that no row was found.
        return list.Count == 0 ? null : list[0];
    }

    public static string? NullableString(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static byte[]? NullableBytes(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : (byte[])reader.GetValue(ordinal);
}
