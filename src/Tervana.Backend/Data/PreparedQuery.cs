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

    public T Run<T>(object[] values, Func<SqliteDataReader, T> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var command = _idle.TryTake(out var idle) ? idle : Create();
        try
        {
            for (var i = 0; i < values.Length; i++)
                command.Parameters[i].Value = values[i];
            T result;
            using (var reader = command.ExecuteReader())
                result = read(reader);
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

    private SqliteCommand Create()
    {
        var connection = db.Open();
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
