namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>The app's settings from the command line and the environment.</summary>
public sealed record AppSettings
{
    public string? Scene { get; init; }
    public string DataDir { get; init; } = DefaultDataDir();
    /// <summary>The backend base URL; null runs the embedded backend.</summary>
    public string? BackendUrl { get; init; }
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAfter { get; init; } = 1f;
    /// <summary>Screenshots taken on the way ("--screenshot-at PATH@SECONDS"), in time order.</summary>
    public IReadOnlyList<(string Path, float At)> ExtraScreenshots { get; init; } = Array.Empty<(string, float)>();
    public int? Frames { get; init; }
    /// <summary>Log records, with their stack traces, also appear on the on-screen console.</summary>
    public bool Debug { get; init; }
    /// <summary>Fills the logbook with this many days of made-up training before start (screenshots, trials).</summary>
    public int? SeedRecordDays { get; init; }
    /// <summary>"--version": print the version and quit, without a window.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>"--export-icons DIR": write the app icon files there and quit (used by the release packaging).</summary>
    public string? ExportIconsDir { get; init; }
    /// <summary>The service's contact number; empty when none is configured.</summary>
    public string ContactPhone { get; init; } = "";
    /// <summary>Scripted input for demos and screenshots: taps, typing and keys at given seconds.</summary>
    public IReadOnlyList<ScriptStep> Script { get; init; } = Array.Empty<ScriptStep>();
    /// <summary>"--binocular left|right": binocular play on, with that amblyopic eye, for this process.</summary>
    public EyeSide? Binocular { get; init; }
    /// <summary>"--age-group 3-5|6-8|9-11|12+": the games play as a child of that group for this process.</summary>
    public AgeGroup? AgeGroup { get; init; }
    /// <summary>"--today YYYY-MM-DD": the app's calendar day for this run (the clock's time of day goes on).</summary>
    public DateOnly? Today { get; init; }

    /// <summary>The platform's usual per-user place: XDG on Linux, %APPDATA% on Windows, Application Support on macOS.</summary>
    public static string DefaultDataDir() => DefaultDataDir(Environment.GetEnvironmentVariable, Environment.GetFolderPath,
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux");

    public static string DefaultDataDir(Func<string, string?> env, Func<Environment.SpecialFolder, string> folder, string os)
    {
        switch (os)
        {
            case "windows":
                return Path.Combine(folder(Environment.SpecialFolder.ApplicationData), "Tervana");
            case "macos":
                return Path.Combine(folder(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Tervana");
            default:
                var xdg = env("XDG_CONFIG_HOME");
                // The XDG rule: only an absolute path counts.
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(folder(Environment.SpecialFolder.UserProfile), ".config");
                return Path.Combine(root, "tervana");
        }
    }

    /// <summary>One command-line option: its name, the placeholder of its value (null for a switch) and what it sets.</summary>
    public sealed record Option(string Name, string? Value, Func<AppSettings, string, AppSettings> Apply);

    /// <summary>
    /// Every option the app takes. The parser reads only this list, and the usage line and the README's table are
    /// checked against it, so an option cannot be added without being described.
    /// </summary>
    public static readonly IReadOnlyList<Option> Options =
    [
        new("--version", null, (s, _) => s with { ShowVersion = true }),
        new("--scene", "NAME", (s, v) => s with { Scene = v }),
        new("--data-dir", "DIR", (s, v) => s with { DataDir = Path.GetFullPath(v) }),
        // Checked once the environment has been read too, so both go through the same rule.
        new("--backend", "URL", (s, v) => s with { BackendUrl = v }),
        new("--screenshot", "PATH", (s, v) => s with { ScreenshotPath = Path.GetFullPath(v) }),
        new("--after", "SECONDS", (s, v) =>
        {
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var after) || after < 0)
                throw new ArgumentException("--after needs a number of seconds.");
            return s with { ScreenshotAfter = after };
        }),
        new("--screenshot-at", "PATH@SECONDS", (s, v) =>
        {
            var step = ScriptStep.Parse("screenshot-at", v);
            return s with { ExtraScreenshots = s.ExtraScreenshots.Append((Path.GetFullPath(step.Argument), step.At)).OrderBy(x => x.Item2).ToArray() };
        }),
        new("--frames", "N", (s, v) =>
        {
            if (!int.TryParse(v, out var frames) || frames < 1) throw new ArgumentException("--frames needs a positive whole number.");
            return s with { Frames = frames };
        }),
        new("--seed-record", "DAYS", (s, v) =>
        {
            if (!int.TryParse(v, out var days) || days < 1 || days > 366) throw new ArgumentException("--seed-record needs a number of days from 1 to 366.");
            return s with { SeedRecordDays = days };
        }),
        new("--contact-phone", "NUMBER", (s, v) => s with { ContactPhone = CheckPhone(v) }),
        new("--binocular", "left|right", (s, v) => s with
        {
            Binocular = v switch
            {
                "left" => EyeSide.Left,
                "right" => EyeSide.Right,
                _ => throw new ArgumentException("--binocular needs the amblyopic eye: left or right."),
            },
        }),
        new("--age-group", "3-5|6-8|9-11|12+", (s, v) => s with
        {
            AgeGroup = AgeGroups.Parse(v) ?? throw new ArgumentException("--age-group needs 3-5, 6-8, 9-11 or 12+."),
        }),
        new("--today", "YYYY-MM-DD", (s, v) => s with
        {
            Today = DateOnly.TryParseExact(v, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day)
                ? day : throw new ArgumentException("--today needs a date as YYYY-MM-DD."),
        }),
        new("--debug", null, (s, _) => s with { Debug = true }),
        new("--tap", "NAME@S", (s, v) => s with { Script = s.Script.Append(ScriptStep.Parse("tap", v)).ToArray() }),
        new("--type", "TEXT@S", (s, v) => s with { Script = s.Script.Append(ScriptStep.Parse("type", v)).ToArray() }),
        new("--key", "KEY@S", (s, v) => s with { Script = s.Script.Append(ScriptStep.Parse("key", v)).ToArray() }),
        new("--export-icons", "DIR", (s, v) => s with { ExportIconsDir = Path.GetFullPath(v) }),
    ];

    /// <summary>"Usage: Tervana [--version] [--scene NAME] …", from <see cref="Options"/>.</summary>
    public static string Usage => "Usage: Tervana " + string.Join(" ", Options.Select(o => o.Value == null ? $"[{o.Name}]" : $"[{o.Name} {o.Value}]"));

    /// <summary>The settings file a service's package carries beside the binary (tools/release/release.sh --service).</summary>
    public const string ServiceFileName = "service.json";

    /// <summary>What a service's package sets by default: its backend and its contact number.</summary>
    public sealed record ServiceDefaults(string? Backend, string? ContactPhone);

    /// <summary>
    /// Reads the service file; null when there is none (a package that runs on its own embedded backend).
    /// A file that is there but unreadable throws <see cref="ArgumentException"/>: running locally instead
    /// would keep a family's record away from the service they were given the package for.
    /// </summary>
    public static ServiceDefaults? ReadServiceFile(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object) throw new ArgumentException($"{path} must hold a JSON object.");
            string? Read(string name) => root.TryGetProperty(name, out var v)
                ? v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : throw new ArgumentException($"{name} in {path} must be a text.")
                : null;
            var backend = Read("backend");
            var phone = Read("contactPhone");
            return new ServiceDefaults(backend == null ? null : CheckBackendUrl(backend), string.IsNullOrEmpty(phone) ? null : CheckPhone(phone));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"The service settings {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// Reads the flags; throws <see cref="ArgumentException"/> with a message for the user on bad input. The
    /// command line wins over the environment, and both over a service package's defaults.
    /// </summary>
    public static AppSettings Parse(IReadOnlyList<string> args, Func<string, string?>? env = null, ServiceDefaults? service = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var s = new AppSettings();
        for (int i = 0; i < args.Count; i++)
        {
            var option = Options.FirstOrDefault(o => o.Name == args[i]) ?? throw new ArgumentException($"Unknown option {args[i]}.");
            string value = "";
            if (option.Value != null)
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{args[i]} needs a value.");
                value = args[++i];
            }
            s = option.Apply(s, value);
        }
        var backend = s.BackendUrl ?? env("TERVANA_BACKEND_URL");
        if (string.IsNullOrWhiteSpace(backend)) backend = service?.Backend;
        var contact = env("TERVANA_CONTACT_PHONE");
        if (string.IsNullOrWhiteSpace(contact)) contact = service?.ContactPhone;
        if (!args.Contains("--contact-phone") && !string.IsNullOrWhiteSpace(contact)) s = s with { ContactPhone = CheckPhone(contact) };
        return s with { BackendUrl = backend == null ? null : CheckBackendUrl(backend) };
    }

    private static string CheckPhone(string phone)
    {
        if (phone.Length != 11 || !phone.All(char.IsAsciiDigit)) throw new ArgumentException("The contact number must have 11 digits.");
        return phone;
    }

    /// <summary>A remote backend must use https; plain http is accepted only on this machine.</summary>
    public static string CheckBackendUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException("The backend URL must be an absolute http(s) URL.");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ArgumentException("A remote backend must use https; plain http is accepted only for 127.0.0.1 or localhost.");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
            throw new ArgumentException("The backend URL must not carry a query, fragment or credentials.");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}

/// <summary>One scripted action: "tap" an object by name, "type" text into the focused field, or press a "key".</summary>
public sealed record ScriptStep(string Kind, string Argument, float At)
{
    /// <summary>Reads "ARGUMENT@SECONDS".</summary>
    public static ScriptStep Parse(string kind, string value)
    {
        int at = value.LastIndexOf('@');
        if (at <= 0 || !float.TryParse(value[(at + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
            throw new ArgumentException($"--{kind} needs VALUE@SECONDS, for example --{kind} ButtonLogin@2.5");
        string arg = value[..at];
        if (kind == "key" && !Enum.TryParse<Key>(arg, out _)) throw new ArgumentException($"Unknown key {arg}.");
        return new ScriptStep(kind, arg, seconds);
    }
}
