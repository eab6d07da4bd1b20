/*
 * Checks the files that RecordExport writes for one account: a CSV of log rows, a CSV of training
 * days beside it, and a PDF report. The constructor starts an app harness, fixes the record's
 * clock through the static TrainingRecord.Now, signs in through GameStatic.User_phone and fills
 * the shared log for two accounts. The tests then call Export, read the files back and compare
 * them with the log or with figures worked out again from its rows. The PDF's text comes from an
 * external program, so PdfTextFactAttribute skips those tests where the program is missing.
 * Dispose closes the harness before it removes the export folder.
 */
using System.Diagnostics;
using System.Globalization;
using PdfSharp.Pdf.IO;
using Tervana.App.Tests.Harness;

namespace Tervana.App.Tests.Record;

/// <summary>Reads a PDF's text with poppler's pdftotext; without it on the path the test is reported as skipped.</summary>
public sealed class PdfTextFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit skips a fact whose Skip is not null, so the check belongs here, where it is done
    /// before the test body could try to start the program.
    /// </summary>
    public PdfTextFactAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (!path.Any(d => File.Exists(Path.Combine(d, "pdftotext")))) Skip = "needs pdftotext (poppler-utils) to read the PDF's text";
    }
}

public sealed class ExportTests : IDisposable
{
    private const string Other = "13900000002";
    private readonly AppHarness _app = new(startScene: "HomePage");
    private readonly string _out = Path.Combine(Path.GetTempPath(), "tervana-export-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Fixed, because the expected dates and the day file's name, which ends in 20261224, are
    /// written out in the tests.
    /// </summary>
    private readonly DateTimeOffset _now = new(2026, 12, 24, 10, 0, 0, TimeSpan.FromHours(8));

    public ExportTests()
    {
        // The clock and the account are static state, so they are set before anything is logged or
        // summed up. The field initializers have already started the harness by now.
        TrainingRecord.Now = () => _now;
        GameStatic.User_phone = RecordFixture.Phone;
        TrainingRecord.Log.Write(RecordSeed.Rows(RecordFixture.Phone, 28, _now));
        // A text that a spreadsheet would run, and one with a separator, in the level column.
        TrainingRecord.Log.Write(new[]
        {
            new LogRow { Account = RecordFixture.Phone, Kind = LogRow.VisitKind, VisitId = "v-odd", Game = "JetFire", Level = "=1+2", LocalDate = new DateOnly(2026, 12, 24), StartUtc = _now.UtcDateTime, EndUtc = _now.UtcDateTime, ActiveSeconds = 61.5 },
            new LogRow { Account = RecordFixture.Phone, Kind = LogRow.SegmentKind, VisitId = "v-odd", Game = "JetFire", Level = "1,234m", LocalDate = new DateOnly(2026, 12, 24), StartUtc = _now.UtcDateTime, EndUtc = _now.UtcDateTime, Grating = 2, ActiveSeconds = 61.5 },
        });
        // The second account has rows for the same days, so a leak between accounts would show in
        // the ids, the account column and the sums.
        TrainingRecord.Log.Write(RecordSeed.Rows(Other, 28, _now));
    }

    /// <summary>
    /// The rows are picked by phone number, but the summary takes no account and relies on the
    /// static state set in the constructor. Both must mean the same account, or the CSV and the
    /// report would disagree.
    /// </summary>
    private (string Csv, string Pdf) Export() =>
        RecordExport.Write(_out, "小明", TrainingRecord.Log.Rows(RecordFixture.Phone), RecordSummary.ForCurrent(RecordExport.ReportDays));

    [Fact]
    public void The_csv_holds_exactly_the_accounts_rows_with_their_seconds()
    {
        var (csv, _) = Export();
        var expected = TrainingRecord.Log.Rows(RecordFixture.Phone);
        var lines = File.ReadAllLines(csv);
        // TrimStart drops a byte order mark if one is still in the text, so the header compares
        // equal either way.
        Assert.Equal(RecordExport.CsvHeader, lines[0].TrimStart('\uFEFF'));
        var cells = lines.Skip(1).Select(SplitCsv).ToList();
        // Compares the sequence, so a missing, extra or reordered row fails.
        Assert.Equal(expected.Select(r => r.Id), cells.Select(c => c[0]));
        Assert.All(cells, c => Assert.Equal(RecordFixture.Phone, c[3]));
        double sum = cells.Sum(c => double.Parse(c[13], CultureInfo.InvariantCulture));
        Assert.Equal(expected.Sum(r => r.ActiveSeconds), sum, 3);
        var odd = cells.Where(c => c[2] == "v-odd").ToList();
        // The formula gains a leading apostrophe, which makes a spreadsheet take it as text. The
        // comma in 1,234m must not split its cell, or the later columns would shift.
        Assert.Equal(new[] { "'=1+2", "1,234m" }, odd.Select(c => c[8]));

        // Beside it, one line per day: the 28 days before today and today, each with its plan and its score.
        var days = File.ReadAllLines(Path.Combine(_out, "训练日-20261224.csv")).Skip(1).Select(SplitCsv).ToList();
        // 28 past days plus today make 29 lines, and 28 days before 24 December is 26 November.
        Assert.Equal(29, days.Count);
        Assert.Equal(("2026-11-26", "2026-12-24", "today"), (days[0][0], days[^1][0], days[^1][5]));
        Assert.All(days, d => Assert.Equal(("30", "7"), (d[1], d[2])));
        Assert.All(days.SkipLast(1), d => Assert.Equal("planned", d[5]));
        Assert.All(days, d => Assert.True(int.Parse(d[7], CultureInfo.InvariantCulture) <= 30));
    }

    [Fact]
    public void The_pdf_has_one_or_two_pages()
    {
        var (_, pdf) = Export();
        using var doc = PdfReader.Open(pdf, PdfDocumentOpenMode.Import);
        Assert.InRange(doc.PageCount, 1, 2);
    }

    [PdfTextFact]
    public void The_pdf_states_the_period_plan_adherence_and_totals_of_the_logged_rows()
    {
        var (_, pdf) = Export();
        var s = RecordSummary.ForCurrent(RecordExport.ReportDays);
        var visits = TrainingRecord.Log.Rows(RecordFixture.Phone, LogRow.VisitKind);
        // The 28 days before today; today is "so far" and joins once it ends.
        var ended = visits.Where(v => v.LocalDate >= new DateOnly(2026, 11, 26) && v.LocalDate <= new DateOnly(2026, 12, 23)).ToList();
        // Minutes are rounded down once, after adding up: two visits of 90 s give 3 minutes, where
        // rounding each would give 2.
        int logged = (int)Math.Floor(ended.Sum(v => v.ActiveSeconds) / 60);
        Assert.Equal(logged, s.TotalMinutes);
        // Each day counts up to its goal of 30 minutes.
        double credited = ended.GroupBy(v => v.LocalDate).Sum(d => Math.Min(d.Sum(v => v.ActiveSeconds), 1800));
        // The divisor is the full goal of 28 days at 1800 s, 50400 s, so a day without a visit
        // lowers the rate. A day of 40 minutes adds 1800 s and one of 20 minutes adds 1200 s.
        int adherence = (int)Math.Floor(credited / (28 * 1800) * 100);

        string text = PdfText(pdf);
        Assert.Contains("小明", text);
        Assert.Contains("2026-11-26 至 2026-12-23", text);
        Assert.Contains("每天 30 分钟，每周 7 天", text);
        Assert.Contains($"{adherence}%", text);
        Assert.Contains($"{logged} 分钟", text);
        Assert.Contains($"{s.DaysTrained} 天", text);
        foreach (var game in visits.Select(v => RecordExport.GameName(v.Game)).Distinct()) Assert.Contains(game, text);
        Assert.Contains("斜条纹", text);
    }

    /// <summary>
    /// Shared with PlanHistoryTests. Callers should carry PdfTextFact, since starting a program
    /// that is not installed throws.
    /// </summary>
    internal static string PdfText(string pdf)
    {
        var psi = new ProcessStartInfo("pdftotext", new[] { "-layout", pdf, "-" }) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the pipe blocks until someone reads
        // it, and waiting first could then hang.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return text;
    }

    /// <summary>
    /// Splits one CSV line, undoing the quoting: a,"1,234m","x""y" gives a, then 1,234m, then x"y.
    /// An empty line gives one empty cell. It works on single lines, so a cell must not hold a line
    /// break.
    /// </summary>
    private static string[] SplitCsv(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                // The doubled quote is tested before the closing one, otherwise the first of the
                // pair would end the cell. The extra i++ steps over the second quote.
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        // No comma follows the last cell, so it is added here.
        cells.Add(cell.ToString());
        return cells.ToArray();
    }

    public void Dispose()
    {
        _app.Dispose();
        // Setting this variable to an existing folder keeps a copy of the files for reading by
        // eye. The copy has to come before the delete below.
        if (Environment.GetEnvironmentVariable("TERVANA_KEEP_EXPORT") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(_out)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        try { Directory.Delete(_out, true); } catch (IOException) { }
    }
}
