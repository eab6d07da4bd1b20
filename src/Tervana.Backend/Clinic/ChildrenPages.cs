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

/// <summary>The doctor's list of linked children, and linking one more with a share code.</summary>
internal sealed class ChildrenPages(ClinicStore store, BackendOptions options)
{
    public void Map(RouteGroupBuilder clinic)
    {
        clinic.MapGet("/children", ListAsync);
        clinic.MapPost("/link", LinkAsync).RequireRateLimiting(LinkPolicy);
    }

    private async Task ListAsync(HttpContext context)
    {
        if (await SignedInAsync(context, store) is not { } doctor)
            return;
        await WriteAsync(context, await ChildrenPageAsync(context, store, doctor, Today(options), Now(options), null));
    }

    private async Task LinkAsync(HttpContext context)
    {
        if (await SignedInAsync(context, store) is not { } doctor || !await FormIsValidAsync(context))
            return;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var code = DoctorsApi.NormalizeShareCode(form["code"].ToString());
        var child = code.Length == DoctorsApi.ShareCodeLength ? await store.UseShareCodeAsync(doctor.Id, DoctorsApi.HashShareCode(code), Now(options)) : null;
        if (child is null)
        {
            await WriteAsync(context, await ChildrenPageAsync(context, store, doctor, Today(options), Now(options), CodeRefused), StatusCodes.Status400BadRequest);
            return;
        }
        await store.AuditAsync(doctor.Id, child.AccountId, "link", ClientAddress(context), Now(options));
        await Redirect(context, $"{Root}/children/{child.AccountId.ToString(CultureInfo.InvariantCulture)}");
    }

    internal static async Task<string> ChildrenPageAsync(HttpContext context, ClinicStore store, ClinicStore.Doctor doctor, DateOnly today, long now, string? error)
    {
        var rows = new StringBuilder();
        foreach (var child in await store.ChildrenOfAsync(doctor.Id))
        {
            // The list shows each child's adherence: a read of the records, audited like the child's own page.
            await store.AuditAsync(doctor.Id, child.AccountId, "list", ClientAddress(context), now);
            var seconds = await store.DailySecondsAsync(child.AccountId, today.AddDays(-Days + 1));
            var plan = await store.PrescriptionOfAsync(child.AccountId);
            int minutes = plan?.MinutesPerDay ?? PrescriptionForm.DefaultMinutes, days = plan?.DaysPerWeek ?? PrescriptionForm.DefaultDays;
            var week = Adherence.Percent(seconds, today, 7, minutes, days);
            var month = Adherence.Percent(seconds, today, Days, minutes, days);
            var last = await store.LastTrainedAsync(child.AccountId);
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

    internal static string Tone(int percent) => percent >= 80 ? "good" : percent < 50 ? "warn" : "";
}
