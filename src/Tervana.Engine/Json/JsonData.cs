/*
 * Converts between JSON text and .NET objects, either as plain maps and lists (MiniJson) or as
 * typed records filled by reflection (JsonRecord). Writing a record uses both: ToJson flattens it
 * with ToPlain and hands the map to MiniJson.Serialize. Reading a record does not: FromJson walks
 * the parsed document with Read and builds the target type directly. Both directions get their
 * member lists from Members, which fills a cache guarded by a lock.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tervana.Engine.Json;

/// <summary>
/// A generic JSON reader and writer of nested maps and lists: objects become
/// Dictionary&lt;string, object?&gt; (member order kept), arrays List&lt;object?&gt;, numbers long or double,
/// and strings, booleans and null themselves.
/// </summary>
public static class MiniJson
{
    /// <summary>Reads a JSON text; null when the text is not valid JSON.</summary>
    public static object? Deserialize(string? json)
    {
        // Null also comes back for the valid text "null", so a caller cannot tell that from empty
        // or malformed input.
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Convert must build its whole result here: the elements belong to doc, which is
            // disposed on return.
            return Convert(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// A repeated member name overwrites the earlier value, so {"a":true,"a":false} gives a single
    /// entry, false.
    /// </summary>
    private static object? Convert(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (d, p) => { d[p.Name] = Convert(p.Value); return d; }),
        JsonValueKind.Array => e.EnumerateArray().Select(Convert).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? v)
    {
        // The order of cases matters. Strings and maps are enumerable too, so they must come
        // before the list case, and double and float must come before IFormattable so that NaN and
        // infinity, which JSON cannot express, become null.
        switch (v)
        {
            case null: sb.Append("null"); break;
            case string s: sb.Append(JsonSerializer.Serialize(s, JsonRecord.Options)); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case IDictionary<string, object?> map:
                sb.Append('{');
                bool first = true;
                foreach (var (k, val) in map)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append(JsonSerializer.Serialize(k, JsonRecord.Options)).Append(':');
                    Write(sb, val);
                }
                sb.Append('}');
                break;
            case System.Collections.IEnumerable list:
                sb.Append('[');
                bool f = true;
                foreach (var item in list)
                {
                    if (!f) sb.Append(',');
                    f = false;
                    Write(sb, item);
                }
                sb.Append(']');
                break;
            // "R" keeps enough digits to read the same value back. The invariant culture keeps the
            // decimal point: a comma, as in 1,5, would split the number in two.
            case double d: sb.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "null"); break;
            case float fl: sb.Append(float.IsFinite(fl) ? fl.ToString("R", CultureInfo.InvariantCulture) : "null"); break;
            case IFormattable n: sb.Append(n.ToString(null, CultureInfo.InvariantCulture)); break;
            default: Write(sb, v.ToString()); break;
        }
    }
}

/// <summary>
/// Maps JSON texts onto records by member names and back. Public fields and properties are read and
/// written in declaration order; members missing from the text keep their defaults; a string member that
/// was never set is written as "". A JSON number or boolean read into a string member keeps its text.
/// </summary>
public static class JsonRecord
{
    internal static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string ToJson(object record)
    {
        var map = new Dictionary<string, object?>();
        foreach (var m in Members(record.GetType()))
        {
            object? value = m.Get(record);
            // The declared type goes along because a null value no longer shows whether it
            // belonged to a string member.
            map[m.Name] = ToPlain(value, m.Type);
        }
        return MiniJson.Serialize(map);
    }

    /// <summary>
    /// Reduces a value to what MiniJson.Write can handle. List items are passed with their runtime
    /// type, and null items stay null, so a list of null and "a" becomes [null,"a"] even though a
    /// null string member becomes "".
    /// </summary>
    private static object? ToPlain(object? value, Type type)
    {
        if (type == typeof(string)) return value ?? "";
        if (value == null) return null;
        if (value is string or bool or IFormattable) return value;
        if (value is System.Collections.IEnumerable e)
            return e.Cast<object?>().Select(x => x == null ? null : ToPlain(x, x.GetType())).ToList();
        var nested = new Dictionary<string, object?>();
        // Members come from the declared type, so a nested object of a derived class is written
        // without the members that the derived class adds.
        foreach (var m in Members(type)) nested[m.Name] = ToPlain(m.Get(value), m.Type);
        return nested;
    }

    /// <summary>Reads a JSON object onto a new record; throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static T FromJson<T>(string json) where T : new() => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        using var doc = JsonDocument.Parse(json);
        // The JSON text "null" makes Read return null; a default instance takes its place.
        return Read(doc.RootElement, type) ?? Activator.CreateInstance(type)!;
    }

    /// <summary>Like <see cref="FromJson{T}"/>, but false instead of an exception.</summary>
    public static bool TryFromJson<T>(string? json, out T record) where T : new()
    {
        record = new T();
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            // When FromJson throws, this assignment does not happen and the caller keeps the
            // default record made above. The filter covers malformed text, a token of the wrong
            // kind and a number that does not fit; other exceptions pass through.
            record = FromJson<T>(json);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    private static object? Read(JsonElement e, Type type)
    {
        // Strings come before the null check and accept every kind of token. Objects and arrays
        // arrive as their raw JSON text, so nested JSON can be kept unparsed; null stays null.
        if (type == typeof(string))
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null or JsonValueKind.Undefined => null,
                JsonValueKind.Object or JsonValueKind.Array => e.GetRawText(),
                _ => e.GetRawText(),
            };
        // A null sets a value type to its default, such as 0 or false, rather than failing.
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        // Both 1.5 and 3000000000 are refused here, as is the string "5".
        if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw new FormatException("not an int");
        if (type == typeof(long)) return e.GetInt64();
        if (type == typeof(float)) return (float)e.GetDouble();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(bool)) return e.GetBoolean();
        // Enums are read from their number; one that matches no named value is accepted as it is.
        if (type.IsEnum) return Enum.ToObject(type, e.GetInt32());
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = e.EnumerateArray().Select(x => Read(x, et)).ToArray();
            // The items are boxed in an object[], which cannot be assigned to a member of type
            // int[], so they are copied into an array of the exact element type.
            var arr = Array.CreateInstance(et, items.Length);
            for (int k = 0; k < items.Length; k++) arr.SetValue(items[k], k);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var x in e.EnumerateArray()) list.Add(Read(x, et));
            return list;
        }
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"Expected an object for {type.Name}.");
        // The constructor runs first, so members missing from the JSON keep their initial values.
        // Holding the record as object also lets the setters change a struct in its box instead of
        // a copy.
        var record = Activator.CreateInstance(type)!;
        // Names must match exactly, including case. JSON properties without a matching member are
        // ignored.
        foreach (var m in Members(type))
            if (e.TryGetProperty(m.Name, out var value))
                m.Set(record, Read(value, m.Type));
        return record;
    }

    private sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Filled on first use of a type and kept for the life of the process. The arrays are shared
    /// between callers, so they must not be modified.
    /// </summary>
    private static readonly Dictionary<Type, Member[]> Cache = new();

    private static Member[] Members(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var members = new List<(int order, Member m)>();
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                members.Add((f.MetadataToken, new Member(f.Name, f.FieldType, f.GetValue, f.SetValue)));
            // Properties lacking a getter or a setter are skipped, as are indexers, which need an
            // argument.
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
                    members.Add((p.MetadataToken, new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue)));
            // Metadata tokens follow declaration order within one kind of member. Field tokens are
            // lower than property tokens, so fields come before properties.
            var result = members.OrderBy(x => x.order).Select(x => x.m).ToArray();
            Cache[type] = result;
            return result;
        }
    }
}
