using System.Collections;

namespace Tervana.App.Games.WaterSort;

public enum WSPGameMode
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>One mode's level file: the levels in play order.</summary>
public struct LevelGroup : IEnumerable<Level>
{
    public List<Level> levels;

    public readonly IEnumerator<Level> GetEnumerator() => (levels ?? new List<Level>()).GetEnumerator();
    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A level: its number and one column per tube. The empty level (default) has number 0 and no map.</summary>
public struct Level
{
    public int no;
    public List<LevelColumn> map;

    /// <summary>A new list with each column's segments, bottom first.</summary>
    public readonly List<IEnumerable<LiquidData>> LiquidDataMap =>
        (map ?? new List<LevelColumn>()).Select(GetLiquidDatas).ToList();

    /// <summary>A column cut into runs of equal neighbours, the bottom run first.</summary>
    public static IEnumerable<LiquidData> GetLiquidDatas(LevelColumn column)
    {
        int count = 0, group = 0;
        foreach (int value in column)
        {
            if (count > 0 && value != group)
            {
                yield return new LiquidData { groupId = group, value = count };
                count = 0;
            }
            group = value;
            count++;
        }
        if (count > 0) yield return new LiquidData { groupId = group, value = count };
    }
}

/// <summary>One tube's cells, bottom first; every integer is a colour group.</summary>
public struct LevelColumn : IEnumerable<int>
{
    public List<int> values;

    public readonly IEnumerator<int> GetEnumerator() => (values ?? new List<int>()).GetEnumerator();
    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>One liquid segment: a colour group and an amount in units.</summary>
public struct LiquidData
{
    public int groupId;
    public float value;
}

/// <summary>What the menu hands to the play scene.</summary>
public struct WSPLoadGameData
{
    public WSPGameMode GameMode;
    public Level Level;
}
