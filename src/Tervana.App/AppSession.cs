using System.Collections.Concurrent;

namespace Tervana.App;

/// <summary>
/// What one running app keeps beside its scenes: the signed-in user, the backend's address, the settings
/// of this start, the games it offers, the logbook's open visit, and every keeper and scene singleton. It
/// lives as long as its runtime, so two apps in one process (the tests run many at once) never share it.
/// The static classes the app's code reads (<see cref="GameStatic"/>, <see cref="HttpsConfig"/>, the
/// singletons' <c>Instance</c>) are views onto the current session.
/// </summary>
public sealed class AppSession
{
    // Values set before the flow's runtime exists (a test arranging the app before it starts) wait here and
    // become that runtime's session.
    private static readonly AsyncLocal<AppSession?> s_beforeRuntime = new();

    /// <summary>The session of the current runtime; before there is one, the session it will take.</summary>
    public static AppSession Current
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return s_beforeRuntime.Value ??= new AppSession();
            return rt.Extension(TakeWaiting);
        }
    }

    private static AppSession TakeWaiting()
    {
        var waiting = s_beforeRuntime.Value;
        s_beforeRuntime.Value = null;
        return waiting ?? new AppSession();
    }

    // ------------------------------------------------------------------ the session record

    /// <summary>The home scene's training tab is the selected tab.</summary>
    public bool IsTrain { get; set; }
    /// <summary>A user is signed in (a token is held).</summary>
    public bool IsLogin { get; set; }
    /// <summary>The grating type chosen last, 0 to 2.</summary>
    public int GratingType { get; set; }
    public string? Token { get; set; }
    public string? NickName { get; set; }
    public string? Phone { get; set; }
    /// <summary>The amblyopia tags: type, a comma, age group.</summary>
    public string? Tags { get; set; }
    /// <summary>The id of the last SMS code the backend sent.</summary>
    public string? SmsId { get; set; }

    // ------------------------------------------------------------------ settings of this start

    /// <summary>The backend base URL, without a trailing slash.</summary>
    public string BackendUrl { get; set; } = "";
    /// <summary>The service's contact number; empty while none is configured.</summary>
    public string ContactPhone { get; set; } = "";
    /// <summary>Where the family's record goes, as the user centre says it.</summary>
    public string ServiceName { get; set; } = AppBoot.LocalMode;
    /// <summary>The developer switch: log records with their traces on the on-screen console.</summary>
    public bool Debug { get; set; }
    /// <summary>"--binocular": binocular play with that amblyopic eye, whoever is signed in.</summary>
    public EyeSide? BinocularCommandLine { get; set; }
    /// <summary>"--age-group": the group every game plays as, whoever is signed in.</summary>
    public AgeGroup? AgeGroupCommandLine { get; set; }
    /// <summary>The embedded backend's address while it is still starting.</summary>
    internal Task<string>? PendingBackendUrl { get; set; }

    // ------------------------------------------------------------------ what the app runs

    /// <summary>The games of the training tab.</summary>
    // Made when first asked for (the home scene, the logbook), not on the way to the first frame.
    public TrainingGames Games => _games ??= TrainingGames.BuiltIn();
    private TrainingGames? _games;
    /// <summary>The games if anything has asked for them yet; the built-in ones bring no scenes of their own.</summary>
    internal TrainingGames? GamesIfMade => _games;

    /// <summary>Games whose challenge of the day was shown in this run, as "id day".</summary>
    public HashSet<string> ChallengesShown { get; } = new();

    // Lines, codes and notices posted from other threads, for this app's frame loop.
    internal ConcurrentQueue<string> ConsoleLines { get; } = new();
    internal ConcurrentQueue<(string Line, TimeSpan Lifetime)> LocalCodes { get; } = new();
    internal ConcurrentQueue<(string Title, string Text)> Notices { get; } = new();

    /// <summary>A line for this app's on-screen console, from any thread.</summary>
    public void PostConsoleLine(string line) => ConsoleLines.Enqueue(line);

    /// <summary>A notice for this app's overlay dialog, from any thread.</summary>
    public void PostNotice(string title, string text) => Notices.Enqueue((title, text));

    /// <summary>A code the embedded backend issued, from any thread: shown until used or its lifetime is over.</summary>
    public void PostLocalCode(string phone, string code, TimeSpan lifetime) =>
        LocalCodes.Enqueue((AppBoot.LocalCodeLine(phone, code), lifetime));

    // ------------------------------------------------------------------ everything else

    private readonly Dictionary<Type, object> _parts = new();

    /// <summary>
    /// A class's own part of this session (a keeper, the logbook's open visit, a game's choice made with
    /// nobody signed in), made on first use.
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        lock (_parts)
        {
            if (!_parts.TryGetValue(typeof(T), out var part)) _parts[typeof(T)] = part = new T();
            return (T)part;
        }
    }

    /// <summary>The registered instance of a scene singleton or keeper of type <typeparamref name="T"/>.</summary>
    public T? Instance<T>() where T : class => Part<Slot<T>>().Value;

    public void SetInstance<T>(T? value) where T : class => Part<Slot<T>>().Value = value;

    private sealed class Slot<T> where T : class
    {
        public T? Value;
    }
}
