/*
 * Builds the HTML section of the child's page that shows eyesight results measured at home and at
 * the clinic. HtmlAsync reads the home results from the store, turns clinic visits into chart
 * points and passes both to Html, which works from its arguments alone. Html writes a warning for
 * an eye that got worse, a table of recent sittings, the trend chart and a comparison with the
 * gratings used in training. Clinic points reach only the chart; warnings, table and cut-offs come
 * from home results.
 */
using System.Globalization;
using System.Text;
using Tervana.Backend.Data;
using static Tervana.Backend.Clinic.ClinicHtml;

namespace Tervana.Backend.Clinic;

/// <summary>
/// The child page's vision checks: each sitting's two eyes, the trend beside the weekly minutes, and the grating's
/// spatial frequencies beside each eye's cut-off (about 30 × decimal acuity cycles per degree).
/// </summary>
internal static class AcuitySection
{
    /// <summary>
    /// Limits the table only; the chart and the worsening notices still work from the full list of
    /// results.
    /// </summary>
    public const int ListedSittings = 12;
    public const string Heading = "视力检查（家长在家用应用测）";

    /// <summary>The first day whose active seconds the chart's weeks of minutes need.</summary>
    public static DateOnly SecondsFrom(DateOnly today) => today.AddDays(-7 * AcuityTrendChart.DefaultWeeks);

    /// <summary>
    /// The section, with the doctor's own clinic measurements on the same chart as squares; <paramref name="seconds"/>
    /// are the child's active seconds per day from <see cref="SecondsFrom"/> or earlier.
    /// </summary>
    public static async Task<string> HtmlAsync(ClinicStore store, long accountId, DateOnly today, IReadOnlyDictionary<DateOnly, double> seconds,
        IReadOnlyList<ClinicStore.TrainingRow> recentRows, IReadOnlyList<ClinicStore.ClinicVisit> clinicVisits)
    {
        var results = await store.AcuityOfAsync(accountId);
        return Html(results, seconds, recentRows, ClinicPoints(clinicVisits), today);
    }

    /// <summary>Each eye a clinic visit measured, as a point of the trend.</summary>
    public static IEnumerable<AcuityPoint> ClinicPoints(IEnumerable<ClinicStore.ClinicVisit> visits) =>
        visits.SelectMany(v => new[] { ("right", v.RightLogMar), ("left", v.LeftLogMar) }
            .Where(e => e.Item2 is not null).Select(e => new AcuityPoint(v.Date, e.Item1, e.Item2!.Value, Clinic: true)));

    /// <summary>
    /// Expects results oldest first within each eye: the notices and the cut-off list take an eye's
    /// last entry as its newest and do not sort.
    /// </summary>
    public static string Html(IReadOnlyList<ClinicStore.AcuityResult> results, IReadOnlyDictionary<DateOnly, double> seconds,
        IReadOnlyList<ClinicStore.TrainingRow> recentRows, IEnumerable<AcuityPoint> clinic, DateOnly today)
    {
        var inv = CultureInfo.InvariantCulture;
        var clinicPoints = clinic.ToList();
        // One clinic point is enough to draw the full section. Training minutes alone are not, so
        // a child with minutes but no acuity figure gets this short message.
        if (results.Count == 0 && clinicPoints.Count == 0)
            return $"<section><h2>{Heading}</h2><p class=\"muted\">还没有上传的视力检查结果。</p></section>";

        var notes = new StringBuilder();
        foreach (var eye in new[] { "right", "left" })
        {
            var values = results.Where(r => r.Eye == eye).Select(r => r.LogMar).ToList();
            // Three values are needed, the latest and the two it is compared with. For 0.30, 0.34,
            // 0.52 the earlier mean is 0.32 and the rise 0.20, so the notice appears; a latest
            // value of 0.50 would give none.
            if (values.Count >= 3 && AcuityFormat.WorseThanBefore(values.Take(values.Count - 1).ToList(), values[^1]))
                notes.Append(inv, $"<div class=\"notice error\">{AcuityFormat.EyeName(eye)}最近一次 {H(AcuityFormat.Notations(values[^1]))}，比前两次的平均（logMAR {AcuityFormat.LogMar((values[^2] + values[^3]) / 2)}）差了 0.2 logMAR 或更多。</div>");
        }

        var rows = new StringBuilder();
        // Rows sharing a CheckId form one sitting. Sorting by each sitting's latest time before
        // Take keeps the newest ones.
        foreach (var sitting in results.GroupBy(r => r.CheckId).Select(g => g.ToList()).OrderByDescending(g => g.Max(r => r.TakenUtc)).Take(ListedSittings))
        {
            var right = sitting.FirstOrDefault(r => r.Eye == "right");
            var left = sitting.FirstOrDefault(r => r.Eye == "left");
            // Supplies the date, glasses and distance for the whole row, so a sitting must hold a
            // right or a left result.
            var any = right ?? left!;
            string apart = right != null && left != null ? AcuityFormat.LinesApart(right.LogMar, left.LogMar).ToString("0.#", inv) : "—";
            // In the last cell false sorts before true, so the right eye's count comes first,
            // matching the column order.
            rows.Append(inv, $"""
                <tr><td>{any.LocalDate:yyyy-MM-dd}</td><td>{Cell(right)}</td><td>{Cell(left)}</td><td class="num">{apart}</td>
                <td>{(any.Glasses ? "戴镜" : "裸眼")}</td><td class="num hide-narrow">{any.DistanceCm / 100.0:0.#} 米</td>
                <td class="num hide-narrow">{string.Join(" / ", sitting.OrderBy(r => r.Eye == "left").Select(r => r.Presentations))}</td></tr>
                """);
        }

        // Build sorts by date and drops points outside its weeks, so neither is done here. Its
        // first Monday is at most 83 days back, within the 84 days that SecondsFrom covers.
        var chart = AcuityTrendChart.Build(results.Select(r => new AcuityPoint(r.LocalDate, r.Eye, r.LogMar)).Concat(clinicPoints), seconds, today);

        // The grating beside what each eye resolves: stripes finer than an eye's cut-off are a plain grey to it.
        var cpd = recentRows.Where(r => r.Kind == "segment" && r.CyclesPerDegree is not null).Select(r => r.CyclesPerDegree!.Value).ToList();
        // The ends are compared as printed text, so two frequencies that round to the same figure
        // show once instead of as a range.
        string range = cpd.Count == 0 ? "近28天没有记下光栅的空间频率"
            : Number(cpd.Min()) == Number(cpd.Max()) ? $"近28天光栅 {Number(cpd.Min())} 周/度" : $"近28天光栅 {Number(cpd.Min())}–{Number(cpd.Max())} 周/度";
        var cut = new StringBuilder();
        foreach (var eye in new[] { "right", "left" })
        {
            // An eye without a home result gets no line, even when a clinic visit measured it.
            if (results.LastOrDefault(r => r.Eye == eye) is not { } latest)
                continue;
            // For logMAR 0.30 the decimal acuity is about 0.50 and the cut-off about 15 cycles per
            // degree; a finest grating of 18 would then add the remark below.
            double c = AcuityFormat.CutOffCyclesPerDegree(latest.LogMar);
            string beyond = cpd.Count > 0 && cpd.Max() > c ? "（光栅最高频率高于它，这只眼看不清最细的条纹）" : "";
            cut.Append(inv, $"<li>{AcuityFormat.EyeName(eye)}：小数视力 {AcuityFormat.DecimalText(latest.LogMar)}，截止频率约 {c:0.#} 周/度{beyond}</li>");
        }

        return $"""
            <section><h2>{Heading}</h2>
            {notes}
            {chart.Svg()}
            <p class="hint">圆点：家中检查；方框：门诊检查。柱：每周有效训练分钟。{AcuityFormatNote}</p>
            {(results.Count == 0 ? "<p class=\"muted\">还没有上传的家中视力检查结果。</p>" : "")}
            <table><thead><tr><th>日期</th><th>右眼（5 分，小数，logMAR）</th><th>左眼</th><th class="num">相差（行）</th><th>眼镜</th><th class="num hide-narrow">距离</th><th class="num hide-narrow">呈现次数</th></tr></thead>
            <tbody>{rows}</tbody></table>
            <p class="hint">视力写作 5 分记录（小数视力，logMAR）；≥ 表示已看清该屏幕在该距离能显示的最小一行，≤ 表示最大一行也没看清；* 表示有放大的 E 答错（注意力不集中？）。结果仅供参考，请以医院检查为准。</p>
            <h3>光栅与视力</h3><p>{range}。</p><ul>{cut}</ul>
            </section>
            """;
    }

    private const string AcuityFormatNote = "视力越好越高（5 分记录）。";

    private static string Cell(ClinicStore.AcuityResult? r)
    {
        if (r == null) return "—";
        string s = H(AcuityFormat.Compact(r.LogMar));
        // At a bound the true acuity may lie beyond the figure, hence the sign. It goes on after H
        // has encoded the text, and the star for missed catches comes last.
        if (r.Bound == "floor") s = "≥ " + s;
        else if (r.Bound == "ceiling") s = "≤ " + s;
        return r.MissedCatches > 0 ? s + " *" : s;
    }
}
