namespace Tervana.App;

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

    /// <summary>Reads the flags; throws <see cref="ArgumentException"/> with a message for the user on bad input.</summary>
    public static AppSettings Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var s = new AppSettings();
        string? backend = null;
        for (int i = 0; i < args.Count; i++)
        {
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{args[i]} needs a value.");
                return args[++i];
            }
            switch (args[i])
            {
                case "--scene": s = s with { Scene = Next() }; break;
                case "--data-dir": s = s with { DataDir = Path.GetFullPath(Next()) }; break;
                case "--backend": backend = Next(); break;
                case "--screenshot": s = s with { ScreenshotPath = Path.GetFullPath(Next()) }; break;
                case "--after":
                    if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var after) || after < 0)
                        throw new ArgumentException("--after needs a number of seconds.");
                    s = s with { ScreenshotAfter = after };
                    break;
                case "--screenshot-at":
                    {
                        var step = ScriptStep.Parse("screenshot-at", Next());
                        var shots = s.ExtraScreenshots.Append((Path.GetFullPath(step.Argument), step.At)).OrderBy(x => x.Item2).ToArray();
                        s = s with { ExtraScreenshots = shots };
                        break;
                    }
                case "--frames":
                    if (!int.TryParse(Next(), out var frames) || frames < 1) throw new ArgumentException("--frames needs a positive whole number.");
                    s = s with { Frames = frames };
                    break;
                case "--debug": s = s with { Debug = true }; break;
                case "--seed-record":
                    if (!int.TryParse(Next(), out var seedDays) || seedDays < 1 || seedDays > 366) throw new ArgumentException("--seed-record needs a number of days from 1 to 366.");
                    s = s with { SeedRecordDays = seedDays };
                    break;
                case "--version": s = s with { ShowVersion = true }; break;
                case "--export-icons": s = s with { ExportIconsDir = Path.GetFullPath(Next()) }; break;
                case "--contact-phone": s = s with { ContactPhone = CheckPhone(Next()) }; break;
                case "--binocular":
                    s = s with
                    {
                        Binocular = Next() switch
                        {
                            "left" => EyeSide.Left,
                            "right" => EyeSide.Right,
                            _ => throw new ArgumentException("--binocular needs the amblyopic eye: left or right."),
                        },
                    };
                    break;
                case "--age-group":
                    s = s with { AgeGroup = AgeGroups.Parse(Next()) ?? throw new ArgumentException("--age-group needs 3-5, 6-8, 9-11 or 12+.") };
                    break;
                case "--today":
                    s = s with
                    {
                        Today = DateOnly.TryParseExact(Next(), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day)
                            ? day : throw new ArgumentException("--today needs a date as YYYY-MM-DD."),
                    };
                    break;
                case "--tap" or "--type" or "--key":
                    s = s with { Script = s.Script.Append(ScriptStep.Parse(args[i][2..], Next())).ToArray() };
                    break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        backend ??= env("TERVANA_BACKEND_URL");
        if (string.IsNullOrWhiteSpace(backend)) backend = null;
        var contact = env("TERVANA_CONTACT_PHONE");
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
