using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Tervana.Backend.Data;

/// <summary>
/// One read statement kept prepared on a few connections of its own. The token check runs on every
/// request; preparing it anew each time costs more than running it.
/// </summary>
internal sealed class PreparedQuery(SqliteDatabase db, string sql, params string[] parameterNames) : IDisposable
{
    private const int MaxIdle = 64;

    private readonly ConcurrentBag<SqliteCommand> _idle = new();
    private volatile bool _disposed;

    public async Task<T> RunAsync<T>(object[] values, Func<SqliteDataReader, Task<T>> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var command = _idle.TryTake(out var idle) ? idle : await CreateAsync().ConfigureAwait(false);
        try
        {
            for (var i = 0; i < values.Length; i++)
                command.Parameters[i].Value = values[i];
            T result;
            await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
                result = await read(reader).ConfigureAwait(false);
            Return(command);
            return result;
        }
        catch
        {
            // A failed statement may be in any state; it is not reused.
            Discard(command);
            throw;
        }
    }

    private async Task<SqliteCommand> CreateAsync()
    {
        var connection = await db.OpenSqliteAsync().ConfigureAwait(false);
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    private void Return(SqliteCommand command)
    {
        if (_disposed || _idle.Count >= MaxIdle)
            Discard(command);
        else
        {
            _idle.Add(command);
            // Dispose may have drained the bag between the check and the add.
            if (_disposed && _idle.TryTake(out var late))
                Discard(late);
        }
    }

    private static void Discard(SqliteCommand command)
    {
        var connection = command.Connection;
        command.Dispose();
        connection?.Dispose();
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var command))
            Discard(command);
    }
}
