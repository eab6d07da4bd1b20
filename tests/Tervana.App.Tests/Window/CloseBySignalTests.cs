/*
 * Starts the built app as a child process, lets a jet run play, sends it SIGTERM and checks what
 * it left behind. Progress is read from the child's output: the handler collects every line and
 * completes a task once the run has begun, and the test waits on that task before it starts its
 * timing. After the exit, the saved coins are read from prefs.json and the visit from the logbook
 * database, both in a data folder that Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tervana.App.Tests.Window;

/// <summary>A log-out or a task manager ends the app with SIGTERM: that is a close, not a crash.</summary>
[Collection(RealWindow.Name)]
public sealed class CloseBySignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A pooled connection can hold a database file open, which would make the delete below
        // fail on some systems.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public async Task A_terminate_signal_during_a_jet_run_keeps_the_coins_and_closes_the_visit()
    {
        string data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        // A signed-in demo account, so the run is a visit in the logbook.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tervana.dll"), "--data-dir", data, "--scene", "JetFirePlay", "--seed-record", "1" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Completed from the output handler, awaited by the test.
        var started = new TaskCompletionSource();
        void Line(object? _, DataReceivedEventArgs e)
        {
            // A null line marks the end of a redirected stream, not an empty line.
            if (e.Data == null) return;
            log.Enqueue(e.Data);
            // The run's grating is set on its first frames: the plane is flying from here on.
            if (e.Data.Contains("Grating 0 set", StringComparison.Ordinal)) started.TrySetResult();
        }
        p.OutputDataReceived += Line;
        p.ErrorDataReceived += Line;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // WhenAny returns whichever task ends first, so a run that never starts fails here
            // after 60 s with its log.
            if (await Task.WhenAny(started.Task, Task.Delay(TimeSpan.FromSeconds(60))) != started.Task)
                Assert.Fail("the run did not start\n" + string.Join('\n', log));
            // Long enough for the first coins on the plane's way.
            await Task.Delay(TimeSpan.FromSeconds(16));
            // An app that had already ended would make the signal prove nothing.
            Assert.False(p.HasExited, string.Join('\n', log));
            // Process.Kill would send SIGKILL on Unix, which a process cannot handle, so the kill
            // command sends SIGTERM instead.
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            // Throws a TimeoutException if the app is still closing after 20 s; the finally block
            // then kills it with its children.
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        string output = string.Join('\n', log);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");
        Assert.Contains("SIGTERM received", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

        using (var prefs = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(data, "prefs.json"))))
        {
            Assert.True(prefs.RootElement.TryGetProperty("JetFireCoin", out var coins), $"no coins kept\n{output}");
            Assert.True(coins.GetProperty("v").GetDouble() > 0, output);
        }
        // ReadOnly mode does not create a missing database, so a logbook that was never written
        // fails at Open.
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, TrainingLog.FileName)};Pooling=False;Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT closed, active_seconds FROM entries WHERE game = 'JetFire' AND kind = 'visit'";
        using var row = cmd.ExecuteReader();
        Assert.True(row.Read(), output);
        Assert.Equal(1, row.GetInt32(0));
        // The plane flew for about 16 s before the signal, so the range leaves room for a slow
        // start or close.
        Assert.InRange(row.GetDouble(1), 10, 60);
    }
}
