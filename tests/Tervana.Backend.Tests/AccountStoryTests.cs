/*
 * Follows accounts through their life over HTTP: registering by code, tags, passwords, several
 * sessions, deletion and a server restart. Each test starts a backend on the given store and
 * carries the token from one answer into the next request. Tokens are probed with a post to home,
 * which answers 401 once the session has ended and otherwise returns the account's data. The
 * manual clock is moved on between requests for codes to the same phone.
 */
using System.Net;
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class AccountStoryTests
{
    private const string Phone = "13912345678";

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_parent_registers_trains_changes_password_signs_in_again_and_deletes_the_account(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);

        var (smsId, code) = await server.SendCodeAsync(Phone, "Registered");
        // The code is text of exactly six digits, so leading zeros have to be kept.
        Assert.Matches("^[0-9]{6}$", code);
        var signIn = await server.PostAsync("/lumoApp/registered", new { phone = Phone, smsId, channel = "Tervana", code });
        signIn.AssertOk();
        Assert.Equal(Phone, signIn.Data("phone"));
        Assert.Equal("", signIn.Data("tags"));
        Assert.Equal("Tervana", signIn.Data("channel"));
        var token = signIn.Data("token");
        // 32 bytes are 256 bits; at 6 bits a character, unpadded Base64 needs 43 characters.
        Assert.True(token.Length >= 43, "a token carries 32 random bytes");

        // The app posts home with an empty body.
        var home = await server.PostAsync("/lumoApp/home", token: token);
        home.AssertOk();
        Assert.Equal(Phone, home.Data("phone"));
        Assert.Equal("", home.Data("tags"));
        Assert.Equal("Tervana", home.Data("channel"));

        (await server.PostAsync("/lumoApp/addTags", new { tags = "屈光参差型弱视,6~8岁" }, token)).AssertOk();
        Assert.Equal("屈光参差型弱视,6~8岁", (await server.PostAsync("/lumoApp/home", token: token)).Data("tags"));

        // A second device signed in with a code; the change ends its session but not the one that made it.
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        // Registering a phone that already has an account signs it in, which gives a second
        // session beside the first.
        var tablet = await server.RegisterAsync(Phone);
        (await server.PostAsync("/lumoApp/changePassword", new { pwd = "Sunny-2468" }, token)).AssertOk();
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/lumoApp/home", token: tablet)).Status);
        (await server.PostAsync("/lumoApp/home", token: token)).AssertOk();

        (await server.LoginAsync(Phone, "Sunny-2467")).AssertRefused(Messages.PasswordWrong);
        // The refused attempt just before differs only in its last digit, and it does not stop the
        // right password from working.
        var login = await server.LoginAsync(Phone, "Sunny-2468");
        login.AssertOk();
        Assert.Equal("屈光参差型弱视,6~8岁", login.Data("tags"));
        // The story goes on with the session made by the password, so the deletion below is done
        // from that one.
        token = login.Data("token");

        server.Clock.Advance(TimeSpan.FromSeconds(60));
        // Deletion takes a code sent for its own purpose, CancelAccount, together with a valid
        // token.
        var cancel = await server.SendCodeAsync(Phone, "CancelAccount");
        (await server.PostAsync("/lumoApp/deleteUser", new { code = cancel.Code, smsId = cancel.SmsId }, token)).AssertOk();

        // Deletion ends the session and also forgets the phone: the old password now meets "not
        // registered" rather than "wrong password".
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/lumoApp/home", token: token)).Status);
        (await server.LoginAsync(Phone, "Sunny-2468")).AssertRefused(Messages.PhoneNotRegistered);

        // The phone can start over, as a new account without the old tags.
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        var again = await server.RegisterAsync(Phone);
        // Empty tags show that this is a fresh account and not the deleted one brought back.
        Assert.Equal("", (await server.PostAsync("/lumoApp/home", token: again)).Data("tags"));
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Set_password_creates_the_account_or_resets_an_existing_one_and_ends_its_sessions(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);

        (await server.SetPasswordAsync(Phone, "first-pass")).AssertOk();
        // The phone was never registered by code, so this login succeeds only if setting the
        // password created the account.
        var login = await server.LoginAsync(Phone, "first-pass");
        login.AssertOk();
        Assert.Equal("Tervana", login.Data("channel"));
        var token = login.Data("token");

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        (await server.SetPasswordAsync(Phone, "second-pass")).AssertOk();
        // A reset ends the session opened with the old password. Unlike changePassword, it is made
        // without a token, so there is no calling session to spare.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/lumoApp/home", token: token)).Status);
        (await server.LoginAsync(Phone, "first-pass")).AssertRefused(Messages.PasswordWrong);
        (await server.LoginAsync(Phone, "second-pass")).AssertOk();
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Code_sign_in_of_an_existing_account_keeps_it_and_each_sign_in_is_its_own_session(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var first = await server.RegisterAsync(Phone);
        (await server.PostAsync("/lumoApp/addTags", new { tags = "我不知道,12岁+" }, first)).AssertOk();

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var second = await server.RegisterAsync(Phone);
        // Two different tokens, and the loop below shows that both stay valid: a new sign-in by
        // code does not end the earlier session.
        Assert.NotEqual(first, second);
        foreach (var token in new[] { first, second })
            Assert.Equal("我不知道,12岁+", (await server.PostAsync("/lumoApp/home", token: token)).Data("tags"));
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Sign_in_operations_ignore_a_rejected_token_that_the_app_still_sends(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var (smsId, code) = await server.SendCodeAsync(Phone, "Registered");
        // This token was never issued. On home it would give 401, but registering goes by the code
        // alone, otherwise an app holding a dead token could not sign in again.
        var answer = await server.PostAsync("/lumoApp/registered", new { phone = Phone, smsId, channel = "Tervana", code }, token: "revoked-token");
        answer.AssertOk();
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Without_an_sms_id_the_newest_code_of_the_phone_and_purpose_counts(Store store)
    {
        // After a restart of the app the smsId it held is gone and it sends "".
        await using var server = await TestBackend.StartAsync(store);
        // The smsId is thrown away on purpose; the request below sends an empty one, and the
        // server has to find the code by phone and purpose.
        var (_, code) = await server.SendCodeAsync(Phone, "Registered");
        (await server.PostAsync("/lumoApp/registered", new { phone = Phone, smsId = "", channel = "Tervana", code })).AssertOk();
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Data_survive_a_restart_on_the_same_store(Store store)
    {
        // One clock serves both servers, so the token's age carries on across the restart.
        var clock = new ManualClock();
        var server = await TestBackend.StartAsync(store, clock: clock);
        // The second server is given this same database; a new one would know neither the token
        // nor the tags.
        var dir = server.Database;
        var token = await server.RegisterAsync(Phone);
        (await server.PostAsync("/lumoApp/addTags", new { tags = "远视型弱视,3~5岁" }, token)).AssertOk();
        // Only the backend is stopped here, and the database is left for the restarted server to
        // open.
        await server.Backend.StopAsync();

        await using var restarted = await TestBackend.StartAsync(store, database: dir, clock: clock);
        Assert.Equal("远视型弱视,3~5岁", (await restarted.PostAsync("/lumoApp/home", token: token)).Data("tags"));
        // The first server is not under a using, so its HTTP client is released by hand.
        server.Http.Dispose();
    }
}
