using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tervana.App.Scripts.Record;

/// <summary>One eye's result of one sitting of the vision check.</summary>
public sealed record AcuityRow
{
    public const string Right = "right", Left = "left";

    public string Id { get; init; } = Guid.NewGuid().ToString("D");
    public required string Account { get; init; }
    /// <summary>The sitting: both eyes measured one after the other share it.</summary>
    public required string CheckId { get; init; }
    public required string Eye { get; init; }
    public DateTime TakenUtc { get; init; }
    public DateOnly LocalDate { get; init; }
    public double LogMar { get; init; }
    /// <summary>"" when measured inside the shown sizes; "floor" (may see better) or "ceiling" (sees worse) when at their edge.</summary>
    public string Bound { get; init; } = "";
    public int Presentations { get; init; }
    public int MissedCatches { get; init; }
    public bool Glasses { get; init; }
    public int DistanceCm { get; init; }
    public double PixelsPerMm { get; init; }

    public static string BoundName(AcuityBound b) => b switch { AcuityBound.AtFloor => "floor", AcuityBound.AtCeiling => "ceiling", _ => "" };
}

public sealed partial class TrainingLog
{
    private const string AcuityColumns = "id, account, check_id, eye, taken_utc, local_date, logmar, bound, presentations, missed_catches, glasses, distance_cm, pixels_per_mm";

    /// <summary>Writes a result; a row of the same id (the eye tested again in the sitting) is replaced and queued again.</summary>
    public void WriteAcuity(AcuityRow r)
    {
        if (!Writable) return;
        using var cmd = _db.CreateCommand();
        cmd.CommandText = $"""
            INSERT INTO acuity ({AcuityColumns})
            VALUES ($id, $account, $check, $eye, $taken, $date, $logmar, $bound, $n, $missed, $glasses, $distance, $ppmm)
            ON CONFLICT(id) DO UPDATE SET taken_utc = excluded.taken_utc, local_date = excluded.local_date,
                logmar = excluded.logmar, bound = excluded.bound, presentations = excluded.presentations,
                missed_catches = excluded.missed_catches, glasses = excluded.glasses, distance_cm = excluded.distance_cm,
                pixels_per_mm = excluded.pixels_per_mm, seq = acuity.seq + 1
            """;
        var p = cmd.Parameters;
        p.AddWithValue("$id", r.Id);
        p.AddWithValue("$account", r.Account);
        p.AddWithValue("$check", r.CheckId);
        p.AddWithValue("$eye", r.Eye);
        p.AddWithValue("$taken", Stamp(r.TakenUtc));
        p.AddWithValue("$date", r.LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        p.AddWithValue("$logmar", Math.Round(r.LogMar, 3));
        p.AddWithValue("$bound", r.Bound);
        p.AddWithValue("$n", r.Presentations);
        p.AddWithValue("$missed", r.MissedCatches);
        p.AddWithValue("$glasses", r.Glasses ? 1 : 0);
        p.AddWithValue("$distance", r.DistanceCm);
        p.AddWithValue("$ppmm", Math.Round(r.PixelsPerMm, 4));
        cmd.ExecuteNonQuery();
        RowsWritten++;
        Commits++;
    }

    /// <summary>Every result of one account, oldest first.</summary>
    public List<AcuityRow> AcuityRows(string account)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = $"SELECT {AcuityColumns} FROM acuity WHERE account = $account ORDER BY taken_utc, eye DESC, id";
        cmd.Parameters.AddWithValue("$account", account);
        return ReadAcuity(cmd).Select(x => x.Row).ToList();
    }

    /// <summary>Results not yet taken by the backend (or written again since), oldest first, with the write each was read at.</summary>
    public List<(AcuityRow Row, long Seq)> PendingAcuity(string account, int max)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = $"SELECT {AcuityColumns}, seq FROM acuity WHERE account = $account AND uploaded_seq < seq ORDER BY taken_utc, id LIMIT $max";
        cmd.Parameters.AddWithValue("$account", account);
        cmd.Parameters.AddWithValue("$max", max);
        return ReadAcuity(cmd);
    }

    /// <summary>Marks results as taken at the write they were sent at; a later write stays pending.</summary>
    public void MarkAcuityUploaded(IReadOnlyCollection<(string Id, long Seq)> sent) =>
        ForEachSent("UPDATE acuity SET uploaded_seq = $seq WHERE id = $id AND seq = $seq", sent);

    private static List<(AcuityRow Row, long Seq)> ReadAcuity(SqliteCommand cmd)
    {
        using var reader = cmd.ExecuteReader();
        var list = new List<(AcuityRow, long)>();
        bool withSeq = reader.FieldCount > 13;
        while (reader.Read())
        {
            var row = new AcuityRow
            {
                Id = reader.GetString(0),
                Account = reader.GetString(1),
                CheckId = reader.GetString(2),
                Eye = reader.GetString(3),
                TakenUtc = ParseStamp(reader.GetString(4)),
                LocalDate = DateOnly.ParseExact(reader.GetString(5), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                LogMar = reader.GetDouble(6),
                Bound = reader.GetString(7),
                Presentations = reader.GetInt32(8),
                MissedCatches = reader.GetInt32(9),
                Glasses = reader.GetInt32(10) != 0,
                DistanceCm = reader.GetInt32(11),
                PixelsPerMm = reader.GetDouble(12),
            };
            list.Add((row, withSeq ? reader.GetInt64(13) : 0));
        }
        return list;
    }
}
