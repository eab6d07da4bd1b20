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

    public string this[string name] => _members[name];

    /// <summary>Reads the body and checks that every member in <paramref name="required"/> is present.</summary>
    public static async Task<(RequestBody? Body, Reply? Error)> ReadAsync(HttpContext context, int maxBytes, params string[] required)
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
        using (var buffer = new MemoryStream())
        {
            await request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            bytes = buffer.ToArray();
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

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (null, Reply.Refuse(Messages.BadJson));
            var members = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var name in required)
            {
                if (!document.RootElement.TryGetProperty(name, out var value))
                    return (null, Reply.Refuse(string.Format(Messages.MissingMember, name)));
                switch (value.ValueKind)
                {
                    case JsonValueKind.String:
                        members[name] = value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        // Lenient for hand-written clients: a code or phone sent as a number.
                        members[name] = value.GetRawText();
                        break;
                    case JsonValueKind.Null:
                        members[name] = "";
                        break;
                    default:
                        return (null, Reply.Refuse(string.Format(Messages.BadMember, name)));
                }
            }
            return (new RequestBody(members), null);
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
