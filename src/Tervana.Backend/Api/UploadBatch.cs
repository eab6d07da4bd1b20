using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Tervana.Backend.Data;
using static Tervana.Backend.Api.Reply;

namespace Tervana.Backend.Api;

/// <summary>
/// The common start of the app's uploads: the session from the token, the body within its size, and the array of
/// items under one name within its count. Each refusal is answered here.
/// </summary>
internal sealed class UploadBatch : IDisposable
{
    private readonly JsonDocument _document;

    private UploadBatch(AccountService.Session session, JsonDocument document, JsonElement items)
    {
        Session = session;
        _document = document;
        Items = items;
    }

    public AccountService.Session Session { get; }
    public JsonElement Root => _document.RootElement;
    public JsonElement Items { get; }

    public void Dispose() => _document.Dispose();

    /// <summary>Null when the request was refused; the answer has then been written.</summary>
    public static async Task<UploadBatch?> ReadAsync(HttpContext context, AccountService accounts, int maxBytes,
        string name, int maxItems, string missing, string tooMany)
    {
        var (session, error) = await accounts.AuthenticateAsync(Endpoints.Token(context));
        if (error is not null)
        {
            await error.WriteAsync(context);
            return null;
        }
        var (document, bad) = await RequestBody.ReadDocumentAsync(context, maxBytes);
        if (document is null)
        {
            await bad!.WriteAsync(context);
            return null;
        }
        var root = document.RootElement;
        var items = root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var found) ? found : default;
        string? refusal = items.ValueKind != JsonValueKind.Array ? missing : items.GetArrayLength() > maxItems ? tooMany : null;
        if (refusal is not null)
        {
            document.Dispose();
            await Refuse(refusal).WriteAsync(context);
            return null;
        }
        return new UploadBatch(session!, document, items);
    }

    /// <summary>The id a refused item gave, so the app can drop it from its queue ("" when it gave none).</summary>
    public static string IdOf(JsonElement item) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : "";
}
