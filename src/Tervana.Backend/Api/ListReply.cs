/*
 * Extends the object written by head with one array, through the callback that head.WriteAsync
 * takes; each item becomes an object with string values only, and an empty list still gives [].
 */
using Microsoft.AspNetCore.Http;

namespace Tervana.Backend.Api;

/// <summary>A success envelope whose data also holds one list of records.</summary>
internal sealed class ListReply(Reply head, string listName, IReadOnlyList<KeyValuePair<string, string>[]> items)
{
    public Task WriteAsync(HttpContext context) => head.WriteAsync(context, json =>
    {
        json.WriteStartArray(listName);
        foreach (var item in items)
        {
            json.WriteStartObject();
            foreach (var (name, value) in item)
                json.WriteString(name, value);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    });
}
