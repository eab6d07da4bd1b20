/*
 * Pages an account's stored training rows back to the app. DownloadAsync checks the session,
 * parses the optional "after" cursor, asks the store for the rows that follow it and builds the
 * next cursor from the last row returned. No paging state is kept in this class between requests:
 * the client sends "next" back as "after" until it is empty. The cursor and the row times both use
 * ClinicStore.Stamp, and changing that format would affect cursors already handed out.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;

namespace Tervana.Backend.Api;

/// <summary>
/// The family's uploaded rows, back to the app that lost its logbook: one page per request in the order
/// (start, id), in the names the upload uses. The reply's "next" is the cursor for the following page, ""
/// after the last.
/// </summary>
internal sealed class RecordsDownloadApi(AccountService accounts, ClinicStore store)
{
    public const string DownloadPath = Endpoints.AppRoot + "/downloadRecords";

    /// <summary>Rows in one page: as many as one upload may carry.</summary>
    public const int PageSize = RecordsApi.MaxRowsPerUpload;

    public const string BadCursor = "参数错误：after";

    private const int MaxBodyBytes = 1024;
    private const int MaxCursorLength = 200;

    public void Map(RouteGroupBuilder api) => api.MapPost("/downloadRecords", DownloadAsync);

    private async Task DownloadAsync(HttpContext context)
    {
        var (session, body, error) = await Endpoints.SignedInAsync(context, accounts, MaxBodyBytes, [], ["after"]);
        if (error is not null)
        {
            await error.WriteAsync(context);
            return;
        }
        // Null means a malformed cursor and is refused; an absent position is the empty cursor,
        // which is not null.
        if (Cursor.Parse(body!["after"]) is not { } after)
        {
            await Reply.Refuse(BadCursor).WriteAsync(context);
            return;
        }
        var rows = await store.RowsPageAsync(session!.AccountId, after.Start, after.Id, PageSize);
        // A full page always yields a cursor, even if nothing follows. With exactly 100 rows the
        // first page carries one, and the second comes back empty with next "". The count check
        // also keeps rows[^1] from being read on an empty page.
        string next = rows.Count == PageSize ? new Cursor(ClinicStore.Stamp(rows[^1].StartUtc), rows[^1].Id).ToString() : "";
        await WriteAsync(context, rows, next);
    }

    /// <summary>Where a page ends: the last row's stored start and id, "start|id"; "" for the first page.</summary>
    private sealed record Cursor(string Start, string Id)
    {
        public static Cursor? Parse(string text)
        {
            if (text.Length == 0)
                return new Cursor("", "");
            int bar = text.IndexOf('|', StringComparison.Ordinal);
            // bar <= 0 covers both no bar (-1) and an empty start (0), and the last test refuses
            // an empty id, so "abc", "|x" and "x|" all fail.
            if (text.Length > MaxCursorLength || bar <= 0 || bar == text.Length - 1)
                return null;
            // Splits at the first bar, so an id may contain bars but a start may not: "s|a|b"
            // gives start "s" and id "a|b".
            return new Cursor(text[..bar], text[(bar + 1)..]);
        }

        public override string ToString() => Start + "|" + Id;
    }

    private static Task WriteAsync(HttpContext context, List<ClinicStore.TrainingRow> rows, string next) =>
        Reply.Ok(Reply.Member("next", next)).WriteAsync(context, json =>
        {
            json.WriteStartArray("rows");
            foreach (var r in rows)
            {
                json.WriteStartObject();
                json.WriteString("id", r.Id);
                json.WriteString("kind", r.Kind);
                json.WriteString("visitId", r.VisitId);
                json.WriteString("startUtc", ClinicStore.Stamp(r.StartUtc));
                json.WriteString("endUtc", ClinicStore.Stamp(r.EndUtc));
                json.WriteString("localDate", r.LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                json.WriteString("game", r.Game);
                json.WriteString("level", r.Level);
                // Optional numbers are left out when null instead of being sent as 0, so a reader
                // can tell a missing value from a real zero.
                if (r.Grating is { } g) json.WriteNumber("grating", g);
                if (r.Direction is { } d) json.WriteNumber("direction", d);
                if (r.Speed is { } s) json.WriteNumber("speed", s);
                if (r.PixelsPerUnit is { } u) json.WriteNumber("pixelsPerUnit", u);
                if (r.CyclesPerDegree is { } cpd) json.WriteNumber("cyclesPerDegree", cpd);
                if (r.DegreesPerSecond is { } dps) json.WriteNumber("degreesPerSecond", dps);
                if (r.TemporalHz is { } hz) json.WriteNumber("temporalHz", hz);
                if (r.Contrast is { } c) json.WriteNumber("contrast", c);
                // An empty string stands for no value here, and the member is omitted like the
                // null numbers above.
                if (r.Binocular.Length > 0) json.WriteString("binocular", r.Binocular);
                json.WriteNumber("activeSeconds", r.ActiveSeconds);
                json.WriteBoolean("closed", r.Closed);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        });
}
