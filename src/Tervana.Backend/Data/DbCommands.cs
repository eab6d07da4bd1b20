using System.Data.Common;

namespace Tervana.Backend.Data;

/// <summary>Parameterized commands for either store: the one way the backend's SQL meets its values.</summary>
internal static class DbCommands
{
    public static DbCommand Create(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
