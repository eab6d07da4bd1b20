/*
 * Runs the backend against PostgreSQL clusters that the tests stop, restart or fail over, and
 * checks what clients see meanwhile. The main test keeps eight clients signing up through two
 * instances, records each answer with its time in a shared queue, and then picks out the answers
 * given during and after the outage. The other two follow one instance: its readiness probe across
 * a stop and start, and its switch to a promoted standby. Recovery is polled up to a deadline,
 * since reconnecting takes an unknown time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;
using Xunit.Abstractions;

namespace Tervana.Backend.Tests;

/// <summary>The database server lost and brought back while clients keep signing up and asking for home.</summary>
public sealed class OutageTests(ITestOutputHelper output)
{
    private const int Clients = 8;

    /// <summary>
    /// At is when the answer arrived, not when the request left, so a slow request counts in the
    /// phase in which it ended.
    /// </summary>
    private sealed record Outcome(DateTime At, TimeSpan Took, HttpStatusCode Status, string Text);

    [PostgresFact]
    public async Task Requests_during_an_outage_fail_fast_with_the_envelope_and_the_service_recovers_with_every_acknowledged_write()
    {
        // A cluster of the test's own, because stopping the shared server would take it away from
        // other tests.
        using var cluster = new PostgresCluster();
        var database = SharedPostgres.NewDatabase(cluster);
        var clock = new ManualClock();
        // The limits on code requests are lifted: the clock is not advanced here and the load
        // comes from loopback, so ordinary limits would soon refuse it.
        static void Unlimited(BackendOptions o) =>
            (o.CodeSendInterval, o.SmsPerAddressPerHour, o.SmsPerPrefixPerHour, o.SmsPerHour) = (TimeSpan.Zero, 1_000_000, 1_000_000, 1_000_000);
        await using var a = await TestBackend.StartAsync(Store.Postgres, Unlimited, database, clock, loopback: true);
        await using var b = await TestBackend.StartAsync(Store.Postgres, Unlimited, database, clock, loopback: true);

        // The clients add to both collections from several threads at once, hence the concurrent
        // types.
        var acknowledged = new ConcurrentBag<(string Phone, string Token)>();
        var outcomes = new ConcurrentQueue<Outcome>();
        using var stop = new CancellationTokenSource();

        async Task<Answer> Timed(Func<Task<Answer>> send)
        {
            var watch = Stopwatch.StartNew();
            var answer = await send();
            outcomes.Enqueue(new Outcome(DateTime.UtcNow, watch.Elapsed, answer.Status, answer.Text));
            return answer;
        }

        // Each client signs up one new phone after another (a code, then the sign-in) and reads home with it.
        async Task Client(int index)
        {
            // Even clients use a and odd ones b, so both instances carry load through the outage.
            var via = index % 2 == 0 ? a : b;
            for (var n = 0; !stop.IsCancellationRequested && n < 10_000; n++)
            {
                // Index and counter make the phone unique across clients and rounds: client 3 in
                // round 7 gets 13503000007.
                var phone = $"135{index:D2}{n:D6}";
                var sent = await Timed(() => via.PostAsync("/lumoApp/sendSms", new { phone, smsType = "Registered", channel = TestBackend.Channel }));
                if (sent.Status != HttpStatusCode.OK || sent.Code != 200)
                {
                    // A short pause keeps failing clients from spinning while the database is
                    // gone; the next round takes a new phone.
                    await Task.Delay(20);
                    continue;
                }
                var signIn = await Timed(() => via.PostAsync("/lumoApp/registered",
                    new { phone, smsId = sent.Data("smsId"), channel = TestBackend.Channel, code = via.Codes[phone] }));
                if (signIn.Status == HttpStatusCode.OK && signIn.Code == 200)
                {
                    // Recorded only after a 200, as this is the promise checked at the end. A
                    // sign-up answered with a failure is left out, whether or not it reached the
                    // database.
                    acknowledged.Add((phone, signIn.Data("token")));
                    await Timed(() => via.PostAsync("/lumoApp/home", token: signIn.Data("token")));
                }
            }
        }

        var clients = Enumerable.Range(0, Clients).Select(i => Task.Run(() => Client(i))).ToArray();
        await Task.Delay(1000);
        var beforeOutage = acknowledged.Count;
        cluster.Stop();
        // Taken after Stop has returned, just as restart is taken before Start is called, so the
        // window between the two holds only time without a database.
        var down = DateTime.UtcNow;
        await Task.Delay(2000);
        var restart = DateTime.UtcNow;
        cluster.Start();
        var up = DateTime.UtcNow;

        // Recovery needs nobody: within a few seconds sign-ups succeed again through both instances.
        var recovered = Stopwatch.StartNew();
        var afterOutage = 0;
        while (recovered.Elapsed < TimeSpan.FromSeconds(20))
        {
            afterOutage = outcomes.Count(o => o.At > up && o.Text.Contains("\"code\":200", StringComparison.Ordinal));
            // That is 16 successes, two per client on average.
            if (afterOutage >= 2 * Clients)
                break;
            await Task.Delay(100);
        }
        await stop.CancelAsync();
        // Waiting for the clients lets requests in flight finish, so both collections are final
        // before they are checked.
        await Task.WhenAll(clients);

        Assert.True(beforeOutage > 0, "the load ran before the outage");
        Assert.True(afterOutage >= 2 * Clients, $"only {afterOutage} requests succeeded in 20 s after the database came back");

        // Answered after the server was gone and before it was started again (the 200 ms let replies already on their way land).
        var during = outcomes.Where(o => o.At > down.AddMilliseconds(200) && o.At < restart).ToArray();
        Assert.NotEmpty(during);
        output.WriteLine($"{beforeOutage} sign-ups before the outage; {during.Length} answers during it, the slowest in " +
            $"{during.Max(o => o.Took).TotalMilliseconds:F0} ms; {afterOutage} successes after; {acknowledged.Count} sign-ups acknowledged in all.");
        foreach (var o in during)
        {
            // The envelope's failure as a 503, which the app retries home after; never a hang, never a trace.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, o.Status);
            // The whole body is compared, so exception text or an extra field would fail the test.
            Assert.Equal("{\"code\":500,\"message\":\"" + Messages.StoreUnavailable + "\",\"data\":{}}", o.Text);
            Assert.True(o.Took < TimeSpan.FromSeconds(2), $"a request during the outage took {o.Took.TotalMilliseconds:F0} ms");
        }
        foreach (var server in new[] { a, b })
        {
            Assert.DoesNotContain(server.Log.Lines, l => l.Level >= LogLevel.Error);
            // Three spaces and "at" is how .NET prints a stack frame, so this catches a logged
            // trace at whatever level.
            Assert.DoesNotContain(server.Log.Lines, l => l.Text.Contains("   at ", StringComparison.Ordinal));
        }

        // Every sign-up the clients were told about is there, through either instance.
        Assert.NotEmpty(acknowledged);
        foreach (var (phone, token) in acknowledged)
        {
            // Asked through b even for sign-ups that a answered, so the session must come from the
            // shared database and not from one instance's memory.
            var home = await b.PostAsync("/lumoApp/home", token: token);
            home.AssertOk();
            Assert.Equal(phone, home.Data("phone"));
        }
        var health = await a.Http.GetAsync(Endpoints.ReadinessPath);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [PostgresFact]
    public async Task The_readiness_probe_says_503_while_the_database_is_away_and_200_once_it_is_back()
    {
        using var cluster = new PostgresCluster();
        await using var server = await TestBackend.StartAsync(Store.Postgres, database: SharedPostgres.NewDatabase(cluster), loopback: true);
        var ready = await server.Http.GetAsync(Endpoints.ReadinessPath);
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        // Taken from the code so that a schema change does not break the expected text; the
        // doubled dollar sign below leaves single braces as plain JSON.
        var version = Tervana.Backend.Data.Database.SchemaVersion;
        Assert.Equal($$"""{"status":"ok","store":"postgresql","schema":{{version}},"expectedSchema":{{version}}}""", await ready.Content.ReadAsStringAsync());

        cluster.Stop();
        var away = await server.Http.GetAsync(Endpoints.ReadinessPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, away.StatusCode);
        Assert.Contains("\"status\":\"unreachable\"", await away.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        cluster.Start();
        var back = Stopwatch.StartNew();
        HttpStatusCode status;
        // The first probes may still fail while connections come back, so this repeats until a 200
        // or for ten seconds, and the last status is asserted either way.
        do
            status = (await server.Http.GetAsync(Endpoints.ReadinessPath)).StatusCode;
        while (status != HttpStatusCode.OK && back.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [PostgresFact]
    public async Task After_a_failover_to_the_streaming_replica_the_instance_finds_the_new_primary_with_the_data()
    {
        using var primary = new PostgresCluster();
        using var standby = primary.StartStandby();
        // Npgsql is given both hosts and picks whichever is primary, so no setting has to change
        // at the failover.
        var database = $"Host={primary.Host},{standby.Host};Port={PostgresCluster.Port};Username=postgres;Database=postgres;" +
            "Target Session Attributes=primary;Timeout=5";
        await using var server = await TestBackend.StartAsync(Store.Postgres, database: database, loopback: true);
        var token = await server.RegisterAsync("13600004444");

        // Asynchronous replication: wait until the standby has replayed the sign-up before the primary goes.
        var written = SharedPostgres.Scalar(primary.ConnectionString, "SELECT pg_current_wal_lsn()::text");
        var standbyDb = standby.ConnectionString;
        var caught = Stopwatch.StartNew();
        // The write position read from the primary is compared with what the standby has replayed.
        // Without this wait the promotion could lose the sign-up, and the token would be unknown
        // afterwards.
        while (!(bool)SharedPostgres.Scalar(standbyDb, $"SELECT pg_last_wal_replay_lsn() >= '{written}'::pg_lsn")! && caught.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50);

        primary.Stop();
        // The standby is running but still read-only, so there is no primary to take the write and
        // the answer must be a 503.
        var lost = await server.PostAsync("/lumoApp/addTags", new { tags = "远视型弱视,6~8岁" }, token);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, lost.Status);
        standby.Promote();

        var failover = Stopwatch.StartNew();
        Answer answer;
        // Repeating the call is harmless because it sends the same tags each time; the loop ends
        // at the first 200 or after 20 seconds.
        do
        {
            await Task.Delay(100);
            answer = await server.PostAsync("/lumoApp/addTags", new { tags = "远视型弱视,6~8岁" }, token);
        }
        while (answer.Status != HttpStatusCode.OK && failover.Elapsed < TimeSpan.FromSeconds(20));
        answer.AssertOk();
        // Reading home back shows that the new primary has both the session from before the
        // failover and the write made after it.
        Assert.Equal("远视型弱视,6~8岁", (await server.PostAsync("/lumoApp/home", token: token)).Data("tags"));
        (await server.Http.GetAsync(Endpoints.ReadinessPath)).EnsureSuccessStatusCode();
        // Losing the primary is an expected condition, so it must not be logged as an error.
        Assert.DoesNotContain(server.Log.Lines, l => l.Level >= LogLevel.Error);
    }
}
