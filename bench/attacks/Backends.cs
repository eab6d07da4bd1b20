using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tervana.Bench.Attacks;

/// <summary>Two instances of one backend build on one database, each its own process on a free loopback port.</summary>
internal sealed partial class Backends : IAsyncDisposable
{
    private readonly List<Process> _processes = [];

    public List<string> Urls { get; } = [];

    /// <summary>The last code each phone was sent, read from the development sender's log lines.</summary>
    public ConcurrentDictionary<string, string> Codes { get; } = new();

    public static async Task<Backends> StartAsync(string dll, string database, params string[] options)
    {
        var backends = new Backends();
        for (var i = 0; i < 2; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--database", database }.Concat(options))
                psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            backends._processes.Add(process);
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line)
                    return;
                if (Listening().Match(line) is { Success: true } m)
                    listening.TrySetResult(m.Groups[1].Value);
                if (Code().Match(line) is { Success: true } c)
                    backends.Codes[c.Groups[1].Value] = c.Groups[2].Value;
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            backends.Urls.Add(await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        return backends;
    }

    /// <summary>The code sent to <paramref name="phone"/> after <paramref name="before"/> (the log line may trail the reply).</summary>
    public async Task<string> CodeAsync(string phone, string? before = null)
    {
        for (var i = 0; i < 200; i++)
        {
            if (Codes.TryGetValue(phone, out var code) && code != before)
                return code;
            await Task.Delay(10);
        }
        throw new InvalidOperationException($"no code for {phone}");
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _processes)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await p.WaitForExitAsync();
            p.Dispose();
        }
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"SMS code for (\d{11}) \(\w+\): (\d{6})")]
    private static partial Regex Code();
}
