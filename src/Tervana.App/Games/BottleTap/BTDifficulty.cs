namespace Tervana.App.Games.BottleTap;

/// <summary>
/// How bottle tap meets a child of each age: the level a first game starts at, and how soon the pointing
/// hand comes to show the next tap of the level's plan (and, for the youngest, the moment to tap a swing).
/// </summary>
/// <param name="StartLevel">The level the start button opens while no progress is stored.</param>
/// <param name="HandDelay">Seconds without a pop before the hand comes; 0 for from the start of every level.</param>
/// <param name="HandKeepsTime">The hand presses only when a swinging bottle points at its mark.</param>
public sealed record BTDifficulty(AgeGroup Group, string Label, int StartLevel, float HandDelay, bool HandKeepsTime)
{
    /// <summary>The preference key of the parent's choice, per account: 0 follows the age in the account's tags.</summary>
    public const string ChoiceKey = "BottleTapAge";

    public static readonly BTDifficulty[] Table =
    {
        new(AgeGroup.From3To5, "3~5岁", 1, 0f, true),
        new(AgeGroup.From6To8, "6~8岁", 1, 5f, true),
        new(AgeGroup.From9To11, "9~11岁", 11, 12f, false),
        new(AgeGroup.From12, "12岁+", 21, 25f, false),
    };

    /// <summary>The setting for an age group; an unknown age gets the middle one (6 to 8).</summary>
    public static BTDifficulty For(AgeGroup group) => Table.FirstOrDefault(d => d.Group == group) ?? Table[1];

    /// <summary>What the parent chose in the menu (an age group), or <see cref="AgeGroup.Unknown"/> to follow the tags.</summary>
    public static AgeGroup Choice
    {
        get
        {
            int v = AccountPrefs.Account != null ? AccountPrefs.GetInt(ChoiceKey, 0) : _unsignedChoice;
            return Enum.IsDefined(typeof(AgeGroup), v) ? (AgeGroup)v : AgeGroup.Unknown;
        }
        set
        {
            if (AccountPrefs.Account != null) AccountPrefs.SetInt(ChoiceKey, (int)value);
            else _unsignedChoice = (int)value;
        }
    }

    // With nobody signed in (the game opened directly) there is no account to keep the choice for: it lasts
    // for the app session, so the button still does what it says.
    private sealed class Unsigned
    {
        public int Choice;
    }

    private static int _unsignedChoice { get => AppSession.Current.Part<Unsigned>().Choice; set => AppSession.Current.Part<Unsigned>().Choice = value; }

    /// <summary>The setting in force: the parent's choice, else the child's age group.</summary>
    public static BTDifficulty Current => For(Choice != AgeGroup.Unknown ? Choice : AgeGroups.Current);

    /// <summary>The menu button's text for the current choice.</summary>
    public static string ChoiceText() => Choice == AgeGroup.Unknown
        ? $"难度：按年龄（{For(AgeGroups.Current).Label}）"
        : $"难度：{For(Choice).Label}";

    /// <summary>The next choice in the menu's cycle: following the age, then each group in turn.</summary>
    public static AgeGroup NextChoice(AgeGroup now) => now switch
    {
        AgeGroup.Unknown => AgeGroup.From3To5,
        AgeGroup.From3To5 => AgeGroup.From6To8,
        AgeGroup.From6To8 => AgeGroup.From9To11,
        AgeGroup.From9To11 => AgeGroup.From12,
        _ => AgeGroup.Unknown,
    };
}
