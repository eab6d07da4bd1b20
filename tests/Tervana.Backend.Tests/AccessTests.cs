/*
 * Checks who is let in to the account operations: which tokens are refused with 401, and how a
 * frozen phone gets 403 until it is unfrozen. Each test starts its own backend, gets a token by
 * registering a phone, and posts to the HTTP endpoints. Expiry is tested by moving the server's
 * manual clock, while the admin command test waits in real time for the change to arrive. Freezing
 * is driven both through the backend object and through the command line.
 */
using System.Diagnostics;
using System.Net;
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class AccessTests
{
    private const string Phone = "18600001234";

    /// <summary>
    /// The operations that need a token, each with a body to send. The tests expect 401 or 403 from
    /// them, so the made-up code in deleteUser is not meant to be accepted.
    /// </summary>
    private static readonly (string Path, object? Body)[] TokenOperations =
    [
        ("/lumoApp/home", null),
        ("/lumoApp/addTags", new { tags = "我不知道," }),
        ("/lumoApp/changePassword", new { pwd = "abcdef12" }),
        ("/lumoApp/deleteUser", new { code = "123456", smsId = "" }),
    ];

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Token_operations_answer_401_for_a_missing_unknown_or_expired_token(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);

        // Used every ten days it stays alive until its 30 days are up, and not a second longer.
        for (var day = 10; day < 30; day += 10)
        {
            // Runs twice, on days 10 and 20. The later steps reach day 30 less one second, still
            // accepted, and then day 30 exactly, refused: using a token does not prolong it.
            server.Clock.Advance(TimeSpan.FromDays(10));
            (await server.PostAsync("/lumoApp/home", token: token)).AssertOk();
        }
        server.Clock.Advance(TimeSpan.FromDays(10) - TimeSpan.FromSeconds(1));
        (await server.PostAsync("/lumoApp/home", token: token)).AssertOk();
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        // The real token has expired by now, so it stands last among the candidates, after a
        // missing, an empty, a short, an upper-cased and a very long one. They must all get the
        // same answer, whatever the reason for the refusal.
        foreach (var (path, body) in TokenOperations)
            foreach (var candidate in new[] { null, "", "x", token.ToUpperInvariant(), new string('a', 5000), token })
            {
                var answer = await server.PostAsync(path, body, candidate);
                Assert.True(answer.Status == HttpStatusCode.Unauthorized, $"{path} with '{candidate}': HTTP {(int)answer.Status}");
                // The answer's own code is separate from the HTTP status: 500 here beside a 401.
                Assert.Equal(500, answer.Code);
                Assert.Equal(Messages.Unauthorized, answer.Message);
            }
    }

    [Fact]
    public async Task The_token_header_sent_twice_is_not_accepted()
    {
        await using var server = await TestBackend.StartAsync();
        var token = await server.RegisterAsync(Phone);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/lumoApp/home") { Content = new ByteArrayContent([]) };
        // Both values are the same valid token, so only the repetition can cause the refusal.
        request.Headers.TryAddWithoutValidation(Endpoints.TokenHeader, [token, token]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(request)).Status);
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_frozen_phone_gets_403_on_every_operation_until_it_is_unfrozen(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        (await server.SetPasswordAsync(Phone, "abcdef12")).AssertOk();
        // Setting a password ends the earlier sessions, so the token from registration is replaced
        // by the one from this login.
        token = (await server.LoginAsync(Phone, "abcdef12")).Data("token");
        server.Clock.Advance(TimeSpan.FromMinutes(1));

        // Remembers how many messages had gone out, so that the check below looks only at those
        // sent after the freeze.
        var sentBefore = server.Sent.Count;
        Assert.True(await server.Backend.SetFrozenAsync(Phone, true));
        // The result tells whether anything changed: true for the first freeze, false when the
        // phone is already frozen.
        Assert.False(await server.Backend.SetFrozenAsync(Phone, true));

        // Answers are gathered first and judged together, so a failure lists each operation that
        // let the phone through.
        var answers = new List<(string, Answer)>();
        foreach (var (path, body) in TokenOperations)
            answers.Add((path, await server.PostAsync(path, body, token)));
        foreach (var smsType in new[] { "Registered", "ForgotPassword", "CancelAccount" })
            answers.Add((smsType, await server.PostAsync("/lumoApp/sendSms", new { phone = Phone, smsType, channel = "Tervana" })));
        // The codes here and in setPassword are invented while the login password is right. All
        // three must still answer 403, so the freeze has to be reported ahead of any complaint
        // about a code.
        answers.Add(("registered", await server.PostAsync("/lumoApp/registered", new { phone = Phone, smsId = "", channel = "Tervana", code = "123456" })));
        answers.Add(("login", await server.LoginAsync(Phone, "abcdef12")));
        answers.Add(("setPassword", await server.PostAsync("/lumoApp/setPassword", new { phone = Phone, smsId = "", channel = "Tervana", code = "1", pwd = "abcdef12" })));
        Assert.All(answers, a =>
        {
            Assert.True(a.Item2.Status == HttpStatusCode.Forbidden, $"{a.Item1}: HTTP {(int)a.Item2.Status}");
            Assert.Equal(Messages.Frozen, a.Item2.Message);
        });
        Assert.DoesNotContain(server.Sent.Skip(sentBefore), s => s.Phone == Phone);

        // Another phone is not affected, and unfreezing restores the account with its session.
        await server.RegisterAsync("18600009999");
        // The token from before the freeze works again: freezing blocks a session without ending
        // it.
        Assert.True(await server.Backend.SetFrozenAsync(Phone, false));
        (await server.PostAsync("/lumoApp/home", token: token)).AssertOk();
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task The_admin_command_freezes_and_unfreezes_a_phone_of_a_running_server(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        (await server.PostAsync("/lumoApp/home", token: token)).AssertOk();

        // Another process's write reaches a token the server has just confirmed within its trust time.
        async Task<TimeSpan> UntilStatus(HttpStatusCode expected)
        {
            // Real time, because the server's manual clock is not moved in this test.
            var waited = Stopwatch.StartNew();
            // Polls every 50 ms and gives up after 5 seconds, so a change that never arrives fails
            // instead of hanging. The callers then demand less than 3 seconds.
            while ((await server.PostAsync("/lumoApp/home", token: token)).Status != expected)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(5), $"still not {expected} after {waited.Elapsed}");
                await Task.Delay(50);
            }
            return waited.Elapsed;
        }
        // The command runs inside the test process but reaches the server only through the shared
        // database. Its exit code is 0 when done, 2 for a malformed phone and 1 for a database
        // that does not exist.
        Assert.Equal(0, await Program.Main(["freeze", Phone, "--database", server.Database]));
        Assert.True(await UntilStatus(HttpStatusCode.Forbidden) < TimeSpan.FromSeconds(3));
        // The sign-in operations ask the database directly: no delay there.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("/lumoApp/sendSms", new { phone = Phone, smsType = "Registered", channel = "Tervana" })).Status);
        Assert.Equal(0, await Program.Main(["unfreeze", Phone, "--database", server.Database]));
        Assert.True(await UntilStatus(HttpStatusCode.OK) < TimeSpan.FromSeconds(3));

        Assert.Equal(2, await Program.Main(["freeze", "12345", "--database", server.Database]));
        var missing = Path.Combine(Path.GetTempPath(), "tervana-none-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(1, await Program.Main(["freeze", Phone, "--database", missing]));
        // A mistyped database path must not leave a new, empty database folder behind.
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public async Task Freezing_from_the_embedding_app_checks_the_phone_format()
    {
        await using var server = await TestBackend.StartAsync();
        // A malformed phone throws, so the caller can tell it from the false that means nothing
        // changed.
        await Assert.ThrowsAsync<ArgumentException>(() => server.Backend.SetFrozenAsync("186", true));
    }
}
