using System.Globalization;
using System.Text;

namespace Tervana.App.Games;

/// <summary>
/// The one reward the three games share: when today's bar fills, the day's sticker goes into the child's
/// album. Every day has its own sticker, the same for every child, and consecutive days never repeat one.
/// The album is kept per account ("RewardAlbum": lines of "yyyy-MM-dd index").
/// </summary>
public static class DailyReward
{
    public const string AlbumKey = "RewardAlbum";

    /// <summary>The sticker of a day: the days walk through all stickers, seven apart, before any comes again.</summary>
    public static int StickerOf(DateOnly day) => (int)((long)day.DayNumber * 7 % RewardArt.Count);

    /// <summary>The days a sticker was earned, oldest first.</summary>
    public static IReadOnlyList<(DateOnly Day, int Sticker)> Album()
    {
        var days = new List<(DateOnly, int)>();
        foreach (var line in AccountPrefs.GetString(AlbumKey).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = line.Split(' ');
            // A line that does not read is left out rather than trusted.
            if (p.Length != 2 || !DateOnly.TryParseExact(p[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int sticker) || sticker >= RewardArt.Count) continue;
            days.Add((day, sticker));
        }
        return days.OrderBy(d => d.Item1).ToList();
    }

    public static bool EarnedOn(DateOnly day) => Album().Any(d => d.Day == day);

    /// <summary>How many different stickers the album holds.</summary>
    public static int Collected => Album().Select(d => d.Sticker).Distinct().Count();

    /// <summary>Puts the day's sticker into the signed-in child's album, once a day; true when it went in now.</summary>
    public static bool Earn(DateOnly day)
    {
        if (AccountPrefs.Account == null || EarnedOn(day)) return false;
        var text = new StringBuilder(AccountPrefs.GetString(AlbumKey));
        text.Append(CultureInfo.InvariantCulture, $"{day:yyyy-MM-dd} {StickerOf(day)}\n");
        AccountPrefs.SetString(AlbumKey, text.ToString());
        GameLog.Info($"Daily sticker earned: {RewardArt.Name(StickerOf(day))} ({Collected} of {RewardArt.Count})");
        return true;
    }
}

/// <summary>
/// Each game's challenge of the day, the same for every child that day, with the signed-in child's progress
/// kept per account ("DailyChallenge": the day, then each game's id and count). A new day starts at nothing.
/// </summary>
public sealed record DailyChallenge(string Game, string Text, int Target)
{
    public const string Key = "DailyChallenge";

    public const string Jet = Games.JetFire.JetFireGame.GameId, Bottle = Games.BottleTap.BottleTapGame.GameId, Water = Games.WaterSort.WaterSortGame.GameId;

    /// <summary>The three challenges of a day.</summary>
    public static IReadOnlyList<DailyChallenge> For(DateOnly day)
    {
        int d = day.DayNumber;
        int coins = new[] { 6, 8, 10, 12 }[d % 4];
        int perfect = 1 + d % 2;
        int levels = 2 + d / 2 % 2;
        return new[]
        {
            new DailyChallenge(Jet, $"飞机大战：一局收集 {coins} 枚金币", coins),
            new DailyChallenge(Bottle, $"瓶盖消消乐：{perfect} 关拿满三颗星", perfect),
            new DailyChallenge(Water, $"倒水排序：过 {levels} 关", levels),
        };
    }

    public static DailyChallenge? Of(string game, DateOnly day) => For(day).FirstOrDefault(c => c.Game == game);

    /// <summary>Today's count of a game, as far as the signed-in child got.</summary>
    public static int Progress(string game, DateOnly day) => Read(day).GetValueOrDefault(game);

    public static bool Done(string game, DateOnly day) => Of(game, day) is { } c && Progress(game, day) >= c.Target;

    /// <summary>
    /// A game's count today: added to the day's (levels won), or, with <paramref name="best"/>, kept when
    /// higher (the coins of one run). True when this is what completed the challenge.
    /// </summary>
    public static bool Report(string game, int value, DateOnly day, bool best = false)
    {
        if (AccountPrefs.Account == null || Of(game, day) is not { } challenge) return false;
        var counts = Read(day);
        int before = counts.GetValueOrDefault(game);
        int now = best ? Math.Max(before, value) : before + value;
        if (now == before) return false;
        counts[game] = now;
        var text = new StringBuilder(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        foreach (var (g, n) in counts.OrderBy(kv => kv.Key, StringComparer.Ordinal)) text.Append(CultureInfo.InvariantCulture, $" {g}={n}");
        AccountPrefs.SetString(Key, text.ToString());
        bool completed = before < challenge.Target && now >= challenge.Target;
        if (completed) GameLog.Info($"Daily challenge done: {challenge.Text}");
        return completed;
    }

    private static Dictionary<string, int> Read(DateOnly day)
    {
        var counts = new Dictionary<string, int>();
        var parts = AccountPrefs.GetString(Key).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Another day's counts are yesterday's: today starts again at nothing.
        if (parts.Length == 0 || parts[0] != day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)) return counts;
        foreach (var part in parts.Skip(1))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && int.TryParse(part[(eq + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) counts[part[..eq]] = n;
        }
        return counts;
    }
}
