using System.Globalization;

namespace Tervana.App.Scripts.Binocular;

/// <summary>One account's binocular settings. The contrast is in percent, in steps of ten.</summary>
public sealed record BinocularChoice(bool On, EyeSide AmblyopicEye, EyeSide RedLens, int FellowContrast, int StepDays)
{
    public const int MinContrast = 20, MaxContrast = 100, DefaultContrast = 40, ContrastStep = 10;
    /// <summary>The step choice under which the contrast follows the child's success in play instead of the calendar.</summary>
    public const int FollowPlay = -1;
    /// <summary>The step choices: following play, or "+10% every N days"; 0 keeps the contrast where it is set.</summary>
    public static readonly int[] StepDayChoices = { FollowPlay, 0, 3, 5, 7, 14 };

    public static readonly BinocularChoice Default = new(false, EyeSide.Left, EyeSide.Left, DefaultContrast, FollowPlay);

    /// <summary>The same choice with its values brought onto the allowed steps.</summary>
    public BinocularChoice Normalized() => this with
    {
        FellowContrast = Math.Clamp((int)MathF.Round(FellowContrast / (float)ContrastStep) * ContrastStep, MinContrast, MaxContrast),
        StepDays = StepDayChoices.Contains(StepDays) ? StepDays : FollowPlay,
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
    public const string BalanceKey = "BinocularBalance";
    public const string CrosstalkKey = "BinocularCrosstalk";
    public const string BalancePointKey = "BinocularBalancePoint";
    public const string BalanceDateKey = "BinocularBalanceDate";
    public const string ByDoctorKey = "BinocularContrastByDoctor";

    /// <summary>
    /// The cyan-lens eye's mean luminance over the red-lens eye's, as the glasses check matched it for the
    /// family's glasses (1: equal through ideal filters).
    /// </summary>
    public static float Balance
    {
        get => Math.Clamp(Finite(AccountPrefs.GetFloat(BalanceKey, 1f), 1f), BinocularView.MinBalance, BinocularView.MaxBalance);
        set => AccountPrefs.SetFloat(BalanceKey, Math.Clamp(Finite(value, 1f), BinocularView.MinBalance, BinocularView.MaxBalance));
    }

    /// <summary>The share of red light the family's cyan lens lets through, as the glasses check nulled it; 0 by default.</summary>
    public static float Crosstalk
    {
        get => Math.Clamp(Finite(AccountPrefs.GetFloat(CrosstalkKey, 0f), 0f), 0f, BinocularView.MaxCrosstalk);
        set => AccountPrefs.SetFloat(CrosstalkKey, Math.Clamp(Finite(value, 0f), 0f, BinocularView.MaxCrosstalk));
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    /// <summary>The last dichoptic balance test: the fellow contrast (percent) at which the two eyes balance, and its day.</summary>
    public static (int Percent, DateOnly Date)? BalancePoint
    {
        get
        {
            int p = AccountPrefs.GetInt(BalancePointKey, 0);
            return p > 0 && DateOnly.TryParseExact(AccountPrefs.GetString(BalanceDateKey), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
                ? (p, d) : null;
        }
    }

    /// <summary>True once a doctor's plan set the fellow contrast: a balance test then leaves it alone.</summary>
    public static bool ContrastByDoctor
    {
        get => AccountPrefs.GetInt(ByDoctorKey, 0) == 1;
        set => AccountPrefs.SetInt(ByDoctorKey, value ? 1 : 0);
    }

    /// <summary>
    /// Keeps a balance test's result; the starting fellow contrast follows it (to the nearest step) unless a
    /// doctor set one. Returns the fellow contrast now set.
    /// </summary>
    public static int SaveBalancePoint(int percent, DateOnly date)
    {
        percent = Math.Clamp(percent, 1, 100);
        AccountPrefs.SetInt(BalancePointKey, percent);
        AccountPrefs.SetString(BalanceDateKey, date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        var choice = Load();
        if (!ContrastByDoctor)
        {
            choice = (choice with { FellowContrast = percent }).Normalized();
            Save(choice);
            ContrastPlay.Restart(choice.FellowContrast, date);
        }
        return ContrastNow(choice);
    }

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
        if (AccountPrefs.Account == null) return;
        ContrastPlay.MarkDay(today);
        if (AccountPrefs.GetString(LastDayKey) == day) return;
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
        view.FellowContrast = ContrastNow(choice) / 100f;
        view.Balance = Balance;
        view.Crosstalk = Crosstalk;
    }

    /// <summary>
    /// The fellow contrast in percent that play uses now: the calendar's steps, or, under the rule that follows
    /// play, where the child's days have moved it.
    /// </summary>
    public static int ContrastNow(BinocularChoice choice)
    {
        ArgumentNullException.ThrowIfNull(choice);
        return choice.StepDays == BinocularChoice.FollowPlay ? ContrastPlay.Current(choice.FellowContrast) : choice.ContrastAfter(TrainingDays);
    }

    /// <summary>The eyes and the fellow eye's contrast (percent) in the logbook's words, which the report reads back.</summary>
    public static string Describe(EyeSide amblyopic, EyeSide redLens, int fellowContrast) =>
        FormattableString.Invariant($"amblyopic={SideName(amblyopic)};red={SideName(redLens)};fellow={fellowContrast}");

    /// <summary>The mode as it is drawn now, for the logbook: null when off.</summary>
    public static string? Describe(BinocularView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!view.Enabled) return null;
        string text = Describe(view.AmblyopicEye, view.RedLens, (int)MathF.Round(view.FellowContrast * 100));
        // The glasses' own figures only when the family set them, so older rows and defaults read as before.
        if (MathF.Abs(view.Balance - 1f) > 0.005f) text += FormattableString.Invariant($";balance={view.Balance:0.00}");
        if (view.Crosstalk > 0) text += FormattableString.Invariant($";crosstalk={view.Crosstalk * 100:0}");
        return text;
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
