using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

// Load figures of the backend on loopback: a constant endpoint, "/lumoApp/home" with a valid token and
// "/lumoApp/login" with the right password, each alone, then each cheap one together with login.
// Each connection sends one request, waits for the whole reply, and sends the next (no pipelining),
// so latency is the full round trip a client sees.

var settings = Settings.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine("""
        Usage: Tervana.Bench.BackendLoad --backend-dll PATH [--seconds 5] [--warmup 1] [--rounds 5]
                                         [--connections 64] [--login-connections 16] [--iterations 600000]
        """);
    return 2;
}

var dataDir = Directory.CreateTempSubdirectory("tervana-load-").FullName;
var port = FreePort();
var baseUrl = $"http://127.0.0.1:{port}";
using var server = new BackendProcess(settings.BackendDll, baseUrl, dataDir, settings.Iterations);
try
{
    await server.WaitReadyAsync(TimeSpan.FromSeconds(30));
    const string phone = "13900000001", password = "Bench-Pass-2468";
    var token = await SetUpAccountAsync(baseUrl, server, phone, password);
    var endpoint = new IPEndPoint(IPAddress.Loopback, port);

    var bare = Target.Get(endpoint, "bare constant (/health)", "/health");
    var home = Target.Post(endpoint, "home with token", "/lumoApp/home", "", token, requireEnvelopeOk: true);
    var login = Target.Post(endpoint, "login (PBKDF2)", "/lumoApp/login",
        $$"""{"phone":"{{phone}}","channel":"Tervana","pwd":"{{password}}"}""", null, requireEnvelopeOk: true);

    Console.Error.WriteLine($"{Environment.ProcessorCount} cores shared by the server and this client; " +
        $"{settings.Seconds}s per run after {settings.Warmup}s warm-up; PBKDF2 iterations {settings.Iterations}.");

    var rows = new List<(string Run, Result Result)>();
    async Task<Result[]> Run(string label, params (Target Target, int Connections)[] loads)
    {
        Console.Error.WriteLine($"  {label}...");
        await Load.RunAsync(loads, settings.Warmup, record: false);
        var cpuBefore = server.ProcessorTime;
        var results = await Load.RunAsync(loads, settings.Seconds, record: true);
        // Server CPU per request is far steadier than throughput on a busy machine; it only means
        // something when one kind of request ran.
        if (results.Length == 1)
            results[0].ServerCpuMicros = (server.ProcessorTime - cpuBefore).TotalMicroseconds / results[0].Count;
        return results;
    }

    // The machine may be shared: the runs alternate over several rounds so that a burst of outside
    // load hits them alike, and each round's ratios are read on their own.
    var rounds = new List<Result[]>();
    for (var round = 1; round <= settings.Rounds; round++)
    {
        var b = (await Run($"round {round}: bare alone", (bare, settings.Connections)))[0];
        var h = (await Run($"round {round}: home alone", (home, settings.Connections)))[0];
        var bl = await Run($"round {round}: bare and login together", (bare, settings.Connections), (login, settings.LoginConnections));
        var hl = await Run($"round {round}: home and login together", (home, settings.Connections), (login, settings.LoginConnections));
        rounds.Add([b, h, bl[0], hl[0], bl[1], hl[1]]);
    }
    var loginAlone = (await Run("login alone", (login, settings.LoginConnections)))[0];

    var c = settings.Connections;
    var lc = settings.LoginConnections;
    string[] names =
    [
        $"bare, alone, c={c}", $"home, alone, c={c}",
        $"bare, with login load, c={c}", $"home, with login load, c={c}",
        $"login, with bare load, c={lc}", $"login, with home load, c={lc}",
    ];
    for (var i = 0; i < rounds.Count; i++)
        for (var k = 0; k < names.Length; k++)
            rows.Add(($"{i + 1}: {names[k]}", rounds[i][k]));
    rows.Add(($"login, alone, c={lc}", loginAlone));

    Console.WriteLine();
    Console.WriteLine($"{"run (round: load)",-36} {"req/s",10} {"p50 ms",9} {"p99 ms",9} {"max ms",9} {"errors",7} {"srv us/req",11}");
    foreach (var (name, r) in rows)
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-36} {r.PerSecond,10:F0} {r.Percentile(0.50),9:F2} {r.Percentile(0.99),9:F2} {r.Max,9:F2} {r.Errors,7} {(double.IsNaN(r.ServerCpuMicros) ? "" : r.ServerCpuMicros.ToString("F1", CultureInfo.InvariantCulture)),11}"));

    Console.WriteLine();
    void Ratio(string label, int top, int bottom)
    {
        var ratios = rounds.Select(r => r[top].PerSecond / r[bottom].PerSecond).ToArray();
        var perRound = string.Join(", ", ratios.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)));
        Console.WriteLine(FormattableString.Invariant($"{label,-44} median {Median(ratios):F2}  (rounds: {perRound})"));
    }
    void Medians(string label, int k) => Console.WriteLine(FormattableString.Invariant(
        $"{label,-44} median {Median(rounds.Select(r => r[k].PerSecond)):F0} req/s, p99 {Median(rounds.Select(r => r[k].Percentile(0.99))):F2} ms"));
    for (var k = 0; k < names.Length; k++)
        Medians(names[k], k);
    Console.WriteLine(FormattableString.Invariant(
        $"{"server CPU per request, alone",-44} bare {Median(rounds.Select(r => r[0].ServerCpuMicros)):F1} us, home {Median(rounds.Select(r => r[1].ServerCpuMicros)):F1} us, login {loginAlone.ServerCpuMicros / 1000:F0} ms"));
    Ratio("home / bare throughput, alone (goal >= 0.50)", 1, 0);
    Ratio("home / bare throughput, with login load", 3, 2);
    Ratio("home with login load / home alone", 3, 1);
    Ratio("bare with login load / bare alone", 2, 0);
    var serverErrors = server.LinesAtLevel("fail").Concat(server.LinesAtLevel("crit")).Count();
    Console.WriteLine($"server log: {server.LinesAtLevel("warn").Count()} warning and {serverErrors} error lines");
    return rows.All(r => r.Result.Errors == 0) && serverErrors == 0 ? 0 : 1;
}
finally
{
    server.Stop();
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static int FreePort()
{
    var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    var port = ((IPEndPoint)listener.LocalEndpoint).Port;
    listener.Stop();
    return port;
}

// One account with a password (a set-password code creates it), signed in once for the token.
static async Task<string> SetUpAccountAsync(string baseUrl, BackendProcess server, string phone, string password)
{
    using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
    async Task<JsonElement> Post(string path, object body)
    {
        using var response = await http.PostAsync(path, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        if (envelope.GetProperty("code").GetInt32() != 200)
            throw new InvalidOperationException($"{path}: {envelope}");
        return envelope.GetProperty("data");
    }

    var smsId = (await Post("/lumoApp/sendSms", new { phone, smsType = "ForgotPassword", channel = "Tervana" })).GetProperty("smsId").GetString()!;
    var code = await server.WaitForCodeAsync(phone, TimeSpan.FromSeconds(10));
    await Post("/lumoApp/setPassword", new { phone, smsId, channel = "Tervana", code, pwd = password });
    return (await Post("/lumoApp/login", new { phone, channel = "Tervana", pwd = password })).GetProperty("token").GetString()!;
}

internal sealed record Settings(string BackendDll, int Seconds, int Warmup, int Rounds, int Connections, int LoginConnections, int Iterations)
{
    public static Settings? Parse(string[] args)
    {
        try
        {
            return TryParse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    private static Settings? TryParse(string[] args)
    {
        string? dll = null;
        int seconds = 5, warmup = 1, rounds = 5, connections = 64, loginConnections = 16, iterations = 600_000;
        for (var i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length)
                return null;
            var value = args[++i];
            int Number() => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n : throw new ArgumentException($"{args[i - 1]} needs a positive whole number.");
            switch (args[i - 1])
            {
                case "--backend-dll": dll = value; break;
                case "--seconds": seconds = Number(); break;
                case "--warmup": warmup = Number(); break;
                case "--rounds": rounds = Number(); break;
                case "--connections": connections = Number(); break;
                case "--login-connections": loginConnections = Number(); break;
                case "--iterations": iterations = Number(); break;
                default: return null;
            }
        }
        return dll is null || !File.Exists(dll) ? null : new Settings(dll, seconds, warmup, rounds, connections, loginConnections, iterations);
    }
}

/// <summary>The backend run alone, as an operator would start it; its console is kept for the SMS codes.</summary>
internal sealed partial class BackendProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly string _baseUrl;

    public BackendProcess(string dll, string baseUrl, string dataDir, int iterations)
    {
        _baseUrl = baseUrl;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--urls", baseUrl, "--data-dir", dataDir, "--pbkdf2-iterations", iterations.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start the backend");
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
    }

    private string[] Lines()
    {
        lock (_lines)
            return [.. _lines];
    }

    /// <summary>Lines of the console logger's level, e.g. "warn" or "fail".</summary>
    public IEnumerable<string> LinesAtLevel(string level) => Lines().Where(l => l.Contains($" {level}: ", StringComparison.Ordinal));

    public async Task WaitReadyAsync(TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("the backend exited:\n" + string.Join("\n", Lines()));
            try
            {
                if ((await http.GetAsync(_baseUrl + "/health")).IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the backend did not answer /health");
    }

    public async Task<string> WaitForCodeAsync(string phone, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            foreach (var line in Lines())
                if (CodeLine().Match(line) is { Success: true } m && m.Groups[1].Value == phone)
                    return m.Groups[2].Value;
            await Task.Delay(50);
        }
        throw new TimeoutException("no SMS code in the backend's log");
    }

    [GeneratedRegex(@"SMS code for (\d+) \(\w+\): (\d{6})")]
    private static partial Regex CodeLine();

    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public void Stop()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}

/// <summary>One kind of request, prebuilt as bytes, and how to tell a good reply.</summary>
internal sealed class Target(IPEndPoint endpoint, string name, byte[] request, bool requireEnvelopeOk)
{
    private static readonly byte[] EnvelopeOk = "\"code\":200"u8.ToArray();

    public IPEndPoint Endpoint { get; } = endpoint;
    public string Name { get; } = name;
    public byte[] Request { get; } = request;

    public static Target Get(IPEndPoint endpoint, string name, string path) =>
        new(endpoint, name, Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {endpoint}\r\n\r\n"), requireEnvelopeOk: false);

    public static Target Post(IPEndPoint endpoint, string name, string path, string json, string? token, bool requireEnvelopeOk)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"POST {path} HTTP/1.1\r\nHost: {endpoint}\r\n")
            .Append("Content-Type: application/json\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n");
        if (token is not null)
            head.Append(CultureInfo.InvariantCulture, $"LUMO_APP_ACCESS_TOKEN: {token}\r\n");
        head.Append("\r\n");
        return new(endpoint, name, [.. Encoding.ASCII.GetBytes(head.ToString()), .. body], requireEnvelopeOk);
    }

    public bool IsGood(int status, ReadOnlySpan<byte> body) =>
        status == 200 && (!requireEnvelopeOk || body.IndexOf(EnvelopeOk) >= 0);
}

internal sealed class Result(long[] latencyTicks, long errors, double seconds)
{
    public int Count => latencyTicks.Length;

    /// <summary>Server CPU time per request, in microseconds, when the run had a single kind of request.</summary>
    public double ServerCpuMicros { get; set; } = double.NaN;

    public long Errors { get; } = errors;
    public double PerSecond { get; } = latencyTicks.Length / seconds;
    public double Max => latencyTicks.Length == 0 ? 0 : Ms(latencyTicks[^1]);

    public double Percentile(double p) =>
        latencyTicks.Length == 0 ? 0 : Ms(latencyTicks[Math.Min(latencyTicks.Length - 1, (int)Math.Ceiling(p * latencyTicks.Length) - 1)]);

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

internal static class Load
{
    /// <summary>Runs every target at once for the given time, each over its own connections.</summary>
    public static async Task<Result[]> RunAsync((Target Target, int Connections)[] loads, int seconds, bool record)
    {
        var start = Stopwatch.GetTimestamp();
        var end = start + seconds * Stopwatch.Frequency;
        var runs = loads.Select(l => Enumerable.Range(0, l.Connections).Select(_ => Task.Run(() => ConnectionAsync(l.Target, end))).ToArray()).ToArray();
        var results = new Result[loads.Length];
        for (var i = 0; i < loads.Length; i++)
        {
            var done = await Task.WhenAll(runs[i]);
            var elapsed = (double)(done.Max(d => d.LastEnd) - start) / Stopwatch.Frequency;
            var latencies = done.SelectMany(d => d.Latencies).ToArray();
            Array.Sort(latencies);
            results[i] = new Result(latencies, done.Sum(d => d.Errors), Math.Max(elapsed, seconds));
        }
        return record ? results : [];
    }

    private sealed record Connection(List<long> Latencies, long Errors, long LastEnd);

    private static async Task<Connection> ConnectionAsync(Target target, long end)
    {
        var latencies = new List<long>(1 << 16);
        long errors = 0, lastEnd = Stopwatch.GetTimestamp();
        var buffer = new byte[16 * 1024];
        Socket? socket = null;
        try
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                if (socket is null)
                {
                    socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await socket.ConnectAsync(target.Endpoint);
                }
                var sent = Stopwatch.GetTimestamp();
                bool good, keepAlive;
                try
                {
                    await socket.SendAsync(target.Request, SocketFlags.None);
                    (good, keepAlive) = await ReadReplyAsync(socket, buffer, target);
                }
                catch (SocketException)
                {
                    good = keepAlive = false;
                }
                lastEnd = Stopwatch.GetTimestamp();
                if (good)
                    latencies.Add(lastEnd - sent);
                else
                    errors++;
                if (!keepAlive)
                {
                    socket.Dispose();
                    socket = null;
                }
            }
        }
        finally
        {
            socket?.Dispose();
        }
        return new Connection(latencies, errors, lastEnd);
    }

    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    /// <summary>Reads one reply that carries a Content-Length (every reply of this server does).</summary>
    private static async Task<(bool Good, bool KeepAlive)> ReadReplyAsync(Socket socket, byte[] buffer, Target target)
    {
        var filled = 0;
        var headLength = -1;
        var total = -1;
        var head = "";
        while (total < 0 || filled < total)
        {
            if (filled == buffer.Length)
                return (false, false);
            var n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
            if (n == 0)
                return (false, false);
            filled += n;
            if (headLength < 0)
            {
                var at = buffer.AsSpan(0, filled).IndexOf(HeaderEnd);
                if (at < 0)
                    continue;
                headLength = at + 4;
                head = Encoding.ASCII.GetString(buffer, 0, headLength).ToLowerInvariant();
                var lengthAt = head.IndexOf("\r\ncontent-length:", StringComparison.Ordinal);
                if (lengthAt < 0)
                    return (false, false);
                var valueStart = lengthAt + "\r\ncontent-length:".Length;
                var valueEnd = head.IndexOf('\r', valueStart);
                total = headLength + int.Parse(head.AsSpan(valueStart, valueEnd - valueStart).Trim(), CultureInfo.InvariantCulture);
                if (total > buffer.Length)
                    return (false, false);
            }
        }
        var status = int.Parse(Encoding.ASCII.GetString(buffer, 9, 3), CultureInfo.InvariantCulture);
        var keepAlive = !head.Contains("\r\nconnection: close", StringComparison.Ordinal);
        return (target.IsGood(status, buffer.AsSpan(headLength, total - headLength)), keepAlive);
    }
}
