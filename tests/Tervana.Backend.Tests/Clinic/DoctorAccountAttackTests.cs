using System.Globalization;
using System.Net;
using Tervana.Backend.Clinic;
using Tervana.Backend.Tests.Support;
using Xunit.Abstractions;
using static Tervana.Backend.Tests.Clinic.ClinicKit;

namespace Tervana.Backend.Tests.Clinic;

/// <summary>
/// Attacks on a doctor's account, replayed across two instances on one PostgreSQL database: guessing from
/// rotating addresses, and a cookie copied before sign-out.
/// </summary>
public sealed class DoctorAccountAttackTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private TestBackend _a = null!, _b = null!;

    public async Task InitializeAsync()
    {
        var database = SharedPostgres.NewDatabase();
        _a = await TestBackend.StartAsync(Store.Postgres, database: database, clock: _clock, loopback: true);
        _b = await TestBackend.StartAsync(Store.Postgres, database: database, clock: _clock, loopback: true);
        await AddDoctorAsync(_a);
    }

    public async Task DisposeAsync()
    {
        await _a.DisposeAsync();
        await _b.DisposeAsync();
    }

    [PostgresFact]
    public async Task Guesses_from_rotating_addresses_get_five_checks_and_the_doctors_own_browser_still_signs_in()
    {
        // The doctor's browser has signed in before: it carries the browser cookie from then.
        using var own = new DoctorBrowser(_a, new CookieContainer(), "127.0.5.1");
        Assert.Equal(HttpStatusCode.SeeOther, (await own.SignInAsync(Email, Password)).Status);
        await own.PostAsync("/clinic/logout", []);

        var answers = new List<HttpStatusCode>();
        for (var n = 0; n < 40; n++)
        {
            _clock.Advance(TimeSpan.FromSeconds(4));
            using var guesser = new DoctorBrowser(n % 2 == 0 ? _a : _b, new CookieContainer(), $"127.0.6.{1 + n}");
            answers.Add((await guesser.SignInAsync(Email, "Guess-" + n.ToString(CultureInfo.InvariantCulture) + "-Aa1!")).Status);
        }
        var checkedPasswords = answers.Count(s => s == HttpStatusCode.Unauthorized);
        output.WriteLine($"{checkedPasswords} of {answers.Count} guesses had their password checked; {answers.Count(s => s == HttpStatusCode.TooManyRequests)} refused");
        // Four answered "wrong"; the fifth set the lock and said so; every later one was refused unchecked.
        Assert.Equal(4, checkedPasswords);
        Assert.All(answers.Skip(4), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));

        // Another browser with the right password waits like the guessers...
        using var stranger = new DoctorBrowser(_b, new CookieContainer(), "127.0.7.1");
        var refused = await stranger.SignInAsync(Email, Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Contains("该账号密码错误次数过多", refused.Html);
        // ...but the doctor's own browser signs in, through either instance.
        Assert.Equal(HttpStatusCode.SeeOther, (await own.SignInAsync(Email, Password)).Status);
        using var ownOnB = new DoctorBrowser(_b, own.Cookies, "127.0.5.1");
        await ownOnB.PostAsync("/clinic/logout", []);
        Assert.Equal(HttpStatusCode.SeeOther, (await ownOnB.SignInAsync(Email, Password)).Status);
    }

    [PostgresFact]
    public async Task Sign_in_tries_from_one_address_are_counted_across_instances()
    {
        var statuses = new List<HttpStatusCode>();
        for (var n = 0; n < 6; n++)
        {
            using var browser = new DoctorBrowser(n % 2 == 0 ? _a : _b, new CookieContainer(), "127.0.8.1");
            statuses.Add((await browser.SignInAsync("nobody" + n.ToString(CultureInfo.InvariantCulture) + "@example.com", Password)).Status);
        }
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 5), HttpStatusCode.TooManyRequests], statuses);
    }

    [PostgresFact]
    public async Task A_cookie_copied_before_sign_out_opens_nothing_afterwards_on_any_instance()
    {
        var token = await _a.RegisterAsync("13900008888");
        var code = await ShareCodeAsync(_a, token);
        using var doctor = new DoctorBrowser(_a);
        await doctor.SignInAsync(Email, Password);
        await doctor.GetAsync("/clinic/children");
        var child = (await doctor.PostAsync("/clinic/link", new() { ["code"] = code })).Location!;

        // The copy, used through the other instance, opens the child's page while the doctor is signed in.
        var stolen = new CookieContainer();
        foreach (Cookie cookie in doctor.Cookies.GetAllCookies())
            stolen.Add(cookie);
        using var thief = new DoctorBrowser(_b, stolen);
        Assert.Equal(HttpStatusCode.OK, (await thief.GetAsync(child)).Status);

        await doctor.GetAsync("/clinic/children");
        Assert.Equal(HttpStatusCode.SeeOther, (await doctor.PostAsync("/clinic/logout", [])).Status);
        Assert.Equal("/clinic/login", (await thief.GetAsync(child)).Location);
        Assert.Equal("/clinic/login", (await thief.GetAsync("/clinic/children")).Location);
    }
}
