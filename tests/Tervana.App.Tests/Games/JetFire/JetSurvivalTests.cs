/*
 * Plays simulated children through the jet game for each combination of age row and play style,
 * using the same nine seeds every time, and condenses each group into one table row. JetChild.Play
 * gives the length, survival and cause of a run; the median goes both into the table and into a
 * dictionary keyed by row and style. Only two of those medians are held to a goal, and their
 * asserts carry the whole table as the failure message.
 */
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Tervana.App.Tests.Games.JetFire;

/// <summary>
/// Simulated children of each play style, a few seeded runs per age row: how long each survives. The table is
/// written to the test output (and to $TERVANA_JET_TABLE when set) before the goals are checked.
/// </summary>
public sealed class JetSurvivalTests(ITestOutputHelper output)
{
    private const float Cap = 300f;
    private const int Seeds = 9;

    private static readonly (string Row, string Tags)[] Rows =
    {
        ("3~5岁", "远视型弱视,3~5岁"),
        ("6~8岁", "远视型弱视,6~8岁"),
        ("9~11岁", "远视型弱视,9~11岁"),
        ("12岁+", "远视型弱视,12岁+"),
    };

    /// <summary>
    /// Sorts into a new list, so the caller's order is kept. Nine runs give the fifth value; an
    /// even count gives the mean of the two middle ones. An empty list throws, so at least one run
    /// is needed.
    /// </summary>
    private static double Median(IReadOnlyList<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    [Fact]
    public void Young_children_flying_in_the_middle_last_minutes_and_the_table_is_kept()
    {
        var table = new StringBuilder("| row | style | median s | range s | survived cap | last hits |\n|---|---|---|---|---|---|\n");
        var medians = new Dictionary<(string, JetChildStyle), double>();
        foreach (var (row, tags) in Rows)
        {
            foreach (var style in Enum.GetValues<JetChildStyle>())
            {
                var runs = Enumerable.Range(1, Seeds).Select(seed => JetChild.Play(style, tags, seed, Cap)).ToList();
                var seconds = runs.Select(r => r.Seconds).ToList();
                double median = Median(seconds);
                medians[(row, style)] = median;
                // Counts only the runs that ended before surviving, commonest cause first; the
                // column stays empty when every run survived.
                string causes = string.Join(", ", runs.Where(r => !r.Survived).GroupBy(r => r.Cause).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}"));
                table.AppendLine(CultureInfo.InvariantCulture, $"| {row} | {style} | {median:0.0} | {seconds.Min():0.0}–{seconds.Max():0.0} | {runs.Count(r => r.Survived)}/{Seeds} | {causes} |");
            }
        }
        output.WriteLine(table.ToString());
        if (Environment.GetEnvironmentVariable("TERVANA_JET_TABLE") is { Length: > 0 } path) File.WriteAllText(path, table.ToString());

        Assert.True(medians[("3~5岁", JetChildStyle.Middle)] >= 120, table.ToString());
        Assert.True(medians[("6~8岁", JetChildStyle.Middle)] >= 90, table.ToString());
    }
}
