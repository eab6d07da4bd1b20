/*
 * Starts a throwaway PostgreSQL cluster, writes one row, then stops and restarts it to show that
 * connections fail while it is down and the row survives.
 */
using Npgsql;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public class PostgresClusterTests
{
    [PostgresFact]
    public async Task A_throwaway_cluster_serves_queries_and_comes_back_after_a_stop()
    {
        using var cluster = new PostgresCluster();
        await using (var c = new NpgsqlConnection(cluster.ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE TABLE t (v int); INSERT INTO t VALUES (7);", c);
            await cmd.ExecuteNonQueryAsync();
        }
        cluster.Stop();
        // Disposing the first connection only returned it to the pool; clearing the pools makes
        // the next open contact the stopped server instead of reusing it.
        NpgsqlConnection.ClearAllPools();
        await using (var down = new NpgsqlConnection(cluster.ConnectionString))
            await Assert.ThrowsAnyAsync<NpgsqlException>(() => down.OpenAsync());
        cluster.Start();
        await using var again = new NpgsqlConnection(cluster.ConnectionString);
        await again.OpenAsync();
        await using var read = new NpgsqlCommand("SELECT v FROM t", again);
        Assert.Equal(7, (int)(await read.ExecuteScalarAsync())!);
    }
}
