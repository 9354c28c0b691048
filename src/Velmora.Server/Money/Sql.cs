/*
 * Builds and runs parameterised commands inside the caller's transaction, for the ledger and
 * reconciliation code. The execute, scalar and row helpers all go through Command and dispose what
 * it returns; committing is left to the caller.
 */
using System.Data.Common;

namespace Velmora.Server.Money;

/// <summary>Statements that both stores run as written: parameters are named "@name", which either driver takes.</summary>
internal static class Sql
{
    public static DbCommand Command(DbTransaction tx, string sql, params (string Name, object? Value)[] parameters)
    {
        // The transaction must still be open, since a completed one no longer has a connection.
        var command = tx.Connection!.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET wants DBNull for SQL NULL; BookAsync relies on this to leave reconciled_at
            // empty.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(DbTransaction tx, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var command = Command(tx, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Null means either no row or a NULL value; TakeBackAsync turns both into a balance of 0.
    /// </summary>
    public static async Task<long?> LongAsync(DbTransaction tx, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var command = Command(tx, sql, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        return value is null or DBNull ? null : Convert.ToInt64(value);
    }

    public static async Task<List<T>> RowsAsync<T>(DbTransaction tx, string sql, Func<DbDataReader, T> row, CancellationToken ct,
        params (string, object?)[] parameters)
    {
        await using var command = Command(tx, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        // Rows are buffered and the reader closed before returning, so RunAsync can run updates on
        // the same connection while looping over them.
        var rows = new List<T>();
        while (await reader.ReadAsync(ct)) rows.Add(row(reader));
        return rows;
    }

    public static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i));
}
