using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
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
    public const string LoginPolicy = "clinic-login";
    public const string LinkPolicy = "clinic-link";
    public const int Days = 28;
    public const int ListedVisits = 40;

    private const string StampClaim = "tervana:stamp";

    public const string LoginFailed = "邮箱或密码不正确";
    public const string TooManyTries = "尝试次数过多，请稍后再试";
    public const string CodeRefused = "分享码无效、已使用或已过期";
    public const string FormExpired = "页面已过期，请返回后重新提交";
    public const string NotFound = "没有找到这个孩子的记录";
    public const string Saved = "新方案已保存，孩子的应用下次打开首页时会收到";

    public static void AddServices(IServiceCollection services, ClinicStore store, ClinicOptions options)
    {
        // Keys of the sign-in and anti-forgery cookies live in the store: a restart signs nobody out, and every
        // instance on one database reads the others' cookies.
        services.AddDataProtection().SetApplicationName("Tervana.Backend");
        services.Configure<KeyManagementOptions>(keys => keys.XmlRepository = new StoreKeyRepository(store));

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
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = async (rejected, _) =>
            {
                rejected.HttpContext.Response.Headers.RetryAfter = ((int)options.LoginWindow.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                await WriteAsync(rejected.HttpContext, Page("请稍后再试", Notice(TooManyTries, error: true) + "<p><a href=\"/clinic/login\">返回</a></p>"),
                    StatusCodes.Status429TooManyRequests);
            };
            limits.AddPolicy(LoginPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                ClientAddress(context), _ => new FixedWindowRateLimiterOptions { PermitLimit = options.LoginPermits, Window = options.LoginWindow, QueueLimit = 0 }));
            limits.AddPolicy(LinkPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.User.FindFirstValue(ClaimTypes.NameIdentifier) ?? ClientAddress(context),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.LinkPermits, Window = options.LinkWindow, QueueLimit = 0 }));
        });
    }

    /// <summary>Cookies and limits run on the pages only, so the app's operations pay nothing for them.</summary>
    public static void UseMiddleware(IApplicationBuilder app) =>
        app.UseWhen(c => c.Request.Path.StartsWithSegments(Root), branch =>
        {
            branch.UseAuthentication();
            branch.UseRateLimiter();
        });

    public static void Map(IEndpointRouteBuilder routes, ClinicStore store, HashGate hashGate, BackendOptions options)
    {
        var clinic = options.Clinic;
        long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        DateOnly Today() => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(options.Clock.GetUtcNow(), clinic.TimeZone).DateTime);
        // Compared in constant time against a stored hash even for an unknown e-mail, so timing says nothing.
        var absentHash = PasswordHasher.Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)), options.Pbkdf2Iterations);

        routes.MapGet(Root + "/style.css", context =>
        {
            context.Response.ContentType = "text/css; charset=utf-8";
            context.Response.Headers.CacheControl = "max-age=3600";
            return context.Response.WriteAsync(Style, context.RequestAborted);
        });

        routes.MapGet(Root, context => Redirect(context, Root + "/children"));
        routes.MapGet(Root + "/", context => Redirect(context, Root + "/children"));

        routes.MapGet(Root + "/login", context => WriteAsync(context, LoginPage(context, null, "")));

        routes.MapPost(Root + "/login", async context =>
        {
            if (!await FormIsValidAsync(context))
                return;
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var emailText = form["email"].ToString();
            var password = form["password"].ToString();
            var email = DoctorAccounts.NormalizeEmail(emailText);
            var doctor = email is null ? null : store.FindDoctorByEmail(email);
            var stored = doctor?.PasswordHash ?? absentHash;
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
        }).RequireRateLimiting(LoginPolicy);

        routes.MapPost(Root + "/logout", async context =>
        {
            if (!await FormIsValidAsync(context))
                return;
            await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
            await Redirect(context, Root + "/login");
        });

        routes.MapGet(Root + "/children", async context =>
        {
            if (await SignedInAsync(context, store) is not { } doctor)
                return;
            await WriteAsync(context, ChildrenPage(context, store, doctor, Today(), Now(), null));
        });

        routes.MapPost(Root + "/link", async context =>
        {
            if (await SignedInAsync(context, store) is not { } doctor || !await FormIsValidAsync(context))
                return;
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var code = ClinicApi.NormalizeShareCode(form["code"].ToString());
            var child = code.Length == ClinicApi.ShareCodeLength ? store.UseShareCode(doctor.Id, ClinicApi.HashShareCode(code), Now()) : null;
            if (child is null)
            {
                await WriteAsync(context, ChildrenPage(context, store, doctor, Today(), Now(), CodeRefused), StatusCodes.Status400BadRequest);
                return;
            }
            store.Audit(doctor.Id, child.AccountId, "link", ClientAddress(context), Now());
            await Redirect(context, $"{Root}/children/{child.AccountId.ToString(CultureInfo.InvariantCulture)}");
        }).RequireRateLimiting(LinkPolicy);

        routes.MapGet(Root + "/children/{id}", async (HttpContext context, string id) =>
        {
            if (await SignedInAsync(context, store) is not { } doctor)
                return;
            if (await LinkedAsync(context, store, doctor, id) is not { } child)
                return;
            store.Audit(doctor.Id, child.AccountId, "view", ClientAddress(context), Now());
            var saved = context.Request.Query["saved"] == "1" ? Saved : null;
            await WriteAsync(context, ChildPage(context, store, doctor, child, Today(), clinic.TimeZone, saved, null, null));
        });

        routes.MapPost(Root + "/children/{id}/prescription", async (HttpContext context, string id) =>
        {
            if (await SignedInAsync(context, store) is not { } doctor || !await FormIsValidAsync(context))
                return;
            if (await LinkedAsync(context, store, doctor, id) is not { } child)
                return;
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var (plan, errors) = PrescriptionForm.Read(form);
            if (plan is null)
            {
                store.Audit(doctor.Id, child.AccountId, "view", ClientAddress(context), Now());
                await WriteAsync(context, ChildPage(context, store, doctor, child, Today(), clinic.TimeZone, null, errors, form),
                    StatusCodes.Status400BadRequest);
                return;
            }
            store.SetPrescription(child.AccountId, doctor.Id, plan, Now());
            store.Audit(doctor.Id, child.AccountId, "prescribe", ClientAddress(context), Now());
            await Redirect(context, $"{Root}/children/{child.AccountId.ToString(CultureInfo.InvariantCulture)}?saved=1");
        });

        routes.MapGet(Root + "/children/{id}/report.pdf", async (HttpContext context, string id) =>
        {
            if (await SignedInAsync(context, store) is not { } doctor)
                return;
            if (await LinkedAsync(context, store, doctor, id) is not { } child)
                return;
            store.Audit(doctor.Id, child.AccountId, "report", ClientAddress(context), Now());
            var today = Today();
            var rows = store.Rows(child.AccountId, today.AddDays(-Days + 1));
            var pdf = ClinicReport.Pdf(child, store.PrescriptionOf(child.AccountId), rows, today, clinic.TimeZone);
            var response = context.Response;
            SecureHeaders(response);
            response.ContentType = "application/pdf";
            response.Headers.ContentDisposition =
                $"attachment; filename=\"report-{today:yyyyMMdd}.pdf\"; filename*=UTF-8''{Uri.EscapeDataString($"训练报告-{today:yyyyMMdd}.pdf")}";
            response.ContentLength = pdf.Length;
            await response.Body.WriteAsync(pdf, context.RequestAborted);
        });
    }

    // ---- sign-in and forms ----

    /// <summary>A stamp of the stored password: a changed password or a re-made account ends the old cookies.</summary>
    private static string Stamp(ClinicStore.Doctor doctor) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(doctor.Id + "\n" + doctor.PasswordHash)))[..16];

    /// <summary>The signed-in doctor, or null after sending the browser to the sign-in page.</summary>
    private static async Task<ClinicStore.Doctor?> SignedInAsync(HttpContext context, ClinicStore store)
    {
        var id = context.User.FindFirstValue(ClaimTypes.NameIdentifier);
        var doctor = id is null ? null : store.FindDoctorById(id);
        if (doctor is not null && context.User.FindFirstValue(StampClaim) == Stamp(doctor))
            return doctor;
        if (id is not null)
            await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        await Redirect(context, Root + "/login");
        return null;
    }

    private static async Task<ClinicStore.LinkedChild?> LinkedAsync(HttpContext context, ClinicStore store, ClinicStore.Doctor doctor, string id)
    {
        var child = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var accountId)
            ? store.LinkedChildOf(doctor.Id, accountId)
            : null;
        if (child is null)
            await WriteAsync(context, Page("没有找到", Notice(NotFound, error: true) + "<p><a href=\"/clinic/children\">返回孩子列表</a></p>",
                doctor.Name, LogoutField(context)), StatusCodes.Status404NotFound);
        return child;
    }

    private static async Task<bool> FormIsValidAsync(HttpContext context)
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
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        return $"<input type=\"hidden\" name=\"{H(tokens.FormFieldName)}\" value=\"{H(tokens.RequestToken ?? "")}\">";
    }

    private static string LogoutField(HttpContext context) => FormField(context);

    private static Task Redirect(HttpContext context, string path)
    {
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = path;
        context.Response.Headers.CacheControl = "no-store";
        return Task.CompletedTask;
    }

    private static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    // ---- pages ----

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

    private static string ChildrenPage(HttpContext context, ClinicStore store, ClinicStore.Doctor doctor, DateOnly today, long now, string? error)
    {
        var rows = new StringBuilder();
        foreach (var child in store.ChildrenOf(doctor.Id))
        {
            // The list shows each child's adherence: a read of the records, audited like the child's own page.
            store.Audit(doctor.Id, child.AccountId, "list", ClientAddress(context), now);
            var seconds = store.DailySeconds(child.AccountId, today.AddDays(-Days + 1));
            var plan = store.PrescriptionOf(child.AccountId);
            int minutes = plan?.MinutesPerDay ?? PrescriptionForm.DefaultMinutes, days = plan?.DaysPerWeek ?? PrescriptionForm.DefaultDays;
            var week = Adherence.Percent(seconds, today, 7, minutes, days);
            var month = Adherence.Percent(seconds, today, Days, minutes, days);
            var last = store.LastTrained(child.AccountId);
            var id = child.AccountId.ToString(CultureInfo.InvariantCulture);
            rows.Append(CultureInfo.InvariantCulture, $"""
                <tr><td><a href="/clinic/children/{id}">{H(child.Nickname.Length > 0 ? child.Nickname : "孩子")}</a></td>
                <td class="hide-narrow">{H(MaskPhone(child.Phone))}</td>
                <td class="num {Tone(week)}">{week}%</td><td class="num {Tone(month)}">{month}%</td>
                <td>{(last is { } d ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "还没有训练")}</td></tr>
                """);
        }
        var table = rows.Length == 0
            ? "<p class=\"muted\">还没有关联的孩子。请家长在应用里生成分享码，然后在下面输入。</p>"
            : $"<table><thead><tr><th>孩子</th><th class=\"hide-narrow\">手机号</th><th class=\"num\">近7天完成度</th><th class=\"num\">近28天完成度</th><th>最近训练</th></tr></thead><tbody>{rows}</tbody></table>";
        var field = FormField(context);
        return Page("孩子列表", $"""
            <h1>我的孩子</h1>
            {Notice(error, error: true)}
            <section>{table}<p class="hint">完成度 = 实际训练分钟 ÷ 方案要求的分钟。</p></section>
            <section><h2>关联新的孩子</h2>
            <form method="post" action="/clinic/link">{field}
            <label for="code">家长给您的 8 位分享码</label>
            <input id="code" name="code" required maxlength="12" autocomplete="off" autocapitalize="characters" placeholder="例如 K7PM3QXA">
            <button type="submit">关联</button></form>
            <p class="hint">分享码 24 小时内有效，只能使用一次。</p></section>
            """, doctor.Name, field);
    }

    private static double? Round(double? v) => v is { } x ? Math.Round(x, 2) : null;

    private static double? Significant(double? v)
    {
        if (v is not { } x || x == 0 || !double.IsFinite(x)) return v;
        int decimals = Math.Clamp(2 - (int)Math.Floor(Math.Log10(Math.Abs(x))), 0, 15);
        return Math.Round(x, decimals);
    }

    // The app draws the nearest value its screen can show when a lowest spatial frequency needs stripes finer
    // than it draws; the rows say what was drawn, and this says why it is below the plan.
    private static string Unmet(double? cpd, ClinicStore.DoctorPrescription? plan) =>
        cpd is { } c && plan?.MinCpd is { } min && c < min * 0.995 ? " <span class=\"warn\">（屏幕画不出处方下限）</span>" : "";

    private static string Tone(int percent) => percent >= 80 ? "good" : percent < 50 ? "warn" : "";

    private static string ChildPage(HttpContext context, ClinicStore store, ClinicStore.Doctor doctor, ClinicStore.LinkedChild child,
        DateOnly today, TimeZoneInfo zone, string? saved, IReadOnlyList<string>? errors, IFormCollection? typed)
    {
        var from = today.AddDays(-Days + 1);
        var rows = store.Rows(child.AccountId, from);
        var seconds = store.DailySeconds(child.AccountId, from);
        var plan = store.PrescriptionOf(child.AccountId);
        int goal = plan?.MinutesPerDay ?? PrescriptionForm.DefaultMinutes, perWeek = plan?.DaysPerWeek ?? PrescriptionForm.DefaultDays;
        var daily = Adherence.Daily(seconds, today, Days);
        var week = Adherence.Percent(seconds, today, 7, goal, perWeek);
        var month = Adherence.Percent(seconds, today, Days, goal, perWeek);
        var id = child.AccountId.ToString(CultureInfo.InvariantCulture);
        var name = child.Nickname.Length > 0 ? child.Nickname : "孩子";
        var field = FormField(context);

        var visits = new StringBuilder();
        foreach (var v in rows.Where(r => r.Kind == "visit").OrderByDescending(r => r.StartUtc).Take(ListedVisits))
        {
            var start = TimeZoneInfo.ConvertTimeFromUtc(v.StartUtc, zone);
            visits.Append(CultureInfo.InvariantCulture, $"""
                <tr><td>{v.LocalDate:yyyy-MM-dd}</td><td>{start:HH:mm}</td><td>{H(GameName(v.Game))}</td><td class="hide-narrow">{H(v.Level)}</td>
                <td class="num">{v.ActiveSeconds / 60:0.0}</td><td class="hide-narrow">{(v.Closed ? "正常结束" : "中断")}</td></tr>
                """);
        }
        var gratings = new StringBuilder();
        foreach (var g in rows.Where(r => r.Kind == "segment")
            .GroupBy(r => (r.Grating, r.Direction, Speed: Round(r.Speed), Cpd: Significant(r.CyclesPerDegree), Dps: Significant(r.DegreesPerSecond),
                Hz: Significant(r.TemporalHz), Contrast: Round(r.Contrast), r.Binocular))
            .OrderByDescending(g => g.Sum(r => r.ActiveSeconds)))
        {
            gratings.Append(CultureInfo.InvariantCulture, $"""
                <tr><td>{GratingName(g.Key.Grating)}</td><td class="num">{Number(g.Key.Direction)}</td><td class="num">{Number(g.Key.Speed)}</td>
                <td class="num">{Number(g.Key.Cpd, "0.###")}{Unmet(g.Key.Cpd, plan)}</td><td class="num">{Number(g.Key.Dps, "0.###")}</td><td class="num">{Number(g.Key.Hz, "0.###")}</td>
                <td class="num">{(g.Key.Contrast is { } c ? Number(c * 100, "0") + "%" : "—")}</td><td>{H(g.Key.Binocular.Length > 0 ? g.Key.Binocular : "—")}</td>
                <td class="num">{g.Sum(r => r.ActiveSeconds) / 60:0.0}</td></tr>
                """);
        }
        var planLine = plan is null
            ? "还没有医生为这个孩子设定方案：应用按家长的设置或默认方案（每天 30 分钟，每周 7 天）训练。"
            : $"当前方案由 {H(plan.DoctorName.Length > 0 ? plan.DoctorName : "医生")} 于 {TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(plan.SetAt), zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} 设定。";
        var errorText = errors is { Count: > 0 } ? string.Join("；", errors) : null;

        return Page(name, $"""
            <p><a href="/clinic/children">← 孩子列表</a></p>
            <h1>{H(name)} <span class="muted">{H(MaskPhone(child.Phone))}</span></h1>
            {Notice(saved, error: false)}{Notice(errorText, error: true)}
            <div class="stats">
            <div class="stat"><b class="{Tone(week)}">{week}%</b><span>近7天完成度</span></div>
            <div class="stat"><b class="{Tone(month)}">{month}%</b><span>近28天完成度</span></div>
            <div class="stat"><b>{daily.Sum(d => d.Minutes).ToString("0", CultureInfo.InvariantCulture)}</b><span>近28天训练分钟</span></div>
            <div class="stat"><b>{daily.Count(d => d.Minutes > 0)}</b><span>近28天训练天数</span></div>
            </div>
            <section><h2>每日训练分钟（近28天）</h2>{MinutesChart.Svg(daily, goal)}
            <p class="hint">绿色：达到每天目标；橙色：未达到；虚线：每天目标。</p>
            <p><a class="button" href="/clinic/children/{id}/report.pdf">下载 PDF 报告</a></p></section>
            <section><h2>训练方案</h2><p>{planLine}</p>
            <form method="post" action="/clinic/children/{id}/prescription">{field}
            {PrescriptionForm.Fields(plan, typed)}
            <button type="submit">保存方案</button></form></section>
            <section><h2>最近的训练</h2>
            {(visits.Length == 0 ? "<p class=\"muted\">近28天没有训练记录。</p>" : $"<table><thead><tr><th>日期</th><th>开始</th><th>游戏</th><th class=\"hide-narrow\">关卡</th><th class=\"num\">分钟</th><th class=\"hide-narrow\">结束方式</th></tr></thead><tbody>{visits}</tbody></table>")}
            </section>
            <section><h2>使用的光栅</h2>
            {(gratings.Length == 0 ? "<p class=\"muted\">近28天没有光栅记录。</p>" : $"<table><thead><tr><th>光栅</th><th class=\"num\">方向</th><th class=\"num\">速度</th><th class=\"num\">周/度</th><th class=\"num\">度/秒</th><th class=\"num\">赫兹</th><th class=\"num\">对比度</th><th>双眼设置</th><th class=\"num\">分钟</th></tr></thead><tbody>{gratings}</tbody></table>")}
            </section>
            """, doctor.Name, field);
    }
}

/// <summary>The cookie keys' XML in the store's own table.</summary>
internal sealed class StoreKeyRepository(ClinicStore store) : IXmlRepository
{
    public IReadOnlyCollection<System.Xml.Linq.XElement> GetAllElements() =>
        store.CookieKeys().Select(x => System.Xml.Linq.XElement.Parse(x)).ToList();

    public void StoreElement(System.Xml.Linq.XElement element, string friendlyName) =>
        store.AddCookieKey(friendlyName, element.ToString(System.Xml.Linq.SaveOptions.DisableFormatting), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
}
