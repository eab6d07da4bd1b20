using System.Globalization;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// The eye doctor's plan for one account, kept on the device: minutes a day, training days a week, the most
/// minutes a day, and a break after so many active minutes. Values outside their range fall back to the
/// nearest allowed one, so a damaged preference never stops training.
/// </summary>
public sealed record Prescription(int MinutesPerDay, int DaysPerWeek, int DailyLimit, int BreakEvery)
{
    public static readonly Prescription Default = new(30, 7, 60, 20);

    public const string MinutesKey = "RecordMinutesPerDay";
    public const string DaysKey = "RecordDaysPerWeek";
    public const string LimitKey = "RecordDailyLimit";
    public const string BreakKey = "RecordBreakEvery";
    /// <summary>Extra minutes a parent granted, as "yyyy-MM-dd:minutes" (they count on that day only).</summary>
    public const string ExtraKey = "RecordExtra";

    public static readonly (int Min, int Max, int Step) MinutesRange = (5, 120, 5);
    public static readonly (int Min, int Max, int Step) DaysRange = (1, 7, 1);
    public static readonly (int Min, int Max, int Step) LimitRange = (10, 180, 5);
    public static readonly (int Min, int Max, int Step) BreakRange = (5, 60, 5);

    /// <summary>The plan of the signed-in account (the defaults while nobody is signed in).</summary>
    public static Prescription Current => Normalize(new Prescription(
        AccountPrefs.GetInt(MinutesKey, Default.MinutesPerDay),
        AccountPrefs.GetInt(DaysKey, Default.DaysPerWeek),
        AccountPrefs.GetInt(LimitKey, Default.DailyLimit),
        AccountPrefs.GetInt(BreakKey, Default.BreakEvery)));

    /// <summary>Clamps each value into its range; the limit is never below the daily goal.</summary>
    public static Prescription Normalize(Prescription p)
    {
        int minutes = Math.Clamp(p.MinutesPerDay, MinutesRange.Min, MinutesRange.Max);
        int days = Math.Clamp(p.DaysPerWeek, DaysRange.Min, DaysRange.Max);
        int limit = Math.Clamp(Math.Max(p.DailyLimit, minutes), LimitRange.Min, LimitRange.Max);
        int breakEvery = Math.Clamp(p.BreakEvery, BreakRange.Min, BreakRange.Max);
        return new Prescription(minutes, days, limit, breakEvery);
    }

    /// <summary>The parent's plan, in use from now on.</summary>
    public void Save() => Save(PlanEntry.FromParent);

    /// <summary>Puts the plan in use from now on, and keeps it in the account's plan history.</summary>
    public void Save(string source, string doctor = "")
    {
        var p = Normalize(this);
        PlanHistory.Record(p, source, doctor);
        AccountPrefs.SetInt(MinutesKey, p.MinutesPerDay);
        AccountPrefs.SetInt(DaysKey, p.DaysPerWeek);
        AccountPrefs.SetInt(LimitKey, p.DailyLimit);
        AccountPrefs.SetInt(BreakKey, p.BreakEvery);
    }

    /// <summary>Minutes prescribed over the days [from, to]: the daily goal on DaysPerWeek of every seven days.</summary>
    public double PrescribedMinutes(int days) => MinutesPerDay * (days * DaysPerWeek / 7.0);

    /// <summary>Extra minutes granted for <paramref name="date"/>.</summary>
    public static int ExtraMinutes(DateOnly date)
    {
        string stored = AccountPrefs.GetString(ExtraKey);
        int colon = stored.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0 || stored[..colon] != DateText(date)) return 0;
        return int.TryParse(stored[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int m) ? m : 0;
    }

    public static void GrantExtra(DateOnly date, int minutes) =>
        AccountPrefs.SetString(ExtraKey, DateText(date) + ":" + (ExtraMinutes(date) + minutes).ToString(CultureInfo.InvariantCulture));

    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
