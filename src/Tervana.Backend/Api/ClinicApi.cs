/*
 * Serves the signed-in account's side of its link to an eye doctor over five POST routes. Each
 * handler resolves the token to a session first, then reads or drains the body, and answers at the
 * first error, so the store is reached only with a known account id. Uploaded logbook rows pass
 * through UploadRows, which turns each JSON element into a typed row or null; the handler stores
 * the good ones and names the others. Plain answers go out through Reply, while answers that carry
 * a list use the private ListReply, which writes the same envelope with an array added inside its
 * data.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;
using static Tervana.Backend.Api.Reply;

namespace Tervana.Backend.Api;

/// <summary>
/// The app's operations for the eye doctor's side, in the same envelope and with the same token header as
/// the others: logbook upload, the doctor's prescription, share codes and the linked doctors.
/// </summary>
internal static class ClinicApi
{
    public const string UploadPath = "/lumoApp/uploadRecords";
    public const string PrescriptionPath = "/lumoApp/prescription";
    public const string ShareCodePath = "/lumoApp/createShareCode";
    public const string DoctorsPath = "/lumoApp/doctors";
    public const string RemoveDoctorPath = "/lumoApp/removeDoctor";

    /// <summary>Rows in one upload; the app sends its queue in batches of this size.</summary>
    public const int MaxRowsPerUpload = 100;

    /// <summary>A batch of full rows is about 40 KB; the other operations keep the small cap.</summary>
    public const int MaxUploadBytes = 64 * 1024;

    /// <summary>
    /// Eight draws from the 31 characters of the alphabet below give about 8.5 × 10^11 possible
    /// codes.
    /// </summary>
    public const int ShareCodeLength = 8;
    public static readonly TimeSpan ShareCodeLifetime = TimeSpan.FromHours(24);
    /// <summary>
    /// Counted in Unicode characters (runes), not UTF-16 units; a longer nickname is cut, not
    /// refused.
    /// </summary>
    public const int MaxNicknameLength = 20;

    // No 0/O, 1/I/L: the parent reads the code out or the doctor types it from a phone screen.
    private const string ShareCodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public const string RowsMissing = "请求缺少参数：rows";
    /// <summary>
    /// The 100 is written into the message, so it has to change together with MaxRowsPerUpload.
    /// </summary>
    public const string TooManyRows = "一次最多上传100条记录";
    public const string DoctorNotLinked = "该医生没有关联这个账号";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public static void Map(IEndpointRouteBuilder routes, AccountService accounts, ClinicStore store, BackendOptions options)
    {
        var max = options.MaxRequestBodyBytes;
        // The times handed to the store and to the app are Unix milliseconds from the configured
        // clock, so replacing that clock moves them all together.
        long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        routes.MapPost(UploadPath, async context =>
        {
            // A refused token ends the request before the body is read. Past this check the
            // session is not null, which the later session! relies on.
            var (session, error) = accounts.Authenticate(Token(context));
            if (error is not null)
            {
                await error.WriteAsync(context);
                return;
            }
            var (document, bad) = await RequestBody.ReadDocumentAsync(context, MaxUploadBytes);
            if (document is null)
            {
                await bad!.WriteAsync(context);
                return;
            }
            // The row elements point into the document's memory, so parsing, storing and naming
            // the rejected ids all happen before it is disposed.
            using (document)
            {
                var root = document.RootElement;
                // The kind test comes first because TryGetProperty throws on anything but an
                // object, for example when the body is a bare array.
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("rows", out var rows) || rows.ValueKind != JsonValueKind.Array)
                {
                    await Refuse(RowsMissing).WriteAsync(context);
                    return;
                }
                // An oversized batch is refused whole, before any row is parsed or stored.
                if (rows.GetArrayLength() > MaxRowsPerUpload)
                {
                    await Refuse(TooManyRows).WriteAsync(context);
                    return;
                }
                // Taken once, so the rows of a batch are judged against the same UTC day.
                var today = DateOnly.FromDateTime(options.Clock.GetUtcNow().UtcDateTime);
                var accepted = new List<ClinicStore.TrainingRow>();
                var rejected = new List<string>();
                foreach (var row in rows.EnumerateArray())
                {
                    // Each row lands in exactly one list: of three rows with one bad, the reply
                    // says accepted "2" and lists one rejected id. The id is echoed as it was
                    // sent, even when its form was the reason for refusal; a row without a string
                    // id is listed as "".
                    if (UploadRows.Parse(row, today) is { } parsed)
                        accepted.Add(parsed);
                    else
                        rejected.Add(row.ValueKind == JsonValueKind.Object && row.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                            ? id.GetString()! : "");
                }
                store.UpsertRows(session!.AccountId, accepted, Now());
                // Rejected rows are named so the app drops them from its queue instead of sending them forever.
                await new ListReply(Ok(Member("accepted", accepted.Count.ToString(CultureInfo.InvariantCulture))),
                    "rejected", rejected.Select(id => new[] { Member("id", id) }).ToList()).WriteAsync(context);
            }
        });

        routes.MapPost(PrescriptionPath, async context =>
        {
            var (session, error) = accounts.Authenticate(Token(context));
            // The body is drained only when the token was accepted; draining can itself yield the
            // error that is sent.
            error ??= await RequestBody.DiscardAsync(context, max);
            if (error is not null)
            {
                await error.WriteAsync(context);
                return;
            }
            var p = store.PrescriptionOf(session!.AccountId);
            // Without a prescription the data holds only set "0", so the app must look at set
            // before the other members. Values travel as strings, and a limit that is not set goes
            // out as "".
            await (p is null ? Ok(Member("set", "0")) : Ok(
                Member("set", "1"),
                Member("minutesPerDay", Text(p.MinutesPerDay)),
                Member("daysPerWeek", Text(p.DaysPerWeek)),
                Member("dailyLimit", Text(p.DailyLimit)),
                Member("breakEvery", Text(p.BreakEvery)),
                Member("minCyclesPerDegree", Text(p.MinCpd)),
                Member("maxCyclesPerDegree", Text(p.MaxCpd)),
                Member("maxTemporalHz", Text(p.MaxHz)),
                Member("fellowContrast", p.FellowContrast is { } f ? Text(f) : ""),
                Member("setAt", p.SetAt.ToString(CultureInfo.InvariantCulture)),
                Member("doctor", p.DoctorName))).WriteAsync(context);
        });

        routes.MapPost(ShareCodePath, async context =>
        {
            var (session, error) = accounts.Authenticate(Token(context));
            RequestBody? body = null;
            if (error is null)
                (body, error) = await RequestBody.ReadAsync(context, max, [], ["nickname"]);
            if (error is not null)
            {
                await error.WriteAsync(context);
                return;
            }
            var nickname = body!["nickname"].Trim();
            // The app's default nickname is the phone number: the doctor's pages show it masked, never whole.
            if (nickname.Contains(session!.Phone, StringComparison.Ordinal))
                nickname = "";
            // This cut comes after the phone test on purpose: with 15 letters before an 11-digit
            // number, cutting first would leave five digits that the test no longer recognises.
            // Cutting by runes also keeps a surrogate pair whole, so 25 emoji become 20 and not a
            // broken half.
            if (nickname.EnumerateRunes().Count() > MaxNicknameLength)
                nickname = string.Concat(nickname.EnumerateRunes().Take(MaxNicknameLength).Select(r => r.ToString()));
            // Drawn from the cryptographic generator, since knowing the code is what counts. The
            // store receives only the hash, so the plain code cannot be looked up again after this
            // reply.
            var code = RandomNumberGenerator.GetString(ShareCodeAlphabet, ShareCodeLength);
            var now = Now();
            var expires = now + (long)ShareCodeLifetime.TotalMilliseconds;
            store.AddShareCode(session.AccountId, HashShareCode(code), nickname, now, expires);
            await Ok(Member("code", code), Member("expiresAt", expires.ToString(CultureInfo.InvariantCulture))).WriteAsync(context);
        });

        routes.MapPost(DoctorsPath, async context =>
        {
            var (session, error) = accounts.Authenticate(Token(context));
            error ??= await RequestBody.DiscardAsync(context, max);
            if (error is not null)
            {
                await error.WriteAsync(context);
                return;
            }
            var doctors = store.DoctorsOf(session!.AccountId);
            await new ListReply(Ok(), "doctors", doctors.Select(d => new[]
            {
                Member("id", d.Id), Member("name", d.Name), Member("linkedAt", d.LinkedAt.ToString(CultureInfo.InvariantCulture)),
            }).ToList()).WriteAsync(context);
        });

        routes.MapPost(RemoveDoctorPath, async context =>
        {
            var (session, error) = accounts.Authenticate(Token(context));
            RequestBody? body = null;
            if (error is null)
                (body, error) = await RequestBody.ReadAsync(context, max, ["doctorId"]);
            // The error is tested first because session and body are both set only without one.
            // The account id goes along with the doctor id, so the removal concerns this account's
            // own link.
            var reply = error ?? (store.RemoveLink(session!.AccountId, body!["doctorId"]) ? Ok() : Refuse(DoctorNotLinked));
            await reply.WriteAsync(context);
        });
    }

    /// <summary>Codes are kept only as hashes: a copy of the database holds no code that still works.</summary>
    public static string HashShareCode(string code) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(NormalizeShareCode(code))));

    /// <summary>Upper case, without the blanks and dashes a person may type between the characters.</summary>
    public static string NormalizeShareCode(string code) =>
        new(code.Where(c => !char.IsWhiteSpace(c) && c != '-').Select(char.ToUpperInvariant).ToArray());

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// At most three decimals, without trailing zeros: 2.0 gives "2", 0.1234 gives "0.123", and
    /// null gives "".
    /// </summary>
    private static string Text(double? value) => value?.ToString("0.###", CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// A header that is missing or sent more than once counts as no token, rather than picking one
    /// of several values.
    /// </summary>
    private static string? Token(HttpContext context)
    {
        var values = context.Request.Headers[Endpoints.TokenHeader];
        return values.Count == 1 ? values[0] : null;
    }

    /// <summary>A success envelope whose data also holds one list of records.</summary>
    private sealed class ListReply(Reply head, string listName, IReadOnlyList<KeyValuePair<string, string>[]> items)
    {
        /// <summary>
        /// Builds the whole body in memory first, so its exact length can be announced before the
        /// first byte is sent. An upload answer's data looks like
        /// {"accepted":"2","rejected":[{"id":"a1"}]}; the list name must differ from the head's
        /// member names, since the writer does not check for duplicates.
        /// </summary>
        public async Task WriteAsync(HttpContext context)
        {
            var response = context.Response;
            response.StatusCode = head.HttpStatus;
            response.ContentType = "application/json; charset=utf-8";
            response.Headers.CacheControl = "no-store";
            var buffer = new ArrayBufferWriter<byte>(512);
            // Disposing the writer flushes its last bytes into the buffer; reading WrittenCount
            // inside this block could give too short a length.
            using (var json = new Utf8JsonWriter(buffer, WriterOptions))
            {
                json.WriteStartObject();
                json.WriteNumber("code", head.Code);
                json.WriteString("message", head.Message);
                json.WriteStartObject("data");
                foreach (var (name, value) in head.Data)
                    json.WriteString(name, value);
                json.WriteStartArray(listName);
                foreach (var item in items)
                {
                    json.WriteStartObject();
                    foreach (var (name, value) in item)
                        json.WriteString(name, value);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
                json.WriteEndObject();
            }
            response.ContentLength = buffer.WrittenCount;
            await response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted).ConfigureAwait(false);
        }
    }
}

/// <summary>Reading one uploaded logbook row; anything implausible is refused rather than stored.</summary>
internal static class UploadRows
{
    public const int MaxIdLength = 64;
    public const int MaxGameLength = 32;
    public const int MaxLevelLength = 64;
    public const int MaxBinocularLength = 100;

    /// <summary>
    /// Returns null at the first rule a row breaks. Identity, times, game, active seconds and the
    /// closed flag are required; the other fields may be missing.
    /// </summary>
    public static ClinicStore.TrainingRow? Parse(JsonElement row, DateOnly today)
    {
        if (row.ValueKind != JsonValueKind.Object)
            return null;
        var id = String(row, "id");
        var visit = String(row, "visitId");
        var kind = String(row, "kind");
        if (!IsId(id) || !IsId(visit) || kind is not ("visit" or "segment"))
            return null;
        // Equal stamps pass, so a row of zero length is valid.
        if (Stamp(row, "startUtc") is not { } start || Stamp(row, "endUtc") is not { } end || end < start)
            return null;
        if (!DateOnly.TryParseExact(String(row, "localDate"), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            return null;
        // A local day is at most 14 hours from the UTC day of its start, and never in the future.
        var startDay = DateOnly.FromDateTime(start);
        // Day numbers run on across month ends, so the 31st and the 1st differ by 1. A start late
        // on the 1st in UTC may carry the local date of the 2nd, but not the 3rd.
        if (Math.Abs(date.DayNumber - startDay.DayNumber) > 1 || date.DayNumber > today.DayNumber + 1)
            return null;
        // A missing or non-string value becomes "". That fails the length test for game, but is
        // allowed for level and binocular.
        var game = String(row, "game") ?? "";
        var level = String(row, "level") ?? "";
        var binocular = String(row, "binocular") ?? "";
        if (game.Length is 0 or > MaxGameLength || level.Length > MaxLevelLength || binocular.Length > MaxBinocularLength)
            return null;
        // Five seconds of slack over the span: a 60-second row may claim up to 65 active seconds.
        if (Number(row, "activeSeconds") is not { } active || active < 0 || active > (end - start).TotalSeconds + 5)
            return null;
        if (!row.TryGetProperty("closed", out var closedValue) || closedValue.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return null;
        // Null passes the range test below, so a missing or fractional value such as 1.5 is stored
        // as unknown, while a grating of 3 refuses the row.
        int? grating = Whole(row, "grating"), direction = Whole(row, "direction");
        if (grating is < 0 or > 2 || direction is < 0 or > 9)
            return null;
        // The measurements from speed to contrast become null when unusable and do not refuse the
        // row. Neighbouring arguments share a type, so a swapped pair would still compile.
        return new ClinicStore.TrainingRow(id!, kind, visit!, start, end, date, game, level, grating, direction,
            Number(row, "speed"), Number(row, "pixelsPerUnit"), Number(row, "cyclesPerDegree"), Number(row, "degreesPerSecond"),
            Number(row, "temporalHz"), Number(row, "contrast"), binocular, Math.Round(active, 3), closedValue.GetBoolean());
    }

    /// <summary>
    /// ASCII letters, digits and dashes only, so a GUID in its usual dashed form passes.
    /// </summary>
    private static bool IsId(string? id) =>
        id is { Length: > 0 and <= MaxIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>
    /// Like the readers below, needs an object, which Parse has checked first.
    /// </summary>
    private static string? String(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Wants exactly three millisecond digits and a final Z. The two styles keep the result in UTC;
    /// without them the day compared with localDate could shift with the server's time zone.
    /// </summary>
    private static DateTime? Stamp(JsonElement row, string name) =>
        DateTime.TryParseExact(String(row, name), "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;

    /// <summary>
    /// The finite test stops a literal such as 1e999, which can parse to infinity.
    /// </summary>
    private static double? Number(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    private static int? Whole(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;
}
