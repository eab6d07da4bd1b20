using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tervana.Engine.Storage;

/// <summary>
/// Ints, floats and strings by key, kept in one JSON file. Written atomically (temporary file, flush,
/// rename) at the end of a frame in which something changed, readable by the owner only because it holds
/// the session token. A damaged file is set aside and reported; the store then starts empty.
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>
    /// The relaxed encoder keeps accented letters and the like readable in the file instead of
    /// escaping them.
    /// </summary>
    private static readonly JsonSerializerOptions WriteOptions =
        new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Each node is a JsonValue made from an int, a float or a string. Save casts on that basis and
    /// tells the kind from the stored type.
    /// </summary>
    private readonly Dictionary<string, JsonNode> _values = new();
    private readonly LogService? _log;
    /// <summary>
    /// Cleared only once the new file is in place, so a failed save is tried again at the next
    /// flush.
    /// </summary>
    private bool _dirty;

    public string FilePath { get; }

    /// <summary>A file larger than this is not a preferences file this app wrote (a few kilobytes): it is set aside unread.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Why the file found at start was set aside.</summary>
    public enum SetAsideReason { Damaged, TooLarge }

    /// <summary>The name the file found at start was set aside as, and why; null when it was read (or absent).</summary>
    public (string Name, SetAsideReason Reason)? SetAside { get; private set; }

    public PreferencesStore(string filePath, LogService? log = null)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    private void Load()
    {
        RemoveLeftoverTemporaries();
        if (!File.Exists(FilePath)) return;
        long length = new FileInfo(FilePath).Length;
        if (length > MaxFileBytes)
        {
            string large = PutAside();
            SetAside = (Path.GetFileName(large), SetAsideReason.TooLarge);
            Report($"The preferences file is {length} bytes, more than {MaxFileBytes}; set aside unread as {Path.GetFileName(large)}, starting with empty preferences.");
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new JsonException("The preferences file is not a JSON object.");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry["t"] is not JsonValue t || entry["v"] is not JsonValue v)
                    throw new JsonException($"The entry {key} is malformed.");
                string kind = t.GetValue<string>();
                JsonNode value = kind switch
                {
                    "i" => JsonValue.Create(v.GetValue<int>()),
                    "f" => JsonValue.Create(v.GetValue<float>()),
                    "s" => JsonValue.Create(v.GetValue<string>()),
                    _ => throw new JsonException($"The entry {key} has an unknown kind."),
                };
                _values[key] = value;
            }
        }
        // ArgumentException: a key repeated in the file, which the JSON object refuses as it is read.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            string aside = PutAside();
            SetAside = (Path.GetFileName(aside), SetAsideReason.Damaged);
            Report($"The preferences file was damaged and has been set aside as {Path.GetFileName(aside)}; starting with empty preferences. ({e.GetType().Name})");
        }
    }

    private string PutAside()
    {
        string aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Move(FilePath, aside, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return aside;
    }

    /// <summary>
    /// Removes the temporary files of saves that were cut short (a crash or kill between writing and renaming).
    /// Only a process that has died leaves one: a live one deletes its own.
    /// </summary>
    private void RemoveLeftoverTemporaries()
    {
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            if (!Directory.Exists(dir)) return;
            string ours = TemporaryPath(Environment.ProcessId);
            foreach (var temp in Directory.EnumerateFiles(dir, $".{Path.GetFileName(FilePath)}.*.tmp"))
            {
                // For prefs.json and process 4242 the name is .prefs.json.4242.tmp, and the second
                // part from the end is the process id. Names without a number there are left
                // alone. The path this process uses is skipped as well, since Save overwrites it.
                if (temp == ours || !int.TryParse(Path.GetFileName(temp).Split('.')[^2], out int pid)) continue;
                // A running process may be in the middle of a save, so its file must stay.
                if (pid != Environment.ProcessId && IsRunning(pid)) continue;
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Leftover temporary preference files could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no such process runs; InvalidOperationException
    /// covers one that ends while being asked. Both mean it is gone.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Lies in the same directory as the real file, so the final move is a rename and not a copy
    /// between volumes. The process id keeps two processes from writing to one temporary file.
    /// </summary>
    private string TemporaryPath(int pid) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(FilePath))!, $".{Path.GetFileName(FilePath)}.{pid}.tmp");

    private void Report(string message)
    {
        if (_log != null) _log.Write(LogKind.Error, message);
        else Console.Error.WriteLine(message);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The getters do not convert between kinds: after SetFloat("x", 2), GetInt("x", 7) returns 7,
    /// just as for a missing key.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out float f) ? f : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : fallback;

    /// <summary>
    /// Setting marks the store dirty even when the value is the same as before.
    /// </summary>
    public void SetInt(string key, int value) { _values[key] = JsonValue.Create(value); _dirty = true; }
    public void SetFloat(string key, float value) { _values[key] = JsonValue.Create(value); _dirty = true; }
    /// <summary>
    /// Null is stored as an empty string, because JsonValue.Create would return null for it and
    /// break the rule that each key has a node.
    /// </summary>
    public void SetString(string key, string value) { _values[key] = JsonValue.Create(value ?? ""); _dirty = true; }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>
    /// Marks the store dirty even if it was already empty, so the next flush writes an empty
    /// object.
    /// </summary>
    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Runs between writing the temporary file and replacing the real one; tests use it to cut a write short.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public void FlushIfChanged()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes the file now. A failed write keeps the previous file and the values in memory.</summary>
    public void Save()
    {
        var root = new JsonObject();
        foreach (var (key, node) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var v = (JsonValue)node;
            string kind = v.TryGetValue(out int _) ? "i" : v.TryGetValue(out float _) ? "f" : "s";
            root[key] = new JsonObject { ["t"] = kind, ["v"] = node.DeepClone() };
        }
        string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        string temp = TemporaryPath(Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, AppServices.PrivateFileOptions(FileMode.Create, FileShare.None)))
            {
                JsonSerializer.Serialize(stream, root, WriteOptions);
                stream.Flush(true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { }
            Report($"The preferences could not be saved: {e.Message}");
        }
    }
}

/// <summary>Static access to the running runtime's preferences.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call, so it follows a change of runtime. These members can be used only
    /// while a runtime is current.
    /// </summary>
    private static PreferencesStore S => Runtime.Current!.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>
    /// Writes at once, whether or not anything changed.
    /// </summary>
    public static void Save() => S.Save();
}
