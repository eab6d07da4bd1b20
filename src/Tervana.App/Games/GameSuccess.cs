using System.Globalization;
using System.Text;

namespace Tervana.App.Games;

/// <summary>
/// How the child did with what only the amblyopic eye sees (dangers dodged, liquids poured, stars caught):
/// successes and failures per game and local day, kept for the signed-in account. Binocular play reads them
/// to move the fellow eye's contrast; with nobody signed in nothing is counted.
/// </summary>
public static class GameSuccess
{
    /// <summary>Per-account key; lines of "day game successes failures".</summary>
    public const string Key = "GameSuccess";
    /// <summary>Days kept, counted back from the newest; older ones are dropped as new ones come.</summary>
    public const int KeptDays = 60;

    public readonly record struct Day(DateOnly Date, int Successes, int Failures)
    {
        /// <summary>Successes among all outcomes; null on a day with none.</summary>
        public double? Rate => Successes + Failures == 0 ? null : Successes / (double)(Successes + Failures);
    }

    /// <summary>One outcome of <paramref name="game"/> today.</summary>
    public static void Count(string game, bool success) => Count(game, success ? 1 : 0, success ? 0 : 1);

    /// <summary>Several outcomes of <paramref name="game"/> today (a level's stars), stored in one write.</summary>
    public static void Count(string game, int successes, int failures)
    {
        if (AccountPrefs.Account == null || game.Length == 0 || game.Any(char.IsWhiteSpace) || successes + failures <= 0) return;
        var today = TrainingRecord.Today;
        var days = Read();
        var key = (today, game);
        days.TryGetValue(key, out var d);
        days[key] = (d.S + successes, d.F + failures);
        Write(days, today);
    }

    /// <summary>The outcomes of <paramref name="game"/> on <paramref name="date"/>.</summary>
    public static Day On(string game, DateOnly date) =>
        Read().TryGetValue((date, game), out var d) ? new Day(date, d.S, d.F) : new Day(date, 0, 0);

    /// <summary>Every kept day of <paramref name="game"/>, oldest first.</summary>
    public static IReadOnlyList<Day> Days(string game) =>
        Read().Where(kv => kv.Key.Game == game).OrderBy(kv => kv.Key.Date).Select(kv => new Day(kv.Key.Date, kv.Value.S, kv.Value.F)).ToList();

    private static Dictionary<(DateOnly Date, string Game), (int S, int F)> Read()
    {
        var days = new Dictionary<(DateOnly, string), (int, int)>();
        foreach (var line in AccountPrefs.GetString(Key).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = line.Split(' ');
            // A line that does not read is dropped rather than trusted.
            if (p.Length != 4 || !DateOnly.TryParseExact(p[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int s)
                || !int.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out int f)) continue;
            days[(date, p[1])] = (s, f);
        }
        return days;
    }

    private static void Write(Dictionary<(DateOnly Date, string Game), (int S, int F)> days, DateOnly today)
    {
        var from = today.AddDays(-(KeptDays - 1));
        var text = new StringBuilder();
        foreach (var ((date, game), (s, f)) in days.OrderBy(kv => kv.Key.Date).ThenBy(kv => kv.Key.Game, StringComparer.Ordinal))
        {
            if (date < from) continue;
            text.Append(CultureInfo.InvariantCulture, $"{date:yyyy-MM-dd} {game} {s} {f}\n");
        }
        AccountPrefs.SetString(Key, text.ToString());
    }
}
