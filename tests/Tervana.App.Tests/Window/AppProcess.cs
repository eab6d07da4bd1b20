using System.Diagnostics;

namespace Tervana.App.Tests.Window;

/// <summary>The real app started as its own process, as a user starts it.</summary>
internal static class AppProcess
{
    /// <summary>
    /// Runs the app with <paramref name="args"/> until it ends: what it printed (its output, then its errors) and its
    /// exit code. <paramref name="environment"/> sets variables, a null value removing one; a run past the timeout
    /// is killed and fails.
    /// </summary>
    public static async Task<(string Log, int ExitCode)> RunAsync(IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tervana.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(90));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(true);
            throw new TimeoutException($"the app did not end: {string.Join(' ', args)}");
        }
        return (await stdout + await stderr, p.ExitCode);
    }
}
