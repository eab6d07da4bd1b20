/*
 * Makes scene builders for simple screens from a title and a subtitle, which the returned delegate
 * keeps until it is run.
 */
namespace Tervana.App.Scenes;

/// <summary>A plain titled screen for a scene whose own screens are still to come.</summary>
public static class PlaceholderScene
{
    /// <summary>
    /// Nothing is built by this call; each run of the delegate makes a new canvas, named after the
    /// title, and ignores its context.
    /// </summary>
    public static Action<SceneBuildContext> Titled(string title, string subtitle) => _ =>
    {
        var canvas = UiKit.Canvas(title + "Canvas");
        var bg = UiKit.Node(canvas.Owner, "Background");
        bg.Add(new UiPanel { Color = Theme.Background, GradientBottom = Theme.BackgroundBottom, CornerRadius = 0, RaycastTarget = false });
        UiKit.Label(canvas.Owner, "Title", title, Theme.TitleSize, Theme.Text, bold: true).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 140), new Vector2(0, 80));
        UiKit.Label(canvas.Owner, "Subtitle", subtitle, Theme.BodySize, Theme.TextSoft).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 100), new Vector2(0, -40));
    };
}
