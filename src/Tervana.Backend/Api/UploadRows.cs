using System.Globalization;
using System.Text.Json;
using Tervana.Backend.Data;

namespace Tervana.Backend.Api;

/// <summary>Reading one uploaded logbook row; anything implausible is refused rather than stored.</summary>
internal static class UploadRows
{
    public const int MaxIdLength = 64;
    public const int MaxGameLength = 32;
    public const int MaxLevelLength = 64;
    public const int MaxBinocularLength = 100;

    /// <summary>A plan the device reports, or null when it is not one the app could have saved.</summary>
    public static ClinicStore.PlanEntry? ParsePlan(JsonElement plan)
    {
        if (plan.ValueKind != JsonValueKind.Object)
            return null;
        var id = Text(plan, "id");
        var source = Text(plan, "source");
        var doctor = Text(plan, "doctor") ?? "";
        if (!IsId(id) || source is not ("parent" or "doctor" or "earlier") || doctor.Length > 40 || Stamp(plan, "startUtc") is not { } start)
            return null;
        if (Date(plan, "localDate") is not { } date)
            return null;
        int? minutes = Whole(plan, "minutesPerDay"), days = Whole(plan, "daysPerWeek"), limit = Whole(plan, "dailyLimit"), breakEvery = Whole(plan, "breakEvery");
        if (minutes is not (>= 5 and <= 120) || days is not (>= 1 and <= 7) || limit is not (>= 10 and <= 180) || breakEvery is not (>= 5 and <= 60))
            return null;
        return new ClinicStore.PlanEntry(id!, start, date, minutes.Value, days.Value, limit.Value, breakEvery.Value, source, doctor);
    }

    public static ClinicStore.TrainingRow? Parse(JsonElement row, DateOnly today)
    {
        if (row.ValueKind != JsonValueKind.Object)
            return null;
        var id = Text(row, "id");
        var visit = Text(row, "visitId");
        var kind = Text(row, "kind");
        if (!IsId(id) || !IsId(visit) || kind is not ("visit" or "segment" or "check"))
            return null;
        if (Stamp(row, "startUtc") is not { } start || Stamp(row, "endUtc") is not { } end || end < start)
            return null;
        if (Date(row, "localDate") is not { } date)
            return null;
        // A local day is at most 14 hours from the UTC day of its start, and never in the future.
        var startDay = DateOnly.FromDateTime(start);
        if (Math.Abs(date.DayNumber - startDay.DayNumber) > 1 || date.DayNumber > today.DayNumber + 1)
            return null;
        var game = Text(row, "game") ?? "";
        var level = Text(row, "level") ?? "";
        var binocular = Text(row, "binocular") ?? "";
        if (game.Length is 0 or > MaxGameLength || level.Length > MaxLevelLength || binocular.Length > MaxBinocularLength)
            return null;
        // Active time is counted inside the row's span; a second of slack covers the clock read at each end.
        if (end - start > ClinicStore.MaxRowSpan)
            return null;
        if (Number(row, "activeSeconds") is not { } active || active < 0 || active > (end - start).TotalSeconds + 1)
            return null;
        if (!row.TryGetProperty("closed", out var closedValue) || closedValue.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return null;
        int? grating = Whole(row, "grating"), direction = Whole(row, "direction");
        if (grating is < 0 or > 2 || direction is < 0 or > 9)
            return null;
        foreach (var (name, min, max) in Ranges)
            if (row.TryGetProperty(name, out var figure) && figure.ValueKind != JsonValueKind.Null
                && (Number(row, name) is not { } v || v < min || v > max))
                return null;
        return new ClinicStore.TrainingRow(id!, kind, visit!, start, end, date, game, level, grating, direction,
            Number(row, "speed"), Number(row, "pixelsPerUnit"), Number(row, "cyclesPerDegree"), Number(row, "degreesPerSecond"),
            Number(row, "temporalHz"), Number(row, "contrast"), binocular, Math.Round(active, 3), closedValue.GetBoolean());
    }

    /// <summary>
    /// Each figure of a grating within what the app can draw: drift speed and stripe scale as the canvas sets them
    /// (a doctor's limits only narrow them), and the figures a doctor reads within what any screen could show.
    /// </summary>
    private static readonly (string Name, double Min, double Max)[] Ranges =
    [
        ("speed", 0, 1000), ("pixelsPerUnit", 0.01, 1000), ("cyclesPerDegree", 0.001, 100), ("degreesPerSecond", 0, 500),
        ("temporalHz", 0, 100), ("contrast", 0, 1),
    ];

    internal static bool IsId(string? id) =>
        id is { Length: > 0 and <= MaxIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    internal static string? Text(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static DateTime? Stamp(JsonElement row, string name) =>
        DateTime.TryParseExact(Text(row, name), "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;

    internal static DateOnly? Date(JsonElement row, string name) =>
        DateOnly.TryParseExact(Text(row, name), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    internal static double? Number(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    internal static int? Whole(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;
}
