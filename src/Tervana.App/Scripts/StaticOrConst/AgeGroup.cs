namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>The child's age group, read from the account's tags ("type,age"); the games set their difficulty by it.</summary>
public enum AgeGroup
{
    /// <summary>No age chosen yet (or tags that name none): the games use their middle setting.</summary>
    Unknown,
    From3To5,
    From6To8,
    From9To11,
    From12,
}

public static class AgeGroups
{
    /// <summary>The group named by the age part of tags such as "远视型弱视,6~8岁"; anything else is unknown.</summary>
    public static AgeGroup FromTags(string? tags)
    {
        if (string.IsNullOrEmpty(tags)) return AgeGroup.Unknown;
        int comma = tags.LastIndexOf(',');
        string age = (comma >= 0 ? tags[(comma + 1)..] : tags).Trim();
        int index = Array.IndexOf(HomeTypeSelect.Ages, age);
        return index > 0 ? (AgeGroup)index : AgeGroup.Unknown;
    }

    /// <summary>"--age-group": the group every game plays as for this process, whoever is signed in; nothing is stored.</summary>
    public static AgeGroup? CommandLine { get => AppSession.Current.AgeGroupCommandLine; set => AppSession.Current.AgeGroupCommandLine = value; }

    /// <summary>The child's group for this session.</summary>
    public static AgeGroup Current => CommandLine ?? FromTags(GameStatic.User_tag);

    /// <summary>Reads "3-5", "6-8", "9-11" or "12+", as the command line gives a group.</summary>
    public static AgeGroup? Parse(string text) => text switch
    {
        "3-5" => AgeGroup.From3To5,
        "6-8" => AgeGroup.From6To8,
        "9-11" => AgeGroup.From9To11,
        "12+" => AgeGroup.From12,
        _ => null,
    };
}
