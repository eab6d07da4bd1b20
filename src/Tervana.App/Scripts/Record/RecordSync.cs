using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// Uploads the signed-in account's logbook rows in the background. The queue is a table of the logbook file,
/// filled by the logbook itself on every write, so it survives restarts and crashes; a row leaves it once the
/// backend has its current copy. Failures wait longer each time (<see cref="RetryDelays"/>), a home load
/// tries again at once, and nothing here ever waits on the network inside a frame.
/// </summary>
public sealed class RecordSync : MonoSingleton<RecordSync>
{
    public const int BatchSize = 50;
    /// <summary>Real seconds between looks at the queue while nothing failed (rows change every few seconds in play).</summary>
    public const float IdleSeconds = 30f;
    public static readonly float[] RetryDelays = [5f, 15f, 60f, 300f];
    /// <summary>Per account: the UTC time of the last upload the backend confirmed, ISO 8601.</summary>
    public const string LastSyncKey = "RecordLastSync";

    private readonly UploadPacer _pacer = new(IdleSeconds, RetryDelays);
    private bool _logOpened;
    private readonly RecordRestore _restore = new();

    /// <summary>Failed attempts in a row (0 after a success).</summary>
    public int Failures => _pacer.Failures;

    /// <summary>Real time of the next attempt.</summary>
    public double NextAt => _pacer.NextAt;

    /// <summary>Look at the queue on the next frame, whatever the wait (the home load: the backend answered).</summary>
    public void SyncSoon() => _pacer.Soon();

    protected override void OnFrame()
    {
        // The logbook opens once the first frame is up, so a damaged one is told at start, not at the first game.
        if (!_logOpened && Runtime.Current!.Time.FrameCount > 1)
        {
            _logOpened = true;
            _ = TrainingRecord.Log;
        }
        if (!_pacer.Due(Runtime.Current!.Time.RealTime)) return;
        if (!GameStatic.IsLogin || AccountPrefs.Account is not { } account) return;
        // A logbook started again takes the account's rows back before anything more goes up.
        if (RecordRestore.Pending(account))
        {
            TakeBack(account);
            return;
        }
        List<(LogRow Row, long Seq)> batch;
        List<PlanEntry> plans;
        try
        {
            batch = TrainingRecord.Log.PendingUploads(account, BatchSize);
            plans = TrainingRecord.Log.Plans(account, onlyToUpload: true);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            GameLog.Warning($"The upload queue cannot be read ({e.SqliteErrorCode}); trying again later.");
            return;
        }
        if (batch.Count == 0 && plans.Count == 0) return;
        Send(account, batch, plans);
    }

    private void TakeBack(string account)
    {
        var runner = MonoSingleton<HTTPWebRequest>.Instance;
        if (!runner.IsLive()) return;
        _pacer.Sent();
        runner!.JsonPost(_restore.NextPage(account, taken =>
        {
            if (!taken)
            {
                _pacer.Failed(Runtime.Current!.Time.RealTime);
                return;
            }
            _pacer.Succeeded();
            _pacer.Soon();
        }));
    }

    private void Send(string account, List<(LogRow Row, long Seq)> batch, List<PlanEntry> plans)
    {
        var runner = MonoSingleton<HTTPWebRequest>.Instance;
        if (!runner.IsLive()) return;
        _pacer.Sent();
        var config = new HttpFromConfig
        {
            Name = "上传训练记录\n",
            Url = HttpsConfig.FormUrl + HttpsConfig.UploadRecords,
            PostData = Body(batch.Select(b => b.Row), plans),
            Quiet = true,
        };
        config.JsonSuccess += reply => Uploaded(account, batch, plans, reply);
        config.Fail += failed =>
        {
            float wait = _pacer.Failed(Runtime.Current!.Time.RealTime);
            GameLog.Info($"Upload of {batch.Count} training rows failed ({failed.Outcome} {failed.ResponseCode}); next try in {wait:0} s.");
        };
        runner!.JsonPost(config);
    }

    private void Uploaded(string account, List<(LogRow Row, long Seq)> batch, List<PlanEntry> plans, string reply)
    {
        _pacer.Succeeded();
        Settle(account, batch, plans, reply);
        // A full batch means more are waiting: go on at once.
        if (batch.Count == BatchSize) _pacer.Soon();
    }

    /// <summary>The backend answered an upload: the sent rows leave the queue (unless written again meanwhile).</summary>
    private static void Settle(string account, List<(LogRow Row, long Seq)> batch, List<PlanEntry> plans, string reply)
    {
        // Rows the backend refused would come back forever: they leave the queue too, with a line in the log.
        var refused = new HashSet<string>(StringComparer.Ordinal);
        bool plansTaken = false;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            if (doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object)
            {
                if (data.TryGetProperty("rejected", out var rejected) && rejected.ValueKind == JsonValueKind.Array)
                    foreach (var r in rejected.EnumerateArray())
                        if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("id", out var id) && id.GetString() is { } text) refused.Add(text);
                // A backend that keeps plans says how many it took; an older one does not, and they go again later.
                plansTaken = data.TryGetProperty("plans", out _);
            }
        }
        catch (JsonException)
        {
        }
        if (plansTaken && plans.Count > 0) TrainingRecord.Log.MarkPlansUploaded(plans.Select(p => p.Id));
        if (refused.Count > 0) GameLog.Warning($"The backend refused {refused.Count} training rows; they are not sent again.");
        TrainingRecord.Log.MarkUploaded(batch.Select(b => (b.Row.Id, b.Seq)).ToList());
        // The account may have changed while the upload was on its way; the time belongs to the one uploaded.
        if (AccountPrefs.Account == account)
            AccountPrefs.SetString(LastSyncKey, TrainingRecord.Now().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
    }

    /// <summary>How long closing the app may wait for the last rows to reach the backend.</summary>
    public static readonly TimeSpan CloseDeadline = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The app is closing: the queue goes now, batch after batch, until it is empty or the deadline has passed.
    /// The frame loop has stopped, so this waits on the network itself; what does not go stays queued for the next
    /// start. Returns the rows the backend confirmed.
    /// </summary>
    public static int SendBeforeClose(TimeSpan deadline)
    {
        if (!GameStatic.IsLogin || AccountPrefs.Account is not { } account || GameStatic.User_token is not { Length: > 0 } token) return 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var cancel = new CancellationTokenSource(deadline);
        using var client = new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        int confirmed = 0;
        try
        {
            while (true)
            {
                var batch = TrainingRecord.Log.PendingUploads(account, BatchSize);
                var plans = TrainingRecord.Log.Plans(account, onlyToUpload: true);
                if (batch.Count == 0 && plans.Count == 0) break;
                using var request = new HttpRequestMessage(HttpMethod.Post, HttpsConfig.FormUrl + HttpsConfig.UploadRecords)
                {
                    Content = new StringContent(Body(batch.Select(b => b.Row), plans), Encoding.UTF8, "application/json"),
                };
                if (!request.Headers.TryAddWithoutValidation(HttpsConfig.TokenHeader, token)) break;
                // The frame loop has stopped: closing waits here, within the deadline.
#pragma warning disable RS0030
                using var response = client.SendAsync(request, cancel.Token).GetAwaiter().GetResult();
                string reply = response.Content.ReadAsStringAsync(cancel.Token).GetAwaiter().GetResult();
#pragma warning restore RS0030
                if (!response.IsSuccessStatusCode || !IsSuccess(reply)) break;
                Settle(account, batch, plans, reply);
                confirmed += batch.Count;
                if (batch.Count < BatchSize) break;
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            // Unreachable or too slow: the rows wait in the queue.
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            GameLog.Warning($"The upload queue cannot be read at close ({e.SqliteErrorCode}).");
        }
        int left = TrainingRecord.Log.PendingCount(account);
        GameLog.Info($"At close: {confirmed} training rows reached the backend in {clock.ElapsedMilliseconds} ms; {left} stay queued.");
        return confirmed;
    }

    private static bool IsSuccess(string reply)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("code", out var code)
                && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var c) && c == 200;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The upload's body: the rows and the plans not sent yet, in the backend's names. The phone is not sent: the token says whose they are.</summary>
    public static string Body(IEnumerable<LogRow> rows, IReadOnlyList<PlanEntry>? plans = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("rows");
            foreach (var r in rows)
            {
                json.WriteStartObject();
                json.WriteString("id", r.Id);
                json.WriteString("kind", r.Kind);
                json.WriteString("visitId", r.VisitId);
                json.WriteString("startUtc", TrainingLog.Stamp(r.StartUtc));
                json.WriteString("endUtc", TrainingLog.Stamp(r.EndUtc));
                json.WriteString("localDate", r.LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                json.WriteString("game", r.Game);
                json.WriteString("level", r.Level);
                if (r.Grating is { } g) json.WriteNumber("grating", g);
                if (r.Direction is { } d) json.WriteNumber("direction", d);
                if (r.Speed is { } s) json.WriteNumber("speed", Math.Round(s, 4));
                if (r.PixelsPerUnit is { } u) json.WriteNumber("pixelsPerUnit", Math.Round(u, 4));
                if (r.CyclesPerDegree is { } cpd) json.WriteNumber("cyclesPerDegree", Math.Round(cpd, 4));
                if (r.DegreesPerSecond is { } dps) json.WriteNumber("degreesPerSecond", Math.Round(dps, 4));
                if (r.TemporalHz is { } hz) json.WriteNumber("temporalHz", Math.Round(hz, 4));
                if (r.Contrast is { } c) json.WriteNumber("contrast", Math.Round(c, 2));
                if (r.Binocular is { Length: > 0 } binocular) json.WriteString("binocular", binocular);
                json.WriteNumber("activeSeconds", Math.Round(r.ActiveSeconds, 3));
                json.WriteBoolean("closed", r.Closed);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            if (plans is { Count: > 0 })
            {
                json.WriteStartArray("plans");
                foreach (var p in plans)
                {
                    json.WriteStartObject();
                    json.WriteString("id", p.Id);
                    json.WriteString("startUtc", TrainingLog.Stamp(p.StartUtc));
                    json.WriteString("localDate", p.LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                    json.WriteNumber("minutesPerDay", p.Plan.MinutesPerDay);
                    json.WriteNumber("daysPerWeek", p.Plan.DaysPerWeek);
                    json.WriteNumber("dailyLimit", p.Plan.DailyLimit);
                    json.WriteNumber("breakEvery", p.Plan.BreakEvery);
                    json.WriteString("source", p.Source);
                    json.WriteString("doctor", p.Doctor);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }


    /// <summary>The record panel's line: when the backend last confirmed an upload, and what still waits.</summary>
    public static string StatusLine()
    {
        if (AccountPrefs.Account is not { } account) return "";
        int pending;
        try
        {
            pending = TrainingRecord.Log.PendingCount(account);
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            pending = 0;
        }
        string last = AccountPrefs.GetString(LastSyncKey);
        string when = DateTime.TryParse(last, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            ? "上次同步 " + t.ToLocalTime().ToString("MM-dd HH:mm", CultureInfo.InvariantCulture)
            : "还没有同步";
        return pending > 0 ? $"{when}，{pending} 条待上传" : when;
    }
}
