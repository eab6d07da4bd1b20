/*
 * Checks how training seconds and plan steps turn into scored days, a period's percentage, a
 * streak and the words shown for them. The scoring tests build their input with Minutes and Plan,
 * counted in days from one fixed Monday, pass it to Adherence.Days and then hand the scored days
 * to Period or Streak. The remaining tests cover record wording, a CSV cell and the page breaks of
 * a PDF table, and need no server or database.
 */
using PdfSharp.Pdf;
using Tervana.Backend.Scoring;

namespace Tervana.Backend.Tests.Scoring;

public sealed class AdherenceTests
{
    // A Monday, so each test week runs Monday to Sunday from here.
    private static readonly DateOnly Monday = new(2026, 12, 7);

    /// <summary>
    /// Turns minutes into seconds keyed by date, the first value falling on Monday. Days of zero
    /// are left out, so an untrained day is a missing key: Minutes(30, 0, 10) holds 1800 for Monday
    /// and 600 for Wednesday.
    /// </summary>
    private static Dictionary<DateOnly, double> Minutes(params double[] perDay) =>
        perDay.Select((m, i) => (Monday.AddDays(i), m * 60)).Where(x => x.Item2 > 0).ToDictionary(x => x.Item1, x => x.Item2);

    /// <summary>
    /// A negative fromDay puts the plan in force before the test week, so its start does not show
    /// up as a plan change inside it.
    /// </summary>
    private static PlanStep Plan(int fromDay, int minutes, int days) => new(Monday.AddDays(fromDay), minutes, days, 120, 20, "家长");

    /// <summary>
    /// Percent is capped minutes over planned goal minutes, rounded down. One long day of 90 gives
    /// 30 of 210, so 14, with 60 extra. On the 5-day plan, a short day of 10 and four of 30 give
    /// 130 of 150, which is 86.67 and must read 86; three untrained days leave one planned at zero,
    /// so 120 of 150 is 80.
    /// </summary>
    public static TheoryData<string, double[], int, int, int, int, string> Weeks => new()
    {
        // name, minutes Monday to Sunday, goal, days a week, percent, extra minutes, day kinds (P planned, R rest)
        { "every day at goal", [30, 30, 30, 30, 30, 30, 30], 30, 7, 100, 0, "PPPPPPP" },
        { "a long day is capped, its extra shown apart", [90, 30, 30, 30, 30, 30, 30], 30, 7, 100, 60, "PPPPPPP" },
        { "extra never lifts a short day", [90, 0, 0, 0, 0, 0, 0], 30, 7, 14, 60, "PPPPPPP" },
        { "the two untrained days of a 5-day plan rest", [0, 30, 30, 0, 30, 30, 30], 30, 5, 100, 0, "RPPRPPP" },
        { "a third untrained day fails", [0, 0, 0, 30, 30, 30, 30], 30, 5, 80, 0, "RRPPPPP" },
        { "past the planned days, training is extra", [30, 30, 30, 30, 30, 20, 40], 30, 5, 100, 60, "PPPPPRR" },
        { "a short trained day is a planned day", [10, 30, 30, 30, 30, 0, 0], 30, 5, 86, 0, "PPPPPRR" },
    };

    [Theory]
    [MemberData(nameof(Weeks))]
    public void A_week_scores_planned_days_up_to_their_goal_and_leaves_rest_days_out(string name, double[] week, int goal, int days, int percent, int extra, string kinds)
    {
        // The day after the week is today, so all seven days are past and scored has an eighth
        // entry for today.
        var today = Monday.AddDays(7);
        var scored = Adherence.Days(Minutes(week), [Plan(-30, goal, days)], Monday, today);
        var period = Adherence.Period(scored);
        // Assert.True is used for its message, which names the failing row.
        Assert.True(percent == period.Percent, $"{name}: {period.Percent}%");
        Assert.Equal(extra, Adherence.Minutes(period.ExtraSeconds));
        Assert.Equal(kinds, string.Concat(scored.Take(7).Select(d => d.Kind == DayKind.Rest ? 'R' : 'P')));
        Assert.Equal(DayKind.Today, scored[^1].Kind);
    }

    [Fact]
    public void A_plan_change_leaves_the_days_before_it_as_they_were_and_today_stays_out_of_the_rate()
    {
        // Ten days of 35 minutes, indexes 0 to 9, with today at index 9, so nine days are past.
        var seconds = Minutes(35, 35, 35, 35, 35, 35, 35, 35, 35, 35);
        var today = Monday.AddDays(9);
        var before = Adherence.Days(seconds, [Plan(-30, 30, 7)], Monday, today);
        // The doctor raises the goal to 60 minutes on the eighth day.
        var after = Adherence.Days(seconds, [Plan(-30, 30, 7), Plan(7, 60, 6)], Monday, today);
        Assert.Equal(before.Take(7), after.Take(7));
        Assert.Equal(100, Adherence.Period(after.Take(7)).Percent);
        Assert.Equal(60, after[7].Goal);
        // The mark belongs only to the first day under the new goal; the first plan began before
        // the period and gives none.
        Assert.True(after[7].PlanChanged);
        Assert.Equal(1, after.Count(d => d.PlanChanged));
        // Seven days of 30 of 30 minutes and two of 35 of 60: 280 of 330; today's minutes wait for the day to end.
        Assert.Equal(DayKind.Today, after[^1].Kind);
        // 280 of 330 is 84.8, so this also holds the rounding down.
        Assert.Equal(84, Adherence.Period(after).Percent);
        // Lowering the plan today scores today against it, and no past day.
        var lowered = Adherence.Days(seconds, [Plan(-30, 30, 7), Plan(9, 5, 7)], Monday, today);
        Assert.Equal(before.Take(9), lowered.Take(9));
        Assert.Equal(100, Adherence.Period(lowered).Percent);
    }

    /// <summary>
    /// Rounding up would show 30 minutes for 1799.9 seconds, a goal of 30 not yet met. Some
    /// training under a minute gets its own words, so it is not read as none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0 分钟")]
    [InlineData(30, 0, "不到 1 分钟")]
    [InlineData(176, 2, "2 分钟")]
    [InlineData(1799.9, 29, "29 分钟")]
    [InlineData(1800, 30, "30 分钟")]
    public void Minutes_are_whole_and_rounded_down_so_a_shown_goal_is_a_met_goal(double seconds, int minutes, string text)
    {
        Assert.Equal(minutes, Adherence.Minutes(seconds));
        Assert.Equal(text, Adherence.MinutesText(seconds));
    }

    [Fact]
    public void Rest_days_neither_break_the_days_in_a_row_nor_count_and_today_unmet_does_not_break_them()
    {
        // Met Monday and Tuesday, rested Wednesday and Thursday (5-day plan), met Friday; today (Saturday) not yet.
        var scored = Adherence.Days(Minutes(30, 30, 0, 0, 30, 10), [Plan(-30, 30, 5)], Monday, Monday.AddDays(5));
        // Three are Monday, Tuesday and Friday: the two rest days are stepped over, and today's 10
        // of 30 minutes neither adds nor resets.
        Assert.Equal(3, Adherence.Streak(scored));
    }

    /// <summary>
    /// A null code has words of its own, and text that does not fit the pattern comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("amblyopic=left;red=left;fellow=40", "弱视眼：左眼 · 红色镜片：左 · 好眼对比度 40%")]
    [InlineData("amblyopic=right;red=left;fellow=60", "弱视眼：右眼 · 红色镜片：左 · 好眼对比度 60%")]
    [InlineData(null, "未使用双眼模式")]
    [InlineData("something else", "something else")]
    public void Binocular_settings_read_as_words(string? code, string words) => Assert.Equal(words, RecordWords.Binocular(code));

    /// <summary>
    /// A leading =, + or @ gets an apostrophe, so a spreadsheet takes the cell as text. CSV quoting
    /// comes after that: a comma or quote wraps the cell in quotes and doubles the inner ones.
    /// </summary>
    [Theory]
    [InlineData("小明", "小明")]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("+1", "'+1")]
    [InlineData("@a", "'@a")]
    [InlineData("a,b", "\"a,b\"")]
    public void A_nickname_in_the_clinics_csv_never_runs_as_a_formula(string nickname, string cell) =>
        Assert.Equal(cell, Tervana.Backend.Clinic.Worklist.CsvText(nickname));

    /// <summary>
    /// The same field is read by game: difficulty and number, number alone, or a distance in
    /// metres. An empty level stays empty.
    /// </summary>
    [Theory]
    [InlineData("WaterSortPuzzle", "Easy 25", "简单 第25关")]
    [InlineData("WaterSortPuzzle", "Hard 3", "困难 第3关")]
    [InlineData("BottleTap", "12", "第12关")]
    [InlineData("JetFire", "1,234m", "1,234 米")]
    [InlineData("JetFire", "", "")]
    public void Levels_read_in_Chinese(string game, string level, string words) => Assert.Equal(words, RecordWords.Level(game, level));

    [Theory]
    // From the top of a page: rows that fit, and rows that would leave one or two for the next page;
    // from near the foot: a header that would stand with fewer than three rows under it.
    [InlineData(40, 0)]
    [InlineData(45, 0)]
    [InlineData(46, 0)]
    [InlineData(47, 0)]
    [InlineData(10, 690)]
    [InlineData(2, 720)]
    public void No_page_starts_with_fewer_than_three_rows_under_a_header(int rows, double startAt)
    {
        using var doc = new PdfDocument();
        // The resolver is static for the whole process, so it is set only if none is there, and
        // before any font is asked for.
        PdfSharp.Fonts.GlobalFontSettings.FontResolver ??= new TestFonts();
        var flow = new PdfFlow(doc, "Tervana Sans", PdfSharp.Drawing.XColors.Black, PdfSharp.Drawing.XColors.Gray, PdfSharp.Drawing.XColors.LightGray);
        flow.Y += startAt;
        var table = Enumerable.Range(0, rows).Select(i => (IReadOnlyList<string>)[i.ToString(System.Globalization.CultureInfo.InvariantCulture)]).ToList();
        flow.Table("t", ["h"], [0], table);
        // Finished by hand, ahead of the checks, because they read the flow's runs and the
        // document's page count.
        flow.Dispose();
        Assert.Equal(rows, flow.Runs.Sum(r => r.Rows));
        // A table shorter than MinRows can only be held to its own length: 2 rows must stand
        // together.
        Assert.All(flow.Runs, r => Assert.True(r.Rows >= Math.Min(PdfFlow.MinRows, rows), $"{r.Rows} rows on page {r.Page}"));
        // One run per page at most, and the last run on the last page, so no blank page trails the
        // table.
        Assert.Equal(flow.Runs.Count, flow.Runs.Select(r => r.Page).Distinct().Count());
        Assert.Equal(doc.PageCount, flow.Runs[^1].Page);
    }

    /// <summary>
    /// Answers every family with one font file from the test output folder, so the layout does not
    /// depend on installed fonts. Bold and italic are passed on as styles to simulate.
    /// </summary>
    private sealed class TestFonts : PdfSharp.Fonts.IFontResolver
    {
        public PdfSharp.Fonts.FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) => new("TervanaSans", bold, italic);

        public byte[]? GetFont(string faceName) =>
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "Tervana-Sans.ttf"));
    }
}
