namespace Tervana.App.Scenes;

/// <summary>
/// The three games' first scenes, until each game brings its own builder: the grating, the training overlay
/// and a card with the game's picture and title. A game's own builder replaces its stand-in.
/// </summary>
public static class GameScenes
{
    public static readonly IReadOnlyDictionary<string, Action<SceneBuildContext>> StandIns = new Dictionary<string, Action<SceneBuildContext>>
    {
        ["JetFire"] = _ => Build("飞机大战", "驾驶小飞机，穿过云朵去冒险", HomeArt.JetFireCard),
        ["BottleTap"] = _ => Build("瓶盖消消乐", "点一点，让瓶盖砰地飞起来", HomeArt.BottleTapCard),
        ["WaterSortPuzzle"] = _ => Build("倒水排序", "把同样颜色的水倒进同一个瓶子", HomeArt.WaterSortCard),
    };

    private static void Build(string title, string subtitle, Sprite picture)
    {
        TrainingKit.AddWorldCamera();
        TrainingKit.AddGrating();

        var canvas = UiKit.Canvas("GameCanvas");
        var card = UiKit.Panel(canvas.Owner, "TitleCard", Theme.Card.WithAlpha(0.92f), 60, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(760, 760), new Vector2(0, 40));
        UiKit.Image(card, "Picture", picture).Owner.Place(new Vector2(0.5f, 1), new Vector2(600, 450), new Vector2(0, -50));
        UiKit.Label(card, "Title", title, Theme.TitleSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(700, 100), new Vector2(0, 150));
        UiKit.Label(card, "Subtitle", subtitle, Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(700, 70), new Vector2(0, 70));

        TrainingKit.AddTrainOverlay();
    }
}
