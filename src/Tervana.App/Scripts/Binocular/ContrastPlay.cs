using System.Globalization;
using System.Text;

namespace Tervana.App.Scripts.Binocular;

/// <summary>
/// The fellow contrast that follows play: after a day on which the child met the day's minutes and succeeded
/// with what only the amblyopic eye sees (at least <see cref="UpAt"/> of the outcomes), it steps up by ten
/// points; after a day under <see cref="DownBelow"/> it steps back. Days are judged once, when play next asks,
/// and every step is kept with its day and reason for the parent's panel and the doctor. Only days with binocular
/// play are judged.
/// </summary>
public static class ContrastPlay
{
    public const string ContrastKey = "BinocularPlayContrast";
    public const string JudgedKey = "BinocularPlayJudged";
    public const string StepsKey = "BinocularPlaySteps";
    public const string StartKey = "BinocularPlayStart";
    public const string DaysKey = "BinocularPlayDays";
    public const double UpAt = 0.7, DownBelow = 0.5;
    private const int KeptSteps = 60, LookBackDays = 60;

    /// <summary>One change of the fellow contrast: its day (the day judged), from, to, and that day's success rate.</summary>
    public readonly record struct Step(DateOnly Day, int From, int To, double Rate);

    /// <summary>The next contrast after a day: <paramref name="rate"/> is null on a day without outcomes.</summary>
    public static int Next(int contrast, bool metDose, double? rate)
    {
        if (rate is not { } r) return contrast;
        if (metDose && r >= UpAt) return Math.Min(BinocularChoice.MaxContrast, contrast + BinocularChoice.ContrastStep);
        if (r < DownBelow) return Math.Max(BinocularChoice.MinContrast, contrast - BinocularChoice.ContrastStep);
        return contrast;
    }

    /// <summary>Marks <paramref name="day"/> as a day of binocular play, the only kind judged.</summary>
    public static void MarkDay(DateOnly day)
    {
        var days = PlayedDays();
        if (!days.Add(day)) return;
        AccountPrefs.SetString(DaysKey, string.Join(" ", days.Where(d => d > day.AddDays(-LookBackDays)).Order().Select(Text)));
    }

    private static HashSet<DateOnly> PlayedDays()
    {
        var days = new HashSet<DateOnly>();
        foreach (var t in AccountPrefs.GetString(DaysKey).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (DateOnly.TryParseExact(t, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) days.Add(d);
        return days;
    }

    /// <summary>Starts over from <paramref name="contrast"/>: days up to <paramref name="day"/> are not judged again.</summary>
    public static void Restart(int contrast, DateOnly day)
    {
        AccountPrefs.SetInt(ContrastKey, contrast);
        AccountPrefs.SetInt(StartKey, contrast);
        AccountPrefs.SetString(JudgedKey, Text(day));
    }

    /// <summary>
    /// The contrast in percent now, for an account whose set starting contrast is <paramref name="start"/>;
    /// the days since the last judged one are judged first, from the logbook's minutes and the games' outcomes.
    /// </summary>
    public static int Current(int start)
    {
        var account = AccountPrefs.Account;
        if (account == null) return start;
        var today = TrainingRecord.Today;
        int contrast = AccountPrefs.GetInt(ContrastKey, 0);
        // A new starting contrast (the parent's, a doctor's, a balance test's) is where the steps go on from.
        if (contrast <= 0 || AccountPrefs.GetInt(StartKey, 0) != start || !DateOnly.TryParseExact(AccountPrefs.GetString(JudgedKey), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var judged))
        {
            // First use, or a new start: nothing before today is judged.
            Restart(start, today.AddDays(-1));
            return start;
        }
        var first = judged.AddDays(1);
        if (first < today.AddDays(-LookBackDays)) first = today.AddDays(-LookBackDays);
        var yesterday = today.AddDays(-1);
        if (first > yesterday) return contrast;
        var seconds = TrainingRecord.Log.DailySeconds(account, first, yesterday);
        int minutes = Prescription.Current.MinutesPerDay;
        var games = AppSession.Current.Games.All.Select(g => g.Id).ToList();
        var steps = Steps().ToList();
        var played = PlayedDays();
        for (var day = first; day <= yesterday; day = day.AddDays(1))
        {
            if (!played.Contains(day)) continue;
            int s = 0, f = 0;
            foreach (var g in games)
            {
                var d = GameSuccess.On(g, day);
                s += d.Successes;
                f += d.Failures;
            }
            double? rate = s + f == 0 ? null : s / (double)(s + f);
            bool met = seconds.TryGetValue(day, out var sec) && sec / 60.0 >= minutes;
            int next = Next(contrast, met, rate);
            if (next != contrast)
            {
                var step = new Step(day, contrast, next, rate ?? 0);
                steps.Add(step);
                CheckRecord.Write(CheckRecord.ContrastStep, string.Format(CultureInfo.InvariantCulture, "{0} {1}%→{2}% success {3:0}%", Text(day), step.From, step.To, step.Rate * 100));
            }
            contrast = next;
        }
        AccountPrefs.SetInt(ContrastKey, contrast);
        AccountPrefs.SetString(JudgedKey, Text(yesterday));
        WriteSteps(steps);
        return contrast;
    }

    /// <summary>The steps kept, oldest first.</summary>
    public static IReadOnlyList<Step> Steps()
    {
        var list = new List<Step>();
        foreach (var line in AccountPrefs.GetString(StepsKey).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = line.Split(' ');
            if (p.Length == 4 && DateOnly.TryParseExact(p[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
                && int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var from)
                && int.TryParse(p[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var to)
                && double.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var rate))
                list.Add(new Step(d, from, to, rate));
        }
        return list;
    }

    private static void WriteSteps(List<Step> steps)
    {
        var text = new StringBuilder();
        foreach (var s in steps.Skip(Math.Max(0, steps.Count - KeptSteps)))
            text.Append(CultureInfo.InvariantCulture, $"{Text(s.Day)} {s.From} {s.To} {s.Rate:0.###}\n");
        AccountPrefs.SetString(StepsKey, text.ToString());
    }

    /// <summary>A step in the family's words: "1月2日 40% → 50%（成功 78%）".</summary>
    public static string Describe(Step s) =>
        string.Format(CultureInfo.InvariantCulture, "{0}月{1}日 {2}% → {3}%（成功 {4:0}%）", s.Day.Month, s.Day.Day, s.From, s.To, s.Rate * 100);

    private static string Text(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
