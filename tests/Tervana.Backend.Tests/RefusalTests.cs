/*
 * Drives the HTTP API with input it has to turn down and checks which message comes back for
 * phones, codes, passwords, tags and account deletion. Each behaviour test starts its own backend,
 * brings an account to the needed state, and posts requests whose answers are checked with
 * AssertRefused or AssertOk. Time comes from the server's manual clock, which must move a minute
 * before the same phone can be sent another code. The last test needs no server and inspects the
 * message constants themselves by reflection.
 */
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

/// <summary>Every refusal answers HTTP 200 with code 500 and the message a parent reads.</summary>
public sealed class RefusalTests
{
    private const string Phone = "15011112222";

    /// <summary>
    /// The second value only labels the case, and the test discards it. The full-width row matters
    /// because Unicode counts those characters as digits, so a check built on char.IsDigit would
    /// let them through.
    /// </summary>
    public static TheoryData<string, string> BadPhones => new()
    {
        { "1501111222", "ten digits" },
        { "150111122223", "twelve digits" },
        { "25011112222", "not starting with 1" },
        { "1501111222a", "a letter" },
        { "１５０１１１１２２２２", "full-width digits" },
        { "", "empty" },
    };

    [Theory]
    [MemberData(nameof(BadPhones))]
    public async Task A_malformed_phone_is_refused_by_every_operation_that_takes_one(string phone, string _)
    {
        // The other fields are wrong as well: no code was requested and no account exists. Getting
        // PhoneInvalid therefore also shows that the phone is judged before the code or the
        // account is looked up.
        await using var server = await TestBackend.StartAsync();
        (await server.PostAsync("/lumoApp/sendSms", new { phone, smsType = "Registered", channel = "Tervana" })).AssertRefused(Messages.PhoneInvalid);
        (await server.PostAsync("/lumoApp/registered", new { phone, smsId = "", channel = "Tervana", code = "123456" })).AssertRefused(Messages.PhoneInvalid);
        (await server.LoginAsync(phone, "whatever1")).AssertRefused(Messages.PhoneInvalid);
        (await server.PostAsync("/lumoApp/setPassword", new { phone, smsId = "", channel = "Tervana", code = "123456", pwd = "abc12345" }))
            .AssertRefused(Messages.PhoneInvalid);
    }

    [Fact]
    public async Task Code_requests_are_refused_for_an_unknown_purpose_and_for_cancelling_a_missing_account()
    {
        // The purpose is matched with its case: "registered" is unknown, while "Registered" is
        // accepted elsewhere in these tests.
        await using var server = await TestBackend.StartAsync();
        (await server.PostAsync("/lumoApp/sendSms", new { phone = Phone, smsType = "registered", channel = "Tervana" })).AssertRefused(Messages.SmsTypeInvalid);
        (await server.PostAsync("/lumoApp/sendSms", new { phone = Phone, smsType = "CancelAccount", channel = "Tervana" })).AssertRefused(Messages.AccountMissing);
        // Neither refused request may have sent a code.
        Assert.Empty(server.Codes);
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Code_entries_are_refused_when_empty_never_requested_or_unknown(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        (await server.PostAsync("/lumoApp/registered", new { phone = Phone, smsId = "", channel = "Tervana", code = "123456" }))
            .AssertRefused(Messages.CodeNotRequested);
        (await server.PostAsync("/lumoApp/registered", new { phone = Phone, smsId = "no-such-id", channel = "Tervana", code = "123456" }))
            .AssertRefused(Messages.CodeInvalid);
        // A real code has to be outstanding here, so that the blank entry is refused for being
        // blank and not because nothing was requested.
        var (smsId, _) = await server.SendCodeAsync(Phone, "Registered");
        (await server.PostAsync("/lumoApp/registered", new { phone = Phone, smsId, channel = "Tervana", code = "  " }))
            .AssertRefused(Messages.CodeEmpty);
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Password_sign_in_is_refused_for_an_unknown_phone_an_account_without_password_and_a_wrong_or_empty_password(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        (await server.LoginAsync(Phone, "abc12345")).AssertRefused(Messages.PhoneNotRegistered);
        // Registering goes through a texted code and sets no password, so the same login now fails
        // for a different reason than before.
        await server.RegisterAsync(Phone);
        (await server.LoginAsync(Phone, "abc12345")).AssertRefused(Messages.NoPasswordSet);

        // Registration has just used a code for this phone, and the next one is refused until a
        // minute has passed.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        (await server.SetPasswordAsync(Phone, "abc12345")).AssertOk();
        (await server.LoginAsync(Phone, "")).AssertRefused(Messages.PasswordEmpty);
        (await server.LoginAsync(Phone, "ABC12345")).AssertRefused(Messages.PasswordWrong);
        (await server.LoginAsync(Phone, new string('a', 10_000))).AssertRefused(Messages.PasswordWrong);
    }

    /// <summary>
    /// Five and 33 characters are both refused for length, so the accepted lengths lie within 6 to
    /// 32. Empty gets a message of its own rather than the length one.
    /// </summary>
    [Theory]
    [InlineData("", Messages.PasswordEmpty)]
    [InlineData("12345", Messages.PasswordLength)]
    [InlineData("123456789012345678901234567890123", Messages.PasswordLength)]
    public async Task A_new_password_out_of_bounds_is_refused_by_set_and_change(string pwd, string message)
    {
        await using var server = await TestBackend.StartAsync();
        // Changing needs only the token, while setting below needs a texted code; both paths must
        // apply the same bounds.
        var token = await server.RegisterAsync(Phone);
        (await server.PostAsync("/lumoApp/changePassword", new { pwd }, token)).AssertRefused(message);

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // This one code is used for two attempts: the refused password first, then an acceptable
        // one.
        var (smsId, code) = await server.SendCodeAsync(Phone, "ForgotPassword");
        (await server.PostAsync("/lumoApp/setPassword", new { phone = Phone, smsId, channel = "Tervana", code, pwd })).AssertRefused(message);
        // A refused password does not spend the code.
        (await server.PostAsync("/lumoApp/setPassword", new { phone = Phone, smsId, channel = "Tervana", code, pwd = "good-one" })).AssertOk();
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Over_long_tags_are_refused_and_leave_the_stored_ones(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        (await server.PostAsync("/lumoApp/addTags", new { tags = "散光型弱视,9~11岁" }, token)).AssertOk();
        (await server.PostAsync("/lumoApp/addTags", new { tags = new string('弱', 101) }, token)).AssertRefused(Messages.TagsTooLong);
        // The refused text was 101 characters long. Reading the tags back through home shows that
        // the earlier value was neither cleared nor cut to fit.
        Assert.Equal("散光型弱视,9~11岁", (await server.PostAsync("/lumoApp/home", token: token)).Data("tags"));
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Deleting_needs_a_cancel_code_sent_to_the_accounts_own_phone(Store store)
    {
        const string other = "15033334444";
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        await server.RegisterAsync(other);
        // Both phones received a code when they registered, so both have to wait out the send
        // interval.
        server.Clock.Advance(TimeSpan.FromMinutes(1));

        // A valid cancel code, but sent to the other account's phone. Naming its smsId gives
        // CodeInvalid, so a token for one account cannot be combined with a code for another.
        var foreign = await server.SendCodeAsync(other, "CancelAccount");
        (await server.PostAsync("/lumoApp/deleteUser", new { code = foreign.Code, smsId = foreign.SmsId }, token)).AssertRefused(Messages.CodeInvalid);
        // Without an smsId only this phone's own codes are looked at.
        (await server.PostAsync("/lumoApp/deleteUser", new { code = foreign.Code, smsId = "" }, token)).AssertRefused(Messages.CodeNotRequested);

        // This code did go to the right phone, but for registering, so the refusal names the
        // purpose and not the code.
        var wrongPurpose = await server.SendCodeAsync(Phone, "Registered");
        (await server.PostAsync("/lumoApp/deleteUser", new { code = wrongPurpose.Code, smsId = wrongPurpose.SmsId }, token))
            .AssertRefused(Messages.CodeOtherPurpose);

        // Both accounts are still there.
        (await server.PostAsync("/lumoApp/home", token: token)).AssertOk();
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // A cancel code is refused when the phone has no account, so receiving one shows the
        // second account still exists. The minute before it is needed because this phone got a
        // cancel code earlier in the test.
        await server.SendCodeAsync(other, "CancelAccount");
    }

    [Fact]
    public async Task Every_refusal_message_is_chinese_text_for_a_parent()
    {
        // IsLiteral keeps only const fields, whose values can be read without an instance. A
        // message added as a public constant is covered without touching this test.
        var messages = typeof(Messages).GetFields()
            .Where(f => f.IsLiteral && f.Name != nameof(Messages.Ok))
            .Select(f => (f.Name, Text: (string)f.GetRawConstantValue()!));
        Assert.All(messages, m =>
        {
            // One character in the range U+4E00 to U+9FFF is enough, so a message may still mix in
            // digits or Latin letters.
            Assert.True(m.Text.Any(c => c is >= '\u4e00' and <= '\u9fff'), $"{m.Name} has no Chinese text");
            Assert.DoesNotContain("Exception", m.Text);
        });
        // Nothing here is asynchronous; the await keeps the compiler from warning about an async
        // method without one.
        await Task.CompletedTask;
    }
}
