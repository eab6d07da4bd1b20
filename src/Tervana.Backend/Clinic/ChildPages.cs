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

/// <summary>One linked child: the page with the records and the prescription form, the new prescription, the PDF report.</summary>
internal sealed class ChildPages(ClinicStore store, BackendOptions options)
{
    public void Map(RouteGroupBuilder clinic)
    {
        clinic.MapGet("/children/{id}", ShowAsync);
        clinic.MapPost("/children/{id}/prescription", PrescribeAsync);
        clinic.MapGet("/children/{id}/report.pdf", ReportAsync);
    }

    private async Task ShowAsync(HttpContext context)
    {
        if (await SignedInAsync(context, store) is not { } doctor)
            return;
        if (await LinkedAsync(context, store, doctor) is not { } child)
            return;
        await store.AuditAsync(doctor.Id, child.AccountId, "view", ClientAddress(context), Now(options));
        var saved = context.Request.Query["saved"] == "1" ? Saved : null;
        await WriteAsync(context, await ChildPageAsync(context, doctor, child, saved, null, null));
    }

    private async Task PrescribeAsync(HttpContext context)
    {
        if (await SignedInAsync(context, store) is not { } doctor || !await FormIsValidAsync(context))
            return;
        if (await LinkedAsync(context, store, doctor) is not { } child)
            return;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var (plan, errors) = PrescriptionForm.Read(form);
        if (plan is null)
        {
            await store.AuditAsync(doctor.Id, child.AccountId, "view", ClientAddress(context), Now(options));
            await WriteAsync(context, await ChildPageAsync(context, doctor, child, null, errors, form), StatusCodes.Status400BadRequest);
            return;
        }
        await store.SetPrescriptionAsync(child.AccountId, doctor.Id, plan, Now(options));
        await store.AuditAsync(doctor.Id, child.AccountId, "prescribe", ClientAddress(context), Now(options));
        await Redirect(context, $"{Root}/children/{child.AccountId.ToString(CultureInfo.InvariantCulture)}?saved=1");
    }

    private async Task ReportAsync(HttpContext context)
    {
        if (await SignedInAsync(context, store) is not { } doctor)
            return;
        if (await LinkedAsync(context, store, doctor) is not { } child)
            return;
        await store.AuditAsync(doctor.Id, child.AccountId, "report", ClientAddress(context), Now(options));
        var today = Today(options);
        var rows = await store.RowsAsync(child.AccountId, today.AddDays(-Days + 1));
        var pdf = ClinicReport.Pdf(child, await store.PrescriptionOfAsync(child.AccountId), rows, today, options.Clinic.TimeZone);
        var response = context.Response;
        SecureHeaders(response);
        response.ContentType = "application/pdf";
        response.Headers.ContentDisposition =
            $"attachment; filename=\"report-{today:yyyyMMdd}.pdf\"; filename*=UTF-8''{Uri.EscapeDataString($"训练报告-{today:yyyyMMdd}.pdf")}";
        response.ContentLength = pdf.Length;
        await response.Body.WriteAsync(pdf, context.RequestAborted);
    }

    private static double? Round(double? v) => v is { } x ? Math.Round(x, 2) : null;

    private async Task<string> ChildPageAsync(HttpContext context, ClinicStore.Doctor doctor, ClinicStore.LinkedChild child,
        string? saved, IReadOnlyList<string>? errors, IFormCollection? typed)
    {
        var today = Today(options);
        var zone = options.Clinic.TimeZone;
        var from = today.AddDays(-Days + 1);
        var rows = await store.RowsAsync(child.AccountId, from);
        var seconds = await store.DailySecondsAsync(child.AccountId, from);
        var plan = await store.PrescriptionOfAsync(child.AccountId);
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
            .GroupBy(r => (r.Grating, r.Direction, Speed: Round(r.Speed), Cpd: Round(r.CyclesPerDegree), Dps: Round(r.DegreesPerSecond),
                Hz: Round(r.TemporalHz), Contrast: Round(r.Contrast), r.Binocular))
            .OrderByDescending(g => g.Sum(r => r.ActiveSeconds)))
        {
            gratings.Append(CultureInfo.InvariantCulture, $"""
                <tr><td>{GratingName(g.Key.Grating)}</td><td class="num">{Number(g.Key.Direction)}</td><td class="num">{Number(g.Key.Speed)}</td>
                <td class="num">{Number(g.Key.Cpd)}</td><td class="num">{Number(g.Key.Dps)}</td><td class="num">{Number(g.Key.Hz)}</td>
                <td class="num">{(g.Key.Contrast is { } c ? Number(c * 100, "0") + "%" : "—")}</td><td>{H(g.Key.Binocular.Length > 0 ? g.Key.Binocular : "—")}</td>
                <td class="num">{g.Sum(r => r.ActiveSeconds) / 60:0.0}</td></tr>
                """);
        }
        var planLine = plan is null
            ? "还没有医生为这个孩子设定方案：应用按家长的设置或默认方案（每天 30 分钟，每周 7 天）训练。"
            : $"当前方案由 {H(plan.DoctorName.Length > 0 ? plan.DoctorName : "医生")} 于 {TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(plan.SetAt), zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} 设定。";
        var errorText = errors is { Count: > 0 } ? string.Join("；", errors) : null;
        var acuity = await AcuitySection.HtmlAsync(store, child.AccountId, today, rows);

        return Page(name, $"""
            <p><a href="/clinic/children">← 孩子列表</a></p>
            <h1>{H(name)} <span class="muted">{H(MaskPhone(child.Phone))}</span></h1>
            {Notice(saved, error: false)}{Notice(errorText, error: true)}
            <div class="stats">
            <div class="stat"><b class="{ChildrenPages.Tone(week)}">{week}%</b><span>近7天完成度</span></div>
            <div class="stat"><b class="{ChildrenPages.Tone(month)}">{month}%</b><span>近28天完成度</span></div>
            <div class="stat"><b>{daily.Sum(d => d.Minutes).ToString("0", CultureInfo.InvariantCulture)}</b><span>近28天训练分钟</span></div>
            <div class="stat"><b>{daily.Count(d => d.Minutes > 0)}</b><span>近28天训练天数</span></div>
            </div>
            <section><h2>每日训练分钟（近28天）</h2>{MinutesChart.Svg(daily, goal)}
            <p class="hint">绿色：达到每天目标；橙色：未达到；虚线：每天目标。</p>
            <p><a class="button" href="/clinic/children/{id}/report.pdf">下载 PDF 报告</a></p></section>
            {acuity}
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
