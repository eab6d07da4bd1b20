using System.Globalization;
using System.Text;

namespace Tervana.App.Games;

/// <summary>
/// Play that follows the child, within the age row the game plays: the jet slows its world and thins its
/// dangers a step after two quick runs in a row and speeds back up a step after a long one; water sort offers
/// an easier level on the third restart of one level; bottle tap brings the pointing hand from the start of
/// a level lost twice in a row. Everything is kept per account, and each change is logged and noted for the
/// parent's record ("PlayAdapts": lines of "yyyy-MM-dd HH:mm|game|what").
/// </summary>
public static class PlayAdapt
{
    public const string NotesKey = "PlayAdapts";
    public const int KeptNotes = 30;

    public const string JetStepKey = "JetFireEase", JetQuickKey = "JetFireQuickRuns";
    public const string WaterKey = "WaterSortRestarts", BottleKey = "BottleTapLosses";

    /// <summary>The jet's eased steps: 0 plays the row as it is, down to <see cref="JetLowest"/>.</summary>
    public const int JetLowest = -2;
    /// <summary>What one eased step takes off the world's speed and adds to the waits between enemies.</summary>
    public const float JetStepShare = 0.12f;
    /// <summary>A run that ends within this long after its first danger was quick; one that lasts this long after it, long.</summary>
    public const float QuickAfterDanger = 30f, LongAfterDanger = 90f;
    public const int WaterRestartsBeforeOffer = 3, BottleLossesBeforeHand = 2;

    // ------------------------------------------------------------------ notes for the parent

    public sealed record Note(string When, string Game, string What);

    public static IReadOnlyList<Note> Notes() =>
        AccountPrefs.GetString(NotesKey).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('|')).Where(p => p.Length == 3).Select(p => new Note(p[0], p[1], p[2])).ToList();

    private static void Noted(string game, string what)
    {
        GameLog.Info($"Play adapts in {game}: {what}");
        if (AccountPrefs.Account == null) return;
        var notes = Notes().Append(new Note(TrainingRecord.Now().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), game, what.Replace('|', '/')))
            .TakeLast(KeptNotes);
        var text = new StringBuilder();
        foreach (var n in notes) text.Append(n.When).Append('|').Append(n.Game).Append('|').Append(n.What).Append('\n');
        AccountPrefs.SetString(NotesKey, text.ToString());
    }

    // ------------------------------------------------------------------ jet

    public static int JetStep => Math.Clamp(AccountPrefs.GetInt(JetStepKey, 0), JetLowest, 0);

    /// <summary>The share of the row's world speed the jet flies at now (1 for the row as it is).</summary>
    public static float JetFactor => 1 + JetStepShare * JetStep;

    /// <summary>A run ended after <paramref name="seconds"/> of play, its first danger due at <paramref name="firstDanger"/>.</summary>
    public static void JetRunEnded(float seconds, float firstDanger, bool died)
    {
        if (AccountPrefs.Account == null) return;
        int step = JetStep;
        if (seconds >= firstDanger + LongAfterDanger)
        {
            AccountPrefs.SetInt(JetQuickKey, 0);
            if (step >= 0) return;
            AccountPrefs.SetInt(JetStepKey, step + 1);
            Noted(Games.JetFire.JetFireGame.GameId, step + 1 == 0 ? "飞了很久，恢复原来的速度" : "飞了很久，加快一档");
            return;
        }
        if (!died || seconds >= firstDanger + QuickAfterDanger)
        {
            AccountPrefs.SetInt(JetQuickKey, 0);
            return;
        }
        int quick = AccountPrefs.GetInt(JetQuickKey, 0) + 1;
        if (quick < 2 || step <= JetLowest)
        {
            AccountPrefs.SetInt(JetQuickKey, quick);
            return;
        }
        AccountPrefs.SetInt(JetQuickKey, 0);
        AccountPrefs.SetInt(JetStepKey, step - 1);
        Noted(Games.JetFire.JetFireGame.GameId, "连续两局很快结束，放慢一档、敌人少一些");
    }

    // ------------------------------------------------------------------ water sort

    private static (string Level, int Count) ReadLevelCount(string key)
    {
        var p = AccountPrefs.GetString(key).Split(' ');
        return p.Length == 2 && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? (p[0], n) : ("", 0);
    }

    private static void WriteLevelCount(string key, string level, int count) =>
        AccountPrefs.SetString(key, count == 0 ? "" : level + " " + count.ToString(CultureInfo.InvariantCulture));

    /// <summary>A restart of a water sort level; true on the restart that should offer an easier level instead.</summary>
    public static bool WaterRestarted(string level)
    {
        var (was, n) = ReadLevelCount(WaterKey);
        int count = was == level ? n + 1 : 1;
        WriteLevelCount(WaterKey, level, count);
        if (count < WaterRestartsBeforeOffer) return false;
        Noted(Games.WaterSort.WaterSortGame.GameId, $"{level.Replace('_', ' ')} 重来了 {count} 次，提议换一关简单的");
        return true;
    }

    /// <summary>The level was won or left for another: its restarts start again.</summary>
    public static void WaterLevelDone() => WriteLevelCount(WaterKey, "", 0);

    // ------------------------------------------------------------------ bottle tap

    /// <summary>A loss of a bottle tap level, counted while the child stays on that level.</summary>
    public static void BottleLost(int level)
    {
        string name = level.ToString(CultureInfo.InvariantCulture);
        var (was, n) = ReadLevelCount(BottleKey);
        int count = was == name ? n + 1 : 1;
        WriteLevelCount(BottleKey, name, count);
        if (count == BottleLossesBeforeHand) Noted(Games.BottleTap.BottleTapGame.GameId, $"第{level}关连输两次，小手提前出来帮忙");
    }

    public static void BottleWon(int level) => WriteLevelCount(BottleKey, "", 0);

    /// <summary>The level was lost twice in a row: the hand shows from its start.</summary>
    public static bool BottleHandEarly(int level) =>
        ReadLevelCount(BottleKey) is var (was, n) && was == level.ToString(CultureInfo.InvariantCulture) && n >= BottleLossesBeforeHand;
}
