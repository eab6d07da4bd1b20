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

    public static ClinicStore.TrainingRow? Parse(JsonElement row, DateOnly today)
    {
        if (row.ValueKind != JsonValueKind.Object)
            return null;
        var id = Text(row, "id");
        var visit = Text(row, "visitId");
        var kind = Text(row, "kind");
        if (!IsId(id) || !IsId(visit) || kind is not ("visit" or "segment"))
            return null;
        if (Stamp(row, "startUtc") is not { } start || Stamp(row, "endUtc") is not { } end || end < start)
            return null;
        if (!DateOnly.TryParseExact(Text(row, "localDate"), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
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
        if (Number(row, "activeSeconds") is not { } active || active < 0 || active > (end - start).TotalSeconds + 5)
            return null;
        if (!row.TryGetProperty("closed", out var closedValue) || closedValue.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return null;
        int? grating = Whole(row, "grating"), direction = Whole(row, "direction");
        if (grating is < 0 or > 2 || direction is < 0 or > 9)
            return null;
        return new ClinicStore.TrainingRow(id!, kind, visit!, start, end, date, game, level, grating, direction,
            Number(row, "speed"), Number(row, "pixelsPerUnit"), Number(row, "cyclesPerDegree"), Number(row, "degreesPerSecond"),
            Number(row, "temporalHz"), Number(row, "contrast"), binocular, Math.Round(active, 3), closedValue.GetBoolean());
    }

    private static bool IsId(string? id) =>
        id is { Length: > 0 and <= MaxIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private static string? Text(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static DateTime? Stamp(JsonElement row, string name) =>
        DateTime.TryParseExact(Text(row, name), "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;

    private static double? Number(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    private static int? Whole(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;
}
