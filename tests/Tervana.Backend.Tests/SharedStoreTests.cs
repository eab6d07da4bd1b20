/*
 * Starts two or more backends on one PostgreSQL database and splits requests between them, so a
 * rule passes only if its state lives in the database or reaches the other instance in time.
 * TwoInstancesAsync gives the pair one manual clock, and the caller disposes both. Races are made
 * with Task.WhenAll, even numbers going to one instance and odd to the other. Results are checked
 * in the answers and, for rows, by SQL through Count or by listing the reports.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Tervana.Backend.Api;
using Tervana.Backend.Data;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

/// <summary>Several instances on one PostgreSQL database, as behind a load balancer: the rules hold across them.</summary>
public sealed class SharedStoreTests
{
    private const string Phone = "13600001111";

    /// <summary>
    /// Both get the same options, database and clock, so advancing a.Clock moves time for b as
    /// well. The second starts only after the first is up, which keeps the schema upgrade out of
    /// these tests' races.
    /// </summary>
    private static async Task<(TestBackend A, TestBackend B)> TwoInstancesAsync(Action<BackendOptions>? configure = null)
    {
        var clock = new ManualClock();
        var database = SharedPostgres.NewDatabase();
        var a = await TestBackend.StartAsync(Store.Postgres, configure, database, clock, loopback: true);
        var b = await TestBackend.StartAsync(Store.Postgres, configure, database, clock, loopback: true);
        return (a, b);
    }

    /// <summary>
    /// Returns the answer unchecked, because callers expect refusals as well as successes.
    /// </summary>
    private static Task<Answer> Register(TestBackend via, string phone, string smsId, string code) =>
        via.PostAsync("/lumoApp/registered", new { phone, smsId, channel = TestBackend.Channel, code });

    /// <summary>
    /// Asks the database itself, past both instances, so nothing either one holds in memory can
    /// colour the count.
    /// </summary>
    private static long Count(TestBackend server, string sql) =>
        Convert.ToInt64(SharedPostgres.Scalar(server.Database, sql), CultureInfo.InvariantCulture);

    [PostgresFact]
    public async Task Instances_starting_together_on_a_new_database_upgrade_it_once()
    {
        var database = SharedPostgres.NewDatabase();
        var clock = new ManualClock();
        // Task.Run puts each start on the thread pool, so they overlap even where a start runs
        // synchronously before its first await.
        var started = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ =>
            Task.Run(() => TestBackend.StartAsync(Store.Postgres, database: database, clock: clock, loopback: true))));
        try
        {
            foreach (var server in started)
            {
                var health = await server.Http.GetAsync(Endpoints.ReadinessPath);
                Assert.Equal(HttpStatusCode.OK, health.StatusCode);
                // The comma after the number closes it, so version 1 would not match 12.
                Assert.Contains($"\"schema\":{Database.SchemaVersion},", await health.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
        }
        finally
        {
            foreach (var server in started)
                await server.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task Twenty_clients_registering_one_phone_at_once_make_one_account()
    {
        var (a, b) = await TwoInstancesAsync();
        await using (a)
        await using (b)
        {
            // All with the one code the phone got: one signs in, every other is told the code is spent.
            var (smsId, code) = await a.SendCodeAsync(Phone, "Registered");
            var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Register(i % 2 == 0 ? a : b, Phone, smsId, code)));
            // Exactly one winner: Assert.Single fails on none as well as on two.
            Assert.Single(answers, x => x.Code == 200);
            Assert.All(answers.Where(x => x.Code != 200), x => x.AssertRefused(Messages.CodeUsed));
            Assert.Equal(1, Count(a, $"SELECT count(*) FROM accounts WHERE phone = '{Phone}'"));
            // The 19 refused requests must leave no session behind either.
            Assert.Equal(1, Count(a, "SELECT count(*) FROM sessions"));
        }

        // Without the send interval each client has a code of its own: all sign in, still to one account.
        (a, b) = await TwoInstancesAsync(o => (o.CodeSendInterval, o.SmsPerPhonePerDay) = (TimeSpan.Zero, 100));
        await using (a)
        await using (b)
        {
            // Via remembers which instance sent the code, so that it can be redeemed at the other
            // one.
            var codes = new List<(TestBackend Via, string SmsId, string Code)>();
            for (var i = 0; i < 20; i++)
            {
                var via = i % 2 == 0 ? a : b;
                var (smsId, code) = await via.SendCodeAsync(Phone, "Registered");
                codes.Add((via, smsId, code));
            }
            // Every code goes to the instance that did not send it, so codes kept in one
            // instance's memory would fail here.
            var answers = await Task.WhenAll(codes.Select(c => Register(c.Via == a ? b : a, Phone, c.SmsId, c.Code)));
            Assert.All(answers, x => x.AssertOk());
            Assert.Equal(1, Count(a, $"SELECT count(*) FROM accounts WHERE phone = '{Phone}'"));
            // Each sign-in opens a session of its own, while the account is made only once.
            Assert.Equal(20, Count(a, "SELECT count(*) FROM sessions"));
        }
    }

    [PostgresFact]
    public async Task The_send_interval_and_the_code_tries_hold_when_requests_alternate_instances()
    {
        var (a, b) = await TwoInstancesAsync();
        await using (a)
        await using (b)
        {
            var (smsId, code) = await a.SendCodeAsync(Phone, "Registered");
            // One second short of the 60 second interval. The request goes to the other instance
            // and for another purpose, so the interval is shown to belong to the phone, and the
            // refusal names the 1 second left.
            a.Clock.Advance(TimeSpan.FromSeconds(59));
            (await b.PostAsync("/lumoApp/sendSms", new { phone = Phone, smsType = "ForgotPassword", channel = TestBackend.Channel }))
                .AssertRefused(string.Format(CultureInfo.InvariantCulture, Messages.SendTooOften, 1));

            // Makes sure the guess is wrong even when the real code happens to be 000000.
            var wrong = code == "000000" ? "000001" : "000000";
            // Four wrong tries, alternating b and a, count down from 4 to 1. The fifth, after the
            // loop, ends the code, and from then on even the right digits are refused.
            for (var left = 4; left >= 1; left--)
                (await Register(left % 2 == 0 ? b : a, Phone, smsId, wrong))
                    .AssertRefused(string.Format(CultureInfo.InvariantCulture, Messages.CodeWrong, left));
            (await Register(b, Phone, smsId, wrong)).AssertRefused(Messages.CodeTooManyTries);
            (await Register(a, Phone, smsId, code)).AssertRefused(Messages.CodeTooManyTries);

            // Guesses at once through both instances get five tries between them, not five each.
            a.Clock.Advance(TimeSpan.FromSeconds(1));
            (smsId, code) = await b.SendCodeAsync(Phone, "Registered");
            wrong = code == "000000" ? "000001" : "000000";
            var guesses = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Register(i % 2 == 0 ? a : b, Phone, smsId, wrong)));
            // Of 16 guesses, the first four counted report tries left; the fifth and the 11 after
            // it get the final refusal, which makes 12.
            Assert.Equal(4, guesses.Count(x => x.Message.StartsWith("验证码错误，还可以再试", StringComparison.Ordinal)));
            Assert.Equal(12, guesses.Count(x => x.Message == Messages.CodeTooManyTries));
            (await Register(a, Phone, smsId, code)).AssertRefused(Messages.CodeTooManyTries);
            // No sign-in succeeded anywhere in the test, so no account may exist.
            Assert.Equal(0, Count(a, "SELECT count(*) FROM accounts"));
        }
    }

    [PostgresFact]
    public async Task A_freeze_through_one_instance_refuses_the_token_on_the_other_within_about_a_second()
    {
        var (a, b) = await TwoInstancesAsync();
        await using (a)
        await using (b)
        {
            var token = await a.RegisterAsync(Phone);
            (await b.PostAsync("/lumoApp/home", token: token)).AssertOk(); // now trusted by b for a second

            Assert.True(await a.Backend.SetFrozenAsync(Phone, frozen: true));
            // Real time is measured, since the manual clock stands still while b's short trust in
            // the token runs out.
            var watch = Stopwatch.StartNew();
            // The instance that did the freezing refuses at once, with no waiting.
            Assert.Equal(HttpStatusCode.Forbidden, (await a.PostAsync("/lumoApp/home", token: token)).Status);
            HttpStatusCode status;
            // Asks b again every 50 ms until it stops saying OK. The 5 second bound only keeps a
            // failing run from looping for ever.
            do
            {
                status = (await b.PostAsync("/lumoApp/home", token: token)).Status;
                if (status == HttpStatusCode.OK)
                    await Task.Delay(50);
            }
            while (status == HttpStatusCode.OK && watch.Elapsed < TimeSpan.FromSeconds(5));
            Assert.Equal(HttpStatusCode.Forbidden, status);
            // One second of trust plus half a second for polling and a slow machine.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1.5), $"b still accepted the token after {watch.Elapsed.TotalMilliseconds:F0} ms");
        }
    }

    [PostgresFact]
    public async Task Reports_sent_at_once_through_both_instances_stop_at_the_hourly_limit()
    {
        var (a, b) = await TwoInstancesAsync();
        await using (a)
        await using (b)
        {
            var token = await a.RegisterAsync(Phone);
            // Three times the limit at once, so each instance alone gets more than the limit and
            // separate counts would let too many through.
            var answers = await Task.WhenAll(Enumerable.Range(0, 3 * ReportStore.MaxPerWindow).Select(i =>
                (i % 2 == 0 ? a : b).PostAsync("/lumoApp/report", new { message = $"第{i}条" }, token)));
            Assert.Equal(ReportStore.MaxPerWindow, answers.Count(x => x.Code == 200));
            Assert.All(answers.Where(x => x.Code != 200), x => x.AssertRefused(ReportStore.TooOften));
            // The listing holds up to 50 entries, more than the 30 sent, so any surplus row would
            // be seen.
            Assert.Equal(ReportStore.MaxPerWindow, (await ReportTests.ListedAsync(a)).Count);
        }
    }
}
