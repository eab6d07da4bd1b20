/*
 * Serves the doctor's list of linked children and links another child by share code. The list and
 * a refused code both go through ChildrenPageAsync, which builds the worklist, audits the children
 * shown and renders the table; a refusal adds an error and status 400. An accepted code is audited
 * and redirects to the child's own page. Percent and Tone turn a period score into text and a CSS
 * class, and the PDF report uses Percent too.
 */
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
using Tervana.Backend.Scoring;
using Tervana.Backend.Security;
using static Tervana.Backend.Clinic.ClinicHtml;
using static Tervana.Backend.Clinic.ClinicSite;

namespace Tervana.Backend.Clinic;

/// <summary>The doctor's list of linked children, and linking one more with a share code.</summary>
internal sealed class ChildrenPages(ClinicStore store, AccountStore limits, BackendOptions options)
{
    public void Map(RouteGroupBuilder clinic)
    {
        clinic.MapGet("/children", ListAsync);
        clinic.MapPost("/link", LinkAsync);
    }

    private async Task ListAsync(HttpContext context)
    {
        if (await SignedInAsync(context, store) is not { } doctor)
            return;
        await WriteAsync(context, await ChildrenPageAsync(context, store, doctor, Today(options), Now(options), options.Clinic.TimeZone, null));
    }

    private async Task LinkAsync(HttpContext context)
    {
        // Sign-in has to come first because the limit's key below contains the doctor's id.
        if (await SignedInAsync(context, store) is not { } doctor)
            return;
        // Per doctor: a guess in 2^40 stays hopeless however many addresses or instances the guesses use.
        if (!await WithinLimitAsync(context, limits, "clinic-link:" + doctor.Id, options.Clinic.LinkPermits, options.Clinic.LinkWindow)
            || !await FormIsValidAsync(context))
            return;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var code = DoctorsApi.NormalizeShareCode(form["code"].ToString());
        // A code of the wrong length never reaches the store, yet it has already used one of the
        // doctor's attempts. The store is given only the hash of the code.
        var child = code.Length == DoctorsApi.ShareCodeLength ? await store.UseShareCodeAsync(doctor.Id, DoctorsApi.HashShareCode(code), Now(options)) : null;
        // Wrong length and no match end here alike, with the same message, so the page does not
        // tell which it was.
        if (child is null)
        {
            await WriteAsync(context, await ChildrenPageAsync(context, store, doctor, Today(options), Now(options), options.Clinic.TimeZone, CodeRefused), StatusCodes.Status400BadRequest);
            return;
        }
        // Audited after the code was accepted, because the entry needs the child's account id.
        await store.AuditAsync(doctor.Id, child.AccountId, "link", ClientAddress(context), Now(options));
        await Redirect(context, $"{Root}/children/{child.AccountId.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Rendering has a side effect: each call writes audit entries for the whole list, also when it
    /// only shows a refused code. A null error leaves the notice out.
    /// </summary>
    internal static async Task<string> ChildrenPageAsync(HttpContext context, ClinicStore store, ClinicStore.Doctor doctor, DateOnly today, long now,
        TimeZoneInfo zone, string? error)
    {
        var entries = await Worklist.BuildAsync(store, doctor.Id, today, now, zone);
        // The list shows each child's adherence: a read of the records, audited like the child's own page.
        await store.AuditManyAsync(doctor.Id, entries.Select(e => e.Child.AccountId), "list", ClientAddress(context), now);
        var rows = new StringBuilder();
        // Rows keep the worklist's order. The page says that flagged children come first, so
        // BuildAsync has to deliver them that way.
        foreach (var e in entries)
        {
            var id = e.Child.AccountId.ToString(CultureInfo.InvariantCulture);
            // Each flag is looked up by index, so a new flag needs its text in Worklist.FlagText.
            var flags = e.Flags.Count == 0 ? "<span class=\"muted\">—</span>"
                : string.Join(" ", e.Flags.Select(f => $"<span class=\"flag\">{H(Worklist.FlagText[f])}</span>"));
            rows.Append(CultureInfo.InvariantCulture, $"""
                <tr{(e.Flags.Count > 0 ? " class=\"needs\"" : "")}><td><a href="/clinic/children/{id}">{H(e.Name)}</a></td>
                <td class="hide-narrow">{H(MaskPhone(e.Child.Phone))}</td>
                <td class="num {Tone(e.Week)}">{Percent(e.Week)}</td><td class="num {Tone(e.Month)}">{Percent(e.Month)}</td>
                <td>{(e.LastTrained is { } d ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "还没有训练")}</td>
                <td>{flags}</td></tr>
                """);
        }
        var table = rows.Length == 0
            ? "<p class=\"muted\">还没有关联的孩子。请家长在应用里生成分享码，然后在下面输入。</p>"
            : $"<table><thead><tr><th>孩子</th><th class=\"hide-narrow\">手机号</th><th class=\"num\">近7天完成度</th><th class=\"num\">近28天完成度</th><th>最近训练</th><th>需要关注</th></tr></thead><tbody>{rows}</tbody></table>";
        int needing = entries.Count(e => e.Flags.Count > 0);
        // The one field serves two forms, the link form in the body and the logout form in the
        // page header.
        var field = FormField(context);
        return Page("孩子列表", $"""
            <h1>我的孩子</h1>
            {Notice(error, error: true)}
            <section><p>{entries.Count} 个孩子，{needing} 个需要关注（排在前面）。 <a href="/clinic/weekly">每周汇总</a> · <a href="/clinic/weekly.csv">导出 CSV（近 {Worklist.ExportWeeks} 周，每个孩子每周一行）</a></p>
            {table}<p class="hint">完成度：每个计划训练日的有效分钟（最多算到当天目标）÷ 目标分钟，按当天有效的方案计算，不含今天；休息日不计。需要关注：近7天完成度低于 75%、3 天以上没有训练、3 天以上没有同步。</p></section>
            <section><h2>关联新的孩子</h2>
            <form method="post" action="/clinic/link">{field}
            <label for="code">家长给您的 8 位分享码</label>
            <input id="code" name="code" required maxlength="12" autocomplete="off" autocapitalize="characters" placeholder="例如 K7PM3QXA">
            <button type="submit">关联</button></form>
            <p class="hint">分享码 24 小时内有效，只能使用一次。</p></section>
            """, doctor.Name, field);
    }

    /// <summary>
    /// Without planned days there is nothing to measure against, so a dash is shown instead of a
    /// misleading 0%.
    /// </summary>
    internal static string Percent(PeriodScore p) => p.PlannedDays > 0 ? p.Percent.ToString(CultureInfo.InvariantCulture) + "%" : "—";

    /// <summary>
    /// A period without planned days gets no colour, matching the dash from Percent.
    /// </summary>
    internal static string Tone(PeriodScore p) => p.PlannedDays > 0 ? Tone(p.Percent) : "";

    /// <summary>
    /// 80 and up is good, below 50 is warn, and 50 to 79 stays neutral. These limits are separate
    /// from the 75% named in the page's text: 60 has no colour although it is below that mark.
    /// </summary>
    internal static string Tone(int percent) => percent >= 80 ? "good" : percent < 50 ? "warn" : "";
}
