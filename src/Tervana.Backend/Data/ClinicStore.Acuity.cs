using System.Globalization;

namespace Tervana.Backend.Data;

/// <summary>The vision checks the app uploads: one row per eye and sitting, for the doctor's pages and worklist.</summary>
internal sealed partial class ClinicStore
{
    /// <summary>The schema step of the vision checks; the same text on every supported store.</summary>
    public const string AcuitySchema = """
        CREATE TABLE acuity_results (
            account_id     BIGINT           NOT NULL,
            id             TEXT             NOT NULL,
            check_id       TEXT             NOT NULL,
            eye            TEXT             NOT NULL,
            taken_utc      TEXT             NOT NULL,
            local_date     TEXT             NOT NULL,
            logmar         DOUBLE PRECISION NOT NULL,
            bound          TEXT             NOT NULL,
            presentations  INTEGER          NOT NULL,
            missed_catches INTEGER          NOT NULL,
            glasses        INTEGER          NOT NULL,
            distance_cm    INTEGER          NOT NULL,
            pixels_per_mm  DOUBLE PRECISION NOT NULL,
            received_at    BIGINT           NOT NULL,
            PRIMARY KEY (account_id, id)
        );
        CREATE INDEX acuity_results_by_time ON acuity_results(account_id, eye, taken_utc);
        """;

    public sealed record AcuityResult(
        string Id, string CheckId, string Eye, DateTime TakenUtc, DateOnly LocalDate, double LogMar, string Bound,
        int Presentations, int MissedCatches, bool Glasses, int DistanceCm, double PixelsPerMm);

    /// <summary>An eye whose latest result is 0.2 logMAR or more worse than the mean of the two before it.</summary>
    public sealed record AcuityWorse(long AccountId, string Eye, double Latest, double MeanBefore, DateOnly Date);

    /// <summary>
    /// Inserts the results or replaces the copies kept. An eye tested again in the same sitting sends its row again
    /// with a later time; an older copy arriving late never overwrites it.
    /// </summary>
    public async Task UpsertAcuityAsync(long accountId, IReadOnlyList<AcuityResult> results, long now)
    {
        if (results.Count == 0)
            return;
        await using var unit = await WriteAsync();
        foreach (var r in results)
        {
            await ExecuteAsync(unit, """
                INSERT INTO acuity_results (account_id, id, check_id, eye, taken_utc, local_date, logmar, bound,
                    presentations, missed_catches, glasses, distance_cm, pixels_per_mm, received_at)
                VALUES (@account, @id, @check, @eye, @taken, @date, @logmar, @bound, @n, @missed, @glasses, @distance, @ppmm, @now)
                ON CONFLICT (account_id, id) DO UPDATE SET
                    taken_utc = excluded.taken_utc, local_date = excluded.local_date, logmar = excluded.logmar,
                    bound = excluded.bound, presentations = excluded.presentations, missed_catches = excluded.missed_catches,
                    glasses = excluded.glasses, distance_cm = excluded.distance_cm, pixels_per_mm = excluded.pixels_per_mm,
                    received_at = excluded.received_at
                WHERE acuity_results.taken_utc <= excluded.taken_utc
                """,
                ("@account", accountId), ("@id", r.Id), ("@check", r.CheckId), ("@eye", r.Eye), ("@taken", Stamp(r.TakenUtc)),
                ("@date", DateText(r.LocalDate)), ("@logmar", r.LogMar), ("@bound", r.Bound), ("@n", r.Presentations),
                ("@missed", r.MissedCatches), ("@glasses", r.Glasses ? 1 : 0), ("@distance", r.DistanceCm), ("@ppmm", r.PixelsPerMm),
                ("@now", now));
        }
        await unit.CommitAsync();
    }

    /// <summary>Every result of an account, oldest first.</summary>
    public async Task<List<AcuityResult>> AcuityOfAsync(long accountId)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, """
            SELECT id, check_id, eye, taken_utc, local_date, logmar, bound, presentations, missed_catches, glasses, distance_cm, pixels_per_mm
            FROM acuity_results WHERE account_id = @account ORDER BY taken_utc, eye DESC, id
            """,
            r => new AcuityResult(r.GetString(0), r.GetString(1), r.GetString(2), ParseStamp(r.GetString(3)),
                ParseDate(r.GetString(4)),
                Convert.ToDouble(r.GetValue(5), CultureInfo.InvariantCulture), r.GetString(6), Whole(r, 7), Whole(r, 8),
                Whole(r, 9) != 0, Whole(r, 10), Convert.ToDouble(r.GetValue(11), CultureInfo.InvariantCulture)),
            ("@account", accountId));
    }

    /// <summary>
    /// The eyes of a doctor's children whose latest result is worse than before: 0.2 logMAR or more above the mean
    /// of the two results before it (the rule the app tells the parent by). One query over the doctor's links.
    /// </summary>
    public async Task<List<AcuityWorse>> AcuityWorseAsync(string doctorId)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, """
            SELECT account_id, eye, logmar, (prev1 + prev2) / 2, local_date FROM (
                SELECT account_id, eye, logmar, local_date,
                    LAG(logmar, 1) OVER (PARTITION BY account_id, eye ORDER BY taken_utc, id) AS prev1,
                    LAG(logmar, 2) OVER (PARTITION BY account_id, eye ORDER BY taken_utc, id) AS prev2,
                    ROW_NUMBER() OVER (PARTITION BY account_id, eye ORDER BY taken_utc DESC, id DESC) AS newest
                FROM acuity_results
                WHERE account_id IN (SELECT account_id FROM doctor_links WHERE doctor_id = @doctor)
            ) ranked
            WHERE newest = 1 AND prev2 IS NOT NULL AND logmar - (prev1 + prev2) / 2 >= 0.2 - 0.000001
            ORDER BY account_id, eye DESC
            """,
            r => new AcuityWorse(Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1),
                Convert.ToDouble(r.GetValue(2), CultureInfo.InvariantCulture), Convert.ToDouble(r.GetValue(3), CultureInfo.InvariantCulture),
                ParseDate(r.GetString(4))),
            ("@doctor", doctorId));
    }
}
