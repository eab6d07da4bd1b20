/*
 * Reads and renders the prescription form, with one set of range tables serving both directions.
 * Fields builds the inputs from a stored plan, from defaults, or from a refused submission; Read
 * parses the posted fields under the same names and returns either a plan or a list of messages.
 * An empty string stands for an optional value that is not set, and becomes null in the plan. A
 * field renamed or a range changed on one side must therefore match on the other.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tervana.Backend.Data;
using static Tervana.Backend.Clinic.ClinicHtml;

namespace Tervana.Backend.Clinic;

/// <summary>
/// The doctor's prescription form. The ranges are the app's own, so a saved plan arrives on the device
/// unchanged; the grating limits and the fellow eye's contrast are optional (blank: not limited).
/// </summary>
internal static class PrescriptionForm
{
    /// <summary>
    /// Used only when there is no plan yet. Each must be a value its range below can reach, or the
    /// list would have no option preselected.
    /// </summary>
    public const int DefaultMinutes = 30, DefaultDays = 7, DefaultLimit = 60, DefaultBreak = 20;

    /// <summary>
    /// Select offers Min, Min + Step and so on up to Max, and Read accepts just those values. Max
    /// has to be a whole number of steps from Min, or it would drop out of the list.
    /// </summary>
    public static readonly (int Min, int Max, int Step) Minutes = (5, 120, 5);
    public static readonly (int Min, int Max, int Step) Days = (1, 7, 1);
    public static readonly (int Min, int Max, int Step) Limit = (10, 180, 5);
    public static readonly (int Min, int Max, int Step) Break = (5, 60, 5);
    public static readonly (int Min, int Max, int Step) Fellow = (20, 100, 10);
    /// <summary>How the fellow contrast moves, as the app's choices: with play, fixed, or +10% every N days.</summary>
    public static readonly (int Value, string Label)[] ContrastSteps =
        { (-1, "随游戏表现"), (0, "固定不变"), (3, "每 3 天 +10%"), (5, "每 5 天 +10%"), (7, "每 7 天 +10%"), (14, "每 14 天 +10%") };
    /// <summary>
    /// Both ends are allowed, and the same range serves the lowest and the highest spatial
    /// frequency.
    /// </summary>
    public static readonly (double Min, double Max) Cpd = (0.1, 30);
    public static readonly (double Min, double Max) Hz = (0.5, 30);

    /// <summary>The plan, or the reasons it cannot be saved.</summary>
    public static (ClinicStore.DoctorPrescription? Plan, List<string> Errors) Read(IFormCollection form)
    {
        var errors = new List<string>();
        // Parses a whole number without sign, spaces or decimal point, so a missing field fails
        // like a wrong one. Steps count from Min: 30 minutes passes since 25 divides by 5, but 32
        // is refused. The 0 returned on failure never reaches a plan, because the error added with
        // it makes Read return null.
        int Whole(string name, (int Min, int Max, int Step) range, string label)
        {
            if (int.TryParse(form[name].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                && v >= range.Min && v <= range.Max && (v - range.Min) % range.Step == 0)
                return v;
            errors.Add($"{label}需在 {range.Min} 到 {range.Max} 之间");
            return 0;
        }
        // Blank means no limit and adds no error, whereas unreadable or out-of-range text adds
        // one; both return null, so only the error list tells them apart. The point is the decimal
        // separator whatever the server's culture.
        double? Decimal(string name, (double Min, double Max) range, string label)
        {
            var text = form[name].ToString().Trim();
            if (text.Length == 0)
                return null;
            // Two decimals are what Num prints, so a saved value comes back in the form exactly as
            // stored.
            if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v >= range.Min && v <= range.Max)
                return Math.Round(v, 2);
            errors.Add(string.Create(CultureInfo.InvariantCulture, $"{label}需在 {range.Min} 到 {range.Max} 之间，或留空"));
            return null;
        }

        var minutes = Whole("minutesPerDay", Minutes, "每天训练分钟");
        var days = Whole("daysPerWeek", Days, "每周训练天数");
        var limit = Whole("dailyLimit", Limit, "每天最多分钟");
        var breakEvery = Whole("breakEvery", Break, "休息间隔");
        var minCpd = Decimal("minCpd", Cpd, "最低空间频率");
        var maxCpd = Decimal("maxCpd", Cpd, "最高空间频率");
        var maxHz = Decimal("maxHz", Hz, "最高时间频率");
        // Blank is tested first because Whole would report it as an error.
        int? fellow = form["fellowContrast"].ToString().Length == 0 ? null : Whole("fellowContrast", Fellow, "健眼对比度");
        // Null leaves the choice to the parent and differs from 0, which keeps the contrast fixed.
        int? steps = null;
        var stepsText = form["contrastSteps"].ToString();
        if (stepsText.Length > 0)
        {
            // A leading sign is allowed here because -1 is one of the choices; membership in
            // ContrastSteps then does the range check.
            if (int.TryParse(stepsText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) && ContrastSteps.Any(c => c.Value == s))
                steps = s;
            else
                errors.Add("健眼对比度的调整方式不在可选项中");
        }
        // Compared only once every field has parsed: a refused limit is 0 here and would otherwise
        // add a second, misleading message. Equal values pass.
        if (errors.Count == 0 && limit < minutes)
            errors.Add("每天最多分钟不能少于每天训练分钟");
        // Needs no such guard, since a blank or refused frequency is null and skips the
        // comparison.
        if (minCpd is { } lo && maxCpd is { } hi && lo > hi)
            errors.Add("最低空间频率不能高于最高空间频率");
        return errors.Count > 0
            ? (null, errors)
            : (new ClinicStore.DoctorPrescription(minutes, days, limit, breakEvery, minCpd, maxCpd, maxHz, fellow, 0, "") { ContrastSteps = steps }, errors);
    }

    /// <summary>The fields, filled with what the doctor typed (after a refusal) or the current plan.</summary>
    public static string Fields(ClinicStore.DoctorPrescription? plan, IFormCollection? typed)
    {
        // Once something was typed it wins over the plan for every field, even when blank, so a
        // limit the doctor cleared does not reappear from the stored plan.
        string Current(string name, string fallback) => typed is not null ? typed[name].ToString() : fallback;
        string Num(double? v) => v?.ToString("0.##", CultureInfo.InvariantCulture) ?? "";
        var html = new StringBuilder("<div class=\"grid\">");
        // The four required fields fall back to defaults and pass null for none, so they have no
        // blank option; the optional ones fall back to an empty string, which selects the blank
        // option or shows the placeholder.
        html.Append(Select("minutesPerDay", "每天训练（分钟）", Minutes, Current("minutesPerDay", Text(plan?.MinutesPerDay ?? DefaultMinutes)), null))
            .Append(Select("daysPerWeek", "每周训练（天）", Days, Current("daysPerWeek", Text(plan?.DaysPerWeek ?? DefaultDays)), null))
            .Append(Select("dailyLimit", "每天最多（分钟）", Limit, Current("dailyLimit", Text(plan?.DailyLimit ?? DefaultLimit)), null))
            .Append(Select("breakEvery", "每练多少分钟休息一次", Break, Current("breakEvery", Text(plan?.BreakEvery ?? DefaultBreak)), null))
            .Append(Input("minCpd", "光栅最低空间频率（周/度）", Current("minCpd", Num(plan?.MinCpd)), "不限"))
            .Append(Input("maxCpd", "光栅最高空间频率（周/度）", Current("maxCpd", Num(plan?.MaxCpd)), "不限"))
            .Append(Input("maxHz", "光栅最高时间频率（赫兹）", Current("maxHz", Num(plan?.MaxHz)), "不限"))
            .Append(Select("fellowContrast", "双眼模式：健眼对比度（%）", Fellow, Current("fellowContrast", plan?.FellowContrast is { } f ? Text(f) : ""), "不设置"))
            .Append(Choice("contrastSteps", "双眼模式：健眼对比度怎样调整", ContrastSteps, Current("contrastSteps", plan?.ContrastSteps is { } st ? Text(st) : ""), "家长决定"))
            .Append("</div><p class=\"hint\">光栅限制留空即不限制。光栅每个周期至少 3 像素，时间频率不超过屏幕刷新率的四分之一（60 赫兹的屏幕上 15 赫兹）：孩子的屏幕在设定的观看距离下画不出的限制，按最接近的可画值显示，“使用的光栅”表中标出实际画出的值。健眼对比度在孩子使用双眼模式时生效，是否开启双眼模式由家长在应用里决定。</p>");
        return html.ToString();
    }

    /// <summary>
    /// Select and Choice compare option values as text, so plan values and options must both be
    /// formatted here to match.
    /// </summary>
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Like Select, but for a fixed list whose labels differ from the values. The blank option is
    /// always present, and Read turns it into null.
    /// </summary>
    private static string Choice(string name, string label, (int Value, string Label)[] choices, string current, string none)
    {
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"<div><label for=\"{name}\">{H(label)}</label><select id=\"{name}\" name=\"{name}\">");
        html.Append(CultureInfo.InvariantCulture, $"<option value=\"\"{(current.Length == 0 ? " selected" : "")}>{H(none)}</option>");
        foreach (var (value, text) in choices)
        {
            var v = Text(value);
            html.Append(CultureInfo.InvariantCulture, $"<option value=\"{v}\"{(v == current ? " selected" : "")}>{H(text)}</option>");
        }
        return html.Append("</select></div>").ToString();
    }

    /// <summary>
    /// The current value is only compared with the options, never written out, so typed text that
    /// matches none leaves them all unselected.
    /// </summary>
    private static string Select(string name, string label, (int Min, int Max, int Step) range, string current, string? none)
    {
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"<div><label for=\"{name}\">{H(label)}</label><select id=\"{name}\" name=\"{name}\">");
        if (none is not null)
            html.Append(CultureInfo.InvariantCulture, $"<option value=\"\"{(current.Length == 0 ? " selected" : "")}>{H(none)}</option>");
        for (int v = range.Min; v <= range.Max; v += range.Step)
        {
            var value = Text(v);
            html.Append(CultureInfo.InvariantCulture, $"<option value=\"{value}\"{(value == current ? " selected" : "")}>{value}</option>");
        }
        return html.Append("</select></div>").ToString();
    }

    /// <summary>
    /// Shows the text as typed, even when Read refused it, so the doctor can correct it. The
    /// inputmode only suggests a keyboard; the range is checked in Read.
    /// </summary>
    private static string Input(string name, string label, string current, string placeholder) =>
        $"<div><label for=\"{name}\">{H(label)}</label><input id=\"{name}\" name=\"{name}\" inputmode=\"decimal\" value=\"{H(current)}\" placeholder=\"{H(placeholder)}\"></div>";
}
