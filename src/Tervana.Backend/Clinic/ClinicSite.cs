using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tervana.Backend.Api;
using Tervana.Backend.Data;
using Tervana.Backend.Security;
using static Tervana.Backend.Clinic.ClinicHtml;

namespace Tervana.Backend.Clinic;

/// <summary>
/// The doctors' pages under "/clinic/": server-rendered HTML that works without scripts. Sign-in is a cookie
/// of the framework's own authentication; every form carries an anti-forgery token; sign-in and share-code
/// entry are rate limited. A doctor reaches only linked children: any other id is "not found", so the
/// pages never tell whether an account exists. Every read of a child's records is audited.
/// </summary>
internal static class ClinicSite
{
    public const string Root = "/clinic";
    public const string CookieName = "tervana.clinic";
    public const string DeviceCookieName = "tervana.clinic.device";
    /// <summary>
    /// Length of the reporting window, today included, so it starts at today minus 27. The page and
    /// report texts that say 28 days in words are fixed strings.
    /// </summary>
    public const int Days = 28;
    public const int ListedVisits = 40;

    internal const string StampClaim = "tervana:stamp";
    internal const string SessionClaim = "tervana:session";

    /// <summary>A session's last use is written at most this often.</summary>
    private static readonly TimeSpan SessionTouchInterval = TimeSpan.FromMinutes(5);

    public const string LoginFailed = "邮箱或密码不正确";
    public const string TooManyTries = "尝试次数过多，请稍后再试";
    public const string AccountLocked = "该账号密码错误次数过多，请{0}分钟后再试";
    public const string AccountWait = "尝试太频繁，请{0}秒后再试";
    public const string CodeRefused = "分享码无效、已使用或已过期";
    public const string FormExpired = "页面已过期，请返回后重新提交";
    public const string NotFound = "没有找到这个孩子的记录";
    public const string Saved = "新方案已保存，孩子的应用下次打开首页时会收到";

    public static void AddServices(IServiceCollection services, ClinicStore store, ClinicOptions options, TimeProvider clock)
    {
        // Keys of the sign-in and anti-forgery cookies live in the store: a restart signs nobody out, and every
        // instance on one database reads the others' cookies.
        services.AddDataProtection().SetApplicationName("Tervana.Backend");
        services.Configure<KeyManagementOptions>(keys => keys.XmlRepository = new StoreKeyRepository(store, clock));

        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(cookie =>
        {
            cookie.Cookie.Name = CookieName;
            cookie.Cookie.Path = Root;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = options.SignInLifetime;
            cookie.SlidingExpiration = true;
            cookie.LoginPath = Root + "/login";
        });
        services.AddAntiforgery(form =>
        {
            form.Cookie.Name = "tervana.clinic.form";
            form.Cookie.Path = Root;
            form.Cookie.SameSite = SameSiteMode.Strict;
            form.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            form.FormFieldName = "form_token";
            form.SuppressXFrameOptionsHeader = true; // ours says DENY
        });
    }

    /// <summary>Cookies run on the pages only, so the app's operations pay nothing for them.</summary>
    public static void UseMiddleware(IApplicationBuilder app) =>
        app.UseWhen(c => c.Request.Path.StartsWithSegments(Root), branch => branch.UseAuthentication());

    public static void Map(IEndpointRouteBuilder routes)
    {
        var clinic = routes.MapGroup(Root);
        clinic.MapGet("/style.css", StyleAsync);
        // One route: routing matches "/clinic" and "/clinic/" alike, and a second one for either is ambiguous.
        clinic.MapGet("", context => Redirect(context, Root + "/children"));
        Endpoints.Create<SignInPages>(routes).Map(clinic);
        Endpoints.Create<ChildrenPages>(routes).Map(clinic);
        Endpoints.Create<ChildPages>(routes).Map(clinic);
        Endpoints.Create<ChildRecordPages>(routes).Map(clinic);
        Endpoints.Create<WorklistPages>(routes).Map(clinic);
    }

    private static Task StyleAsync(HttpContext context)
    {
        context.Response.ContentType = "text/css; charset=utf-8";
        context.Response.Headers.CacheControl = "max-age=3600";
        return context.Response.WriteAsync(Style, context.RequestAborted);
    }

    // ---- sign-in and forms ----

    /// <summary>A stamp of the stored password: a changed password or a re-made account ends the old cookies.</summary>
    internal static string Stamp(ClinicStore.Doctor doctor) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(doctor.Id + "\n" + doctor.PasswordHash)))[..16];

    /// <summary>
    /// The signed-in doctor, or null after sending the browser to the sign-in page. The cookie alone is not
    /// enough: its session must still be in the store, so a sign-out on any instance ends every copy of it.
    /// </summary>
    internal static async Task<ClinicStore.Doctor?> SignedInAsync(HttpContext context, ClinicStore store)
    {
        var id = context.User.FindFirstValue(ClaimTypes.NameIdentifier);
        var doctor = id is null ? null : await store.FindDoctorByIdAsync(id);
        if (doctor is not null && context.User.FindFirstValue(StampClaim) == Stamp(doctor)
            && context.User.FindFirstValue(SessionClaim) is { } session)
        {
            var options = context.RequestServices.GetRequiredService<BackendOptions>();
            if (await store.SessionAliveAsync(HashSecret(session), doctor.Id, Now(options),
                (long)options.Clinic.SignInLifetime.TotalMilliseconds, (long)SessionTouchInterval.TotalMilliseconds))
                return doctor;
        }
        if (id is not null)
            await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        await Redirect(context, Root + "/login");
        return null;
    }

    internal static async Task<ClinicStore.LinkedChild?> LinkedAsync(HttpContext context, ClinicStore store, ClinicStore.Doctor doctor)
    {
        var id = context.Request.RouteValues["id"] as string;
        var child = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var accountId)
            ? await store.LinkedChildOfAsync(doctor.Id, accountId)
            : null;
        if (child is null)
            await WriteAsync(context, Page("没有找到", Notice(NotFound, error: true) + "<p><a href=\"/clinic/children\">返回孩子列表</a></p>",
                doctor.Name, FormField(context)), StatusCodes.Status404NotFound);
        return child;
    }

    internal static async Task<bool> FormIsValidAsync(HttpContext context)
    {
        var antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
        if (context.Request.HasFormContentType && await antiforgery.IsRequestValidAsync(context))
            return true;
        await WriteAsync(context, Page("页面已过期", Notice(FormExpired, error: true) + "<p><a href=\"/clinic/children\">返回</a></p>"),
            StatusCodes.Status400BadRequest);
        return false;
    }

    public static string FormField(HttpContext context)
    {
        // The call may also set the matching cookie on the response, so the field has to be built
        // before the body starts. Field and cookie are checked as a pair.
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        return $"<input type=\"hidden\" name=\"{H(tokens.FormFieldName)}\" value=\"{H(tokens.RequestToken ?? "")}\">";
    }

    internal static Task Redirect(HttpContext context, string path)
    {
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = path;
        context.Response.Headers.CacheControl = "no-store";
        return Task.CompletedTask;
    }

    /// <summary>The full address, as the audit keeps it.</summary>
    internal static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>
    /// Counts one try against a limit kept in the store, so every instance counts together; false, after a
    /// 429 page, when the window is full.
    /// </summary>
    internal static async Task<bool> WithinLimitAsync(HttpContext context, AccountStore limits, string key, int permits, TimeSpan window)
    {
        var options = context.RequestServices.GetRequiredService<BackendOptions>();
        bool counted;
        await using (var unit = await limits.WriteAsync())
        {
            counted = await unit.TryCountAsync(key, Now(options), (long)window.TotalMilliseconds, permits);
            await unit.CommitAsync();
        }
        if (counted)
            return true;
        context.Response.Headers.RetryAfter = ((int)Math.Ceiling(window.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        await WriteAsync(context, Page("请稍后再试", Notice(TooManyTries, error: true) + "<p><a href=\"/clinic/login\">返回</a></p>"),
            StatusCodes.Status429TooManyRequests);
        return false;
    }

    /// <summary>Session ids and browser ids are kept as hashes only: a copy of the store opens nothing.</summary>
    internal static string HashSecret(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    internal static long Now(BackendOptions options) => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    internal static DateOnly Today(BackendOptions options) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(options.Clock.GetUtcNow(), options.Clinic.TimeZone).DateTime);
}

/// <summary>The cookie keys' XML in the store's own table.</summary>
internal sealed class StoreKeyRepository(ClinicStore store, TimeProvider clock) : IXmlRepository
{
    public IReadOnlyCollection<System.Xml.Linq.XElement> GetAllElements() =>
        store.CookieKeys().Select(x => System.Xml.Linq.XElement.Parse(x)).ToList();

    public void StoreElement(System.Xml.Linq.XElement element, string friendlyName) =>
        store.AddCookieKey(friendlyName, element.ToString(System.Xml.Linq.SaveOptions.DisableFormatting), clock.GetUtcNow().ToUnixTimeMilliseconds());
}
