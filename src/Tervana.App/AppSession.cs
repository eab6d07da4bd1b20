namespace Tervana.App;

/// <summary>
/// What one running app keeps beside its scenes: the games it offers, and (see the classes that view it)
/// the signed-in user, the backend's address, the logbook and the keepers. It lives as long as its runtime,
/// so two apps in one process (tests) never share it.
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
            return rt.Extension(() =>
            {
                var waiting = s_beforeRuntime.Value;
                s_beforeRuntime.Value = null;
                return waiting ?? new AppSession();
            });
        }
    }

    /// <summary>The games of the training tab.</summary>
    public TrainingGames Games { get; } = TrainingGames.BuiltIn();

    /// <summary>Games whose challenge of the day was shown in this run, as "id day".</summary>
    public HashSet<string> ChallengesShown { get; } = new();
}
