using System.Data.Common;

namespace Velmora.Server.Storage;

/// <summary>
/// An open connection, inside a transaction or not, that runs parameterised SQL. On a long-lived connection the
/// commands are kept prepared and reused: the SQLite writer runs the same few statements thousands of times, and
/// preparing one costs more than running it.
/// </summary>
internal sealed class SqlSession(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? prepared = null)
{
    public DbConnection Connection { get; } = connection;

    public DbTransaction? Transaction { get; } = transaction;

    public async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            return await command.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            await ReturnAsync(command);
        }
    }

    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            var value = await command.ExecuteScalarAsync(ct);
            return value is DBNull ? null : value;
        }
        finally
        {
            await ReturnAsync(command);
        }
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> readRow, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            var rows = new List<T>();
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
                rows.Add(readRow(reader));
            return rows;
        }
        finally
        {
            await ReturnAsync(command);
        }
    }

    private DbCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        if (prepared is not null && prepared.TryGetValue(sql, out var kept))
        {
            kept.Transaction = Transaction;
            // The same text always comes with the same parameters in the same order.
            for (var i = 0; i < parameters.Length; i++)
                kept.Parameters[i].Value = parameters[i].Value;
            return kept;
        }

        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        if (prepared is not null)
        {
            command.Prepare();
            prepared[sql] = command;
        }
        return command;
    }

    private ValueTask ReturnAsync(DbCommand command) =>
        prepared is not null ? ValueTask.CompletedTask : command.DisposeAsync();
}
