using Tervana.Backend.Scoring;

namespace Tervana.App.Scripts.Record;

/// <summary>One plan of an account with the moment it came into force on this device.</summary>
public sealed record PlanEntry(string Id, string Account, DateTime StartUtc, DateOnly LocalDate, Prescription Plan, string Source, string Doctor)
{
    public const string FromParent = "parent";
    public const string FromDoctor = "doctor";
    /// <summary>The plan already in use when the history began: it stands for the days before.</summary>
    public const string FromEarlier = "earlier";

    public PlanStep Step => new(LocalDate, Plan.MinutesPerDay, Plan.DaysPerWeek, Plan.DailyLimit, Plan.BreakEvery,
        Source == FromDoctor ? (Doctor.Length > 0 ? Doctor : "医生") : Source == FromParent ? "家长" : "此前的计划");
}

/// <summary>
/// Every plan an account trained under, kept in the logbook with its start, so each day is scored against the
/// plan in force that day and a change never rewrites the past. The plan in use today stays in the account's
/// preferences (<see cref="Prescription.Current"/>); this is its history.
/// </summary>
public static class PlanHistory
{
    /// <summary>Keeps <paramref name="plan"/> as in force from now (unless it is the one in force); called before the plan is saved.</summary>
    public static void Record(Prescription plan, string source, string doctor = "")
    {
        if (AccountPrefs.Account is not { } account || Runtime.Current == null) return;
        var log = TrainingRecord.Log;
        var now = TrainingRecord.Now();
        var history = log.Plans(account);
        if (history.Count > 0 && history[^1] is var last && last.Plan == plan && last.Source == source && last.Doctor == doctor) return;
        // The first change of an account that trained before the history existed: what it used until now stays
        // the plan of those days.
        if (history.Count == 0 && Prescription.Current != Prescription.Default)
        {
            var first = log.FirstDay(account) ?? DateOnly.FromDateTime(now.DateTime);
            log.AddPlan(new PlanEntry(Guid.NewGuid().ToString("D"), account, now.UtcDateTime.AddMilliseconds(-1), first,
                Prescription.Current, PlanEntry.FromEarlier, ""));
        }
        log.AddPlan(new PlanEntry(Guid.NewGuid().ToString("D"), account, now.UtcDateTime, DateOnly.FromDateTime(now.DateTime),
            Prescription.Normalize(plan), source, doctor));
    }

    /// <summary>The account's plans as scoring steps; with no history yet, the plan in use stands for every day.</summary>
    public static List<PlanStep> Steps(string account)
    {
        var entries = TrainingRecord.Log.Plans(account);
        if (entries.Count == 0)
        {
            var p = Prescription.Current;
            return p == Prescription.Default ? [] : [new PlanStep(DateOnly.MinValue, p.MinutesPerDay, p.DaysPerWeek, p.DailyLimit, p.BreakEvery, "")];
        }
        // Several changes on one day: the last of them is that day's plan.
        return entries.GroupBy(e => e.LocalDate).Select(g => g.Last().Step).ToList();
    }
}
