using System.Globalization;

namespace Tervana.Backend.Clinic;

/// <summary>
/// One eye's visual acuity in the notations a Chinese eye clinic reads: logMAR, the 5-point scale (5 − logMAR)
/// and decimal acuity (10^−logMAR), so a figure reads the same wherever it appears.
/// </summary>
public static class AcuityFormat
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static double FivePoint(double logMar) => 5.0 - logMar;

    public static double DecimalAcuity(double logMar) => Math.Pow(10, -logMar);

    /// <summary>"0.38".</summary>
    public static string LogMar(double logMar) => Round2(logMar).ToString("0.00", Inv);

    /// <summary>The 5-point notation as clinics write it, one decimal: "4.6".</summary>
    public static string FivePointText(double logMar) => FivePoint(logMar).ToString("0.0", Inv);

    /// <summary>Decimal acuity with two decimals: "0.42".</summary>
    public static string DecimalText(double logMar) => DecimalAcuity(logMar).ToString("0.00", Inv);

    /// <summary>"4.6（0.42，logMAR 0.38）": the 5-point figure first, as a clinic's chart is read.</summary>
    public static string Notations(double logMar) => $"{FivePointText(logMar)}（{DecimalText(logMar)}，logMAR {LogMar(logMar)}）";

    // Negative zero would print as "-0.00".
    private static double Round2(double v) => Math.Round(v, 2) is var r && r == 0 ? 0 : r;
}
