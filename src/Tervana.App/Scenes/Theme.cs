namespace Tervana.App.Scenes;

/// <summary>The app's palette and sizes: warm, bright and calm, with large touch targets for small hands.</summary>
public static class Theme
{
    public static readonly Color Background = Color.Hex("#FFF6EA");
    public static readonly Color BackgroundBottom = Color.Hex("#FFE3C4");
    public static readonly Color Card = Color.Hex("#FFFFFF");
    public static readonly Color Primary = Color.Hex("#FF8A3D");
    public static readonly Color PrimaryDark = Color.Hex("#E86A1C");
    public static readonly Color Secondary = Color.Hex("#35B6A8");
    public static readonly Color Accent = Color.Hex("#6C8CFF");
    public static readonly Color Sun = Color.Hex("#FFC93C");
    public static readonly Color Danger = Color.Hex("#F25F5C");
    public static readonly Color Text = Color.Hex("#3D3A4B");
    public static readonly Color TextSoft = Color.Hex("#8A8597");
    public static readonly Color Line = Color.Hex("#EEE4D8");
    public static readonly Color Field = Color.Hex("#FBF7F2");
    /// <summary>
    /// The fourth number is the opacity out of 255, so 40 is a faint shadow, while Dim below uses
    /// 140 and is a little over half opaque.
    /// </summary>
    public static readonly Color Shadow = new(120, 80, 40, 40);
    public static readonly Color Dim = new(30, 20, 10, 140);

    public const float TitleSize = 72;
    public const float HeadingSize = 56;
    public const float BodySize = 44;
    public const float SmallSize = 36;
    /// <summary>
    /// The smallest text: 12 pixels in the smallest window the app opens at (the portrait window fitted to a
    /// 1280 × 720 screen is 378 × 672, 0.35 pixels per unit).
    /// </summary>
    public const float MinTextSize = 35;
    public const float ButtonHeight = 140;
    /// <summary>
    /// Screens place their fields at fixed offsets, often 160 apart, so a height above 160 would
    /// make neighbouring fields overlap. ButtonHeight is bound by fixed offsets in the same way.
    /// </summary>
    public const float FieldHeight = 130;
    public const float Radius = 36;
}
