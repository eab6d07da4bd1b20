using System.Globalization;

namespace Tervana.Backend.Scoring;

/// <summary>A plan from the day it came into force: the daily goal and the training days a week.</summary>
public sealed record PlanStep(DateOnly From, int MinutesPerDay, int DaysPerWeek, int DailyLimit, int BreakEvery, string By)
{
    /// <summary>The plan before anyone set one.</summary>
    public static PlanStep Default(DateOnly from) => new(from, 30, 7, 60, 20, "");
}

/// <summary>What a day counts as: a planned day (scored), a rest day of a plan of fewer than 7 days, or today (not over yet).</summary>
public enum DayKind
{
    Planned,
    Rest,
    Today,
}

/// <summary>One day scored against the plan in force that day.</summary>
public sealed record DayScore(DateOnly Date, double Seconds, PlanStep Plan, DayKind Kind, bool PlanChanged)
{
    public int Goal => Plan.MinutesPerDay;
    public bool Met => Seconds >= Goal * 60.0;
    /// <summary>Seconds that count towards adherence: a planned day's, up to its goal.</summary>
    public double CreditedSeconds => Kind == DayKind.Planned ? Math.Min(Seconds, Goal * 60.0) : 0;
    /// <summary>Seconds beyond the goal, and every second of a rest day.</summary>
    public double ExtraSeconds => Kind == DayKind.Rest ? Seconds : Math.Max(0, Seconds - Goal * 60.0);
}

/// <summary>A period's figures: the planned days only, never today.</summary>
public sealed record PeriodScore(int Percent, int PlannedDays, int MetDays, int RestDays, double Seconds, double ExtraSeconds);

/// <summary>
/// The one adherence rule of the app, its report and the doctor's pages.
/// A day is scored against the plan in force that day (the last plan that came into force on or before it).
/// In each week, Monday to Sunday, a plan of N days a week allows 7 − N rest days: going through the week in
/// order, a day is a rest day once N planned days have passed, or when nothing was trained that day and rest
/// days are left; every other day is a planned day. A planned day counts its active minutes up to its goal over
/// the goal; minutes beyond the goal, and a rest day's minutes, are extra, shown apart and never above 100%.
/// Today is shown "so far" and joins the rates when it ends. A day's kind depends only on the days before it, so
/// a later day, and a later plan, never change an earlier day's score.
/// </summary>
public static class Adherence
{
    /// <summary>
    /// The days [<paramref name="from"/>, <paramref name="today"/>] scored, oldest first. <paramref name="plans"/>
    /// are in any order; before the first of them the default plan holds.
    /// </summary>
    public static List<DayScore> Days(IReadOnlyDictionary<DateOnly, double> secondsByDay, IReadOnlyList<PlanStep> plans, DateOnly from, DateOnly today)
    {
        var ordered = plans.OrderBy(p => p.From).ToList();
        var before = PlanStep.Default(DateOnly.MinValue);
        PlanStep PlanOn(DateOnly d)
        {
            PlanStep found = before;
            foreach (var p in ordered)
            {
                if (p.From > d)
                    break;
                found = p;
            }
            return found;
        }
        double SecondsOn(DateOnly d) => secondsByDay.TryGetValue(d, out var s) ? s : 0;

        var list = new List<DayScore>();
        // Start on the Monday of the first day's week: a day's kind depends on the days before it in its week.
        var monday = from.AddDays(-(((int)from.DayOfWeek + 6) % 7));
        int planned = 0, rested = 0;
        PlanStep? previous = null;
        for (var d = monday; d <= today; d = d.AddDays(1))
        {
            if (d.DayOfWeek == DayOfWeek.Monday)
                planned = rested = 0;
            var plan = PlanOn(d);
            double seconds = SecondsOn(d);
            DayKind kind;
            if (d == today)
                kind = DayKind.Today;
            else if (planned >= plan.DaysPerWeek || (seconds <= 0 && rested < 7 - plan.DaysPerWeek))
                kind = DayKind.Rest;
            else
                kind = DayKind.Planned;
            if (kind == DayKind.Planned)
                planned++;
            else if (kind == DayKind.Rest)
                rested++;
            bool changed = previous is not null && !ReferenceEquals(previous, plan);
            previous = plan;
            if (d >= from)
                list.Add(new DayScore(d, seconds, plan, kind, changed || (d == from && plan.From == from)));
        }
        return list;
    }

    /// <summary>The figures of the ended days among <paramref name="days"/>.</summary>
    public static PeriodScore Period(IEnumerable<DayScore> days)
    {
        double credited = 0, goal = 0, seconds = 0, extra = 0;
        int planned = 0, met = 0, rest = 0;
        foreach (var d in days)
        {
            if (d.Kind == DayKind.Today)
                continue;
            seconds += d.Seconds;
            extra += d.ExtraSeconds;
            if (d.Kind == DayKind.Rest)
            {
                rest++;
                continue;
            }
            planned++;
            if (d.Met)
                met++;
            credited += d.CreditedSeconds;
            goal += d.Goal * 60.0;
        }
        return new PeriodScore(goal <= 0 ? 0 : Percent(credited / goal), planned, met, rest, seconds, extra);
    }

    /// <summary>
    /// The last <paramref name="days"/> ended days (today not included), scored; <paramref name="history"/> must
    /// reach back at least to the Monday before them.
    /// </summary>
    public static PeriodScore Last(IReadOnlyDictionary<DateOnly, double> secondsByDay, IReadOnlyList<PlanStep> plans, DateOnly today, int days) =>
        Period(Days(secondsByDay, plans, today.AddDays(-days), today));

    /// <summary>A share in whole percent, rounded down: 99.6% of the goal is not 100%.</summary>
    public static int Percent(double share) => (int)Math.Floor(Math.Clamp(share, 0, 1) * 100 + 1e-9);

    /// <summary>
    /// Whole minutes, rounded down, the one rule for every figure shown: a day reads "30 分钟" only once its goal of
    /// 30 is met. A sum is rounded once, from its seconds.
    /// </summary>
    public static int Minutes(double seconds) => seconds <= 0 ? 0 : (int)Math.Floor(seconds / 60 + 1e-9);

    /// <summary>"12 分钟"; a little training, under a minute, reads "不到 1 分钟" rather than nothing.</summary>
    public static string MinutesText(double seconds) =>
        seconds > 0 && seconds < 60 ? "不到 1 分钟" : Minutes(seconds).ToString(CultureInfo.InvariantCulture) + " 分钟";

    /// <summary>Days in a row with the goal met, back from today; rest days neither break the row nor count, and today not met yet does not break it.</summary>
    public static int Streak(IReadOnlyList<DayScore> days)
    {
        int n = 0;
        for (int i = days.Count - 1; i >= 0; i--)
        {
            var d = days[i];
            if (d.Met)
                n++;
            else if (d.Kind == DayKind.Planned)
                break;
        }
        return n;
    }
}
