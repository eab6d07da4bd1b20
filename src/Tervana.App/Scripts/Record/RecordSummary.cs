namespace Tervana.App;

/// <summary>
/// What the logbook says about a period ending today: minutes per day, the goal met or not, adherence
/// (active minutes ÷ prescribed minutes) and the days in a row. The home card, the record panel and the
/// report all read it, so they never disagree.
/// </summary>
public sealed class RecordSummary
{
    public Prescription Plan { get; }
    public DateOnly Today { get; }
    public int Days { get; }
    /// <summary>Active minutes of each day of the period, oldest first; the last is today.</summary>
    public IReadOnlyList<(DateOnly Date, double Minutes)> Daily { get; }

    public RecordSummary(IReadOnlyDictionary<DateOnly, double> secondsByDay, Prescription plan, DateOnly today, int days)
    {
        Plan = plan;
        Today = today;
        Days = Math.Max(1, days);
        Daily = Enumerable.Range(0, Days)
            .Select(i => today.AddDays(i - Days + 1))
            .Select(d => (d, secondsByDay.TryGetValue(d, out var s) ? s / 60.0 : 0))
            .ToList();
        _byDay = secondsByDay;
    }

    private readonly IReadOnlyDictionary<DateOnly, double> _byDay;

    /// <summary>The summary of the signed-in account over the last <paramref name="days"/> days.</summary>
    public static RecordSummary ForCurrent(int days)
    {
        var today = TrainingRecord.Today;
        var plan = Prescription.Current;
        var account = AccountPrefs.Account;
        // Streaks look further back than the period shown.
        var seconds = account == null
            ? new Dictionary<DateOnly, double>()
            : TrainingRecord.Log.DailySeconds(account, today.AddDays(-400), today);
        // The open visit's last seconds are not written yet.
        if (account != null) seconds[today] = TrainingRecord.TodaySeconds();
        return new RecordSummary(seconds, plan, today, days);
    }

    public double TodayMinutes => Daily[^1].Minutes;
    public double TotalMinutes => Daily.Sum(d => d.Minutes);
    public int DaysTrained => Daily.Count(d => d.Minutes > 0);
    public bool Met(DateOnly date) => MinutesOn(date) >= Plan.MinutesPerDay;
    public double MinutesOn(DateOnly date) => _byDay.TryGetValue(date, out var s) ? s / 60.0 : 0;
    public double PrescribedMinutes => Plan.PrescribedMinutes(Days);

    /// <summary>Active minutes ÷ prescribed minutes over the period, in percent, rounded.</summary>
    public int AdherencePercent => PrescribedMinutes <= 0 ? 0 : (int)Math.Round(TotalMinutes / PrescribedMinutes * 100, MidpointRounding.AwayFromZero);

    /// <summary>Days in a row with the goal met, up to today; today not met yet does not break the row.</summary>
    public int Streak
    {
        get
        {
            var day = Met(Today) ? Today : Today.AddDays(-1);
            int n = 0;
            while (Met(day) && n < 10000)
            {
                n++;
                day = day.AddDays(-1);
            }
            return n;
        }
    }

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
