using System.Globalization;
using System.Text.Json;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// The doctor's plan, fetched on every home load. A plan the doctor saved after the last one this device took
/// replaces the plan (and the grating limits); a change the parent makes on the device stays until the doctor
/// saves a newer one. The plan says whose it is.
/// </summary>
public static class DoctorPlan
{
    /// <summary>Per account: the doctor's name when the plan in use is a doctor's, "" for the parent's or the default.</summary>
    public const string ByKey = "RecordPlanBy";
    /// <summary>Per account: the backend's time stamp (ms) of the doctor's plan last taken.</summary>
    public const string TakenKey = "RecordPlanDoctorSetAt";
    /// <summary>Per account: set once the parent saved a plan on the device.</summary>
    public const string ParentKey = "RecordPlanByParent";

    public static void Fetch(Action? changed = null)
    {
        var config = new HttpFromConfig
        {
            Name = "医生的训练计划\n",
            Url = HttpsConfig.FormUrl + HttpsConfig.DoctorPrescription,
            PostData = "",
            Quiet = true,
        };
        config.JsonSuccess += reply =>
        {
            if (Take(reply)) changed?.Invoke();
        };
        config.Fail += failed => GameLog.Info(failed.Log ?? "");
        var runner = MonoSingleton<HTTPWebRequest>.Instance;
        if (runner.IsLive()) runner!.JsonPost(config);
    }

    /// <summary>Takes the doctor's plan from a reply if it is newer than the one taken last; true when it did.</summary>
    public static bool Take(string reply)
    {
        Dictionary<string, string> data;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            if (!doc.RootElement.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.Object) return false;
            data = d.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.String).ToDictionary(p => p.Name, p => p.Value.GetString()!);
        }
        catch (JsonException)
        {
            return false;
        }
        if (!data.TryGetValue("set", out var set) || set != "1") return false;
        if (!long.TryParse(data.GetValueOrDefault("setAt"), NumberStyles.None, CultureInfo.InvariantCulture, out var setAt)) return false;
        long.TryParse(AccountPrefs.GetString(TakenKey), NumberStyles.None, CultureInfo.InvariantCulture, out var taken);
        if (setAt <= taken) return false;

        int Int(string name, int fallback) =>
            int.TryParse(data.GetValueOrDefault(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        float? Float(string name) =>
            float.TryParse(data.GetValueOrDefault(name), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
        var current = Prescription.Current;
        string doctor = data.GetValueOrDefault("doctor") ?? "";
        new Prescription(Int("minutesPerDay", current.MinutesPerDay), Int("daysPerWeek", current.DaysPerWeek),
            Int("dailyLimit", current.DailyLimit), Int("breakEvery", current.BreakEvery)).Save(PlanEntry.FromDoctor, doctor.Length > 0 ? doctor : "医生");
        GratingSettings.Limits = new GratingLimits(Float("minCyclesPerDegree"), Float("maxCyclesPerDegree"), Float("maxTemporalHz"));
        // The doctor sets the fellow eye's contrast; whether binocular play is on stays the parent's choice.
        if (int.TryParse(data.GetValueOrDefault("fellowContrast"), NumberStyles.None, CultureInfo.InvariantCulture, out var fellow))
        {
            BinocularSettings.Save(BinocularSettings.Load() with { FellowContrast = fellow });
            BinocularSettings.ContrastByDoctor = true;
            ContrastPlay.Restart(BinocularSettings.Load().FellowContrast, TrainingRecord.Today.AddDays(-1));
        }
        // The doctor may choose how the fellow contrast moves (with play, fixed, or on the calendar).
        if (int.TryParse(data.GetValueOrDefault("contrastSteps"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var steps)
            && BinocularChoice.StepDayChoices.Contains(steps))
            BinocularSettings.Save(BinocularSettings.Load() with { StepDays = steps });
        AccountPrefs.SetString(ByKey, doctor.Length > 0 ? doctor : "医生");
        AccountPrefs.SetString(TakenKey, setAt.ToString(CultureInfo.InvariantCulture));
        AccountPrefs.DeleteKey(ParentKey);
        GameLog.Info($"The doctor's plan of {DateTimeOffset.FromUnixTimeMilliseconds(setAt):yyyy-MM-dd HH:mm} UTC is now in use.");
        return true;
    }

    /// <summary>The parent saved a plan on the device: it is the parent's until a doctor saves a newer one.</summary>
    public static void ParentChanged()
    {
        AccountPrefs.SetString(ByKey, "");
        AccountPrefs.SetInt(ParentKey, 1);
    }

    /// <summary>Whose the plan in use is, for the plan panel.</summary>
    public static string Whose()
    {
        string doctor = AccountPrefs.GetString(ByKey);
        if (doctor.Length > 0) return $"这是{doctor}设定的计划；在这里修改后，以您的修改为准，直到医生更新";
        return AccountPrefs.GetInt(ParentKey, 0) != 0 ? "这是家长设定的计划" : "按医生的建议设置；孩子玩的时候会自动记录";
    }
}
