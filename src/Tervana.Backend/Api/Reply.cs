using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Tervana.Backend.Api;

/// <summary>One envelope {"code", "message", "data"} with the HTTP status it travels under.</summary>
internal sealed record Reply(int HttpStatus, int Code, string Message, IReadOnlyList<KeyValuePair<string, string>> Data)
{
    private static readonly KeyValuePair<string, string>[] NoData = [];

    // Chinese text goes out as UTF-8 rather than \u escapes; HTML-sensitive characters stay escaped.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static Reply Ok(params KeyValuePair<string, string>[] data) => new(200, 200, Messages.Ok, data);

    /// <summary>A refusal the app shows to the parent: HTTP 200, code 500, the reason in message.</summary>
    public static Reply Refuse(string message) => new(200, 500, message, NoData);

    public static Reply Status(int httpStatus, string message) => new(httpStatus, 500, message, NoData);

    public static readonly Reply Unauthorized = Status(StatusCodes.Status401Unauthorized, Messages.Unauthorized);
    public static readonly Reply Frozen = Status(StatusCodes.Status403Forbidden, Messages.Frozen);

    public static KeyValuePair<string, string> Member(string name, string value) => new(name, value);

    /// <param name="moreData">Writes members inside "data" after the named ones, such as a list of records.</param>
    public async Task WriteAsync(HttpContext context, Action<Utf8JsonWriter>? moreData = null)
    {
        var response = context.Response;
        response.StatusCode = HttpStatus;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        // Written whole first, so the reply goes out with a length in one piece rather than chunked.
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("code", Code);
            json.WriteString("message", Message);
            json.WriteStartObject("data");
            foreach (var (name, value) in Data)
                json.WriteString(name, value);
            moreData?.Invoke(json);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        response.ContentLength = buffer.WrittenCount;
        if (HttpStatus is StatusCodes.Status400BadRequest or StatusCodes.Status413PayloadTooLarge)
        {
            // The rest of a refused body is not read: closing spares draining it, and the reply
            // must be out before the connection goes.
            response.Headers.Connection = "close";
            await response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted).ConfigureAwait(false);
            await response.CompleteAsync().ConfigureAwait(false);
            return;
        }
        await response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted).ConfigureAwait(false);
    }
}
