/*
 * Describes water sort to the training tab through ITrainingGame: its scenes, its card, which eye
 * sees which part of the picture, and where an age group starts. LevelNow reads the live level
 * manager, and Poured passes a pour's outcome to GameSuccess under the same id that Id returns.
 */
using System.Globalization;

namespace Tervana.App.Games.WaterSort;

/// <summary>Water sort in the training tab, the logbook and binocular play.</summary>
public sealed class WaterSortGame : ITrainingGame
{
    public const string GameId = "WaterSortPuzzle";

    public string Id => GameId;
    public string DisplayName => "倒水排序";
    public string MenuScene => WSPGameManager.MenuScene;

    public bool OwnsScene(string scene) => scene is WSPGameManager.MenuScene or WSPGameManager.PlayScene;

    /// <summary>The mode and level being played ("Easy 12"); empty in the menu.</summary>
    public string LevelNow(Runtime rt) =>
        WSPLevelManager.Instance is { } water && water.IsLive()
            ? water.GameMode + " " + water.Level.no.ToString(CultureInfo.InvariantCulture)
            : "";

    public GameCard Card { get; } = new("ButtonWaterSort", "把同样颜色的水\n倒进同一个瓶子", () => HomeArt.WaterSortCard, Scenes.Theme.Secondary);

    public IReadOnlyList<EyeRule> EyeMap { get; } = new[]
    {
        EyeRule.Amblyopic("Liquid/Band", "the liquids' bands"),
        EyeRule.Amblyopic("Liquid/Bottom", "the liquids' round bottoms"),
        EyeRule.Fellow("Back", "the tubes' glass behind"),
        EyeRule.Fellow("Front", "the tubes' glass in front"),
        EyeRule.Fellow("Mark*", "the shape on each unit of liquid"),
        EyeRule.Both("WaterSortGameCanvas", "the panels and buttons"),
    };

    /// <summary>
    /// Built once with the object, in the order of WSPStartTable's rows with Unknown added last, so
    /// an unknown age gets a row as well.
    /// </summary>
    public IReadOnlyList<AgeRow> AgeTable { get; } = WSPStartTable.Rows.Append(AgeGroup.Unknown).Select(Row).ToArray();

    /// <summary>
    /// The mode's numeric value is the index into ModeNames, so those names must keep the order of
    /// the enum's values.
    /// </summary>
    private static AgeRow Row(AgeGroup group)
    {
        var start = WSPStartTable.For(group);
        return new AgeRow(group, $"起点：{WSPStartTable.ModeNames[(int)start.Mode]} 第 {start.Level} 关");
    }

    /// <summary>A pour the child asked for: made (the colours fit) or refused.</summary>
    public static void Poured(bool made) => GameSuccess.Count(GameId, made);
}
