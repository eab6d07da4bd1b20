using System.Diagnostics;
using System.Globalization;
using PdfSharp.Pdf.IO;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Record;
using Tervana.Backend.Clinic;

namespace Tervana.App.Tests.Vision;

/// <summary>Acuity in the clinic's notations, the trend chart's layout, and the results in the exported report.</summary>
public sealed class AcuityRecordTests : IDisposable
{
    private readonly AppHarness _app = new(startScene: "HomePage");
    private readonly string _out = Path.Combine(Path.GetTempPath(), "tervana-acuity-export-" + Guid.NewGuid().ToString("N"));
    private readonly DateTimeOffset _now = new(2026, 12, 24, 10, 0, 0, TimeSpan.FromHours(8));

    public void Dispose()
    {
        _app.Dispose();
        try { Directory.Delete(_out, true); } catch (IOException) { }
    }

    [Theory]
    // logMAR: 5-point as clinics write it, decimal, cut-off frequency in c/deg
    [InlineData(0.3, "4.7", "0.50", 15.04)]
    [InlineData(0.0, "5.0", "1.00", 30.0)]
    [InlineData(-0.2, "5.2", "1.58", 47.55)]
    [InlineData(1.0, "4.0", "0.10", 3.0)]
    [InlineData(0.38, "4.6", "0.42", 12.51)]
    public void A_result_reads_the_same_in_every_notation(double logMar, string fivePoint, string dec, double cutOff)
    {
        Assert.Equal(fivePoint, AcuityFormat.FivePointText(logMar));
        Assert.Equal(dec, AcuityFormat.DecimalText(logMar));
        Assert.Equal(cutOff, AcuityFormat.CutOffCyclesPerDegree(logMar), 2);
        Assert.Equal(logMar, AcuityFormat.LogMarOfDecimal(AcuityFormat.DecimalAcuity(logMar))!.Value, 9);
        Assert.Equal("0.00", AcuityFormat.LogMar(-0.001));
    }

    [Theory]
    // the earlier results, oldest first, then the latest: whether it sends the parent to the doctor
    [InlineData(new[] { 0.3, 0.3 }, 0.5, true)]
    [InlineData(new[] { 0.3, 0.4 }, 0.55, true)]
    [InlineData(new[] { 0.3, 0.4 }, 0.54, false)]
    [InlineData(new[] { 0.9, 0.3, 0.3 }, 0.45, false)]   // only the two before count
    [InlineData(new[] { 0.3 }, 0.9, false)]              // one earlier result is not enough
    [InlineData(new[] { 0.5, 0.5 }, 0.1, false)]         // better is never a worry
    public void Only_a_drop_of_two_lines_from_the_mean_of_the_two_before_is_flagged(double[] earlier, double latest, bool flagged) =>
        Assert.Equal(flagged, AcuityFormat.WorseThanBefore(earlier, latest));

    [Fact]
    public void The_trend_chart_puts_weeks_minutes_and_results_where_every_surface_draws_them()
    {
        var today = new DateOnly(2026, 12, 24); // a Thursday: the week started Monday the 21st
        var seconds = new Dictionary<DateOnly, double> { [today] = 600, [today.AddDays(-1)] = 1200, [today.AddDays(-7)] = 1800, [today.AddDays(-400)] = 99999 };
        var points = new[]
        {
            new AcuityPoint(today.AddDays(-3), "right", 0.5), new AcuityPoint(today.AddDays(-3), "left", 0.0),
            new AcuityPoint(today.AddDays(-200), "right", 0.9), new AcuityPoint(today, "right", 1.2, Clinic: true),
        };
        var c = AcuityTrendChart.Build(points, seconds, today);
        Assert.Equal(new DateOnly(2026, 12, 21).AddDays(-7 * 11), c.FirstMonday);
        Assert.Equal(30.0, c.WeeklyMinutes[^1].Minutes, 9);   // this week: 10 + 20 minutes
        Assert.Equal(30.0, c.WeeklyMinutes[^2].Minutes, 9);   // last week: 30
        Assert.Equal(12, c.WeeklyMinutes.Count);
        Assert.Equal(3, c.Points.Count);                      // the one from 200 days ago is off the chart
        Assert.Equal(1.2, c.WorstLogMar, 9);                  // the scale stretches to the clinic's 1.2
        Assert.Equal(-0.2, c.BestLogMar, 9);
        Assert.Equal(1.0, c.YAcuity(c.BestLogMar), 9);
        Assert.True(c.YAcuity(0.0) > c.YAcuity(0.5));          // better is higher
        Assert.Equal(80.5 / 84, c.X(today), 9);                 // the middle of day 80 of the 84
        Assert.Contains("5.0", c.AcuityTicks().Select(t => t.Label));
        string svg = c.Svg();
        Assert.Equal(2 + 2, svg.Split("<circle cx=").Length - 1);   // the two home results, and the key's two dots
        Assert.Contains("门诊", svg, StringComparison.Ordinal);      // the clinic's entry marked as such
    }

    [Fact]
    public void The_report_holds_every_result_in_its_own_csv_and_a_page_with_the_trend()
    {
        TrainingRecord.Now = () => _now;
        var rows = AcuitySeed.Rows(RecordFixture.Phone, 56, _now);
        // The last sitting's right eye is worse by more than two lines: the page says so.
        rows[^2] = rows[^2] with { LogMar = 0.8, MissedCatches = 1 };
        foreach (var r in rows) TrainingRecord.Log.WriteAcuity(r);
        TrainingRecord.Log.Write(RecordSeed.Rows(RecordFixture.Phone, 28, _now));
        var kept = TrainingRecord.Log.AcuityRows(RecordFixture.Phone);
        var (_, pdf) = RecordExport.Write(_out, "小明", TrainingRecord.Log.Rows(RecordFixture.Phone), RecordSummary.ForCurrent(RecordExport.ReportDays), kept);

        var lines = File.ReadAllLines(Path.Combine(_out, "视力检查-20261224.csv"));
        Assert.Equal(AcuityExport.CsvHeader, lines[0].TrimStart('\uFEFF'));
        var cells = lines.Skip(1).Select(l => l.Split(',')).ToList();
        Assert.Equal(kept.Select(r => r.Id), cells.Select(c => c[0]));
        var worse = cells.Single(c => c[5] == "0.80");
        Assert.Equal(new[] { "right", "4.20", "0.16", "1" }, new[] { worse[2], worse[6], worse[7], worse[10] });

        using (var doc = PdfReader.Open(pdf, PdfDocumentOpenMode.Import)) Assert.InRange(doc.PageCount, 2, 3);
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "pdftotext")))) return;
        var psi = new ProcessStartInfo("pdftotext", new[] { "-layout", pdf, "-" }) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Contains("视力检查", text, StringComparison.Ordinal);
        Assert.Contains(AcuityCheck.Disclaimer, text, StringComparison.Ordinal);
        Assert.Contains("4.2（0.16，0.80）*", text, StringComparison.Ordinal);
        Assert.Contains("右眼最近一次比前两次的平均差了", text, StringComparison.Ordinal);
        Assert.Contains(kept[0].LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), text, StringComparison.Ordinal);
    }
}
