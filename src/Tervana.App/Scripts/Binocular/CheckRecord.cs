namespace Tervana.App.Scripts.Binocular;

/// <summary>
/// The results of the binocular checks (balance, four lights, stereo) and the fellow contrast's steps, as rows of
/// the logbook (kind "check"): the game column names the check, the level column carries the result. They are
/// uploaded and exported with the other rows, and the doctor's page lists them.
/// </summary>
public static class CheckRecord
{
    public const string Kind = "check";
    public const string Balance = "balance", FourLights = "four-lights", Stereo = "stereo", ContrastStep = "contrast-step";

    /// <summary>Keeps one result of the signed-in account now; nothing while nobody is signed in.</summary>
    public static LogRow? Write(string check, string result)
    {
        if (AccountPrefs.Account is not { } account || Runtime.Current == null) return null;
        var now = TrainingRecord.Now();
        string id = Guid.NewGuid().ToString("D");
        var row = new LogRow
        {
            Id = id,
            Account = account,
            Kind = Kind,
            VisitId = id,
            StartUtc = now.UtcDateTime,
            EndUtc = now.UtcDateTime,
            LocalDate = DateOnly.FromDateTime(now.DateTime),
            Game = check,
            Level = result.Length > 64 ? result[..64] : result,
            Binocular = BinocularSettings.Describe(Runtime.Current.Binocular),
            Closed = true,
        };
        TrainingRecord.Log.Write(new[] { row });
        return row;
    }

    /// <summary>The signed-in account's results of <paramref name="check"/>, newest first.</summary>
    public static IReadOnlyList<LogRow> Results(string check) =>
        AccountPrefs.Account is { } a
            ? TrainingRecord.Log.Rows(a, Kind).Where(r => r.Game == check).OrderByDescending(r => r.StartUtc).ToList()
            : Array.Empty<LogRow>();
}
