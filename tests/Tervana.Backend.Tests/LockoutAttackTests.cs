using System.Globalization;
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

/// <summary>
/// The ways to lock a family out with nothing but their phone number, replayed across two instances on one
/// PostgreSQL database, the attacker on rotating addresses: the family's phone, which has signed in before,
/// signs in every time; devices the account does not know are refused as before.
/// </summary>
public sealed class LockoutAttackTests : IAsyncLifetime
{
    private const string Phone = "13911112222";
    private const string Password = "Family-Pass-42";

    private readonly ManualClock _clock = new();
    private TestBackend _a = null!, _b = null!;
    private Remote _family = null!;

    public async Task InitializeAsync()
    {
        var database = SharedPostgres.NewDatabase();
        static void Options(BackendOptions o) => (o.SmsPerHour, o.KnownDeviceSmsShare) = (40, 0.25);
        _a = await TestBackend.StartAsync(Store.Postgres, Options, database, _clock, loopback: true);
        _b = await TestBackend.StartAsync(Store.Postgres, Options, database, _clock, loopback: true);
        // The family's app signs in by code once and sets a password: from now on its device is known.
        _family = new Remote("127.0.1.1", Remote.NewDeviceId());
        var sent = await _family.SendCodeAsync(_b, Phone);
        sent.AssertOk();
        (await _family.RegisterAsync(_b, Phone, sent.Data("smsId"), _b.Codes[Phone])).AssertOk();
        _clock.Advance(TimeSpan.FromMinutes(1));
        var reset = await _family.SendCodeAsync(_a, Phone, "ForgotPassword");
        (await _family.PostAsync(_a, "/lumoApp/setPassword",
            new { phone = Phone, smsId = reset.Data("smsId"), channel = TestBackend.Channel, code = _a.Codes[Phone], pwd = Password })).AssertOk();
        _clock.Advance(TimeSpan.FromMinutes(1));
    }

    public async Task DisposeAsync()
    {
        _family.Dispose();
        await _a.DisposeAsync();
        await _b.DisposeAsync();
    }

    /// <summary>Attacker number <paramref name="n"/>: an address in a network of its own, and a new install id or none.</summary>
    private static Remote Stranger(int n) =>
        new($"127.{2 + n / 250}.{n % 250}.{1 + n % 7}", n % 2 == 0 ? null : Remote.NewDeviceId());

    private TestBackend Via(int n) => n % 2 == 0 ? _a : _b;

    [PostgresFact]
    public async Task Wrong_passwords_from_strangers_lock_them_out_but_not_the_familys_device()
    {
        for (var n = 0; n < 12; n++)
        {
            using var attacker = Stranger(n);
            _clock.Advance(TimeSpan.FromSeconds(5));
            var answer = await attacker.LoginAsync(Via(n), Phone, "Guess-" + n.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(500, answer.Code);
            // The family's phone, through either instance, each time.
            (await _family.LoginAsync(Via(n + 1), Phone, Password)).AssertOk();
        }
        // Strangers are held back as before: even the right password from a new device is refused now.
        using var newPhone = new Remote("127.0.1.2", Remote.NewDeviceId());
        Assert.StartsWith("密码错误次数过多", (await newPhone.LoginAsync(_a, Phone, Password)).Message);
    }

    [PostgresFact]
    public async Task Wrong_codes_without_the_smsId_do_not_use_up_the_code_the_family_asked_for()
    {
        var sent = await _family.SendCodeAsync(_a, Phone);
        sent.AssertOk();
        var code = _a.Codes[Phone];
        var wrong = code == "000000" ? "111111" : "000000";
        for (var n = 0; n < 12; n++)
        {
            using var attacker = Stranger(n);
            // No smsId, or someone else's: the guess is the sender's to pay for.
            var answer = await attacker.RegisterAsync(Via(n), Phone, n % 3 == 0 ? "bogus-sms-id" : "", wrong);
            Assert.Equal(500, answer.Code);
        }
        // The code keeps every one of its tries: the family signs in with it, with its smsId...
        (await _family.RegisterAsync(_b, Phone, sent.Data("smsId"), code)).AssertOk();

        // ...or without, as a restarted app does: a known device has its own allowance.
        _clock.Advance(TimeSpan.FromMinutes(1));
        (await _family.SendCodeAsync(_b, Phone)).AssertOk();
        for (var n = 0; n < 12; n++)
        {
            using var attacker = Stranger(100 + n);
            await attacker.RegisterAsync(Via(n), Phone, "", wrong);
        }
        var restartedCode = _b.Codes[Phone];
        // A stranger's device, even with the right code, finds the phone's allowance for strangers spent.
        using var stranger = new Remote("127.0.1.3", Remote.NewDeviceId());
        (await stranger.RegisterAsync(_a, Phone, "", restartedCode)).AssertRefused(Messages.CodeGuessesSpent);
        (await _family.RegisterAsync(_a, Phone, "", restartedCode)).AssertOk();
    }

    [PostgresFact]
    public async Task Code_requests_from_strangers_spend_neither_the_familys_codes_nor_the_share_kept_for_known_devices()
    {
        // One a minute from rotating addresses, until the phone's codes for strangers are gone for the day.
        var refusals = new List<string>();
        for (var n = 0; n < 12; n++)
        {
            _clock.Advance(TimeSpan.FromMinutes(1));
            using var attacker = Stranger(n);
            var answer = await attacker.SendCodeAsync(Via(n), Phone);
            if (answer.Code != 200)
                refusals.Add(answer.Message);
        }
        // The first code of the set-up came before the device was known: strangers had nine left of ten.
        Assert.Equal(Enumerable.Repeat(Messages.SmsPhoneDailyCap, 3), refusals);
        // The family's own allowance is untouched.
        var mine = await _family.SendCodeAsync(_a, Phone);
        mine.AssertOk();
        (await _family.RegisterAsync(_b, Phone, mine.Data("smsId"), _a.Codes[Phone])).AssertOk();

        // A flood of strangers for other phones spends what strangers may have of the hour (30 of 40)...
        var spent = 0;
        for (var n = 0; n < 60 && spent == 0; n++)
        {
            using var attacker = Stranger(200 + n);
            var answer = await attacker.SendCodeAsync(Via(n), "1370000" + n.ToString("D4", CultureInfo.InvariantCulture));
            if (answer.Code != 200)
            {
                Assert.Equal(Messages.SmsBudgetSpent, answer.Message);
                spent = n;
            }
        }
        Assert.True(spent > 0, "the strangers' share ran out");
        // ...and the family still gets its code, while a stranger does not.
        _clock.Advance(TimeSpan.FromMinutes(1));
        (await _family.SendCodeAsync(_b, Phone)).AssertOk();
        using var late = Stranger(999);
        (await late.SendCodeAsync(_a, "13700009999")).AssertRefused(Messages.SmsBudgetSpent);
    }

    [PostgresFact]
    public async Task Failures_of_unknown_phones_slow_a_shared_address_and_a_neighbour_with_no_failures_signs_in()
    {
        // Twenty failures of unknown phones from one carrier NAT address, spread over a minute.
        using var nat = new Remote("127.0.9.9");
        for (var n = 0; n < 20; n++)
        {
            _clock.Advance(TimeSpan.FromSeconds(3));
            (await nat.LoginAsync(Via(n), "1380000" + n.ToString("D4", CultureInfo.InvariantCulture), "Whatever-1"))
                .AssertRefused(Messages.PhoneNotRegistered);
        }
        // The next try from there is told what happened: the network, not a password.
        (await nat.LoginAsync(_a, "13800009999", "Whatever-1")).AssertRefused(Messages.AddressBusy);
        // A neighbour behind the same address, on a phone the account has never seen, with the right password.
        using var neighbour = new Remote("127.0.9.9", Remote.NewDeviceId());
        (await neighbour.LoginAsync(_b, Phone, Password)).AssertOk();
    }
}
