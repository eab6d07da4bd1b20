using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Api;
using Tervana.Backend.Data;
using Tervana.Backend.Security;
using static Tervana.Backend.Clinic.ClinicHtml;
using static Tervana.Backend.Clinic.ClinicSite;

namespace Tervana.Backend.Clinic;

/// <summary>
/// The doctor's sign-in and sign-out. Sign-in is limited per address (its /64 for IPv6) and per account; the
/// browser the doctor signed in from before, known by a cookie of its own, keeps an account count of its own,
/// so others' failures do not lock the doctor out. Every sign-in is a session in the store, which sign-out ends.
/// </summary>
internal sealed class SignInPages(ClinicStore store, AccountStore limits, HashGate hashGate, BackendOptions options)
{
    private static readonly TimeSpan DeviceCookieLifetime = TimeSpan.FromDays(365);

    // Compared in constant time against a stored hash even for an unknown e-mail, so timing says nothing.
    private readonly string _absentHash = PasswordHasher.Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)), options.Pbkdf2Iterations);

    private readonly LockSchedule _accountLocks = LockSchedule.Locking(options.Clinic.AccountFailuresBeforeLock,
        (long)options.Clinic.AccountLockTime.TotalMilliseconds, (long)TimeSpan.FromHours(24).TotalMilliseconds,
        (long)options.LoginSlowDownStep.TotalMilliseconds);

    public void Map(RouteGroupBuilder clinic)
    {
        clinic.MapGet("/login", context => WriteAsync(context, LoginPage(context, null, "")));
        clinic.MapPost("/login", SignInAsync);
        clinic.MapPost("/logout", SignOutAsync);
    }

    private async Task SignInAsync(HttpContext context)
    {
        if (!await WithinLimitAsync(context, limits, "clinic-login:" + Endpoints.ClientAddress(context), options.Clinic.LoginPermits,
            options.Clinic.LoginWindow) || !await FormIsValidAsync(context))
            return;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var emailText = form["email"].ToString();
        var password = form["password"].ToString();
        var email = DoctorAccounts.NormalizeEmail(emailText);
        var doctor = email is null ? null : await store.FindDoctorByEmailAsync(email);
        var stored = doctor?.PasswordHash ?? _absentHash;
        var now = Now(options);
        var device = context.Request.Cookies[DeviceCookieName] is { Length: > 0 } cookie ? HashSecret(cookie) : null;
        string? guardKey = null;
        long tries = 0;
        if (doctor is not null)
        {
            var known = device is not null && await store.IsKnownDeviceAsync(doctor.Id, device) ? device : null;
            guardKey = AccountStore.ForDevice("doctor:" + doctor.Id, known);
            // Counted before the hash is checked, so guesses side by side get no more than the limit.
            await using var unit = await limits.WriteAsync();
            if (await unit.TakeLoginTryAsync(guardKey, now, _accountLocks) is not { } taken)
            {
                var until = (await unit.ReadGuardAsync(guardKey)).LockedUntil;
                await WriteAsync(context, LoginPage(context, LockedText(until - now), emailText), StatusCodes.Status429TooManyRequests);
                return;
            }
            tries = taken;
            await unit.CommitAsync();
        }
        var (ran, matches) = password.Length is 0 or > DoctorAccounts.MaxPasswordLength
            ? (true, false)
            : await hashGate.RunAsync(() => PasswordHasher.Verify(password, stored), context.RequestAborted);
        if (!ran)
        {
            await WriteAsync(context, LoginPage(context, Messages.Busy, emailText), StatusCodes.Status503ServiceUnavailable);
            return;
        }
        if (doctor is null || !matches)
        {
            // The try that set a lock says so; otherwise nothing tells a known e-mail from an unknown one.
            var lockMs = doctor is null ? null : _accountLocks.LockAfter(tries);
            await WriteAsync(context, LoginPage(context, lockMs is { } ms ? LockedText(ms) : LoginFailed, emailText),
                lockMs is null ? StatusCodes.Status401Unauthorized : StatusCodes.Status429TooManyRequests);
            return;
        }
        await using (var unit = await limits.WriteAsync())
        {
            await unit.ClearLoginGuardAsync(guardKey!);
            await unit.CommitAsync();
        }
        // This browser is the doctor's from now on: failures elsewhere do not lock it out.
        var deviceId = context.Request.Cookies[DeviceCookieName] is { Length: >= 16 and <= 64 } kept ? kept : Tokens.NewToken();
        await store.RememberDeviceAsync(doctor.Id, HashSecret(deviceId), now);
        context.Response.Cookies.Append(DeviceCookieName, deviceId, new CookieOptions
        {
            Path = Root,
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            MaxAge = DeviceCookieLifetime,
        });
        var session = Tokens.NewToken();
        await store.CreateSessionAsync(HashSecret(session), doctor.Id, now);
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, doctor.Id), new Claim(ClaimTypes.Name, doctor.Name), new Claim(StampClaim, Stamp(doctor)),
                new Claim(SessionClaim, session)],
            CookieAuthenticationDefaults.AuthenticationScheme);
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        await Redirect(context, Root + "/children");
    }

    private static string LockedText(long remainingMs) => LockSchedule.WaitText(remainingMs, AccountLocked, AccountWait);

    /// <summary>Ends the session in the store, so a copy of the cookie taken before opens nothing afterwards.</summary>
    private async Task SignOutAsync(HttpContext context)
    {
        if (!await FormIsValidAsync(context))
            return;
        if (context.User.FindFirstValue(SessionClaim) is { } session)
            await store.EndSessionAsync(HashSecret(session));
        await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        await Redirect(context, Root + "/login");
    }

    private static string LoginPage(HttpContext context, string? error, string email) => Page("登录", $"""
        <div class="login card">
        <h1>医生登录</h1>
        {Notice(error, error: true)}
        <form method="post" action="/clinic/login">
        {FormField(context)}
        <label for="email">邮箱</label>
        <input id="email" name="email" type="email" autocomplete="username" required value="{H(email)}">
        <label for="password">密码</label>
        <input id="password" name="password" type="password" autocomplete="current-password" required>
        <button type="submit">登录</button>
        </form>
        <p class="hint">账号由管理员开通。家长在应用的“个人中心 → 我的医生”里生成分享码，您登录后输入分享码即可查看孩子的训练记录。</p>
        </div>
        """);
}
