namespace Tervana.App.Games.WaterSort;

/// <summary>
/// Where a child starts, by age: the mode and level the menu suggests first. Every level of the starting
/// mode up to the start is open, so an older child need not climb through the lesson levels; the earlier
/// ones stay open to go back to. A parent can pick another age row in the menu; that choice is kept for
/// the account.
/// </summary>
public static class WSPStartTable
{
    public readonly record struct Start(WSPGameMode Mode, int Level);

    /// <summary>The age rows a parent can pick in the menu, youngest first.</summary>
    public static readonly AgeGroup[] Rows = { AgeGroup.From3To5, AgeGroup.From6To8, AgeGroup.From9To11, AgeGroup.From12 };

    /// <summary>
    /// 3–5: the lesson; 6–8: Easy 25, three colours; 9–11: Normal 1, five colours; 12 and over: Hard 1, eight
    /// colours. With no age given, the 6–8 row.
    /// </summary>
    public static Start For(AgeGroup age) => age switch
    {
        AgeGroup.From3To5 => new(WSPGameMode.Easy, 1),
        AgeGroup.From9To11 => new(WSPGameMode.Normal, 1),
        AgeGroup.From12 => new(WSPGameMode.Hard, 1),
        _ => new(WSPGameMode.Easy, 25),
    };

    /// <summary>Per-account key of the age row a parent picked; absent while the child's own age is followed.</summary>
    public const string OverrideKey = "WaterSortStartAge";

    // With nobody known (the game opened straight from the command line) the pick lasts for the app session.
    private sealed class Unsigned
    {
        public AgeGroup? Override;
    }

    private static AgeGroup? _unsignedOverride { get => AppSession.Current.Part<Unsigned>().Override; set => AppSession.Current.Part<Unsigned>().Override = value; }

    /// <summary>The row a parent picked, or null to follow the age group of the account's tags.</summary>
    public static AgeGroup? Override
    {
        get
        {
            if (AccountPrefs.Account == null) return _unsignedOverride;
            if (!AccountPrefs.HasKey(OverrideKey)) return null;
            var row = (AgeGroup)AccountPrefs.GetInt(OverrideKey);
            return Array.IndexOf(Rows, row) >= 0 ? row : null;
        }
        set
        {
            if (AccountPrefs.Account == null) _unsignedOverride = value;
            else if (value is { } row) AccountPrefs.SetInt(OverrideKey, (int)row);
            else AccountPrefs.DeleteKey(OverrideKey);
        }
    }

    /// <summary>The age row in use: the parent's pick, else the child's age group.</summary>
    public static AgeGroup Age => Override ?? AgeGroups.Current;

    public static Start Current => For(Age);

    /// <summary>The highest level number of <paramref name="mode"/> that the start opens (1 in the other modes).</summary>
    public static int OpenUpTo(WSPGameMode mode) => Current is var s && s.Mode == mode ? s.Level : 1;

    /// <summary>
    /// The level to suggest in <paramref name="mode"/>: the next one to play, but in the starting mode no
    /// earlier than the start; once the mode is done, its last level.
    /// </summary>
    public static int SuggestedLevel(WSPGameMode mode)
    {
        int count = WSPResourceManager.HasLevel(mode, 1) ? WSPResourceManager.GetLevels(mode).Count : 0;
        int next = Math.Max(WSPResourceManager.GetCompletedLevel(mode) + 1, OpenUpTo(mode));
        return Math.Clamp(next, 1, Math.Max(1, count));
    }

    /// <summary>The parent's next pick: following the age, then each row in turn, then back to following the age.</summary>
    public static AgeGroup? NextChoice(AgeGroup? current)
    {
        if (current is not { } row) return Rows[0];
        int i = Array.IndexOf(Rows, row);
        return i < 0 || i + 1 >= Rows.Length ? null : Rows[i + 1];
    }

    public static readonly string[] ModeNames = { "简单", "普通", "困难" };

    /// <summary>The line the menu shows for the start in use, for example "起点：按年龄 6~8岁 · 简单 第 25 关".</summary>
    public static string Describe()
    {
        var start = Current;
        string who = Override is { } row ? "家长选 " + HomeTypeSelect.AgeText((int)row)
            : AgeGroups.Current == AgeGroup.Unknown ? HomeTypeSelect.AgeText(0) : "按年龄 " + HomeTypeSelect.AgeText((int)AgeGroups.Current);
        return $"起点：{who} · {ModeNames[(int)start.Mode]} 第 {start.Level} 关";
    }
}
