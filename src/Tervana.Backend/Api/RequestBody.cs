using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Tervana.Backend.Api;

/// <summary>
/// Reads a request record: a JSON object whose members the app always writes as strings.
/// Every way a body can be wrong ends in a <see cref="Reply"/>, never in an exception.
/// </summary>
internal sealed class RequestBody
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 8 };

    private readonly Dictionary<string, string> _members;

    private RequestBody(Dictionary<string, string> members) => _members = members;

    /// <summary>A member that was required or optional; an absent optional member reads as "".</summary>
    public string this[string name] => _members.TryGetValue(name, out var value) ? value : "";

    /// <summary>
    /// Reads the body. Members in <paramref name="required"/> must be present; members in
    /// <paramref name="optional"/> may be absent. Other members are ignored.
    /// </summary>
    public static async Task<(RequestBody? Body, Reply? Error)> ReadAsync(
        HttpContext context, int maxBytes, string[] required, string[]? optional = null)
    {
        var (document, error) = await ReadDocumentAsync(context, maxBytes).ConfigureAwait(false);
        if (document is null)
            return (null, error);

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return (null, Reply.Refuse(Messages.BadJson));
            var members = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var name in required)
            {
                if (!root.TryGetProperty(name, out var value))
                    return (null, Reply.Refuse(string.Format(CultureInfo.InvariantCulture, Messages.MissingMember, name)));
                if (ReadMember(value) is not { } text)
                    return (null, Reply.Refuse(string.Format(CultureInfo.InvariantCulture, Messages.BadMember, name)));
                members[name] = text;
            }
            foreach (var name in optional ?? [])
            {
                if (!root.TryGetProperty(name, out var value))
                    continue;
                if (ReadMember(value) is not { } text)
                    return (null, Reply.Refuse(string.Format(CultureInfo.InvariantCulture, Messages.BadMember, name)));
                members[name] = text;
            }
            return (new RequestBody(members), null);
        }
    }

    /// <summary>
    /// Reads the body as one JSON document, for operations whose record holds more than strings. The caller
    /// disposes the document.
    /// </summary>
    public static async Task<(JsonDocument? Document, Reply? Error)> ReadDocumentAsync(HttpContext context, int maxBytes)
    {
        var request = context.Request;
        if (!IsJson(request.ContentType))
            return (null, Reply.Refuse(Messages.BadContentType));
        if (request.ContentLength > maxBytes)
            return (null, Reply.Status(StatusCodes.Status413PayloadTooLarge, Messages.BodyTooLarge));

        // Kestrel enforces the cap on chunked bodies too, failing the read with a 413.
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = maxBytes;

        byte[] bytes;
        try
        {
            using var buffer = new MemoryStream();
            if (!await CopyCappedAsync(request.Body, buffer, maxBytes, context.RequestAborted).ConfigureAwait(false))
                return (null, Reply.Status(StatusCodes.Status413PayloadTooLarge, Messages.BodyTooLarge));
            bytes = buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? Reply.Status(StatusCodes.Status413PayloadTooLarge, Messages.BodyTooLarge)
                : Reply.Status(StatusCodes.Status400BadRequest, Messages.BadJson));
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ParseOptions);
        }
        catch (JsonException)
        {
            return (null, Reply.Refuse(Messages.BadJson));
        }
        return (document, null);
    }

    /// <summary>
    /// For an operation that takes no record: the body is read and dropped, but one over the cap
    /// still gets its 413 rather than being silently accepted.
    /// </summary>
    public static async ValueTask<Reply?> DiscardAsync(HttpContext context, int maxBytes)
    {
        var request = context.Request;
        if (request.ContentLength == 0)
            return null;
        if (request.ContentLength > maxBytes)
            return Reply.Status(StatusCodes.Status413PayloadTooLarge, Messages.BodyTooLarge);
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = maxBytes;
        try
        {
            return await CopyCappedAsync(request.Body, Stream.Null, maxBytes, context.RequestAborted).ConfigureAwait(false)
                ? null
                : Reply.Status(StatusCodes.Status413PayloadTooLarge, Messages.BodyTooLarge);
        }
        catch (BadHttpRequestException e)
        {
            return e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? Reply.Status(StatusCodes.Status413PayloadTooLarge, Messages.BodyTooLarge)
                : Reply.Status(StatusCodes.Status400BadRequest, Messages.BadJson);
        }
    }

    /// <summary>
    /// Copies the body, false as soon as it passes <paramref name="maxBytes"/>: the cap holds whatever server
    /// runs the backend, not only one that enforces its own limit.
    /// </summary>
    private static async Task<bool> CopyCappedAsync(Stream body, Stream to, int maxBytes, CancellationToken cancel)
    {
        var chunk = new byte[8192];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (total > maxBytes)
                return false;
            await to.WriteAsync(chunk.AsMemory(0, read), cancel).ConfigureAwait(false);
        }
        return true;
    }

    private static string? ReadMember(JsonElement value)
    {
        try
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString()!,
                // Lenient for hand-written clients: a code or phone sent as a number.
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.Null => "",
                _ => null,
            };
        }
        catch (InvalidOperationException)
        {
            // A string with an unpaired surrogate escape cannot become a .NET string safely.
            return null;
        }
    }

    private static bool IsJson(string? contentType)
    {
        if (contentType is null || !MediaTypeHeaderValue.TryParse(contentType, out var media))
            return false;
        if (media.Charset.HasValue && !media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
            return false;
        return media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);
    }
}
