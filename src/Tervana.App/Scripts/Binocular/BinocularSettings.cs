using System.Globalization;

namespace Tervana.App;

/// <summary>One account's binocular settings. The contrast is in percent, in steps of ten.</summary>
public sealed record BinocularChoice(bool On, EyeSide AmblyopicEye, EyeSide RedLens, int FellowContrast, int StepDays)
{
    public const int MinContrast = 20, MaxContrast = 100, DefaultContrast = 40, ContrastStep = 10;
    /// <summary>The step choices for "+10% every N days"; 0 keeps the contrast where it is set.</summary>
    public static readonly int[] StepDayChoices = { 0, 3, 5, 7, 14 };

    public static readonly BinocularChoice Default = new(false, EyeSide.Left, EyeSide.Left, DefaultContrast, 0);

    /// <summary>The same choice with its values brought onto the allowed steps.</summary>
    public BinocularChoice Normalized() => this with
    {
        FellowContrast = Math.Clamp((int)MathF.Round(FellowContrast / (float)ContrastStep) * ContrastStep, MinContrast, MaxContrast),
        StepDays = StepDayChoices.Contains(StepDays) ? StepDays : 0,
    };

    /// <summary>The fellow eye's contrast after <paramref name="trainingDays"/> days of training, in percent.</summary>
    public int ContrastAfter(int trainingDays) =>
        StepDays <= 0 ? FellowContrast : Math.Min(MaxContrast, FellowContrast + ContrastStep * (Math.Max(0, trainingDays) / StepDays));
}

/// <summary>
/// The binocular settings, kept per account, and their use: every game scene turns the mode on from them
/// while it is shown (<see cref="BinocularPlay"/>), and every other scene draws as usual.
/// </summary>
public static class BinocularSettings
{
    public const string OnKey = "BinocularOn";
    public const string EyeKey = "BinocularAmblyopicEye";
    public const string RedLensKey = "BinocularRedLens";
    public const string ContrastKey = "BinocularContrast";
    public const string StepDaysKey = "BinocularStepDays";
    public const string DaysKey = "BinocularTrainingDays";
    public const string LastDayKey = "BinocularLastDay";

    /// <summary>
    /// "--binocular left|right": on for this process with that amblyopic eye and the other settings at their
    /// defaults, whoever is signed in; nothing is stored.
    /// </summary>
    public static EyeSide? CommandLine { get => AppSession.Current.BinocularCommandLine; set => AppSession.Current.BinocularCommandLine = value; }

    /// <summary>The signed-in account's settings (the defaults while nobody is, or none were saved).</summary>
    public static BinocularChoice Load()
    {
        var d = BinocularChoice.Default;
        return new BinocularChoice(
            AccountPrefs.GetInt(OnKey, 0) == 1,
            ParseSide(AccountPrefs.GetString(EyeKey), d.AmblyopicEye),
            ParseSide(AccountPrefs.GetString(RedLensKey), d.RedLens),
            AccountPrefs.GetInt(ContrastKey, d.FellowContrast),
            AccountPrefs.GetInt(StepDaysKey, d.StepDays)).Normalized();
    }

    public static void Save(BinocularChoice choice)
    {
        ArgumentNullException.ThrowIfNull(choice);
        choice = choice.Normalized();
        AccountPrefs.SetInt(OnKey, choice.On ? 1 : 0);
        AccountPrefs.SetString(EyeKey, SideName(choice.AmblyopicEye));
        AccountPrefs.SetString(RedLensKey, SideName(choice.RedLens));
        AccountPrefs.SetInt(ContrastKey, choice.FellowContrast);
        AccountPrefs.SetInt(StepDaysKey, choice.StepDays);
    }

    /// <summary>What play uses now: the command line's choice if given, else the account's.</summary>
    public static BinocularChoice Current =>
        CommandLine is { } eye ? BinocularChoice.Default with { On = true, AmblyopicEye = eye } : Load();

    /// <summary>Days on which this account trained (a game scene was opened), counted once per calendar day.</summary>
    public static int TrainingDays => AccountPrefs.GetInt(DaysKey, 0);

    public static void CountTrainingDay(DateOnly today)
    {
        string day = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (AccountPrefs.Account == null || AccountPrefs.GetString(LastDayKey) == day) return;
        AccountPrefs.SetString(LastDayKey, day);
        AccountPrefs.SetInt(DaysKey, TrainingDays + 1);
    }

    /// <summary>Sets the runtime's mode from <paramref name="choice"/>; <paramref name="on"/> false turns it off.</summary>
    public static void Apply(BinocularView view, BinocularChoice choice, bool on)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(choice);
        view.Enabled = on && choice.On;
        view.AmblyopicEye = choice.AmblyopicEye;
        view.RedLens = choice.RedLens;
        view.FellowContrast = choice.ContrastAfter(TrainingDays) / 100f;
    }

    /// <summary>The mode as it is drawn now, for the logbook: null when off.</summary>
    public static string? Describe(BinocularView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!view.Enabled) return null;
        int fellow = (int)MathF.Round(view.FellowContrast * 100);
        return FormattableString.Invariant($"amblyopic={SideName(view.AmblyopicEye)};red={SideName(view.RedLens)};fellow={fellow}");
    }

    public static string SideName(EyeSide side) => side == EyeSide.Right ? "right" : "left";

    public static EyeSide ParseSide(string text, EyeSide fallback) => text switch
    {
        "left" => EyeSide.Left,
        "right" => EyeSide.Right,
        _ => fallback,
    };
}

/// <summary>
/// Carried by every game scene (on the grating): while the scene is shown, the runtime's binocular mode follows
/// the settings, and the day counts as a day of training for the contrast steps.
/// </summary>
public sealed class BinocularPlay : Behaviour
{
    protected override void OnActivate()
    {
        var rt = Runtime.Current!;
        var choice = BinocularSettings.Current;
        if (choice.On && BinocularSettings.CommandLine == null) BinocularSettings.CountTrainingDay(TrainingRecord.Today);
        BinocularSettings.Apply(rt.Binocular, choice, on: true);
    }

    protected override void OnDeactivate() => Runtime.Current!.Binocular.Enabled = false;
}
