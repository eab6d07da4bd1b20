/*
 * Takes the doctor's two form posts for a child, a note and a clinic visit, and renders the page
 * sections that carry those forms. A post passes the sign-in, form and link checks in that order,
 * then ReadNote or ReadVisit turns the form into either a value or a list of errors. A value is
 * stored and answered with a redirect; errors bring the child's page back with status 400. The
 * readers and section builders are static and get today as an argument, so they depend on neither
 * store nor clock. The input names in the sections must match the keys the readers look up.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;
using Tervana.Backend.Scoring;
using static Tervana.Backend.Clinic.ClinicHtml;
using static Tervana.Backend.Clinic.ClinicSite;

namespace Tervana.Backend.Clinic;

/// <summary>
/// The doctor's own entries on a child's page: dated notes, and clinic visits (each eye's acuity, glasses,
/// patching, the next visit). Each write is audited in its own transaction, like every read.
/// </summary>
internal sealed class ChildRecordPages(ClinicStore store, BackendOptions options)
{
    /// <summary>
    /// Counted in UTF-16 units after line breaks are folded and the ends trimmed; the textarea's
    /// maxlength uses the same number.
    /// </summary>
    public const int MaxNoteLength = 2000;
    public const int MaxGlassesLength = 40;
    /// <summary>
    /// Both ends are allowed, for either eye.
    /// </summary>
    public static readonly (double Min, double Max) LogMarRange = (-0.3, 1.7);
    /// <summary>
    /// Hours per day, both ends allowed.
    /// </summary>
    public static readonly (double Min, double Max) PatchingRange = (0, 12);

    public const string NoteSaved = "记录已保存";
    public const string VisitSaved = "就诊记录已保存";

    public void Map(RouteGroupBuilder clinic)
    {
        clinic.MapPost("/children/{id}/notes", NoteAsync);
        clinic.MapPost("/children/{id}/visits", VisitAsync);
    }

    private async Task NoteAsync(HttpContext context)
    {
        // Sign-in is tested first, so the form check runs only for a known doctor. When either
        // fails the handler just returns and leaves the response to the helper.
        if (await SignedInAsync(context, store) is not { } doctor || !await FormIsValidAsync(context))
            return;
        // The account id used below comes from the child found here, not from the text in the
        // route.
        if (await LinkedAsync(context, store, doctor) is not { } child)
            return;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var (note, errors) = ReadNote(form, Today(options));
        // ReadNote gives null exactly when it added an error, so the list passed on is never
        // empty.
        if (note is null)
        {
            await RefuseAsync(context, doctor, child, errors);
            return;
        }
        await store.AddNoteAsync(child.AccountId, doctor.Id, note.Value.Date, note.Value.Body, ClientAddress(context), Now(options));
        // Redirecting after the insert means a browser reload repeats a GET instead of adding the
        // note twice. The fragment is the id of the section that NotesSection renders.
        await Redirect(context, $"{Root}/children/{child.AccountId.ToString(CultureInfo.InvariantCulture)}?saved=note#notes");
    }

    private async Task VisitAsync(HttpContext context)
    {
        if (await SignedInAsync(context, store) is not { } doctor || !await FormIsValidAsync(context))
            return;
        if (await LinkedAsync(context, store, doctor) is not { } child)
            return;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var (visit, errors) = ReadVisit(form, Today(options));
        // Same contract as for notes: a null visit means at least one error, and the store is not
        // called.
        if (visit is null)
        {
            await RefuseAsync(context, doctor, child, errors);
            return;
        }
        await store.AddClinicVisitAsync(child.AccountId, doctor.Id, visit, ClientAddress(context), Now(options));
        await Redirect(context, $"{Root}/children/{child.AccountId.ToString(CultureInfo.InvariantCulture)}?saved=visit#visits");
    }

    /// <summary>The page again with the reasons, and nothing saved; showing it reads the records, so it is audited.</summary>
    private async Task RefuseAsync(HttpContext context, ClinicStore.Doctor doctor, ClinicStore.LinkedChild child, List<string> errors)
    {
        await store.AuditAsync(doctor.Id, child.AccountId, "view", ClientAddress(context), Now(options));
        var page = new ChildPages(store, options);
        await WriteAsync(context, await page.ChildPageAsync(context, doctor, child, null, errors, null), StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// Accepts only the full pattern after trimming: "2024-02-05" parses, "2024-2-5" and an empty
    /// field give null. Callers decide whether null is an error.
    /// </summary>
    private static DateOnly? Date(string text) =>
        DateOnly.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>
    /// Returns a note or errors, never both. The date and the body are both checked before
    /// returning, so the doctor sees all reasons at once.
    /// </summary>
    public static ((DateOnly Date, string Body)? Note, List<string> Errors) ReadNote(IFormCollection form, DateOnly today)
    {
        var errors = new List<string>();
        var date = Date(form["date"].ToString());
        // The null test is needed on its own, because comparing a null date with today yields
        // false and would let it through.
        if (date is null || date > today)
            errors.Add("记录日期需是今天或之前的日期（yyyy-MM-dd）");
        // Browsers post textarea line breaks as CRLF. Folding them to one character keeps the
        // length check in line with the browser's maxlength count.
        var body = form["body"].ToString().Replace("\r\n", "\n", StringComparison.Ordinal).Trim();
        if (body.Length == 0 || body.Length > MaxNoteLength)
            errors.Add($"记录内容需在 1 到 {MaxNoteLength} 个字之间");
        // The date cannot be null on the first branch, since a null date has added an error above.
        return (errors.Count == 0 ? (date!.Value, body) : null, errors);
    }

    /// <summary>
    /// Collects every field's error before deciding. The visit is built only when the list stayed
    /// empty.
    /// </summary>
    public static (ClinicStore.ClinicVisit? Visit, List<string> Errors) ReadVisit(IFormCollection form, DateOnly today)
    {
        var errors = new List<string>();
        var date = Date(form["date"].ToString());
        if (date is null || date > today)
            errors.Add("就诊日期需是今天或之前的日期（yyyy-MM-dd）");
        // A blank field gives null with no error; a bad one gives null and an error, so only the
        // list tells them apart. With the logMAR range "0.304" becomes 0.3, while "1.8", "0,3" and
        // "1e0" are refused. Rounding follows the range check and cannot leave the range, as the
        // limits have at most one decimal.
        double? Decimal(string name, (double Min, double Max) range, string label)
        {
            var text = form[name].ToString().Trim();
            if (text.Length == 0)
                return null;
            if (double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                && double.IsFinite(v) && v >= range.Min && v <= range.Max)
                return Math.Round(v, 2);
            errors.Add(string.Create(CultureInfo.InvariantCulture, $"{label}需在 {range.Min} 到 {range.Max} 之间，或留空"));
            return null;
        }
        var right = Decimal("rightLogMar", LogMarRange, "右眼视力（logMAR）");
        var left = Decimal("leftLogMar", LogMarRange, "左眼视力（logMAR）");
        var patching = Decimal("patchingHours", PatchingRange, "每天遮盖小时数");
        var glasses = form["glasses"].ToString().Trim();
        if (glasses.Length > MaxGlassesLength)
            errors.Add($"眼镜一栏最多 {MaxGlassesLength} 个字");
        DateOnly? next = null;
        var nextText = form["nextVisit"].ToString().Trim();
        if (nextText.Length > 0)
        {
            next = Date(nextText);
            // The order is tested only if the visit date itself parsed; otherwise a bad visit date
            // would cause a second, misleading error here.
            if (next is null || (date is { } d && next < d))
                errors.Add("下次复诊日期需在就诊日期之后（yyyy-MM-dd），或留空");
        }
        // Runs last and only without other errors: a mistyped acuity is null too, and would
        // otherwise be reported both as out of range and as missing.
        if (right is null && left is null && errors.Count == 0)
            errors.Add("请至少填写一只眼的视力");
        return (errors.Count == 0 ? new ClinicStore.ClinicVisit("", date!.Value, right, left, glasses, patching, next, "", 0) : null, errors);
    }

    /// <summary>"4.6（0.40，logMAR 0.40）", or "—" when not measured.</summary>
    public static string Acuity(double? logMar) => logMar is { } v ? AcuityFormat.Notations(v) : "—";

    // ---- the sections of the child's page ----

    /// <summary>Every plan the child trained under, newest first.</summary>
    public static string PlanHistorySection(IReadOnlyList<PlanStep> steps)
    {
        var inv = CultureInfo.InvariantCulture;
        var rows = new StringBuilder();
        // A step starting at DateOnly.MinValue has no real start date and is shown as 最初; being
        // the smallest date, it sorts to the bottom.
        foreach (var s in steps.OrderByDescending(s => s.From))
            rows.Append(inv, $"""
                <tr><td>{(s.From == DateOnly.MinValue ? "最初" : s.From.ToString("yyyy-MM-dd", inv))}</td><td>{H(s.By.Length > 0 ? s.By : "默认")}</td>
                <td class="num">{s.MinutesPerDay} 分钟 × {s.DaysPerWeek} 天</td><td class="num hide-narrow">{s.DailyLimit} 分钟</td><td class="num hide-narrow">{s.BreakEvery} 分钟</td></tr>
                """);
        // The sentence for an empty history holds 30 minutes and 7 days as fixed text, not values
        // read from a plan, so it must be kept in step with the default by hand.
        return $"""
            <section id="plans"><h2>方案历史</h2>
            {(rows.Length == 0 ? "<p class=\"muted\">一直是默认方案：每天 30 分钟，每周 7 天。</p>" : $"<table><thead><tr><th>起始日</th><th>设定人</th><th class=\"num\">目标</th><th class=\"num hide-narrow\">每天最多</th><th class=\"num hide-narrow\">休息间隔</th></tr></thead><tbody>{rows}</tbody></table>")}
            <p class="hint">每一天都按当天有效的方案计分；改方案不会改变以前的完成度。</p></section>
            """;
    }

    /// <summary>
    /// The id and field are placed in the markup unescaped, so the caller must pass text that is
    /// ready for HTML; field is a complete form field.
    /// </summary>
    public static string NotesSection(string id, IReadOnlyList<ClinicStore.Note> notes, string field, DateOnly today)
    {
        var inv = CultureInfo.InvariantCulture;
        var list = new StringBuilder();
        // Notes appear in the order the caller gives them.
        foreach (var n in notes)
            list.Append(inv, $"<li><b>{n.Date.ToString("yyyy-MM-dd", inv)}</b> <span class=\"muted\">{H(n.DoctorName)}</span><br>{H(n.Body).Replace("\n", "<br>", StringComparison.Ordinal)}</li>");
        return $"""
            <section id="notes"><h2>医生记录</h2>
            {(list.Length == 0 ? "<p class=\"muted\">还没有记录。</p>" : $"<ul class=\"notes\">{list}</ul>")}
            <form method="post" action="/clinic/children/{id}/notes">{field}
            <div class="grid"><div><label for="note-date">日期</label><input id="note-date" name="date" type="date" required value="{today.ToString("yyyy-MM-dd", inv)}"></div></div>
            <label for="note-body">内容</label><textarea id="note-body" name="body" rows="3" maxlength="{MaxNoteLength}" required></textarea>
            <button type="submit">添加记录</button></form></section>
            """;
    }

    /// <summary>
    /// The browser limits on these inputs are only a convenience; ReadVisit repeats the checks on
    /// the server. The id and field follow the same rule as in NotesSection.
    /// </summary>
    public static string VisitsSection(string id, IReadOnlyList<ClinicStore.ClinicVisit> visits, string field, DateOnly today)
    {
        var inv = CultureInfo.InvariantCulture;
        var rows = new StringBuilder();
        // Unmeasured or empty values become a dash. Patching is stored with two decimals but shown
        // with one, so 1.54 hours reads as 1.5.
        foreach (var v in visits)
            rows.Append(inv, $"""
                <tr><td>{v.Date.ToString("yyyy-MM-dd", inv)}</td><td>{H(Acuity(v.RightLogMar))}</td><td>{H(Acuity(v.LeftLogMar))}</td>
                <td class="hide-narrow">{H(v.Glasses.Length > 0 ? v.Glasses : "—")}</td><td class="num">{(v.PatchingHours is { } p ? p.ToString("0.#", inv) + " 小时" : "—")}</td>
                <td>{(v.NextVisit is { } n ? n.ToString("yyyy-MM-dd", inv) : "—")}</td><td class="hide-narrow">{H(v.DoctorName)}</td></tr>
                """);
        return $"""
            <section id="visits"><h2>门诊记录</h2>
            {(rows.Length == 0 ? "<p class=\"muted\">还没有门诊记录。</p>" : $"<table><thead><tr><th>就诊日期</th><th>右眼视力</th><th>左眼视力</th><th class=\"hide-narrow\">眼镜</th><th class=\"num\">每天遮盖</th><th>下次复诊</th><th class=\"hide-narrow\">医生</th></tr></thead><tbody>{rows}</tbody></table>")}
            <p class="hint">视力按五分记录（小数视力，logMAR）显示；填写时用 logMAR，例如 0.3 即五分记录 4.7、小数视力 0.50。</p>
            <form method="post" action="/clinic/children/{id}/visits">{field}
            <div class="grid">
            <div><label for="visit-date">就诊日期</label><input id="visit-date" name="date" type="date" required value="{today.ToString("yyyy-MM-dd", inv)}"></div>
            <div><label for="visit-right">右眼视力（logMAR）</label><input id="visit-right" name="rightLogMar" inputmode="decimal" placeholder="例如 0.3"></div>
            <div><label for="visit-left">左眼视力（logMAR）</label><input id="visit-left" name="leftLogMar" inputmode="decimal" placeholder="例如 0.1"></div>
            <div><label for="visit-glasses">眼镜</label><input id="visit-glasses" name="glasses" maxlength="{MaxGlassesLength}" placeholder="例如 框架眼镜，右 +3.00"></div>
            <div><label for="visit-patching">每天遮盖（小时）</label><input id="visit-patching" name="patchingHours" inputmode="decimal" placeholder="例如 2"></div>
            <div><label for="visit-next">下次复诊</label><input id="visit-next" name="nextVisit" type="date"></div>
            </div>
            <button type="submit">添加门诊记录</button></form></section>
            """;
    }
}
