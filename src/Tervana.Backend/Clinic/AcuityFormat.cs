using System.Globalization;

namespace Tervana.Backend.Clinic;

/// <summary>
/// One eye's visual acuity in the notations a Chinese eye clinic reads: logMAR, the 5-point scale (5 − logMAR)
/// and decimal acuity (10^−logMAR). The app's results, its report, the doctor's pages and the doctor's own
/// clinic entries all format through here, so a figure reads the same wherever it appears.
/// </summary>
public static class AcuityFormat
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static double FivePoint(double logMar) => 5.0 - logMar;

    public static double DecimalAcuity(double logMar) => Math.Pow(10, -logMar);

    /// <summary>The logMAR of a decimal acuity (0.5 → 0.30); null for a value that is not a positive number.</summary>
    public static double? LogMarOfDecimal(double value) => value > 0 && double.IsFinite(value) ? -Math.Log10(value) : null;

    /// <summary>The difference between the eyes in chart lines of 0.1 logMAR, always positive.</summary>
    public static double LinesApart(double rightLogMar, double leftLogMar) => Math.Abs(rightLogMar - leftLogMar) / 0.1;

    /// <summary>The highest spatial frequency the eye resolves, in cycles per degree: a 1′ stroke is half a 30 c/deg cycle.</summary>
    public static double CutOffCyclesPerDegree(double logMar) => 30.0 * DecimalAcuity(logMar);

    /// <summary>"0.38".</summary>
    public static string LogMar(double logMar) => Round2(logMar).ToString("0.00", Inv);

    /// <summary>The 5-point notation as clinics write it, one decimal: "4.6".</summary>
    public static string FivePointText(double logMar) => FivePoint(logMar).ToString("0.0", Inv);

    /// <summary>Decimal acuity with two decimals: "0.42".</summary>
    public static string DecimalText(double logMar) => DecimalAcuity(logMar).ToString("0.00", Inv);

    /// <summary>"4.6（0.42，logMAR 0.38）": the 5-point figure first, as a clinic's chart is read.</summary>
    public static string Notations(double logMar) => $"{FivePointText(logMar)}（{DecimalText(logMar)}，logMAR {LogMar(logMar)}）";

    /// <summary>"4.6（0.42，0.38）": the same three figures for a table whose header names them.</summary>
    public static string Compact(double logMar) => $"{FivePointText(logMar)}（{DecimalText(logMar)}，{LogMar(logMar)}）";

    /// <summary>"相差 1.5 行".</summary>
    public static string LinesText(double rightLogMar, double leftLogMar) =>
        "相差 " + LinesApart(rightLogMar, leftLogMar).ToString("0.#", Inv) + " 行";

    public static string EyeName(string eye) => eye == "left" ? "左眼" : eye == "right" ? "右眼" : eye;

    // Negative zero would print as "-0.00".
    private static double Round2(double v) => Math.Round(v, 2) is var r && r == 0 ? 0 : r;

    /// <summary>
    /// A result worth a visit to the doctor: 0.2 logMAR or more worse than the mean of the two results before it
    /// (of the same eye, oldest first in <paramref name="earlier"/>). Needs two earlier results.
    /// </summary>
    public static bool WorseThanBefore(IReadOnlyList<double> earlier, double latest) =>
        earlier.Count >= 2 && latest - (earlier[^1] + earlier[^2]) / 2 >= 0.2 - 1e-9;
}
