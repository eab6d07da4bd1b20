/*
 * Serves a signed-in doctor one week's training figures for the linked children as an HTML page,
 * and the last twelve weeks of them as a CSV download. Both handlers work out a first Monday, have
 * Worklist.BuildAsync load enough days to reach back to it, record an audit entry for the children
 * about to be shown, and only then write the response. Scoring stays in Worklist and Adherence, so
 * page and export agree; the code here sums, formats and links.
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

/// <summary>The weekly summary across all linked children, and its CSV for the clinic's own records.</summary>
internal sealed class WorklistPages(ClinicStore store, BackendOptions options)
{
    public void Map(RouteGroupBuilder clinic)
    {
        clinic.MapGet("/weekly", WeeklyAsync);
        clinic.MapGet("/weekly.csv", CsvAsync);
    }

    /// <summary>How far back the summary goes: each page scores every day from its week to today.</summary>
    internal const int WeeksBack = 104;

    /// <summary>
    /// The Monday asked for ("?week=yyyy-MM-dd", any day of it), else this week's; never after this week nor more
    /// than <see cref="WeeksBack"/> weeks before it.
    /// </summary>
    private static DateOnly WeekAsked(HttpContext context, DateOnly today)
    {
        // A missing or malformed week fails the exact parse and falls back to this week, as does a
        // date after this week's Sunday. Later days of the current week pass and are brought back
        // to its Monday below.
        var thisWeek = Worklist.Monday(today);
        if (!DateOnly.TryParseExact(context.Request.Query["week"].ToString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            || d > thisWeek.AddDays(6))
            return thisWeek;
        // This bound is itself a Monday, so rounding down a day on or after it cannot land before
        // it.
        var first = thisWeek.AddDays(-7 * WeeksBack);
        return d < first ? first : Worklist.Monday(d);
    }

    private async Task WeeklyAsync(HttpContext context)
    {
        if (await SignedInAsync(context, store) is not { } doctor)
            return;
        var today = Today(options);
        var monday = WeekAsked(context, today);
        // The loaded span must reach the Monday shown, or its early days would score as untrained.
        // With today a Wednesday and a Monday ten weeks before this one, that is 70 + 2 + 1 = 73
        // days; recent weeks keep the 28-day minimum.
        var days = Math.Max(28, today.DayNumber - monday.DayNumber + 1);
        var entries = await Worklist.BuildAsync(store, doctor.Id, today, Now(options), options.Clinic.TimeZone, days);
        await store.AuditManyAsync(doctor.Id, entries.Select(e => e.Child.AccountId), "weekly", ClientAddress(context), Now(options));
        var inv = CultureInfo.InvariantCulture;
        var rows = new StringBuilder();
        int planned = 0, met = 0;
        double seconds = 0, credited = 0, goal = 0;
        foreach (var e in entries)
        {
            // Only these figures belong to the chosen week. The flags and the row order from
            // BuildAsync describe the child as of today, even on an older week's page.
            var (score, plan, weekDays) = Worklist.WeekOf(e, monday, today);
            planned += score.PlannedDays;
            met += score.MetDays;
            seconds += score.Seconds;
            // The overall rate is weighted by goal, not averaged over children: 1200 of 2400 goal
            // seconds for one child and 2400 of 2400 for another give 3600 / 4800 = 0.75. Rest
            // days and extra training stay out of it.
            var week = weekDays.Where(d => d.Kind == DayKind.Planned).ToList();
            credited += week.Sum(d => d.CreditedSeconds);
            goal += week.Sum(d => d.Goal * 60.0);
            rows.Append(inv, $"""
                <tr><td><a href="/clinic/children/{e.Child.AccountId.ToString(inv)}">{H(e.Name)}</a></td>
                <td class="num">{plan.MinutesPerDay} 分钟 × {plan.DaysPerWeek} 天</td>
                <td class="num">{score.MetDays} / {score.PlannedDays}</td><td class="num">{score.RestDays}</td>
                <td class="num">{Adherence.Minutes(score.Seconds)}</td><td class="num">{Adherence.Minutes(score.ExtraSeconds)}</td>
                <td class="num {ChildrenPages.Tone(score)}">{ChildrenPages.Percent(score)}</td>
                <td>{string.Join(" ", e.Flags.Select(f => $"<span class=\"flag\">{H(Worklist.FlagText[f])}</span>"))}</td></tr>
                """);
        }
        // Without planned days there is no goal to divide by, for example with no linked children
        // or on a Monday before any day of the week has ended.
        string overall = goal > 0 ? Adherence.Percent(credited / goal).ToString(inv) + "%" : "—";
        var prev = monday.AddDays(-7).ToString("yyyy-MM-dd", inv);
        var next = monday.AddDays(7);
        // The links stop at the same limits WeekAsked enforces, so neither leads to a week it
        // would replace with another.
        var nav = (monday > Worklist.Monday(today).AddDays(-7 * WeeksBack) ? $"<a href=\"/clinic/weekly?week={prev}\">← 上一周</a>" : "最早的一周")
            + (next <= Worklist.Monday(today) ? $" · <a href=\"/clinic/weekly?week={next.ToString("yyyy-MM-dd", inv)}\">下一周 →</a>" : "");
        var table = entries.Count == 0 ? "<p class=\"muted\">还没有关联的孩子。</p>" : $"""
            <table><thead><tr><th>孩子</th><th class="num">方案</th><th class="num">达标 / 计划日</th><th class="num">休息日</th>
            <th class="num">训练分钟</th><th class="num">另加练</th><th class="num">完成度</th><th>需要关注</th></tr></thead><tbody>{rows}</tbody></table>
            """;
        var field = FormField(context);
        await WriteAsync(context, Page("每周汇总", $"""
            <p><a href="/clinic/children">← 孩子列表</a></p>
            <h1>每周汇总：{monday.ToString("yyyy-MM-dd", inv)} 至 {monday.AddDays(6).ToString("yyyy-MM-dd", inv)}</h1>
            <p>{nav} · <a href="/clinic/weekly.csv">导出 CSV</a></p>
            <div class="stats">
            <div class="stat"><b>{entries.Count}</b><span>关联的孩子</span></div>
            <div class="stat"><b>{overall}</b><span>本周总完成度</span></div>
            <div class="stat"><b>{met} / {planned}</b><span>达标的计划日</span></div>
            <div class="stat"><b>{Adherence.Minutes(seconds)}</b><span>训练分钟（合计）</span></div>
            </div>
            <section>{table}<p class="hint">本周还没过完时，只算到昨天。按需要关注的程度排序。</p></section>
            """, doctor.Name, field));
    }

    private async Task CsvAsync(HttpContext context)
    {
        if (await SignedInAsync(context, store) is not { } doctor)
            return;
        var today = Today(options);
        // The current week counts as one of the twelve, hence eleven weeks back.
        var from = Worklist.Monday(today).AddDays(-7 * (Worklist.ExportWeeks - 1));
        var entries = await Worklist.BuildAsync(store, doctor.Id, today, Now(options), options.Clinic.TimeZone, today.DayNumber - from.DayNumber + 1);
        await store.AuditManyAsync(doctor.Id, entries.Select(e => e.Child.AccountId), "export", ClientAddress(context), Now(options));
        // GetBytes does not emit the byte order mark, so it is put in front; spreadsheet programs
        // use it to recognise UTF-8 and show Chinese names correctly.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Worklist.Csv(entries, from, today))).ToArray();
        var response = context.Response;
        SecureHeaders(response);
        response.ContentType = "text/csv; charset=utf-8";
        // The plain name is an ASCII fallback for clients that do not read the percent-encoded
        // UTF-8 one.
        response.Headers.ContentDisposition =
            $"attachment; filename=\"weekly-{today:yyyyMMdd}.csv\"; filename*=UTF-8''{Uri.EscapeDataString($"每周汇总-{today:yyyyMMdd}.csv")}";
        // Counted from the final array, so the byte order mark is included. Headers have to be set
        // before the first body write, which starts the response.
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
