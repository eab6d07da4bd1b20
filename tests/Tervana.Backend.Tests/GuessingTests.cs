/*
 * Exercises the limits on password guessing through whole login requests, with time moved by hand
 * on the server's clock. A test starts a backend, gives one phone a password, sends wrong logins
 * and tells from the refusal message which limit answered: a wrong password, a short wait, a lock
 * on the account or a busy address. The lock and address tests run on SQLite and, through
 * PostgresData, on PostgreSQL. The last tests cover the rules for new passwords.
 */
using System.Globalization;
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class GuessingTests
{
    private const string Phone = "13600001111";
    private const string Right = "Maple-Leaf-42";

    /// <summary>
    /// The lock message carries the minutes left, so comparing with it checks the remaining time as
    /// well as the fact of a lock.
    /// </summary>
    private static string Locked(int minutes) => string.Format(CultureInfo.InvariantCulture, Messages.LoginLocked, minutes);

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Five_wrong_passwords_lock_the_account_for_15_minutes_then_longer_and_a_success_starts_the_count_again(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        (await server.SetPasswordAsync(Phone, Right)).AssertOk();

        // Only the last of the n tries may answer differently: with n = 5 the first four must say
        // the password is wrong and the fifth must already announce the lock.
        async Task WrongTimes(int n, string lastReply)
        {
            for (var i = 1; i <= n; i++)
            {
                // Five seconds outlasts the growing wait between tries; without this step a try
                // would be refused with LoginWait instead of being judged as a password.
                server.Clock.Advance(TimeSpan.FromSeconds(5));
                var answer = await server.LoginAsync(Phone, "Wrong-" + i);
                answer.AssertRefused(i < n ? Messages.PasswordWrong : lastReply);
            }
        }

        // Tries space out before the lock: a third try right after the second waits a second.
        (await server.LoginAsync(Phone, "Wrong-a")).AssertRefused(Messages.PasswordWrong);
        (await server.LoginAsync(Phone, "Wrong-b")).AssertRefused(Messages.PasswordWrong);
        (await server.LoginAsync(Phone, Right)).AssertRefused(string.Format(CultureInfo.InvariantCulture, Messages.LoginWait, 1));
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        (await server.LoginAsync(Phone, Right)).AssertOk();

        // The success reset the count: five more wrong ones are needed for a lock.
        await WrongTimes(5, Locked(15));
        (await server.LoginAsync(Phone, Right)).AssertRefused(Locked(15));
        // The clock has stood still since the lock, so 14 of the 15 minutes are now gone and the
        // message must say 1.
        server.Clock.Advance(TimeSpan.FromMinutes(14));
        (await server.LoginAsync(Phone, Right)).AssertRefused(Locked(1));

        // Still failing after the lock: the next lock is twice as long.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // These are failures 6 to 10 since the last success. The lock ran out without clearing the
        // count, so the tenth doubles 15 minutes to 30.
        await WrongTimes(5, Locked(30));
        server.Clock.Advance(TimeSpan.FromMinutes(30));
        (await server.LoginAsync(Phone, Right)).AssertOk();
        // Four failures stay one short of a lock, so even the last reply is the plain one.
        await WrongTimes(4, Messages.PasswordWrong);
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task The_count_is_kept_in_the_database_so_two_instances_on_one_store_share_it(Store store)
    {
        // Both instances read this one clock, so an advance moves their time together and the
        // minutes left on a lock agree.
        var clock = new ManualClock();
        await using var first = await TestBackend.StartAsync(store, clock: clock, loopback: true);
        await using var second = await TestBackend.StartAsync(store, database: first.Database, clock: clock, loopback: true);
        (await first.SetPasswordAsync(Phone, Right)).AssertOk();

        for (var i = 0; i < 5; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(5));
            // The first instance gets tries 0, 2 and 4 and the second gets 1 and 3, so neither
            // sees five failures itself and only a shared count can lock.
            var via = i % 2 == 0 ? first : second;
            await via.LoginAsync(Phone, "Wrong-" + i);
        }
        (await first.LoginAsync(Phone, Right)).AssertRefused(Locked(15));
        (await second.LoginAsync(Phone, Right)).AssertRefused(Locked(15));
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Concurrent_guesses_get_no_more_tries_than_the_limit(Store store)
    {
        await using var server = await TestBackend.StartAsync(store, o =>
        {
            // With the address limits above 40 and no wait between tries, it is the account lock
            // that has to refuse these logins; other refusals would upset the counts below.
            o.LoginsInFlightPerAddress = 100;
            o.LoginBurstPerAddress = 100;
            o.LoginSlowDownStep = TimeSpan.Zero;
        });
        (await server.SetPasswordAsync(Phone, Right)).AssertOk();
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => server.LoginAsync(Phone, "Wrong-" + i)));
        // Five reached the hash (the fifth reports the lock it set); every other one was refused unhashed.
        Assert.Equal(4, answers.Count(a => a.Message == Messages.PasswordWrong));
        // 4 and 36 add up to the 40 sent, so no other answer can have occurred. The clock does not
        // move, hence 15 minutes in each lock reply.
        Assert.Equal(36, answers.Count(a => a.Message == Locked(15)));
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Many_failures_from_one_address_slow_it_down_but_hold_back_no_account_without_failures(Store store)
    {
        // Lowered to 6 so that the loop below reaches the address limit with its last try.
        await using var server = await TestBackend.StartAsync(store, o => o.AddressLoginFailuresBeforeLock = 6);
        (await server.SetPasswordAsync(Phone, Right)).AssertOk();
        // Unknown phones count: trying phone after phone is the same attack.
        for (var i = 0; i < 6; i++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(10));
            (await server.LoginAsync("1370000000" + i, "Whatever-1")).AssertRefused(Messages.PhoneNotRegistered);
        }
        // The address waits a second, then two, and so on; what it is told is that, not that a password failed.
        (await server.LoginAsync("13700000007", "Whatever-1")).AssertRefused(Messages.AddressBusy);
        // One second ends the first wait. The try that follows is judged, fails and starts a
        // longer wait, which is why the next phone is refused at once.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        (await server.LoginAsync("13700000007", "Whatever-1")).AssertRefused(Messages.PhoneNotRegistered);
        (await server.LoginAsync("13700000008", "Whatever-1")).AssertRefused(Messages.AddressBusy);
        // A neighbour behind the same address whose account has no failures signs in meanwhile.
        (await server.LoginAsync(Phone, Right)).AssertOk();
        // An account that is failing is held back with the address.
        (await server.LoginAsync(Phone, "Wrong-Pass-1")).AssertRefused(Messages.PasswordWrong);
        (await server.LoginAsync(Phone, Right)).AssertRefused(Messages.AddressBusy);
        // Three seconds let the address's wait run out, after which the right password for the
        // failing account is judged again.
        server.Clock.Advance(TimeSpan.FromSeconds(3));
        (await server.LoginAsync(Phone, Right)).AssertOk();
    }

    /// <summary>
    /// Pairs a password with the rule expected to refuse it first: 12345 is also a run of digits
    /// but must be reported for its length. 7890123 shows that a run may go on from 9 to 0, and
    /// 987654 that it may descend.
    /// </summary>
    public static TheoryData<string, string> WeakPasswords => new()
    {
        { "123456", Messages.PasswordPattern },
        { "987654", Messages.PasswordPattern },
        { "7890123", Messages.PasswordPattern },
        { "000000", Messages.PasswordPattern },
        { "aaaaaaaa", Messages.PasswordPattern },
        { "password", Messages.PasswordCommon },
        { "Woaini1314", Messages.PasswordCommon },
        { "qwerty123", Messages.PasswordCommon },
        { "12345", Messages.PasswordLength },
    };

    [Theory]
    [MemberData(nameof(WeakPasswords))]
    public async Task Weak_new_passwords_are_refused_by_set_and_change_password(string password, string message)
    {
        await using var server = await TestBackend.StartAsync();
        (await server.SetPasswordAsync(Phone, password)).AssertRefused(message);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // changePassword works from a signed-in session, so the phone registers first and the same
        // rules are checked on this second way in.
        var token = await server.RegisterAsync(Phone);
        (await server.PostAsync("/lumoApp/changePassword", new { pwd = password }, token)).AssertRefused(message);
    }

    /// <summary>
    /// Near misses for the pattern rule: 124578 holds only the short runs 12, 45 and 78, and
    /// 13572468 climbs in steps of two with a break after the 7.
    /// </summary>
    [Theory]
    [InlineData("13572468")]
    [InlineData("124578")]
    [InlineData("Sunny-2468")]
    public async Task Ordinary_passwords_are_accepted(string password)
    {
        await using var server = await TestBackend.StartAsync();
        (await server.SetPasswordAsync(Phone, password)).AssertOk();
    }
}
