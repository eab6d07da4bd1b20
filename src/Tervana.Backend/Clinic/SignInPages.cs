using System.Globalization;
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

/// <summary>The doctor's sign-in and sign-out.</summary>
internal sealed class SignInPages(ClinicStore store, HashGate hashGate, BackendOptions options)
{
    // Compared in constant time against a stored hash even for an unknown e-mail, so timing says nothing.
    private readonly string _absentHash = PasswordHasher.Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)), options.Pbkdf2Iterations);

    public void Map(RouteGroupBuilder clinic)
    {
        clinic.MapGet("/login", context => WriteAsync(context, LoginPage(context, null, "")));
        clinic.MapPost("/login", SignInAsync).RequireRateLimiting(LoginPolicy);
        clinic.MapPost("/logout", SignOutAsync);
    }

    private async Task SignInAsync(HttpContext context)
    {
        if (!await FormIsValidAsync(context))
            return;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var emailText = form["email"].ToString();
        var password = form["password"].ToString();
        var email = DoctorAccounts.NormalizeEmail(emailText);
        var doctor = email is null ? null : await store.FindDoctorByEmailAsync(email);
        var stored = doctor?.PasswordHash ?? _absentHash;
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
            await WriteAsync(context, LoginPage(context, LoginFailed, emailText), StatusCodes.Status401Unauthorized);
            return;
        }
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, doctor.Id), new Claim(ClaimTypes.Name, doctor.Name), new Claim(StampClaim, Stamp(doctor))],
            CookieAuthenticationDefaults.AuthenticationScheme);
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        await Redirect(context, Root + "/children");
    }

    private static async Task SignOutAsync(HttpContext context)
    {
        if (!await FormIsValidAsync(context))
            return;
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
