/*
 * Lays out a card with an eye badge and a row of equally wide buttons, one for each available
 * vision check, whose own Open action runs when it is pressed.
 */
namespace Tervana.App.Scenes;

/// <summary>The training tab's card of vision checks: one pill per entry of <see cref="VisionChecks.All"/>.</summary>
public static partial class HomePageScene
{
    private static void ChecksCard(SceneObject page, float top)
    {
        var card = Card(page, "ChecksCard", top, 150, 48).Owner;
        var badge = UiKit.Panel(card, "Badge", Theme.Accent, 999);
        badge.RaycastTarget = false;
        badge.Owner.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(36, 0));
        UiKit.Image(badge.Owner, "Icon", HomeArt.EyeOpen).Owner.Fill(16, 16, 16, 16);
        var checks = VisionChecks.All;
        float left = 170, room = 980 - left - 30, gap = 20;
        // The buttons share 980 - 170 - 30 = 780 units minus the gaps: two get 380 each, three
        // about 247. That narrower width is why more than two switch to the smaller text.
        float w = (room - gap * (checks.Length - 1)) / checks.Length;
        for (int i = 0; i < checks.Length; i++)
        {
            var c = checks[i];
            var b = UiKit.Button(card, c.Name, c.Title + " ›", c.Open, Theme.Accent, textSize: checks.Length > 2 ? Theme.SmallSize : Theme.BodySize, radius: 999);
            b.Owner.Place(new Vector2(0, 0.5f), new Vector2(w, 104), new Vector2(left + i * (w + gap), 0), new Vector2(0, 0.5f));
        }
    }
}
