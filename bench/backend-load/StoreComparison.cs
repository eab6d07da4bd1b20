/*
 * Starts a group of backend processes, puts the same accounts on each store, drives HTTP load at
 * them and prints one row of medians per store. RunAsync controls it all: it reads the arguments,
 * starts the processes, waits until they answer, sets up the accounts, then measures round by
 * round through MeasureAsync. HomeLoads and LoginLoads turn a Setup into pairs of a request target
 * and a number of connections, with Share splitting the connections over the instances. Accounts
 * must exist before the first measurement, since the home load needs the token and the login load
 * needs the passwords.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

/// <summary>
/// "/lumoApp/home" and "/lumoApp/login" on the three ways to run the backend, in one run: SQLite, one
/// instance on PostgreSQL, and two instances on one PostgreSQL database, the load split between them as a
/// load balancer would. All backends run side by side for the whole run; the measurements alternate over
/// rounds, so that outside load on a shared machine hits each alike.
/// </summary>
internal static class StoreComparison
{
    /// <summary>
    /// Given to the account setup and sent again in each login body, so both sides must use this
    /// one value. It goes into the JSON text unescaped, so a quote or backslash here would break
    /// the login request.
    /// </summary>
    private const string Password = "Bench-Pass-2468";

    /// <param name="Uncached">The same instances again with the session trust cache off: every token check asks the database.</param>
    private sealed record Setup(string Name, IPEndPoint[] Endpoints, IPEndPoint[] Uncached, string Token, string[] Phones);

    /// <summary>
    /// Returns 2 after printing the usage, 1 when a request failed or a server logged an error, and
    /// 0 otherwise. An unknown option or a bad number throws ArgumentException instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        string? dll = null, pgOne = null, pgTwo = null;
        int seconds = 5, warmup = 1, rounds = 3, connections = 64, loginConnections = 16, iterations = 600_000;
        // Arguments come in pairs of name and value, hence the step of two.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            // Called only from the numeric options, so paths and connection strings are not parsed
            // as numbers. NumberStyles.None refuses signs and spaces, and the test after it
            // refuses 0.
            int Number() => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n : throw new ArgumentException($"{args[i]} needs a positive whole number.");
            switch (args[i])
            {
                case "--backend-dll": dll = value; break;
                case "--postgres-one": pgOne = value; break;
                case "--postgres-two": pgTwo = value; break;
                case "--seconds": seconds = Number(); break;
                case "--warmup": warmup = Number(); break;
                case "--rounds": rounds = Number(); break;
                case "--connections": connections = Number(); break;
                case "--login-connections": loginConnections = Number(); break;
                case "--iterations": iterations = Number(); break;
                default: throw new ArgumentException($"Unknown argument '{args[i]}'.");
            }
        }
        if (dll is null || pgOne is null || pgTwo is null || !File.Exists(dll))
        {
            Console.Error.WriteLine("""
                Usage: Tervana.Bench.BackendLoad stores --backend-dll PATH --postgres-one CONNECTION --postgres-two CONNECTION
                                                 [--seconds 5] [--warmup 1] [--rounds 3] [--connections 64]
                                                 [--login-connections 16] [--iterations 600000]
                  The two PostgreSQL databases must be empty: each store is measured on a database of its own.
                """);
            return 2;
        }

        var sqliteDir = Directory.CreateTempSubdirectory("tervana-stores-").FullName;
        // Start adds each process as soon as it exists, so the finally block can stop those
        // already running when a later step throws.
        var started = new List<BackendProcess>();
        try
        {
            // The database argument is a directory for SQLite and a connection string for
            // PostgreSQL. With cached false the process gets a session trust time of 0 ms.
            BackendProcess Start(string database, bool cached = true)
            {
                var port = FreePort();
                var process = new BackendProcess(dll, $"http://127.0.0.1:{port}", database, iterations, cached ? null : ["--session-trust-ms", "0"]);
                started.Add(process);
                return process;
            }
            // One account per login connection: 16 connections give 13900000001 to 13900000016.
            var phones = Enumerable.Range(1, loginConnections)
                .Select(i => "1390000" + i.ToString("D4", CultureInfo.InvariantCulture)).ToArray();
            // Eight processes in all: two, two and four. Within a plan the cached and uncached
            // instances share one database, so accounts and tokens made through one are known to
            // the others.
            var plans = new (string Name, BackendProcess[] Instances, BackendProcess[] Uncached)[]
            {
                ("SQLite", [Start(sqliteDir)], [Start(sqliteDir, cached: false)]),
                ("PostgreSQL, 1 instance", [Start(pgOne)], [Start(pgOne, cached: false)]),
                ("PostgreSQL, 2 instances", [Start(pgTwo), Start(pgTwo)], [Start(pgTwo, cached: false), Start(pgTwo, cached: false)]),
            };
            var setups = new List<Setup>();
            foreach (var (name, instances, uncached) in plans)
            {
                // Each instance must answer before accounts are created, and each gets up to 30
                // seconds of its own.
                foreach (var instance in instances.Concat(uncached))
                    await instance.WaitReadyAsync(TimeSpan.FromSeconds(30));
                Console.Error.WriteLine($"{name}: setting up {phones.Length} accounts...");
                var token = "";
                // Accounts go in through the first instance only, and the others find them in the
                // shared database. Only the first phone signs in; a null result keeps the token
                // already held.
                foreach (var phone in phones)
                    token = await BenchAccounts.SetUpAsync(instances[0].BaseUrl, instances[0], phone, Password, signIn: phone == phones[0]) ?? token;
                setups.Add(new Setup(name, [.. instances.Select(i => i.Endpoint)], [.. uncached.Select(i => i.Endpoint)], token, phones));
            }

            Console.Error.WriteLine($"{Environment.ProcessorCount} cores shared by every backend, PostgreSQL and this client; " +
                $"{seconds}s per run after {warmup}s warm-up, {rounds} rounds; PBKDF2 iterations {iterations}.");
            // The lists are keyed by the plan's name, so two plans with the same name would throw
            // here.
            var home = setups.ToDictionary(s => s.Name, _ => new List<Result>());
            var homeUncached = setups.ToDictionary(s => s.Name, _ => new List<Result>());
            var login = setups.ToDictionary(s => s.Name, _ => new List<Result>());
            // Three stores times three loads give nine measurements a round. With the defaults
            // that is 3 x 9 x (1 + 5) = 162 seconds of load.
            for (var round = 1; round <= rounds; round++)
                foreach (var setup in setups)
                {
                    Console.Error.WriteLine($"  round {round}: {setup.Name}...");
                    home[setup.Name].Add(await MeasureAsync(HomeLoads(setup.Endpoints, setup.Token, connections), warmup, seconds));
                    homeUncached[setup.Name].Add(await MeasureAsync(HomeLoads(setup.Uncached, setup.Token, connections), warmup, seconds));
                    login[setup.Name].Add(await MeasureAsync(LoginLoads(setup, loginConnections), warmup, seconds));
                }

            Console.WriteLine();
            Console.WriteLine($"Medians over {rounds} rounds; home c={connections}, login c={loginConnections} (each login from an address of its own);");
            Console.WriteLine("\"home, db\": the session trust cache off, so every token check is a database query.");
            Console.WriteLine($"{"store",-26} {"home req/s",11} {"home p99 ms",12} {"home, db req/s",15} {"p99 ms",8} {"login req/s",12} {"login p99 ms",13} {"errors",7}");
            var errors = 0L;
            foreach (var setup in setups)
            {
                var h = home[setup.Name];
                var d = homeUncached[setup.Name];
                var l = login[setup.Name];
                // Errors are summed over the rounds rather than reduced to a median, so a single
                // bad round still shows and turns the exit code to 1.
                var e = h.Sum(r => r.Errors) + d.Sum(r => r.Errors) + l.Sum(r => r.Errors);
                errors += e;
                // The column widths repeat those of the heading above and must change together
                // with them.
                Console.WriteLine(FormattableString.Invariant(
                    $"{setup.Name,-26} {Median(h.Select(r => r.PerSecond)),11:F0} {Median(h.Select(r => r.Percentile(0.99))),12:F2} {Median(d.Select(r => r.PerSecond)),15:F0} {Median(d.Select(r => r.Percentile(0.99))),8:F2} {Median(l.Select(r => r.PerSecond)),12:F1} {Median(l.Select(r => r.Percentile(0.99))),13:F1} {e,7}"));
            }
            // Read while the processes are still held; the finally block disposes them afterwards.
            var serverErrors = started.Sum(p => p.LinesAtLevel("fail").Count() + p.LinesAtLevel("crit").Count());
            Console.WriteLine($"server logs: {serverErrors} error lines");
            return errors == 0 && serverErrors == 0 ? 0 : 1;
        }
        finally
        {
            // The processes go first, because the SQLite ones keep files open in the directory
            // deleted next.
            foreach (var process in started)
                process.Dispose();
            try { Directory.Delete(sqliteDir, recursive: true); } catch (IOException) { }
        }
    }

    // The connections are dealt out over the instances in turn, as a round-robin balancer would.
    private static (Target, int)[] HomeLoads(IPEndPoint[] endpoints, string token, int connections) =>
        [.. endpoints.Select((endpoint, i) => (
            Target.Post(endpoint, "home with token", "/lumoApp/home", "", token, requireEnvelopeOk: true),
            Share(connections, endpoints.Length, i)))];

    private static (Target, int)[] LoginLoads(Setup setup, int connections) =>
        [.. setup.Endpoints.Select((endpoint, i) =>
        {
            // Phones are dealt out by index modulo the instance count, which matches Share as long
            // as there is one phone per connection. With 17 connections on two instances, both
            // give 9 and 8.
            var count = Share(connections, setup.Endpoints.Length, i);
            // Each connection signs in on an account of its own; no account is used by two instances' loads at once.
            var phones = setup.Phones.Where((_, k) => k % setup.Endpoints.Length == i).ToArray();
            return (new Target(endpoint, "login (PBKDF2)", [], requireEnvelopeOk: true)
            {
                PerConnection = [.. phones.Select(p => Target.Post(endpoint, "", "/lumoApp/login",
                    $$"""{"phone":"{{p}}","channel":"Tervana","pwd":"{{Password}}"}""", null, requireEnvelopeOk: true).Request)],
                Source = People(block: 10 + 20 * i),
            }, count);
        })];

    /// <summary>
    /// The first total % parts shares get one more, so the shares add up to the total: 10 over 3
    /// gives 4, 3 and 3.
    /// </summary>
    private static int Share(int total, int parts, int index) => total / parts + (index < total % parts ? 1 : 0);

    /// <summary>
    /// The warm-up puts the same load on the same targets and its result is dropped, so start-up
    /// costs stay out of the figures.
    /// </summary>
    private static async Task<Result> MeasureAsync((Target, int)[] loads, int warmup, int seconds)
    {
        await Load.RunAsync(loads, warmup, record: false);
        return Result.Combine(await Load.RunAsync(loads, seconds, record: true));
    }

    /// <summary>
    /// An even count takes the mean of the middle two, so four rounds average the second and third.
    /// The input must not be empty, which holds because the number of rounds is at least 1.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Builds a loopback source address from the connection and its request number. Request 251
    /// gets third byte 1 and last byte 3, and the addresses repeat after 60,000 requests. Blocks
    /// start 20 apart per instance, so they stay distinct while an instance has at most 20
    /// connections.
    /// </summary>
    private static Func<int, long, IPAddress> People(int block) => (connection, n) =>
    {
        var person = n % 60_000;
        return new IPAddress([127, (byte)(block + connection), (byte)(person / 250), (byte)(person % 250 + 2)]);
    };

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is stopped before
    /// returning so that the backend can bind that port itself.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // An account with a password (a set-password code creates it), signed in once for the token when asked.
}
