using System.Globalization;
using System.Text.Json;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// A logbook that could not be read is set aside and a new one started; the family is told, and each account
/// that signs in on the device takes its uploaded rows back from the backend, page by page, then the doctor's
/// plan. Rows never uploaded went with the damaged file; the notice says so. Driven by <see cref="RecordSync"/>.
/// </summary>
public sealed class RecordRestore
{
    public const string LogbookTitle = "训练记录已重新建立";

    public static string LogbookText(string asideName) =>
        $"这台电脑上保存的训练记录损坏了，无法读取。\n\n旧文件已另存为：\n{asideName}\n\n登录后会从服务器取回已经上传过的记录，医生的训练计划也会一起取回；还没来得及上传的最后几分钟无法恢复。";

    public const string PrefsTitle = "本机设置已重新建立";

    public static string PrefsText(string asideName, bool tooLarge) =>
        (tooLarge
            ? "这台电脑上保存设置的文件大得不正常，为了安全没有读取。"
            : "这台电脑上保存的设置（登录状态、训练计划、双眼训练设置等）损坏了，无法读取。") +
        $"\n\n旧文件已另存为：\n{asideName}\n\n请重新登录，医生的训练计划会从服务器取回。训练记录不受影响。";

    /// <summary>Device-wide: the name the damaged logbook was set aside as, while accounts may still need their rows back.</summary>
    public const string PendingKey = "RecordRestoreFrom";
    /// <summary>Per account: the set-aside name whose rows this account has taken back.</summary>
    public const string DoneKey = "RecordRestored";

    private string? _cursor;
    private int _restored;

    /// <summary>The logbook was set aside: tell the family, and have every account take its rows back.</summary>
    public static void LogbookSetAside(string asideName)
    {
        Prefs.SetString(PendingKey, asideName);
        AppBoot.PostNotice(LogbookTitle, LogbookText(asideName));
    }

    /// <summary>Whether this account still has rows to take back.</summary>
    public static bool Pending(string account) =>
        Prefs.GetString(PendingKey) is { Length: > 0 } from && AccountPrefs.GetString(DoneKey) != from;

    /// <summary>The request for the next page, with what to do with its reply.</summary>
    public HttpFromConfig NextPage(string account, Action<bool> done)
    {
        var config = new HttpFromConfig
        {
            Name = "取回训练记录\n",
            Url = HttpsConfig.FormUrl + HttpsConfig.DownloadRecords,
            PostData = JsonSerializer.Serialize(new Dictionary<string, string> { ["after"] = _cursor ?? "" }),
            Quiet = true,
        };
        config.JsonSuccess += reply => done(Take(account, reply));
        config.Fail += failed =>
        {
            GameLog.Info($"Taking the training rows back failed ({failed.Outcome} {failed.ResponseCode}); it goes on from the same page later.");
            done(false);
        };
        return config;
    }

    /// <summary>Stores one page; true when it went in (the next page, or the end, follows).</summary>
    private bool Take(string account, string reply)
    {
        List<LogRow> rows;
        string next;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var data = doc.RootElement.GetProperty("data");
            next = data.GetProperty("next").GetString() ?? "";
            rows = data.GetProperty("rows").EnumerateArray().Select(r => Row(account, r)).OfType<LogRow>().ToList();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            GameLog.Warning("The backend's page of training rows could not be read; it is asked for again later.");
            return false;
        }
        // The account may have changed while the page was on its way: these rows are the one that asked.
        _restored += TrainingRecord.Log.Restore(rows);
        if (next.Length > 0)
        {
            _cursor = next;
            return true;
        }
        if (AccountPrefs.Account == account) AccountPrefs.SetString(DoneKey, Prefs.GetString(PendingKey));
        GameLog.Info($"{_restored} training rows taken back from the backend.");
        _cursor = null;
        _restored = 0;
        // The home card and the record read the logbook: shown again with the rows back, and the plan after them.
        static void Refresh()
        {
            if (HomePageControl.Instance is { } home && home.IsLive()) home.InitHomePagePanel();
        }
        Refresh();
        DoctorPlan.Fetch(Refresh);
        return true;
    }

    /// <summary>A row in the upload's names, or null when it cannot be one.</summary>
    public static LogRow? Row(string account, JsonElement r)
    {
        string? Text(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        double? Number(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
        if (Text("id") is not { Length: > 0 } id || Text("visitId") is not { Length: > 0 } visit || Text("kind") is not (LogRow.VisitKind or LogRow.SegmentKind) ||
            !DateTime.TryParse(Text("startUtc"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var start) ||
            !DateTime.TryParse(Text("endUtc"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var end) ||
            !DateOnly.TryParseExact(Text("localDate"), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ||
            Number("activeSeconds") is not { } active)
            return null;
        float? Single(string name) => Number(name) is { } d ? (float)d : null;
        int? Whole(string name) => Number(name) is { } d ? (int)d : null;
        return new LogRow
        {
            Id = id,
            Account = account,
            Kind = Text("kind")!,
            VisitId = visit,
            StartUtc = start,
            EndUtc = end,
            LocalDate = date,
            Game = Text("game") ?? "",
            Level = Text("level") ?? "",
            Grating = Whole("grating"),
            Direction = Whole("direction"),
            Speed = Single("speed"),
            PixelsPerUnit = Single("pixelsPerUnit"),
            CyclesPerDegree = Single("cyclesPerDegree"),
            DegreesPerSecond = Single("degreesPerSecond"),
            TemporalHz = Single("temporalHz"),
            Contrast = Single("contrast"),
            Binocular = Text("binocular"),
            ActiveSeconds = active,
            Closed = r.TryGetProperty("closed", out var c) && c.ValueKind == JsonValueKind.True,
        };
    }
}
