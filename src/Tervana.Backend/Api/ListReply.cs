using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Tervana.Backend.Api;

/// <summary>A success envelope whose data also holds one list of records.</summary>
internal sealed class ListReply(Reply head, string listName, IReadOnlyList<KeyValuePair<string, string>[]> items)
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public async Task WriteAsync(HttpContext context)
    {
        var response = context.Response;
        response.StatusCode = head.HttpStatus;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        var buffer = new ArrayBufferWriter<byte>(512);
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
