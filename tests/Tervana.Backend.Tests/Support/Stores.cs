using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Tervana.Backend.Tests.Support;

public enum Store
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL row of a store theory: <c>[Theory, InlineData(Store.Sqlite), PostgresData]</c>. Without the
/// server binaries the row is reported as skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (!PostgresCluster.Available)
            Skip = PostgresCluster.MissingReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Postgres]];
}

/// <summary>
/// One cluster for the whole test run, started on first use and removed after the test process ends; each
/// backend under test gets a schema of its own in it, so tests running side by side do not meet.
/// </summary>
public static class SharedPostgres
{
    private static readonly Lazy<PostgresCluster> Cluster = new(() =>
    {
        var cluster = new PostgresCluster();
        cluster.RemoveWhenProcessEnds();
        return cluster;
    });

    /// <summary>A connection string whose tables land in a new, empty schema.</summary>
    public static string NewDatabase() => NewDatabase(Cluster.Value);

    public static string NewDatabase(PostgresCluster cluster)
    {
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var connection = new NpgsqlConnection(cluster.ConnectionString))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            create.ExecuteNonQuery();
        }
        return cluster.ConnectionString + $";Search Path={schema}";
    }

    /// <summary>Runs a query on the database of a backend under test (for checks the API cannot show).</summary>
    public static object? Scalar(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return command.ExecuteScalar();
    }
}
