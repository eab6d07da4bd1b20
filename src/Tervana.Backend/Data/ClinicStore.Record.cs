using System.Data.Common;
using System.Globalization;
using Tervana.Backend.Scoring;

namespace Tervana.Backend.Data;

/// <summary>
/// The treatment record on the doctor's side: the plan history (the device's plans and the doctor's), only
/// plausible training rows, the doctor's dated notes and clinic visits, and the figures the worklist sorts by.
/// </summary>
internal sealed partial class ClinicStore
{
    /// <summary>The schema step of the plan history, the plausibility index, and the doctor's notes and visits.</summary>
    public const string RecordSchema = """
        CREATE TABLE plan_history (
            account_id      BIGINT  NOT NULL,
            id              TEXT    NOT NULL,
            start_utc       TEXT    NOT NULL,
            local_date      TEXT    NOT NULL,
            minutes_per_day INTEGER NOT NULL,
            days_per_week   INTEGER NOT NULL,
            daily_limit     INTEGER NOT NULL,
            break_every     INTEGER NOT NULL,
            source          TEXT    NOT NULL,
            doctor          TEXT    NOT NULL,
            PRIMARY KEY (account_id, id)
        );
        CREATE INDEX training_rows_by_start ON training_rows(account_id, kind, start_utc);
        CREATE TABLE clinic_notes (
            id         TEXT   PRIMARY KEY,
            account_id BIGINT NOT NULL,
            doctor_id  TEXT   NOT NULL,
            note_date  TEXT   NOT NULL,
            body       TEXT   NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX clinic_notes_by_account ON clinic_notes(account_id, note_date);
        CREATE TABLE clinic_visits (
            id             TEXT             PRIMARY KEY,
            account_id     BIGINT           NOT NULL,
            doctor_id      TEXT             NOT NULL,
            visit_date     TEXT             NOT NULL,
            right_logmar   DOUBLE PRECISION,
            left_logmar    DOUBLE PRECISION,
            glasses        TEXT             NOT NULL,
            patching_hours DOUBLE PRECISION,
            next_visit     TEXT,
            created_at     BIGINT           NOT NULL
        );
        CREATE INDEX clinic_visits_by_account ON clinic_visits(account_id, visit_date);
        """;

    /// <summary>Device sources are prefixed, so a plan the device reports is told from one the doctor saved here.</summary>
    public const string DoctorSource = "doctor";
    public const string DevicePrefix = "device-";

    /// <summary>At most this much of one local day may be active: a row is one visit's share of one day.</summary>
    public const double MaxDaySeconds = 24 * 3600;

    /// <summary>A day row spans at most one local day; a day with a clock change has 25 hours.</summary>
    public static readonly TimeSpan MaxRowSpan = TimeSpan.FromHours(25);

    public sealed record PlanEntry(string Id, DateTime StartUtc, DateOnly LocalDate, int MinutesPerDay, int DaysPerWeek, int DailyLimit,
        int BreakEvery, string Source, string Doctor);

    public sealed record Note(string Id, DateOnly Date, string Body, string DoctorName, long CreatedAt);

    public sealed record ClinicVisit(string Id, DateOnly Date, double? RightLogMar, double? LeftLogMar, string Glasses, double? PatchingHours,
        DateOnly? NextVisit, string DoctorName, long CreatedAt);

    /// <summary>What the worklist needs of one child: its days and when the app was last heard from (an upload or a request).</summary>
    public sealed record ChildActivity(long AccountId, Dictionary<DateOnly, double> Seconds, DateOnly? LastTrained, long? LastReceived);

    // ---- plausible rows ----

    /// <summary>
    /// Stores the rows that fit with each other and with what the account already has: a visit row may not overlap
    /// another visit row of the account in time, and a local day's active seconds stay within 24 hours. Checked
    /// with the account's row locked, so two uploads at once cannot both slip past. Returns the rows stored (a copy
    /// with less active time than the one kept changes nothing and is not counted) and the ids refused.
    /// </summary>
    public async Task<(int Stored, List<string> Refused)> UpsertPlausibleRowsAsync(long accountId, IReadOnlyList<TrainingRow> rows, long now)
    {
        var refused = new List<string>();
        if (rows.Count == 0)
            return (0, refused);
        // One copy per id: the one with the most active time, as the store would keep.
        var unique = rows.GroupBy(r => r.Id, StringComparer.Ordinal).Select(g => g.MaxBy(r => r.ActiveSeconds)!).ToList();
        await using var unit = await WriteAsync();
        await ScalarAsync(unit, "SELECT id FROM accounts WHERE id = @account" + db.LockRows, ("@account", accountId));
        var from = unique.Min(r => r.LocalDate).AddDays(-1);
        var to = unique.Max(r => r.LocalDate).AddDays(1);
        var kept = await QueryAsync(unit, """
            SELECT id, start_utc, end_utc, local_date, active_seconds FROM training_rows
            WHERE account_id = @account AND kind = 'visit' AND local_date >= @from AND local_date <= @to
            """, r => (Id: r.GetString(0), Start: ParseStamp(r.GetString(1)), End: ParseStamp(r.GetString(2)),
                Date: ParseDate(r.GetString(3)),
                Active: Convert.ToDouble(r.GetValue(4), CultureInfo.InvariantCulture)),
            ("@account", accountId), ("@from", DateText(from)), ("@to", DateText(to)));
        var visits = kept.ToDictionary(k => k.Id, StringComparer.Ordinal);
        int stored = 0;
        var refusedVisits = new HashSet<string>(StringComparer.Ordinal);
        // Visits first, oldest first, so of two overlapping new rows the earlier one stands; a refused visit takes
        // its gratings with it.
        foreach (var r in unique.OrderBy(r => r.Kind == "visit" ? 0 : 1).ThenBy(r => r.StartUtc))
        {
            if (r.Kind != "visit" && refusedVisits.Contains(r.VisitId))
            {
                refused.Add(r.Id);
                continue;
            }
            if (r.Kind == "visit")
            {
                bool overlaps = visits.Values.Any(v => v.Id != r.Id && v.Start < r.EndUtc && r.StartUtc < v.End);
                double day = visits.Values.Where(v => v.Id != r.Id && v.Date == r.LocalDate).Sum(v => v.Active) + r.ActiveSeconds;
                if (overlaps || day > MaxDaySeconds)
                {
                    refused.Add(r.Id);
                    refusedVisits.Add(r.VisitId);
                    continue;
                }
                if (visits.TryGetValue(r.Id, out var old) && old.Active > r.ActiveSeconds)
                    continue;
                visits[r.Id] = (r.Id, r.StartUtc, r.EndUtc, r.LocalDate, r.ActiveSeconds);
            }
            stored += await UpsertRowAsync(unit, accountId, r, now);
        }
        await unit.CommitAsync();
        return (stored, refused);
    }

    private static Task<int> UpsertRowAsync(Unit unit, long accountId, TrainingRow r, long now) => ExecuteAsync(unit, """
        INSERT INTO training_rows (account_id, id, kind, visit_id, start_utc, end_utc, local_date, game, level,
            grating, direction, speed, pixels_per_unit, cycles_per_degree, degrees_per_second, temporal_hz, contrast,
            binocular, active_seconds, closed, received_at)
        VALUES (@account, @id, @kind, @visit, @start, @end, @date, @game, @level,
            @grating, @direction, @speed, @ppu, @cpd, @dps, @hz, @contrast, @binocular, @active, @closed, @now)
        ON CONFLICT (account_id, id) DO UPDATE SET
            end_utc = excluded.end_utc, level = excluded.level, active_seconds = excluded.active_seconds,
            closed = excluded.closed, received_at = excluded.received_at
        WHERE training_rows.active_seconds <= excluded.active_seconds
        """,
        ("@account", accountId), ("@id", r.Id), ("@kind", r.Kind), ("@visit", r.VisitId),
        ("@start", Stamp(r.StartUtc)), ("@end", Stamp(r.EndUtc)), ("@date", DateText(r.LocalDate)),
        ("@game", r.Game), ("@level", r.Level), ("@grating", r.Grating), ("@direction", r.Direction),
        ("@speed", r.Speed), ("@ppu", r.PixelsPerUnit), ("@cpd", r.CyclesPerDegree), ("@dps", r.DegreesPerSecond),
        ("@hz", r.TemporalHz), ("@contrast", r.Contrast),
        ("@binocular", r.Binocular), ("@active", r.ActiveSeconds), ("@closed", r.Closed ? 1 : 0), ("@now", now));

    // ---- plan history ----

    /// <summary>Keeps the plans the device reports; a plan sent again changes nothing.</summary>
    public async Task AddDevicePlansAsync(long accountId, IReadOnlyList<PlanEntry> plans)
    {
        if (plans.Count == 0)
            return;
        await using var unit = await WriteAsync();
        foreach (var p in plans)
            await InsertPlanAsync(unit, accountId, p with { Source = DevicePrefix + p.Source });
        await unit.CommitAsync();
    }

    private static Task<int> InsertPlanAsync(Unit unit, long accountId, PlanEntry p) => ExecuteAsync(unit, """
        INSERT INTO plan_history (account_id, id, start_utc, local_date, minutes_per_day, days_per_week, daily_limit, break_every, source, doctor)
        VALUES (@account, @id, @start, @date, @minutes, @days, @limit, @break, @source, @doctor)
        ON CONFLICT (account_id, id) DO NOTHING
        """,
        ("@account", accountId), ("@id", p.Id), ("@start", Stamp(p.StartUtc)), ("@date", DateText(p.LocalDate)),
        ("@minutes", p.MinutesPerDay), ("@days", p.DaysPerWeek), ("@limit", p.DailyLimit), ("@break", p.BreakEvery),
        ("@source", p.Source), ("@doctor", p.Doctor));

    /// <summary>The doctor's plan joins the history in the prescription's own transaction.</summary>
    private static Task<int> InsertDoctorPlanAsync(Unit unit, long accountId, DoctorPrescription p, string doctorName, long now, DateOnly localDate) =>
        InsertPlanAsync(unit, accountId, new PlanEntry(Guid.NewGuid().ToString("N"), DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime, localDate,
            p.MinutesPerDay, p.DaysPerWeek, p.DailyLimit, p.BreakEvery, DoctorSource, doctorName));

    public async Task<List<PlanEntry>> PlanHistoryAsync(long accountId)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, """
            SELECT id, start_utc, local_date, minutes_per_day, days_per_week, daily_limit, break_every, source, doctor
            FROM plan_history WHERE account_id = @account ORDER BY start_utc, id
            """, r => ReadPlanEntry(r, 0),
            ("@account", accountId));
    }

    /// <summary>A plan_history entry whose columns, id to doctor in table order, start at <paramref name="first"/>.</summary>
    private static PlanEntry ReadPlanEntry(DbDataReader r, int first) =>
        new(r.GetString(first), ParseStamp(r.GetString(first + 1)), ParseDate(r.GetString(first + 2)),
            Whole(r, first + 3), Whole(r, first + 4), Whole(r, first + 5), Whole(r, first + 6), r.GetString(first + 7), r.GetString(first + 8));

    /// <summary>
    /// The plans each day is scored against. What the device reports is what the child trained under, from when it
    /// came into force there; a doctor's plan counts from the day it was saved until the device reports having
    /// taken it (or a later one of the doctor's), from then on the device's entry stands for it. A prescription
    /// from before the history was kept stands from the day it was set.
    /// </summary>
    public static List<PlanStep> Steps(IReadOnlyList<PlanEntry> history, DoctorPrescription? current, TimeZoneInfo zone)
    {
        var device = history.Where(p => p.Source.StartsWith(DevicePrefix, StringComparison.Ordinal)).ToList();
        var lastTaken = device.Where(p => p.Source == DevicePrefix + DoctorSource).Select(p => p.StartUtc).DefaultIfEmpty(DateTime.MinValue).Max();
        var doctor = history.Where(p => p.Source == DoctorSource && p.StartUtc > lastTaken).ToList();
        var steps = device.Concat(doctor).OrderBy(p => p.StartUtc).Select(p => new PlanStep(p.LocalDate, p.MinutesPerDay, p.DaysPerWeek, p.DailyLimit,
            p.BreakEvery, By(p))).ToList();
        if (current is not null && history.All(p => p.Source != DoctorSource) && device.Count == 0)
        {
            var set = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(current.SetAt), zone).DateTime);
            steps.Add(new PlanStep(set, current.MinutesPerDay, current.DaysPerWeek, current.DailyLimit, current.BreakEvery,
                current.DoctorName.Length > 0 ? current.DoctorName : "医生"));
        }
        // Several on one day: the last is that day's plan.
        return steps.GroupBy(s => s.From).Select(g => g.Last()).ToList();
    }

    private static string By(PlanEntry p) => p.Source switch
    {
        DoctorSource or DevicePrefix + "doctor" => p.Doctor.Length > 0 ? p.Doctor : "医生",
        DevicePrefix + "parent" => "家长",
        _ => "此前的计划",
    };

    // ---- the worklist's figures, for every child of a doctor in three reads ----

    public async Task<List<ChildActivity>> ActivityOfChildrenAsync(string doctorId, DateOnly from)
    {
        await using var unit = await ReadAsync();
        var result = new Dictionary<long, ChildActivity>();
        foreach (var (account, last, received) in await QueryAsync(unit, """
            SELECT l.account_id, MAX(CASE WHEN t.kind = 'visit' THEN t.local_date END), MAX(t.received_at)
            FROM doctor_links l LEFT JOIN training_rows t ON t.account_id = l.account_id
            WHERE l.doctor_id = @doctor GROUP BY l.account_id
            """, r => (r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? (long?)null : Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)),
            ("@doctor", doctorId)))
            result[account] = new ChildActivity(account, [], last is null ? null : ParseDate(last), received);
        // The app's last word is its last upload or its last request with the session (a home load with nothing
        // to send is in touch too; an app that cannot reach the backend is neither).
        foreach (var (account, used) in await QueryAsync(unit, """
            SELECT s.account_id, MAX(s.last_used_at) FROM sessions s
            JOIN doctor_links l ON l.account_id = s.account_id AND l.doctor_id = @doctor
            GROUP BY s.account_id
            """, r => (r.GetInt64(0), r.IsDBNull(1) ? 0L : Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture)), ("@doctor", doctorId)))
            if (result.TryGetValue(account, out var a) && used > (a.LastReceived ?? 0))
                result[account] = a with { LastReceived = used };
        foreach (var (account, date, seconds) in await QueryAsync(unit, """
            SELECT t.account_id, t.local_date, SUM(t.active_seconds) FROM training_rows t
            JOIN doctor_links l ON l.account_id = t.account_id AND l.doctor_id = @doctor
            WHERE t.kind = 'visit' AND t.local_date >= @from
            GROUP BY t.account_id, t.local_date
            """, r => (r.GetInt64(0), r.GetString(1), Convert.ToDouble(r.GetValue(2), CultureInfo.InvariantCulture)),
            ("@doctor", doctorId), ("@from", DateText(from))))
            if (result.TryGetValue(account, out var child))
                child.Seconds[ParseDate(date)] = seconds;
        return result.Values.ToList();
    }

    /// <summary>The plan history and the current prescription of every child of a doctor.</summary>
    public async Task<Dictionary<long, (List<PlanEntry> History, DoctorPrescription? Current)>> PlansOfChildrenAsync(string doctorId)
    {
        await using var unit = await ReadAsync();
        var result = new Dictionary<long, (List<PlanEntry>, DoctorPrescription?)>();
        foreach (var (account, entry) in await QueryAsync(unit, """
            SELECT p.account_id, p.id, p.start_utc, p.local_date, p.minutes_per_day, p.days_per_week, p.daily_limit, p.break_every, p.source, p.doctor
            FROM plan_history p JOIN doctor_links l ON l.account_id = p.account_id AND l.doctor_id = @doctor
            ORDER BY p.account_id, p.start_utc, p.id
            """, r => (r.GetInt64(0), ReadPlanEntry(r, 1)),
            ("@doctor", doctorId)))
        {
            if (!result.TryGetValue(account, out var plans))
                result[account] = plans = ([], null);
            plans.Item1.Add(entry);
        }
        foreach (var (account, p) in await QueryAsync(unit, """
            SELECT p.account_id, p.minutes_per_day, p.days_per_week, p.daily_limit, p.break_every, p.min_cpd, p.max_cpd, p.max_hz,
                   p.fellow_contrast, p.set_at, COALESCE(d.name, '')
            FROM doctor_prescriptions p JOIN doctor_links l ON l.account_id = p.account_id AND l.doctor_id = @doctor
            LEFT JOIN doctors d ON d.id = p.doctor_id
            """, r => (r.GetInt64(0), new DoctorPrescription(Whole(r, 1), Whole(r, 2), Whole(r, 3), Whole(r, 4), DoubleOrNull(r, 5), DoubleOrNull(r, 6),
                DoubleOrNull(r, 7), IntOrNull(r, 8), r.GetInt64(9), r.GetString(10))),
            ("@doctor", doctorId)))
            result[account] = (result.TryGetValue(account, out var h) ? h.Item1 : [], p);
        return result;
    }

    /// <summary>One audit line per child, in one transaction: a page that reads many children's records.</summary>
    public async Task AuditManyAsync(string doctorId, IEnumerable<long> accountIds, string action, string address, long now)
    {
        await using var unit = await WriteAsync();
        foreach (var accountId in accountIds)
            await AuditInAsync(unit, doctorId, accountId, action, address, now);
        await unit.CommitAsync();
    }

    /// <summary>The account's diagnosis and age tags ("type,age"), "" when none are set.</summary>
    public async Task<string> TagsOfAsync(long accountId)
    {
        await using var unit = await ReadAsync();
        return await ScalarAsync(unit, "SELECT tags FROM accounts WHERE id = @account", ("@account", accountId)) as string ?? "";
    }

    // ---- the doctor's notes and clinic visits ----

    /// <summary>Adds a note and its audit line in one transaction.</summary>
    public async Task AddNoteAsync(long accountId, string doctorId, DateOnly date, string body, string address, long now)
    {
        await using var unit = await WriteAsync();
        await ExecuteAsync(unit, """
            INSERT INTO clinic_notes (id, account_id, doctor_id, note_date, body, created_at) VALUES (@id, @account, @doctor, @date, @body, @now)
            """, ("@id", Guid.NewGuid().ToString("N")), ("@account", accountId), ("@doctor", doctorId), ("@date", DateText(date)),
            ("@body", body), ("@now", now));
        await AuditInAsync(unit, doctorId, accountId, "note", address, now);
        await unit.CommitAsync();
    }

    public async Task<List<Note>> NotesOfAsync(long accountId)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, """
            SELECT n.id, n.note_date, n.body, COALESCE(d.name, ''), n.created_at FROM clinic_notes n LEFT JOIN doctors d ON d.id = n.doctor_id
            WHERE n.account_id = @account ORDER BY n.note_date DESC, n.created_at DESC
            """, r => new Note(r.GetString(0), ParseDate(r.GetString(1)), r.GetString(2), r.GetString(3), r.GetInt64(4)),
            ("@account", accountId));
    }

    /// <summary>Adds a clinic visit and its audit line in one transaction.</summary>
    public async Task AddClinicVisitAsync(long accountId, string doctorId, ClinicVisit v, string address, long now)
    {
        await using var unit = await WriteAsync();
        await ExecuteAsync(unit, """
            INSERT INTO clinic_visits (id, account_id, doctor_id, visit_date, right_logmar, left_logmar, glasses, patching_hours, next_visit, created_at)
            VALUES (@id, @account, @doctor, @date, @right, @left, @glasses, @patching, @next, @now)
            """, ("@id", Guid.NewGuid().ToString("N")), ("@account", accountId), ("@doctor", doctorId), ("@date", DateText(v.Date)),
            ("@right", v.RightLogMar), ("@left", v.LeftLogMar), ("@glasses", v.Glasses), ("@patching", v.PatchingHours),
            ("@next", v.NextVisit is { } n ? DateText(n) : null), ("@now", now));
        await AuditInAsync(unit, doctorId, accountId, "clinic-visit", address, now);
        await unit.CommitAsync();
    }

    public async Task<List<ClinicVisit>> ClinicVisitsOfAsync(long accountId)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, """
            SELECT v.id, v.visit_date, v.right_logmar, v.left_logmar, v.glasses, v.patching_hours, v.next_visit, COALESCE(d.name, ''), v.created_at
            FROM clinic_visits v LEFT JOIN doctors d ON d.id = v.doctor_id
            WHERE v.account_id = @account ORDER BY v.visit_date DESC, v.created_at DESC
            """, r => new ClinicVisit(r.GetString(0), ParseDate(r.GetString(1)), DoubleOrNull(r, 2), DoubleOrNull(r, 3),
                r.GetString(4), DoubleOrNull(r, 5), r.IsDBNull(6) ? null : ParseDate(r.GetString(6)),
                r.GetString(7), r.GetInt64(8)),
            ("@account", accountId));
    }
}
