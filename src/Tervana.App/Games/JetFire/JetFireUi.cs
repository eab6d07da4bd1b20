using Tervana.App.Scenes;

namespace Tervana.App.Games.JetFire;

/// <summary>
/// Layout helpers of the jet game's screens. Its buttons make no sound of their own: the game's controls
/// play the game's click, as the menu and the display do.
/// </summary>
internal static class JetFireUi
{
    public static readonly Color Sky = Color.Hex("#4DABF7");
    public static readonly Color SkyDark = Color.Hex("#1C7ED6");
    public static readonly Color Grass = Color.Hex("#51CF66");
    public static readonly Color Sun = Color.Hex("#FCC419");
    public static readonly Color Berry = Color.Hex("#FF6B6B");
    public static readonly Color Muted = Color.Hex("#ADB5BD");
    public static readonly Color Glass = new(255, 255, 255, 225);

    /// <summary>A rounded button with a bold label and an optional icon (centred when there is no label); its fill darkens downwards so it looks pressable.</summary>
    public static UiButton Button(SceneObject parent, string name, string text, Action onClick, Color color, float textSize = Theme.BodySize + 4,
        float radius = 999, Sprite? icon = null)
    {
        var panel = UiKit.Panel(parent, name, color, radius, shadow: true);
        panel.GradientBottom = color.Darker(0.12f);
        panel.Outline = Color.White.WithAlpha(0.9f);
        panel.OutlineWidth = 6;
        var button = panel.Owner.Add(new UiButton());
        if (icon != null)
        {
            var image = UiKit.Image(panel.Owner, "Icon", icon);
            var size = new Vector2(textSize * 1.6f, textSize * 1.6f);
            if (text.Length > 0) image.Owner.Place(new Vector2(0, 0.5f), size, new Vector2(36, 0));
            else image.Owner.Place(new Vector2(0.5f, 0.5f), size);
        }
        if (text.Length > 0)
        {
            var label = UiKit.Label(panel.Owner, "Text", text, textSize, Color.White, bold: true);
            label.MinFontSize = textSize * 0.6f;
            label.Owner.Fill(icon != null ? textSize * 1.6f + 40 : 20, 0, 20, 0);
        }
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A soft white pill holding an icon and a number.</summary>
    public static UiText Pill(SceneObject parent, string name, Sprite icon, string text, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var pill = UiKit.Panel(parent, name, Glass, 999, shadow: true);
        pill.RaycastTarget = false;
        pill.Owner.Place(anchor, size, position);
        UiKit.Image(pill.Owner, "Icon", icon).Owner.Place(new Vector2(0, 0.5f), new Vector2(size.Y - 24, size.Y - 24), new Vector2(14, 0));
        var label = UiKit.Label(pill.Owner, "Text", text, size.Y * 0.5f, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        label.Owner.Fill(size.Y - 10, 0, 24, 0);
        label.MinFontSize = size.Y * 0.3f;
        return label;
    }

    /// <summary>
    /// A card on a layer that takes every press, for the game's dialogs. The layer is dimmed unless
    /// <paramref name="dimmed"/> is false: a card shown while the run is still on screen leaves the
    /// grating around it at full strength.
    /// </summary>
    public static (SceneObject Dimmer, SceneObject Card) Dialog(SceneObject parent, string name, string title, Vector2 size, bool dimmed = true)
    {
        SceneObject dim;
        if (dimmed) dim = UiKit.Dimmer(parent, name);
        else
        {
            dim = UiKit.Node(parent, name);
            dim.Add(new UiImage { Color = Color.Clear });
        }
        var card = UiKit.Panel(dim, "Card", Theme.Card, 64, shadow: true);
        card.Outline = Sun;
        card.OutlineWidth = 10;
        card.Owner.Place(new Vector2(0.5f, 0.5f), size);
        UiKit.Label(card.Owner, "Title", title, Theme.TitleSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(size.X - 80, 110), new Vector2(0, -50));
        return (dim, card.Owner);
    }
}
