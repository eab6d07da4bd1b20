/*
 * Pins down the life of an SMS code: how long it lasts, how many wrong entries it survives, how
 * often a phone may ask for one, and that it is spent once, for one purpose and one phone. Each
 * test starts a server, obtains a code, and presents it through Register or the password endpoint,
 * checking the exact refusal message. The server's clock moves only when a test advances it, so
 * limits are tested right at their edge. The last test swaps in FlakyGateway to make delivery fail
 * on demand.
 */
using System.Globalization;
using Tervana.Backend.Api;
using Tervana.Backend.Sms;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class CodeRuleTests
{
    private const string Phone = "13700001111";

    /// <summary>
    /// Presents a code together with the id of the SMS that carried it. The answer is returned
    /// unchecked, so the caller decides whether success or a given refusal is expected.
    /// </summary>
    private static Task<Answer> Register(TestBackend server, string smsId, string code, string phone = Phone) =>
        server.PostAsync("/lumoApp/registered", new { phone, smsId, channel = "Tervana", code });

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_code_works_until_five_minutes_have_passed(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var early = await server.SendCodeAsync(Phone, "Registered");
        // One millisecond short of five minutes still counts, while exactly five minutes, below,
        // is too late. The wait also clears the one-minute limit for the next send.
        server.Clock.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromMilliseconds(1));
        (await Register(server, early.SmsId, early.Code)).AssertOk();

        var late = await server.SendCodeAsync(Phone, "Registered");
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        (await Register(server, late.SmsId, late.Code)).AssertRefused(Messages.CodeExpired);
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Five_wrong_entries_kill_a_code_and_fewer_do_not(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var (smsId, code) = await server.SendCodeAsync(Phone, "Registered");
        // Picks an entry that is sure to differ from the real code, even if that happens to be all
        // zeros.
        var wrong = code == "000000" ? "000001" : "000000";
        // The message counts the tries left, from 4 down to 1. After four wrong entries the right
        // code still works.
        for (var left = 4; left >= 1; left--)
            (await Register(server, smsId, wrong)).AssertRefused(string.Format(CultureInfo.InvariantCulture, Messages.CodeWrong, left));
        (await Register(server, smsId, code)).AssertOk();

        // A phone has to wait a minute before it can be sent another code.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        (smsId, code) = await server.SendCodeAsync(Phone, "Registered");
        wrong = code == "000000" ? "000001" : "000000";
        // The first four refusals were checked above. The fifth wrong entry reports too many
        // tries, and from then on even the right code gets that answer.
        for (var i = 0; i < 4; i++)
            await Register(server, smsId, wrong);
        (await Register(server, smsId, wrong)).AssertRefused(Messages.CodeTooManyTries);
        (await Register(server, smsId, code)).AssertRefused(Messages.CodeTooManyTries);
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_phone_gets_one_code_a_minute_whatever_the_purpose(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        await server.SendCodeAsync(Phone, "Registered");

        // After 59 of 60 seconds the refusal names 1 second left, although the purpose differs
        // from the first request.
        server.Clock.Advance(TimeSpan.FromSeconds(59));
        (await server.PostAsync("/lumoApp/sendSms", new { phone = Phone, smsType = "ForgotPassword", channel = "Tervana" }))
            .AssertRefused(string.Format(CultureInfo.InvariantCulture, Messages.SendTooOften, 1));
        // Another phone is not held up.
        await server.SendCodeAsync("13700002222", "Registered");

        // At exactly 60 seconds the phone may ask again.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await server.SendCodeAsync(Phone, "ForgotPassword");
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_code_is_used_once_and_only_for_its_purpose_and_phone(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var registered = await server.SendCodeAsync(Phone, "Registered");
        (await Register(server, registered.SmsId, registered.Code)).AssertOk();
        (await Register(server, registered.SmsId, registered.Code)).AssertRefused(Messages.CodeUsed);

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // A password code, tried first for registration and then with another phone. Neither
        // refusal may spend it, because setPassword has to accept it at the end.
        var forgot = await server.SendCodeAsync(Phone, "ForgotPassword");
        (await Register(server, forgot.SmsId, forgot.Code)).AssertRefused(Messages.CodeOtherPurpose);
        // A code of one phone does not sign in another.
        (await Register(server, forgot.SmsId, forgot.Code, phone: "13700003333")).AssertRefused(Messages.CodeInvalid);
        // The refused attempts did not use it up.
        (await server.PostAsync("/lumoApp/setPassword",
            new { phone = Phone, smsId = forgot.SmsId, channel = "Tervana", code = forgot.Code, pwd = "abc12345" })).AssertOk();
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Parallel_requests_issue_one_code_and_spend_it_once(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        // Eight requests race for one phone. If the check for a recent code and the storing of a
        // new one could interleave, more than one would succeed.
        var sends = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            server.PostAsync("/lumoApp/sendSms", new { phone = Phone, smsType = "Registered", channel = "Tervana" })));
        Assert.Single(sends, a => a.Code == 200);
        // The clock stands still during the race, so each loser is told to wait the full 60
        // seconds.
        Assert.All(sends.Where(a => a.Code != 200), a => a.AssertRefused(string.Format(CultureInfo.InvariantCulture, Messages.SendTooOften, 60)));
        var smsId = sends.Single(a => a.Code == 200).Data("smsId");

        var code = server.Codes[Phone];
        // The same race for spending: one request wins, and the rest must see the code as used.
        var signIns = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Register(server, smsId, code)));
        Assert.Single(signIns, a => a.Code == 200);
        Assert.All(signIns.Where(a => a.Code != 200), a => a.AssertRefused(Messages.CodeUsed));
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task An_undelivered_code_is_withdrawn_and_does_not_hold_up_the_next_request(Store store)
    {
        var gateway = new FlakyGateway();
        // The test's own sender takes over delivery, so codes are read from the gateway here.
        await using var server = await TestBackend.StartAsync(store, o => o.SmsSender = gateway);

        gateway.Fail = true;
        (await server.PostAsync("/lumoApp/sendSms", new { phone = Phone, smsType = "Registered", channel = "Tervana" }))
            .AssertRefused(Messages.SmsSendFailed);
        // Kept now, because the next send overwrites LastCode.
        var withdrawn = gateway.LastCode!;

        gateway.Fail = false;
        // The clock has not moved, so this succeeds only if the failed send does not count towards
        // the one-minute limit.
        var answer = await server.PostAsync("/lumoApp/sendSms", new { phone = Phone, smsType = "Registered", channel = "Tervana" });
        answer.AssertOk();
        // Two codes can come out equal by chance. The withdrawn one would then be valid, and
        // trying it would spend the new code before the final check.
        if (withdrawn != gateway.LastCode)
            (await Register(server, "", withdrawn)).AssertRefused(Messages.CodeWrongRetry);
        (await Register(server, answer.Data("smsId"), gateway.LastCode!)).AssertOk();
    }

    private sealed class FlakyGateway : ISmsSender
    {
        /// <summary>
        /// Set by the test and read while the server handles a request, possibly on another thread;
        /// volatile makes the change visible there.
        /// </summary>
        public volatile bool Fail;
        public string? LastCode;

        public Task SendAsync(string phone, string code, SmsPurpose purpose, CancellationToken cancel)
        {
            // Recorded before the failure is thrown, so the test also knows a code that was not
            // delivered.
            LastCode = code;
            return Fail ? throw new HttpRequestException("gateway down") : Task.CompletedTask;
        }
    }
}
