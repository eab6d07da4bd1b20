/*
 * Builds three dialogs about the moving stripes: the photosensitivity notice, the stripe settings
 * and the screen calibration with a bank card. The methods only lay out controls and connect them;
 * values and saving belong to HomeTrain, GratingSettingsPanel and CardCheck, which receive the
 * labels they must fill. GratingSettingsPanel builds the calibration dialog itself and passes its
 * behaviour on, so both work on the same settings. The gentle mode box appears in the notice and
 * in the settings, and a change in the notice refreshes the settings.
 */
namespace Tervana.App.Scenes;

/// <summary>The grating's screens of the home scene: the photosensitivity notice, the settings and the card check.</summary>
public static partial class HomePageScene
{
    public const string NoticeTitle = "训练前请家长先读一读";
    public const string NoticeText =
        "训练时，游戏后面有铺满屏幕的条纹一直在移动。\n\n" +
        "极少数孩子看到移动或闪烁的条纹，会诱发癫痫发作。\n\n" +
        "孩子得过癫痫、有过抽搐或不明原因的晕倒，或家里有人患癫痫，请先问过医生再开始。\n\n" +
        "训练时请陪在孩子身边。孩子一说不舒服，或出现眼睛疼、头疼、眼皮或身体抽动，请马上停止训练。";
    public const string GentleLabel = "柔和模式";
    public const string GentleHint = "对比度降到 50%，条纹每秒闪过不超过 4 次";

    /// <summary>Shown before the first training of each account; the way on is the acknowledgement.</summary>
    private static SceneObject PhotoNoticePanel(SceneObject root, HomePageControl control, HomeTrain train)
    {
        var (panel, card) = Dialog(root, control, "PanelPhotoNotice", NoticeTitle, 1260, HomeArt.EyeOpen, Theme.Danger);
        var text = UiKit.Label(card, "TextNotice", NoticeText, Theme.SmallSize + 4, Theme.Text, TextAnchor.UpperLeft);
        text.Owner.Place(new Vector2(0.5f, 1), new Vector2(840, 700), new Vector2(0, -170));
        // The box takes the stored choice when the scene is built. The train screen gets a
        // reference below, so it can reach the box later.
        var gentle = UiKit.CheckBox(card, "ToggleGentle", GentleLabel, GratingSettings.Gentle, Theme.BodySize);
        gentle.Owner.Place(new Vector2(0.5f, 0), new Vector2(840, 80), new Vector2(0, 330));
        gentle.OnValueChanged.AddListener(on =>
        {
            // Stored at the tap and not at the agreement, so the choice holds even when the notice
            // is closed without going on.
            GratingSettings.Gentle = on;
            // Read again from the grating settings, the notice sits over them: they show the choice made here.
            foreach (var open in Runtime.Current!.FindAll<GratingSettingsPanel>()) open.Refresh();
        });
        UiKit.Label(card, "TextGentleHint", GentleHint, Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleLeft).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(840, 60), new Vector2(0, 260));
        // The button hands the panel to HomeTrain, which decides what follows: the notice opens
        // before a training and also from the settings, where OpenNotice is given null.
        Confirm(card, "ButtonNoticeAgree", "我已了解，开始训练", () => train.ButtonNoticeAgree(panel));
        train.ToggleNoticeGentle = gentle;
        return panel;
    }

    /// <summary>A row of the settings card: a label, and a value between a minus and a plus button.</summary>
    private static UiText Stepper(SceneObject card, string name, string label, float y, Action<int> step)
    {
        // Only the value label is returned, and it starts empty: the owner of the setting writes
        // the text, while the buttons report a direction of -1 or 1. Range checks therefore belong
        // in the step callback.
        var row = UiKit.Node(card, name).Place(new Vector2(0.5f, 1), new Vector2(860, 110), new Vector2(0, y));
        UiKit.Label(row, "Label", label, Theme.SmallSize, Theme.Text, TextAnchor.MiddleLeft).Owner
            .Place(new Vector2(0, 0.5f), new Vector2(340, 100), new Vector2(0, 0), new Vector2(0, 0.5f));
        // Minus, value and plus hang from the row's right edge by their left sides: -420 to -320,
        // -310 to -90, and -80 to 20. Plus thus ends 20 beyond the 860 wide row, still inside the
        // 960 wide card.
        UiKit.Button(row, "ButtonMinus", "−", () => step(-1), Theme.Field, Theme.Text, Theme.HeadingSize, 999).Owner
            .Place(new Vector2(1, 0.5f), new Vector2(100, 100), new Vector2(-420, 0), new Vector2(0, 0.5f));
        var value = UiKit.Label(row, "Value", "", Theme.SmallSize, Theme.Text, bold: true);
        value.Owner.Place(new Vector2(1, 0.5f), new Vector2(220, 100), new Vector2(-310, 0), new Vector2(0, 0.5f));
        // A long value shrinks down to this size instead of spilling over the buttons beside it.
        value.MinFontSize = Theme.MinTextSize;
        UiKit.Button(row, "ButtonPlus", "+", () => step(1), Theme.Field, Theme.Text, Theme.HeadingSize, 999).Owner
            .Place(new Vector2(1, 0.5f), new Vector2(100, 100), new Vector2(-80, 0), new Vector2(0, 0.5f));
        return value;
    }

    private static SceneObject GratingSettingsPanel(SceneObject root, HomePageControl control)
    {
        var (panel, card) = Dialog(root, control, "PanelGrating", "训练条纹设置", 1280, HomeArt.EyeOpen, Theme.Accent);
        var settings = panel.Add(new GratingSettingsPanel());
        settings.TextContrast = Stepper(card, "RowContrast", "对比度", -150, settings.ButtonContrast);
        // Starts unticked whatever is stored; the behaviour keeps the box in ToggleGentle, next to
        // the labels it fills.
        var gentle = UiKit.CheckBox(card, "ToggleGentleMode", GentleLabel + "（" + GentleHint + "）", false, Theme.MinTextSize);
        gentle.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 90), new Vector2(0, -265));
        gentle.OnValueChanged.AddListener(settings.ToggleGentleMode);
        settings.ToggleGentle = gentle;
        settings.TextDistance = Stepper(card, "RowDistance", "眼睛到屏幕", -360, settings.ButtonDistance);

        // Made after this panel under the same root, so it is drawn above the settings it is
        // opened from. It is built once here, and the button below only opens it.
        var calibration = CalibrationPanel(root, control, settings);
        var screen = UiKit.Node(card, "RowScreen").Place(new Vector2(0.5f, 1), new Vector2(860, 110), new Vector2(0, -470));
        settings.TextScreen = UiKit.Label(screen, "Value", "", Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleLeft);
        settings.TextScreen.Owner.Place(new Vector2(0, 0.5f), new Vector2(560, 100), Vector2.Zero, new Vector2(0, 0.5f));
        UiKit.Button(screen, "ButtonCalibrate", "校准屏幕", () => control.OpenObject(calibration), Theme.Accent, textSize: Theme.SmallSize, radius: 999).Owner
            .Place(new Vector2(1, 0.5f), new Vector2(280, 100), Vector2.Zero, new Vector2(1, 0.5f));

        UiKit.Label(card, "LimitsTitle", "医生设定的范围（不设就不限制）", Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleLeft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 70), new Vector2(0, -600));
        // The three limit rows are 120 apart and 110 high, which leaves a gap of 10 between them.
        settings.TextSfMin = Stepper(card, "RowSfMin", "空间频率不低于", -680, settings.ButtonSfMin);
        settings.TextSfMax = Stepper(card, "RowSfMax", "空间频率不高于", -800, settings.ButtonSfMax);
        settings.TextTfMax = Stepper(card, "RowTfMax", "时间频率不高于", -920, settings.ButtonTfMax);
        // The training tab is hidden behind the user centre, so the notice is reached through the controller.
        UiKit.Link(card, "ButtonReadNotice", "再读一遍光敏提示", () => control.HomeTrain?.OpenNotice(null), Theme.Accent).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(600, 80), new Vector2(0, -1040));
        UiKit.Label(card, "Hint", "换了设置，下次选条纹时生效", Theme.MinTextSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(860, 60), new Vector2(0, 60));
        return panel;
    }

    private static SceneObject CalibrationPanel(SceneObject root, HomePageControl control, GratingSettingsPanel settings)
    {
        var (panel, card) = Dialog(root, control, "PanelCalibrate", "校准屏幕尺寸", 1300, HomeArt.EyeOpen, Theme.Secondary);
        // CardCheck gets the settings behaviour so that it can reach the panel lying under this
        // dialog.
        var check = panel.Add(new CardCheck { Settings = settings });
        UiKit.Label(card, "Hint", "把一张银行卡或身份证贴在屏幕的方框上，\n点按钮让方框和卡片一样大。", Theme.MinTextSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 120), new Vector2(0, -150));
        var outline = UiKit.Panel(card, "CardOutline", Color.Hex("#EAF6FF"), 20);
        outline.Outline = Theme.Accent;
        outline.OutlineWidth = 6;
        outline.RaycastTarget = false;
        // The centre pivot keeps the frame's middle in place while its size changes, so it grows
        // evenly on all sides around the card held against it. The 400 by 250 is only the size it
        // is built with.
        outline.Owner.Place(new Vector2(0.5f, 1), new Vector2(400, 250), new Vector2(0, -590), new Vector2(0.5f, 0.5f));
        check.Outline = outline.Owner.Rect;
        check.TextValue = UiKit.Label(card, "Value", "", Theme.SmallSize, Theme.Text, bold: true);
        check.TextValue.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 70), new Vector2(0, -280));
        // The sign carries the direction, so one ButtonResize serves all four buttons: negative
        // fractions shrink the frame, positive ones enlarge it.
        var steps = new (string Name, string Text, float Fraction)[]
        {
            ("ButtonMuchSmaller", "小很多", -CardCheck.CoarseStep), ("ButtonSmaller", "小一点", -CardCheck.FineStep),
            ("ButtonBigger", "大一点", CardCheck.FineStep), ("ButtonMuchBigger", "大很多", CardCheck.CoarseStep),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            // Unpacked inside the loop, so the lambda keeps this button's fraction. Reading
            // steps[i] at the tap would use the final i of 4 and run past the array. The offsets
            // come out as -322.5, -107.5, 107.5 and 322.5, with 15 between buttons 200 wide.
            var (name, text, fraction) = steps[i];
            UiKit.Button(card, name, text, () => check.ButtonResize(fraction), Theme.Field, Theme.Text, Theme.SmallSize, 999).Owner
                .Place(new Vector2(0.5f, 0), new Vector2(200, 100), new Vector2((i - 1.5f) * 215, 270));
        }
        UiKit.Link(card, "ButtonCalibrateReset", "用屏幕自己报告的尺寸", check.ButtonReset, Theme.Accent).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(600, 70), new Vector2(0, 185));
        Confirm(card, "ButtonCalibrateSave", "保存", () => check.ButtonSave(panel));
        return panel;
    }
}
