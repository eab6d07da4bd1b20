using System.Diagnostics;

namespace Tervana.Backend.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL server made from the machine's binaries: a new cluster in a temporary folder, owned and
/// run by an unprivileged user (the "postgres" system user when the tests run as root), listening only on a socket
/// in that folder: no TCP port is taken, so clusters side by side (and other programs) never meet. It can be
/// stopped and started again, for the outage tests.
/// Without the binaries, <see cref="Available"/> is false and the PostgreSQL tests are reported as skipped.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<string?> BinDir = new(FindBinDir);

    public static bool Available => BinDir.Value != null;
    public static string? MissingReason => Available ? null : "PostgreSQL server binaries not found (apt-get install postgresql-15)";

    /// <summary>The server's socket file is named after its port; in a folder of its own any number will do.</summary>
    public const int Port = 5432;

    public string Dir { get; }

    /// <summary>The socket folder, as a client's Host.</summary>
    public string Host => Dir;
    public string ConnectionString => $"Host={Dir};Port={Port};Username=postgres;Database=postgres;Pooling=true;Timeout=5;Command Timeout=10";

    private readonly string? _runAs;

    public PostgresCluster()
    {
        if (!Available) throw new InvalidOperationException(MissingReason);
        Dir = Path.Combine(Path.GetTempPath(), "tervana-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Dir);
        _runAs = Environment.UserName == "root" ? "postgres" : null;
        if (_runAs != null) Run("chown", $"{_runAs} {Dir}", asServer: false);
        Run(Path.Combine(BinDir.Value!, "initdb"), $"-D {Dir}/data -U postgres -A trust -E UTF8 --no-locale --no-sync");
        // Quick to start and stop: no fsync (a killed server still leaves its log in the OS cache, so acknowledged
        // commits survive a stop), small buffers.
        File.AppendAllText(Path.Combine(Dir, "data", "postgresql.conf"),
            $"\nport = {Port}\nlisten_addresses = ''\nunix_socket_directories = '{Dir}'\nfsync = off\n" +
            "full_page_writes = off\nshared_buffers = 32MB\nmax_connections = 200\n");
        Start();
    }

    private PostgresCluster(PostgresCluster primary)
    {
        Dir = Path.Combine(Path.GetTempPath(), "tervana-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Dir);
        _runAs = primary._runAs;
        if (_runAs != null) Run("chown", $"{_runAs} {Dir}", asServer: false);
        Run(Path.Combine(BinDir.Value!, "pg_basebackup"), $"-h {primary.Dir} -p {Port} -U postgres -D {Dir}/data -R -X stream");
        // The copy carries the primary's settings; the later lines win.
        File.AppendAllText(Path.Combine(Dir, "data", "postgresql.conf"), $"\nport = {Port}\nunix_socket_directories = '{Dir}'\n");
        Start();
    }

    /// <summary>A hot standby that streams this server's changes, on a socket folder of its own.</summary>
    public PostgresCluster StartStandby() => new(this);

    /// <summary>Makes a standby the primary, as a failover does.</summary>
    public void Promote() => Run(Path.Combine(BinDir.Value!, "pg_ctl"), $"-D {Dir}/data -w -t 30 promote");

    public void Start() => Run(Path.Combine(BinDir.Value!, "pg_ctl"), $"-D {Dir}/data -l {Dir}/server.log -w -t 30 start");

    /// <summary>Stops the server at once (in-flight transactions are rolled back, as when a server is lost).</summary>
    public void Stop() => Run(Path.Combine(BinDir.Value!, "pg_ctl"), $"-D {Dir}/data -w -t 30 -m immediate stop");

    /// <summary>
    /// Stops and removes the cluster once this process has gone, however it goes: the test host may be killed
    /// before its exit handlers finish. A detached shell watches for that, so it outlives the host.
    /// </summary>
    public void RemoveWhenProcessEnds()
    {
        var stop = $"{(_runAs != null ? $"runuser -u {_runAs} -- " : "")}{Path.Combine(BinDir.Value!, "pg_ctl")} -D {Dir}/data -m immediate -w -t 30 stop";
        var watch = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; {stop}; rm -rf {Dir}";
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"( {watch} ) </dev/null >/dev/null 2>&1 &");
        using var shell = Process.Start(psi)!;
        shell.WaitForExit(10_000);
    }

    public void Dispose()
    {
        try { Stop(); } catch (InvalidOperationException) { }
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Run(string file, string arguments, bool asServer = true)
    {
        var psi = asServer && _runAs != null
            ? new ProcessStartInfo("runuser", $"-u {_runAs} -- {file} {arguments}")
            : new ProcessStartInfo(file, arguments);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.WorkingDirectory = Path.GetTempPath();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new InvalidOperationException($"{file} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {arguments}: exit {p.ExitCode}\n{output.Result}{errors.Result}");
    }

    private static string? FindBinDir()
    {
        var env = Environment.GetEnvironmentVariable("TERVANA_PG_BIN");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "initdb"))) return env;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).OrderByDescending(d => d, StringComparer.Ordinal)
            .Select(d => Path.Combine(d, "bin")).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }
}

/// <summary>A test that needs PostgreSQL's server binaries; without them it is reported as skipped, never as passed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PostgresCluster.Available) Skip = PostgresCluster.MissingReason;
    }
}

public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (!PostgresCluster.Available) Skip = PostgresCluster.MissingReason;
    }
}
