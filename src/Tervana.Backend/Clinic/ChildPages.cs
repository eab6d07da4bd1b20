/*
 * Serves a doctor's requests about one linked child: the record page, the form post that sets a
 * training plan, and the PDF report. Each handler first resolves the signed-in doctor, then the
 * child linked to that doctor, and writes an audit entry along the way. RecordAsync gathers the
 * rows, plan history, scored days and the doctor's entries, so the page and the PDF rest on the
 * same data. ChildPageAsync renders the page both for a plain view and for a rejected plan, while
 * an accepted plan redirects back to the view.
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

/// <summary>One linked child: the page with the records and the prescription form, the new prescription, the PDF report.</summary>
internal sealed class ChildPages(ClinicStore store, BackendOptions options)
{
    /// <summary>
    /// The page's form and report link spell out their /clinic/children paths as text, so a route
    /// changed here must be changed there too.
    /// </summary>
    public void Map(RouteGroupBuilder clinic)
    {
        clinic.MapGet("/children/{id}", ShowAsync);
        clinic.MapPost("/children/{id}/prescription", PrescribeAsync);
        clinic.MapGet("/children/{id}/report.pdf", ReportAsync);
    }

    private async Task ShowAsync(HttpContext context)
    {
        // A null doctor or child ends the request with nothing written here; the response is left
        // to the helper that returned null.
        if (await SignedInAsync(context, store) is not { } doctor)
            return;
        if (await LinkedAsync(context, store, doctor) is not { } child)
            return;
        // Recorded before the page is built, so the view stays on record even if a later read or
        // the rendering fails.
        await store.AuditAsync(doctor.Id, child.AccountId, "view", ClientAddress(context), Now(options));
        // The query value only selects one of these fixed messages. Anything else gives null, so
        // text from the address is not echoed into the page.
        var saved = context.Request.Query["saved"].ToString() switch
        {
            "1" => Saved,
            "note" => ChildRecordPages.NoteSaved,
            "visit" => ChildRecordPages.VisitSaved,
            _ => null,
        };
        await WriteAsync(context, await ChildPageAsync(context, doctor, child, saved, null, null));
    }

    private async Task PrescribeAsync(HttpContext context)
    {
        // The form check runs only once a doctor is known, and it comes before the child is looked
        // up or any field is read.
        if (await SignedInAsync(context, store) is not { } doctor || !await FormIsValidAsync(context))
            return;
        if (await LinkedAsync(context, store, doctor) is not { } child)
            return;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var (plan, errors) = PrescriptionForm.Read(form);
        // A null plan means the input was rejected and nothing is stored. The page comes back with
        // status 400, the errors and the typed values. It shows the child's records again, so the
        // audit entry is a view and not a prescription.
        if (plan is null)
        {
            await store.AuditAsync(doctor.Id, child.AccountId, "view", ClientAddress(context), Now(options));
            await WriteAsync(context, await ChildPageAsync(context, doctor, child, null, errors, form), StatusCodes.Status400BadRequest);
            return;
        }
        // The plan is saved before the audit entry is written, so a failed save leaves no
        // "prescribe" entry behind.
        await store.SetPrescriptionAsync(child.AccountId, doctor.Id, plan, Now(options), Today(options));
        await store.AuditAsync(doctor.Id, child.AccountId, "prescribe", ClientAddress(context), Now(options));
        // Redirecting to the GET page means a reload does not post the form again; saved=1 makes
        // ShowAsync show its confirmation.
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
        // No seconds are passed, so RecordAsync reads them itself; the report has no acuity chart
        // section needing the longer span that the page fetches.
        var record = await RecordAsync(child, today);
        // The whole PDF is in memory before any header is set, so a failure while building it
        // cannot leave a half-sent download, and its exact length is known below.
        var pdf = ClinicReport.Pdf(child, record, today, options.Clinic.TimeZone);
        var response = context.Response;
        SecureHeaders(response);
        response.ContentType = "application/pdf";
        // Two names are sent: a plain ASCII one for clients that ignore filename*, and the Chinese
        // one percent-encoded as UTF-8, since header values cannot reliably carry those characters
        // directly.
        response.Headers.ContentDisposition =
            $"attachment; filename=\"report-{today:yyyyMMdd}.pdf\"; filename*=UTF-8''{Uri.EscapeDataString($"训练报告-{today:yyyyMMdd}.pdf")}";
        response.ContentLength = pdf.Length;
        await response.Body.WriteAsync(pdf, context.RequestAborted);
    }

    /// <summary>The first day whose seconds the record needs: back to the Monday before the period, as a day's kind depends on the days before it in its week.</summary>
    private static DateOnly SecondsFrom(DateOnly today) => today.AddDays(-Days - 7);

    /// <summary>Everything the page and the report show of a child: its rows, its days scored against its own plans, the doctor's entries.</summary>
    /// <param name="seconds">The child's active seconds per day, when the caller has read them already from <see cref="SecondsFrom"/> or earlier.</param>
    internal async Task<ClinicReport.Record> RecordAsync(ClinicStore.LinkedChild child, DateOnly today, IReadOnlyDictionary<DateOnly, double>? seconds = null)
    {
        // Rows and scored days start here, while the seconds reach back a further week. A caller
        // that passes its own seconds must cover that week too, or the first days may be classed
        // wrongly.
        var from = today.AddDays(-Days);
        var rows = await store.RowsAsync(child.AccountId, from);
        seconds ??= await store.DailySecondsAsync(child.AccountId, SecondsFrom(today));
        var plan = await store.PrescriptionOfAsync(child.AccountId);
        // Combines the plan history with the current plan into dated steps in the clinic's time
        // zone, so each day below is scored against the plan of its time and not today's.
        var steps = ClinicStore.Steps(await store.PlanHistoryAsync(child.AccountId), plan, options.Clinic.TimeZone);
        var days = Adherence.Days(seconds, steps, from, today);
        return new ClinicReport.Record(rows, plan, steps, days, await store.TagsOfAsync(child.AccountId),
            await store.NotesOfAsync(child.AccountId), await store.ClinicVisitsOfAsync(child.AccountId));
    }

    /// <summary>A cell of the gratings table; the figures are right-aligned.</summary>
    private static string Cell(string tag, int column, string text)
    {
        // The mark of a frequency the screen could not draw stands out.
        var html = text.EndsWith(ClinicReport.UndrawableMark, StringComparison.Ordinal)
            ? H(text[..^ClinicReport.UndrawableMark.Length].TrimEnd()) + $" <span class=\"warn\">{H(ClinicReport.UndrawableMark)}</span>"
            : H(text);
        // Columns count from zero. Header and body cells both pass through here, which keeps a
        // heading aligned with the figures under it.
        return $"<{tag}{(column is 2 or 3 or 4 or 6 ? " class=\"num\"" : "")}>{html}</{tag}>";
    }

    /// <summary>
    /// An unknown check keeps its stored key, so it still appears in the table; the caller encodes
    /// the result.
    /// </summary>
    private static string CheckName(string check) => check switch
    {
        "balance" => "双眼平衡（好眼对比度）",
        "four-lights" => "四点灯",
        "stereo" => "立体视（随机点）",
        "contrast-step" => "好眼对比度调整",
        _ => check,
    };

    /// <summary>
    /// ShowAsync passes only the saved message, PrescribeAsync only the errors and the typed form.
    /// With typed values present, the plan fields can be filled from what the doctor entered
    /// instead of from the stored plan.
    /// </summary>
    internal async Task<string> ChildPageAsync(HttpContext context, ClinicStore.Doctor doctor, ClinicStore.LinkedChild child,
        string? saved, IReadOnlyList<string>? errors, IFormCollection? typed)
    {
        var today = Today(options);
        var zone = options.Clinic.TimeZone;
        // One read serves both the record and the acuity chart's weeks, from the earlier of the days they need.
        DateOnly recordFrom = SecondsFrom(today), chartFrom = AcuitySection.SecondsFrom(today);
        var seconds = await store.DailySecondsAsync(child.AccountId, recordFrom < chartFrom ? recordFrom : chartFrom);
        var record = await RecordAsync(child, today, seconds);
        var plan = record.Plan;
        // The list ends with today, so its last eight entries are the seven days before today plus
        // today itself, which the completion figure leaves out according to the hint on the page.
        var week = Adherence.Period(record.Days.Skip(record.Days.Count - 8));
        var month = Adherence.Period(record.Days);
        var id = child.AccountId.ToString(CultureInfo.InvariantCulture);
        var name = child.Nickname.Length > 0 ? child.Nickname : "孩子";
        // The same hidden field goes into the prescription, visit and note forms and the page
        // frame; PrescribeAsync relies on it when it validates the post.
        var field = FormField(context);
        var inv = CultureInfo.InvariantCulture;
        var (diagnosis, age) = RecordWords.Tags(record.Tags);

        var visits = new StringBuilder();
        // Newest first, then cut to the listed number. The cut affects this table only, as the
        // minutes and completion figures come from record.Days.
        foreach (var v in record.Rows.Where(r => r.Kind == "visit").OrderByDescending(r => r.StartUtc).Take(ListedVisits))
        {
            // Only the clock time is converted to the clinic's zone; the date cell uses the row's
            // own LocalDate.
            var start = TimeZoneInfo.ConvertTimeFromUtc(v.StartUtc, zone);
            visits.Append(inv, $"""
                <tr><td>{v.LocalDate:yyyy-MM-dd}</td><td>{start:HH:mm}</td><td>{H(GameName(v.Game))}</td><td class="hide-narrow">{H(RecordWords.Level(v.Game, v.Level))}</td>
                <td class="num">{H(Adherence.MinutesText(v.ActiveSeconds))}</td><td class="hide-narrow">{(v.Closed ? "正常结束" : "中断")}</td></tr>
                """);
        }
        var gratings = new StringBuilder();
        // Without a plan the minimum frequency is null. The index of each cell decides its
        // alignment in Cell.
        foreach (var g in ClinicReport.Gratings(record.Rows, plan?.MinCpd))
            gratings.Append(inv, $"<tr>{string.Concat(g.Select((c, i) => Cell("td", i, c)))}</tr>");
        var checks = new StringBuilder();
        // Unlike the training visits, checks are not cut to a number: each one in the period is
        // listed.
        foreach (var c in record.Rows.Where(r => r.Kind == "check").OrderByDescending(r => r.StartUtc))
        {
            var at = TimeZoneInfo.ConvertTimeFromUtc(c.StartUtc, zone);
            checks.Append(CultureInfo.InvariantCulture, $"""
                <tr><td>{c.LocalDate:yyyy-MM-dd}</td><td>{at:HH:mm}</td><td>{H(CheckName(c.Game))}</td><td>{H(c.Level)}</td></tr>
                """);
        }
        // This string goes into the page as HTML, so the doctor's name is encoded here. SetAt
        // counts Unix milliseconds and is shown in the clinic's zone.
        var planLine = plan is null
            ? "还没有医生为这个孩子设定方案：应用按家长的设置或默认方案（每天 30 分钟，每周 7 天）训练。"
            : $"当前方案由 {H(plan.DoctorName.Length > 0 ? plan.DoctorName : "医生")} 于 {TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(plan.SetAt), zone).ToString("yyyy-MM-dd HH:mm", inv)} 设定。";
        var errorText = errors is { Count: > 0 } ? string.Join("；", errors) : null;
        // Relies on the scored days ending with today; the hint under the minutes chart quotes its
        // seconds.
        var todayScore = record.Days[^1];
        // Reuses the seconds read above, which is why that read had to reach back to the chart's
        // first day as well.
        var acuity = await AcuitySection.HtmlAsync(store, child.AccountId, today, seconds, record.Rows, record.ClinicVisits);

        // The template inserts the prepared fragments as they are, so each must have encoded its
        // own text already. A table whose builder stayed empty is replaced by a short message
        // instead of a bare header.
        return Page(name, $"""
            <p><a href="/clinic/children">← 孩子列表</a></p>
            <h1>{H(name)} <span class="muted">{H(MaskPhone(child.Phone))}</span></h1>
            <p>弱视类型：{H(diagnosis)}　年龄：{H(age)}</p>
            {Notice(saved, error: false)}{Notice(errorText, error: true)}
            <div class="stats">
            <div class="stat"><b class="{ChildrenPages.Tone(week)}">{ChildrenPages.Percent(week)}</b><span>近7天完成度</span></div>
            <div class="stat"><b class="{ChildrenPages.Tone(month)}">{ChildrenPages.Percent(month)}</b><span>近28天完成度</span></div>
            <div class="stat"><b>{Adherence.Minutes(month.Seconds)}</b><span>近28天训练分钟（另加练 {Adherence.Minutes(month.ExtraSeconds)}）</span></div>
            <div class="stat"><b>{month.MetDays} / {month.PlannedDays}</b><span>近28天达标的计划日（休息 {month.RestDays} 天）</span></div>
            </div>
            <section><h2>每日训练分钟（近28天和今天）</h2>{MinutesChart.Svg(record.Days)}
            <p class="hint">绿色：达到当天目标；橙色：计划日未达到；灰色：休息日；浅色：今天到目前（{H(Adherence.MinutesText(todayScore.Seconds))}，不计入完成度）；虚线：当天的目标；紫色竖线：换了方案。完成度不含今天，每天最多算到当天目标，超出部分记为另加练。</p>
            <p><a class="button" href="/clinic/children/{id}/report.pdf">下载 PDF 报告</a></p></section>
            {acuity}
            <section><h2>训练方案</h2><p>{planLine}</p>
            <form method="post" action="/clinic/children/{id}/prescription">{field}
            {PrescriptionForm.Fields(plan, typed)}
            <button type="submit">保存方案</button></form></section>
            {ChildRecordPages.PlanHistorySection(record.Steps)}
            {ChildRecordPages.VisitsSection(id, record.ClinicVisits, field, today)}
            {ChildRecordPages.NotesSection(id, record.Notes, field, today)}
            <section><h2>最近的训练</h2>
            {(visits.Length == 0 ? "<p class=\"muted\">近28天没有训练记录。</p>" : $"<table><thead><tr><th>日期</th><th>开始</th><th>游戏</th><th class=\"hide-narrow\">关卡</th><th class=\"num\">有效训练</th><th class=\"hide-narrow\">结束方式</th></tr></thead><tbody>{visits}</tbody></table>")}
            </section>
            <section><h2>使用的光栅</h2>
            {(gratings.Length == 0 ? "<p class=\"muted\">近28天没有光栅记录。</p>" : $"<table><thead><tr>{string.Concat(ClinicReport.GratingHeader.Select((c, i) => Cell("th", i, c)))}</tr></thead><tbody>{gratings}</tbody></table>")}
            </section>
            <section><h2>双眼检查与好眼对比度</h2>
            {(checks.Length == 0 ? "<p class=\"muted\">近28天没有双眼检查记录。</p>" : $"<table><thead><tr><th>日期</th><th>时间</th><th>检查</th><th>结果</th></tr></thead><tbody>{checks}</tbody></table>")}
            <p class="hint">双眼平衡：两眼看到方向相反的条纹，好眼对比度降到这个值时两眼各占一半，训练从这里开始（医生设了健眼对比度时按医生的）。四点灯：融合、抑制或复视。立体视：随机点图能看出的最小视差（角秒）。好眼对比度调整：孩子当天完成训练且成功率达到 70% 以上时提高 10%，低于 50% 时降低 10%。</p>
            </section>
            """, doctor.Name, field);
    }
}
