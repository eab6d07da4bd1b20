using Tervana.Backend.Scoring;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// What the logbook says about the last <see cref="Days"/> days and today: each day scored against the plan in
/// force that day, the adherence of the ended days, the extra minutes, today so far and the days in a row. The
/// home card, the record panel and the report all read it, so they never disagree.
/// </summary>
public sealed class RecordSummary
{
    /// <summary>How far back the days in a row are looked for.</summary>
    public const int StreakDays = 400;

    /// <summary>The plan in use today.</summary>
    public Prescription Plan { get; }
    public DateOnly Today { get; }
    /// <summary>Ended days in the period; today comes after them.</summary>
    public int Days { get; }
    /// <summary>The period's ended days and then today, oldest first, each scored against its own plan.</summary>
    public IReadOnlyList<DayScore> Daily { get; }
    /// <summary>The ended days' figures (today joins once it ends).</summary>
    public PeriodScore Period { get; }
    public int Streak { get; }

    private readonly Dictionary<DateOnly, DayScore> _byDay;

    public RecordSummary(IReadOnlyDictionary<DateOnly, double> secondsByDay, IReadOnlyList<PlanStep> plans, Prescription plan, DateOnly today, int days)
    {
        Plan = plan;
        Today = today;
        Days = Math.Max(1, days);
        var history = Adherence.Days(secondsByDay, plans, today.AddDays(-Math.Max(Days, StreakDays)), today);
        _byDay = history.ToDictionary(d => d.Date);
        Daily = history.Skip(history.Count - Days - 1).ToList();
        Period = Adherence.Period(Daily);
        Streak = Adherence.Streak(history);
    }

    /// <summary>The summary of the signed-in account over the last <paramref name="days"/> days and today.</summary>
    public static RecordSummary ForCurrent(int days)
    {
        var today = TrainingRecord.Today;
        var account = AccountPrefs.Account;
        var seconds = account == null
            ? new Dictionary<DateOnly, double>()
            : TrainingRecord.Log.DailySeconds(account, today.AddDays(-Math.Max(days, StreakDays) - 7), today);
        // The open visit's last seconds are not written yet.
        if (account != null) seconds[today] = TrainingRecord.TodaySeconds();
        var plans = account == null ? [] : PlanHistory.Steps(account);
        // Today is always scored against the plan in use, which the break and the limit follow too.
        var current = Prescription.Current;
        var last = plans.Count > 0 ? plans.MaxBy(p => p.From)! : PlanStep.Default(DateOnly.MinValue);
        if (last.MinutesPerDay != current.MinutesPerDay || last.DaysPerWeek != current.DaysPerWeek)
            plans.Add(new PlanStep(today, current.MinutesPerDay, current.DaysPerWeek, current.DailyLimit, current.BreakEvery, ""));
        return new RecordSummary(seconds, plans, current, today, days);
    }

    public DateOnly From => Daily[0].Date;
    public DayScore TodayScore => Daily[^1];
    public double TodaySeconds => TodayScore.Seconds;
    /// <summary>Today's whole minutes so far (rounded down, like every minute figure).</summary>
    public int TodayMinutes => Adherence.Minutes(TodaySeconds);
    /// <summary>Active minutes of the ended days of the period.</summary>
    public int TotalMinutes => Adherence.Minutes(Period.Seconds);
    public int ExtraMinutes => Adherence.Minutes(Period.ExtraSeconds);
    public int DaysTrained => Daily.Count(d => d.Kind != DayKind.Today && d.Seconds > 0);
    public int AdherencePercent => Period.Percent;
    public bool Met(DateOnly date) => _byDay.TryGetValue(date, out var d) && d.Met;
    public DayScore? ScoreOn(DateOnly date) => _byDay.GetValueOrDefault(date);

    /// <summary>The days of the period (today included) on which a new plan came into force.</summary>
    public IEnumerable<DayScore> PlanChanges => Daily.Where(d => d.PlanChanged);

    /// <summary>Monday to Sunday of this week.</summary>
    public IEnumerable<DateOnly> ThisWeek
    {
        get
        {
            int fromMonday = ((int)Today.DayOfWeek + 6) % 7;
            var monday = Today.AddDays(-fromMonday);
            return Enumerable.Range(0, 7).Select(monday.AddDays);
        }
    }
}
