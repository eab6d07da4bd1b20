using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tervana.App.Scripts.Vision;

/// <summary>
/// Uploads the signed-in account's vision check results for the doctor, beside the logbook's own upload: the
/// results still pending are the rows written since the backend last took them, so a retest goes again and
/// nothing is lost across restarts. Failures wait longer each time; a new result tries at once.
/// </summary>
public sealed class AcuitySync : MonoSingleton<AcuitySync>
{
    public const int BatchSize = 20;
    public const float IdleSeconds = 60f;
    public static readonly float[] RetryDelays = [5f, 15f, 60f, 300f];

    private readonly UploadPacer _pacer = new(IdleSeconds, RetryDelays);

    public int Failures => _pacer.Failures;

    /// <summary>Send on the next frame (a result was just kept, or the backend just answered a home load).</summary>
    public void SyncSoon() => _pacer.Soon();

    protected override void OnFrame()
    {
        if (!_pacer.Due(Runtime.Current!.Time.RealTime)) return;
        if (!GameStatic.IsLogin || AccountPrefs.Account is not { } account) return;
        List<(AcuityRow Row, long Seq)> batch;
        try
        {
            batch = TrainingRecord.Log.PendingAcuity(account, BatchSize);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            GameLog.Warning($"The vision results waiting for upload cannot be read ({e.SqliteErrorCode}); trying again later.");
            return;
        }
        if (batch.Count > 0) Send(batch);
    }

    private void Send(List<(AcuityRow Row, long Seq)> batch)
    {
        var runner = MonoSingleton<HTTPWebRequest>.Instance;
        if (!runner.IsLive()) return;
        _pacer.Sent();
        var config = new HttpFromConfig
        {
            Name = "上传视力结果\n",
            Url = HttpsConfig.FormUrl + HttpsConfig.UploadAcuity,
            PostData = Body(batch.Select(b => b.Row)),
            Quiet = true,
        };
        config.JsonSuccess += reply => Uploaded(batch, reply);
        config.Fail += failed =>
        {
            float wait = _pacer.Failed(Runtime.Current!.Time.RealTime);
            GameLog.Info($"Upload of {batch.Count} vision results failed ({failed.Outcome} {failed.ResponseCode}); next try in {wait:0} s.");
        };
        runner!.JsonPost(config);
    }

    private void Uploaded(List<(AcuityRow Row, long Seq)> batch, string reply)
    {
        _pacer.Succeeded();
        int refused = 0;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            if (doc.RootElement.TryGetProperty("data", out var data) && data.TryGetProperty("rejected", out var rejected) && rejected.ValueKind == JsonValueKind.Array)
                refused = rejected.GetArrayLength();
        }
        catch (JsonException)
        {
        }
        // A refused result would come back forever; it is marked too, with a line in the log.
        if (refused > 0) GameLog.Warning($"The backend refused {refused} vision results; they are not sent again.");
        TrainingRecord.Log.MarkAcuityUploaded(batch.Select(b => (b.Row.Id, b.Seq)).ToList());
        GameLog.Info($"Vision results uploaded: {batch.Count - refused} of {batch.Count}.");
        if (batch.Count == BatchSize) _pacer.Soon();
    }

    /// <summary>The upload's body, in the backend's names; the token says whose the results are.</summary>
    public static string Body(IEnumerable<AcuityRow> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("results");
            foreach (var r in rows)
            {
                json.WriteStartObject();
                json.WriteString("id", r.Id);
                json.WriteString("checkId", r.CheckId);
                json.WriteString("eye", r.Eye);
                json.WriteString("takenUtc", TrainingLog.Stamp(r.TakenUtc));
                json.WriteString("localDate", r.LocalDate.ToString("yyyy-MM-dd", inv));
                json.WriteNumber("logMar", Math.Round(r.LogMar, 3));
                json.WriteString("bound", r.Bound);
                json.WriteNumber("presentations", r.Presentations);
                json.WriteNumber("missedCatches", r.MissedCatches);
                json.WriteBoolean("glasses", r.Glasses);
                json.WriteNumber("distanceCm", r.DistanceCm);
                json.WriteNumber("pixelsPerMm", Math.Round(r.PixelsPerMm, 4));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
