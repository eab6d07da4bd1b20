using System.Globalization;
using System.Text;
using Tervana.Backend.Data;
using Tervana.Backend.Scoring;

namespace Tervana.Backend.Clinic;

/// <summary>
/// Who needs the doctor's attention first: each linked child with its flags, sorted by need. The flags are
/// adherence below 75% over the 7 days before today, no training for 3 days or more, no word from the app for 3
/// days or more, and a home acuity result 0.2 logMAR or more worse than the mean of the two before it.
/// </summary>
internal static class Worklist
{
    public const int LowAdherence = 75;
    public const int QuietDays = 3;
    /// <summary>The weeks the weekly summary and the export reach back by default.</summary>
    public const int ExportWeeks = 12;

    public enum Flag
    {
        LowAdherence,
        NoTraining,
        NoSync,
        AcuityWorse,
    }

    public static readonly IReadOnlyDictionary<Flag, string> FlagText = new Dictionary<Flag, string>
    {
        [Flag.LowAdherence] = "近7天完成度低于 75%",
        [Flag.NoTraining] = "3 天以上没有训练",
        [Flag.NoSync] = "3 天以上没有同步",
        [Flag.AcuityWorse] = "视力比前两次差 2 行以上",
    };

    public sealed record Entry(ClinicStore.LinkedChild Child, PeriodScore Week, PeriodScore Month, DateOnly? LastTrained, long? LastReceived,
        IReadOnlyList<Flag> Flags, IReadOnlyList<PlanStep> Plans, IReadOnlyDictionary<DateOnly, double> Seconds)
    {
        public string Name => Child.Nickname.Length > 0 ? Child.Nickname : "孩子";
    }

    /// <summary>Every linked child of the doctor, neediest first: more flags first, then lower 7-day adherence, then by name.</summary>
    public static async Task<List<Entry>> BuildAsync(ClinicStore store, string doctorId, DateOnly today, long now, TimeZoneInfo zone, int days = 28)
    {
        var children = await store.ChildrenOfAsync(doctorId);
        // Back to the Monday before the period: a day's kind depends on the days before it in its week.
        var activity = (await store.ActivityOfChildrenAsync(doctorId, today.AddDays(-days - 7))).ToDictionary(a => a.AccountId);
        var plans = await store.PlansOfChildrenAsync(doctorId);
        // Children whose latest home acuity result of an eye is two lines below the mean of the two before it.
        var acuityWorse = (await store.AcuityWorseAsync(doctorId)).Select(w => w.AccountId).ToHashSet();
        var list = new List<Entry>();
        foreach (var child in children)
        {
            var a = activity.GetValueOrDefault(child.AccountId) ?? new ClinicStore.ChildActivity(child.AccountId, [], null, null);
            var (history, current) = plans.GetValueOrDefault(child.AccountId, ([], null));
            var steps = ClinicStore.Steps(history, current, zone);
            var week = Adherence.Last(a.Seconds, steps, today, 7);
            var month = Adherence.Last(a.Seconds, steps, today, days);
            var flags = new List<Flag>();
            if (week.PlannedDays > 0 && week.Percent < LowAdherence)
                flags.Add(Flag.LowAdherence);
            // A child linked today has had no chance yet; from the link on, three days without training count.
            var since = a.LastTrained ?? DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(child.LinkedAt), zone).DateTime);
            if (today.DayNumber - since.DayNumber >= QuietDays)
                flags.Add(Flag.NoTraining);
            var heard = a.LastReceived ?? child.LinkedAt;
            if (now - heard >= QuietDays * 86_400_000L)
                flags.Add(Flag.NoSync);
            if (acuityWorse.Contains(child.AccountId))
                flags.Add(Flag.AcuityWorse);
            list.Add(new Entry(child, week, month, a.LastTrained, a.LastReceived, flags, steps, a.Seconds));
        }
        return list
            .OrderByDescending(e => e.Flags.Count)
            .ThenBy(e => e.Week.PlannedDays > 0 ? e.Week.Percent : 101)
            .ThenBy(e => e.Name, StringComparer.Ordinal)
            .ThenBy(e => e.Child.AccountId)
            .ToList();
    }

    /// <summary>The Monday of the week <paramref name="day"/> is in.</summary>
    public static DateOnly Monday(DateOnly day) => day.AddDays(-(((int)day.DayOfWeek + 6) % 7));

    /// <summary>One child's figures for the week from <paramref name="monday"/>, ended days only, with the week's scored days.</summary>
    public static (PeriodScore Score, PlanStep Plan, List<DayScore> Days) WeekOf(Entry e, DateOnly monday, DateOnly today) =>
        WeekIn(Adherence.Days(e.Seconds, e.Plans, monday, today), monday);

    /// <summary>
    /// The week from <paramref name="monday"/> cut out of days scored over a longer span: a day's kind depends only
    /// on the earlier days of its own week, so the cut scores as the week would alone.
    /// </summary>
    private static (PeriodScore Score, PlanStep Plan, List<DayScore> Days) WeekIn(List<DayScore> scored, DateOnly monday)
    {
        var last = monday.AddDays(6);
        var days = scored.Where(d => d.Date >= monday && d.Date <= last).ToList();
        return (Adherence.Period(days), days.Count > 0 ? days[^1].Plan : PlanStep.Default(monday), days);
    }

    public const string CsvHeader = "week_start,week_end,child,phone,account_id,plan_minutes_per_day,plan_days_per_week,planned_days,met_days,rest_days,active_minutes,extra_minutes,adherence_percent";

    /// <summary>
    /// The clinic's own records: one row per child per week, oldest week first, in the same figures as the pages
    /// (whole minutes rounded down; a week still going holds its ended days). A nickname a spreadsheet would run
    /// as a formula is defused.
    /// </summary>
    public static string Csv(IReadOnlyList<Entry> entries, DateOnly fromMonday, DateOnly today)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(CsvHeader).Append("\r\n");
        var scored = entries.OrderBy(e => e.Child.AccountId).Select(e => (Entry: e, Days: Adherence.Days(e.Seconds, e.Plans, fromMonday, today))).ToList();
        for (var monday = fromMonday; monday <= today; monday = monday.AddDays(7))
        {
            foreach (var (e, days) in scored)
            {
                var (score, plan, _) = WeekIn(days, monday);
                sb.AppendJoin(',',
                [
                    monday.ToString("yyyy-MM-dd", inv), monday.AddDays(6).ToString("yyyy-MM-dd", inv), CsvText(e.Name), ClinicHtml.MaskPhone(e.Child.Phone),
                    e.Child.AccountId.ToString(inv), plan.MinutesPerDay.ToString(inv), plan.DaysPerWeek.ToString(inv),
                    score.PlannedDays.ToString(inv), score.MetDays.ToString(inv), score.RestDays.ToString(inv),
                    Adherence.Minutes(score.Seconds).ToString(inv), Adherence.Minutes(score.ExtraSeconds).ToString(inv),
                    score.PlannedDays > 0 ? score.Percent.ToString(inv) : "",
                ]).Append("\r\n");
            }
        }
        return sb.ToString();
    }

    public static string CsvText(string s)
    {
        if (s.Length > 0 && "=+-@\t\r".Contains(s[0], StringComparison.Ordinal))
            s = "'" + s;
        return s.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : s;
    }
}
