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

if (args.Length > 0 && args[0] == "stores")
    return await StoreComparison.RunAsync(args[1..]);

var settings = Settings.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine("""
        Usage: Tervana.Bench.BackendLoad --backend-dll PATH [--seconds 5] [--warmup 1] [--rounds 5]
                                         [--connections 64] [--login-connections 16] [--iterations 600000]
                                         [--flood-connections 200] [--real-users 8] [--timing-samples 200]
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
    const string password = "Bench-Pass-2468";
    var endpoint = new IPEndPoint(IPAddress.Loopback, port);

    // One account per login connection: a person signs in on their own account, and the backend spaces
    // out tries on one account, so a crowd on a single account would measure that rule instead.
    var phones = Enumerable.Range(1, Math.Max(settings.LoginConnections, settings.RealUsers))
        .Select(i => "1390000" + i.ToString("D4", CultureInfo.InvariantCulture)).ToArray();
    Console.Error.WriteLine($"Setting up {phones.Length} accounts...");
    // Only the first signs in here: the set-up's own logins come from one address, which the limits cap.
    string token = "";
    foreach (var p in phones)
        token = await BenchAccounts.SetUpAsync(baseUrl, server, p, password, signIn: p == phones[0]) ?? token;

    byte[] LoginRequest(string phone, string pwd) => Target.Post(endpoint, "", "/lumoApp/login",
        $$"""{"phone":"{{phone}}","channel":"Tervana","pwd":"{{pwd}}"}""", null, requireEnvelopeOk: true).Request;

    var bare = Target.Get(endpoint, "bare constant (/health)", "/health");
    var home = Target.Post(endpoint, "home with token", "/lumoApp/home", "", token, requireEnvelopeOk: true);
    var login = new Target(endpoint, "login (PBKDF2)", [], requireEnvelopeOk: true)
    {
        PerConnection = [.. phones.Take(settings.LoginConnections).Select(p => LoginRequest(p, password))],
        Source = People(block: 10),
    };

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

    // ---- a login flood from one address, and the real users beside it ----
    var (realAlone, during) = await FloodAsync(endpoint, phones, password, settings);
    Console.WriteLine();
    Console.WriteLine($"{$"login flood, {settings.FloodSeconds}s runs",-44} {"req/s",10} {"p50 ms",9} {"p99 ms",9} {"max ms",9} {"failed",7} {"success",8}");
    // A run longer than the backend's 10 s wait for a hashing slot, so a starved login ends as refused, not just late.
    void FloodRow(string name, Result r, bool flood = false) => Console.WriteLine(FormattableString.Invariant(
        $"{name,-44} {r.PerSecond,10:F1} {r.Percentile(0.50),9:F2} {r.Percentile(0.99),9:F2} {r.Max,9:F2} {(flood ? "" : r.Errors.ToString(CultureInfo.InvariantCulture)),7} {(flood ? "" : (100.0 * r.Count / Math.Max(1, r.Count + r.Errors)).ToString("F1", CultureInfo.InvariantCulture) + "%"),8}"));
    FloodRow($"real users alone, c={settings.RealUsers}", realAlone);
    FloodRow($"real users during flood, c={settings.RealUsers}", during[0]);
    FloodRow($"flood (its replies), c={settings.FloodConnections}", during[1], flood: true);
    if (settings.FloodBaseline)
    {
        // The same flood against a backend whose per-address limits are set out of reach: what they prevent.
        var baselineDir = Directory.CreateTempSubdirectory("tervana-load-").FullName;
        var baselinePort = FreePort();
        using var baseline = new BackendProcess(settings.BackendDll, $"http://127.0.0.1:{baselinePort}", baselineDir, settings.Iterations,
            ["--logins-in-flight-per-address", "1000000", "--login-burst-per-address", "1000000", "--address-failures-before-lock", "1000000"]);
        try
        {
            await baseline.WaitReadyAsync(TimeSpan.FromSeconds(30));
            Console.Error.WriteLine("Baseline without per-address limits: setting up accounts...");
            foreach (var p in phones.Take(settings.RealUsers))
                await BenchAccounts.SetUpAsync($"http://127.0.0.1:{baselinePort}", baseline, p, password, signIn: false);
            var (offAlone, offDuring) = await FloodAsync(new IPEndPoint(IPAddress.Loopback, baselinePort), phones, password, settings);
            FloodRow($"limits off: real users alone", offAlone);
            FloodRow($"limits off: real users during flood", offDuring[0]);
            FloodRow($"limits off: flood (its replies)", offDuring[1], flood: true);
        }
        finally
        {
            baseline.Stop();
            try { Directory.Delete(baselineDir, recursive: true); } catch (IOException) { }
        }
    }

    // ---- equal timing: an unknown phone against a known phone with a wrong password ----
    // Sequential, one at a time, alternating, each from its own address; every known phone is tried once,
    // so no account reaches the spacing-out or the lock.
    Console.Error.WriteLine($"  timing of {settings.TimingSamples} unknown and {settings.TimingSamples} known phones...");
    var timingPhones = new List<string>();
    for (var i = 0; i < settings.TimingSamples; i++)
        timingPhones.Add(phones[i % phones.Length]);
    var unknown = new List<double>();
    var known = new List<double>();
    var timingSource = People(block: 120);
    for (var i = 0; i < settings.TimingSamples; i++)
    {
        // Known phones are reused only after their guard has had a success (the real users' run) or a pause.
        unknown.Add(await TimedLoginAsync(endpoint, timingSource(0, 2 * i), LoginRequest("1398" + i.ToString("D7", CultureInfo.InvariantCulture), "Wrong-Pass-1")));
        known.Add(await TimedLoginAsync(endpoint, timingSource(0, 2 * i + 1), LoginRequest(timingPhones[i], "Wrong-Pass-1")));
        if ((i + 1) % phones.Length == 0)
        {
            // Every known phone has one failure now; a success clears it before the next pass.
            foreach (var p in phones)
                await TimedLoginAsync(endpoint, timingSource(1, i * phones.Length + Array.IndexOf(phones, p)), LoginRequest(p, password));
        }
    }
    unknown.Sort();
    known.Sort();
    double Pct(List<double> v, double p) => v[Math.Min(v.Count - 1, (int)Math.Ceiling(p * v.Count) - 1)];
    Console.WriteLine();
    Console.WriteLine(FormattableString.Invariant(
        $"{"login timing, unknown phone",-36} median {Pct(unknown, 0.5):F2} ms, p10 {Pct(unknown, 0.1):F2}, p90 {Pct(unknown, 0.9):F2} (n={unknown.Count})"));
    Console.WriteLine(FormattableString.Invariant(
        $"{"login timing, known phone, wrong pwd",-36} median {Pct(known, 0.5):F2} ms, p10 {Pct(known, 0.1):F2}, p90 {Pct(known, 0.9):F2} (n={known.Count})"));
    Console.WriteLine(FormattableString.Invariant(
        $"{"median difference (known - unknown)",-36} {Pct(known, 0.5) - Pct(unknown, 0.5):F2} ms ({100 * (Pct(known, 0.5) - Pct(unknown, 0.5)) / Pct(unknown, 0.5):F1}%)"));

    var serverErrors = server.LinesAtLevel("fail").Concat(server.LinesAtLevel("crit")).Count();
    Console.WriteLine($"server log: {server.LinesAtLevel("warn").Count()} warning and {serverErrors} error lines");
    return rows.All(r => r.Result.Errors == 0) && realAlone.Errors == 0 && serverErrors == 0 ? 0 : 1;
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

// Real users signing in (each login from an address of its own) alone, then beside a flood of guesses on
// unknown phones from 127.0.0.1 over many connections, sent as fast as the replies come.
static async Task<(Result Alone, Result[] During)> FloodAsync(IPEndPoint endpoint, string[] phones, string password, Settings settings)
{
    var flood = Target.Post(endpoint, "flood from one address", "/lumoApp/login",
        """{"phone":"13911112222","channel":"Tervana","pwd":"Guess-0000"}""", null, requireEnvelopeOk: false);
    var real = new Target(endpoint, "real users' logins", [], requireEnvelopeOk: true)
    {
        PerConnection = [.. phones.Take(settings.RealUsers).Select(p => Target.Post(endpoint, "", "/lumoApp/login",
            $$"""{"phone":"{{p}}","channel":"Tervana","pwd":"{{password}}"}""", null, requireEnvelopeOk: true).Request)],
        Source = People(block: 60),
    };
    Console.Error.WriteLine($"  real users alone ({settings.RealUsers} connections)...");
    await Load.RunAsync([(real, settings.RealUsers)], settings.Warmup, record: false);
    var alone = (await Load.RunAsync([(real, settings.RealUsers)], settings.FloodSeconds, record: true))[0];
    Console.Error.WriteLine($"  real users during a flood of {settings.FloodConnections} connections from one address...");
    var during = await Load.RunAsync([(real, settings.RealUsers), (flood, settings.FloodConnections)], settings.FloodSeconds, record: true);
    return (alone, during);
}

// Each login from an address of its own (127.a.b.c), as many families would come from many addresses.
static Func<int, long, IPAddress> People(int block) => (connection, n) =>
{
    var person = n % 60_000;
    return new IPAddress([127, (byte)(block + connection), (byte)(person / 250), (byte)(person % 250 + 2)]);
};

// One login on a fresh connection from the given address; the time from connecting to the whole reply.
static async Task<double> TimedLoginAsync(IPEndPoint endpoint, IPAddress source, byte[] request)
{
    using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
    socket.Bind(new IPEndPoint(source, 0));
    var start = Stopwatch.GetTimestamp();
    await socket.ConnectAsync(endpoint);
    await socket.SendAsync(request, SocketFlags.None);
    var buffer = new byte[16 * 1024];
    var filled = 0;
    while (true)
    {
        var n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
        if (n == 0)
            break;
        filled += n;
        var text = Encoding.UTF8.GetString(buffer, 0, filled);
        if (text.Contains("\r\n\r\n", StringComparison.Ordinal) && text.EndsWith('}'))
            break;
    }
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

static int FreePort()
{
    var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    var port = ((IPEndPoint)listener.LocalEndpoint).Port;
    listener.Stop();
    return port;
}


internal sealed record Settings(string BackendDll, int Seconds, int Warmup, int Rounds, int Connections, int LoginConnections, int Iterations,
    int FloodConnections = 200, int RealUsers = 8, int TimingSamples = 200, bool FloodBaseline = false, int FloodSeconds = 15)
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
        int floodConnections = 200, realUsers = 8, timingSamples = 200, floodSeconds = 15;
        var floodBaseline = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--flood-baseline")
            {
                floodBaseline = true;
                continue;
            }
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
                case "--flood-connections": floodConnections = Number(); break;
                case "--real-users": realUsers = Number(); break;
                case "--timing-samples": timingSamples = Number(); break;
                case "--flood-seconds": floodSeconds = Number(); break;
                default: return null;
            }
        }
        return dll is null || !File.Exists(dll) ? null : new Settings(dll, seconds, warmup, rounds, connections, loginConnections, iterations,
            floodConnections, realUsers, timingSamples, floodBaseline, floodSeconds);
    }
}

/// <summary>The backend run alone, as an operator would start it; its console is kept for the SMS codes.</summary>
internal sealed partial class BackendProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly string _baseUrl;

    public BackendProcess(string dll, string baseUrl, string dataDir, int iterations, string[]? extraArgs = null)
    {
        _baseUrl = baseUrl;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The set-up asks for many codes from one address; the SMS caps would refuse them, and are not measured here.
        string[] args = [dll, "--urls", baseUrl, "--data-dir", dataDir, "--pbkdf2-iterations", iterations.ToString(CultureInfo.InvariantCulture),
            "--sms-per-address-per-hour", "100000", "--sms-per-hour", "100000", .. extraArgs ?? []];
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start the backend");
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string BaseUrl => _baseUrl;

    public IPEndPoint Endpoint => new(IPAddress.Loopback, new Uri(_baseUrl).Port);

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

    /// <summary>When set, connection i sends its own request (its own account).</summary>
    public byte[][]? PerConnection { get; init; }

    /// <summary>
    /// When set, every request goes on a new connection from the address this gives for (connection, n):
    /// many people, each from an address of their own, as the backend's per-address limits see them.
    /// </summary>
    public Func<int, long, IPAddress>? Source { get; init; }

    /// <summary>Counts only replies whose message is this (null: any HTTP 200 with the envelope rule).</summary>
    public string? MessageIs { get; init; }

    public byte[] RequestFor(int connection) => PerConnection is { } each ? each[connection % each.Length] : Request;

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
        status == 200 && (!requireEnvelopeOk || body.IndexOf(EnvelopeOk) >= 0)
        && (MessageIs is null || body.IndexOf(Encoding.UTF8.GetBytes($"\"message\":\"{MessageIs}\"")) >= 0);
}

internal sealed class Result(long[] latencyTicks, long errors, double seconds)
{
    public int Count => latencyTicks.Length;

    /// <summary>Sorted round-trip times in stopwatch ticks.</summary>
    public long[] Ticks => latencyTicks;

    /// <summary>Runs that went side by side (one per instance) as one: the rates add up, the latencies pool.</summary>
    public static Result Combine(Result[] parts)
    {
        var ticks = parts.SelectMany(p => p.Ticks).ToArray();
        Array.Sort(ticks);
        var perSecond = parts.Sum(p => p.PerSecond);
        return new Result(ticks, parts.Sum(p => p.Errors), perSecond > 0 ? ticks.Length / perSecond : 1);
    }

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
        var runs = loads.Select(l => Enumerable.Range(0, l.Connections).Select(i => Task.Run(() => ConnectionAsync(l.Target, i, end))).ToArray()).ToArray();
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

    private static async Task<Connection> ConnectionAsync(Target target, int index, long end)
    {
        var latencies = new List<long>(1 << 16);
        long errors = 0, lastEnd = Stopwatch.GetTimestamp(), n = 0;
        var buffer = new byte[16 * 1024];
        var request = target.RequestFor(index);
        Socket? socket = null;
        try
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                var sent = Stopwatch.GetTimestamp();
                if (socket is null)
                {
                    socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    if (target.Source is { } source)
                    {
                        // A new person each time: connecting is part of what they wait for.
                        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                        socket.Bind(new IPEndPoint(source(index, n++), 0));
                    }
                    await socket.ConnectAsync(target.Endpoint);
                }
                if (target.Source is null)
                    sent = Stopwatch.GetTimestamp();
                bool good, keepAlive;
                try
                {
                    await socket.SendAsync(request, SocketFlags.None);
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
                if (!keepAlive || target.Source is not null)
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
