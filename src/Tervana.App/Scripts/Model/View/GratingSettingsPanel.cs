using System.Globalization;

namespace Tervana.App.Scripts.Model.View;

/// <summary>
/// The grating's settings in the user centre: contrast, the soft mode, the viewing distance and a doctor's
/// limits, each changed in fixed steps; the screen calibration opens from here.
/// </summary>
public sealed class GratingSettingsPanel : Behaviour
{
    /// <summary>Spatial-frequency bounds offered, in cycles per degree (none first).</summary>
    public static readonly float[] SfSteps = { 0, 0.25f, 0.5f, 0.75f, 1, 1.5f, 2, 3, 4, 6, 8, 12 };
    /// <summary>Highest temporal frequencies offered, in hertz (none first).</summary>
    public static readonly float[] TfSteps = { 0, 1, 2, 3, 4, 5, 6, 8, 10 };
    public const int DistanceStepCm = 5;
    public const string NoLimit = "不限";

    public UiText? TextContrast, TextDistance, TextSfMin, TextSfMax, TextTfMax, TextScreen;
    public UiToggle? ToggleGentle;

    protected override void OnActivate() => Refresh();

    public void Refresh()
    {
        var inv = CultureInfo.InvariantCulture;
        if (TextContrast != null) TextContrast.Text = GratingSettings.Contrast.ToString(inv) + "%";
        if (TextDistance != null) TextDistance.Text = GratingSettings.ViewingDistanceCm.ToString(inv) + " 厘米";
        var l = GratingSettings.Limits;
        if (TextSfMin != null) TextSfMin.Text = Show(l.SfMin, " 周/度");
        if (TextSfMax != null) TextSfMax.Text = Show(l.SfMax, " 周/度");
        if (TextTfMax != null) TextTfMax.Text = Show(l.TfMax, " 赫兹");
        ToggleGentle?.SetIsOnWithoutNotify(GratingSettings.Gentle);
        if (TextScreen != null)
        {
            var (ppmm, source) = GratingSettings.PixelsPerMm;
            string from = source switch { "card check" => "已用卡片校准", "display" => "按屏幕报告的尺寸", _ => "尚未校准（按常见屏幕估计）" };
            TextScreen.Text = string.Format(inv, "{0}，每毫米 {1:0.00} 像素", from, ppmm);
        }
    }

    private static string Show(float? v, string unit) =>
        v is float f ? f.ToString("0.##", CultureInfo.InvariantCulture) + unit : NoLimit;

    /// <summary>One contrast level up (+1) or down (−1).</summary>
    public void ButtonContrast(int direction)
    {
        var levels = GratingSettings.ContrastLevels;
        int i = Array.IndexOf(levels, GratingSettings.Contrast);
        // The levels run from high to low.
        GratingSettings.Contrast = levels[Math.Clamp(i - direction, 0, levels.Length - 1)];
        Refresh();
    }

    public void ToggleGentleMode(bool on)
    {
        GratingSettings.Gentle = on;
        Refresh();
    }

    public void ButtonDistance(int direction)
    {
        GratingSettings.ViewingDistanceCm += direction * DistanceStepCm;
        Refresh();
    }

    public void ButtonSfMin(int direction) => ChangeLimit(direction, SfSteps, l => l.SfMin, (l, v) => l with { SfMin = v });
    public void ButtonSfMax(int direction) => ChangeLimit(direction, SfSteps, l => l.SfMax, (l, v) => l with { SfMax = v });
    public void ButtonTfMax(int direction) => ChangeLimit(direction, TfSteps, l => l.TfMax, (l, v) => l with { TfMax = v });

    private void ChangeLimit(int direction, float[] steps, Func<GratingLimits, float?> get, Func<GratingLimits, float?, GratingLimits> set)
    {
        var limits = GratingSettings.Limits;
        float current = get(limits) ?? 0;
        // A stored value between the steps moves to the next step in the asked direction.
        int i = direction > 0 ? Array.FindIndex(steps, s => s > current) : Array.FindLastIndex(steps, s => s < current);
        if (i < 0) return;
        GratingSettings.Limits = set(limits, steps[i] > 0 ? steps[i] : null);
        Refresh();
    }
}

/// <summary>
/// The card check: an outline of a bank or identity card drawn at the pixels per millimetre being tried; the
/// parent holds a real card to the screen and resizes the outline until the two match, then saves.
/// </summary>
public sealed class CardCheck : Behaviour
{
    /// <summary>A step of the fine and of the coarse resize buttons.</summary>
    public const float FineStep = 0.005f, CoarseStep = 0.05f;
    public const float MinPixelsPerMm = 1f, MaxPixelsPerMm = 40f;

    public UiRect? Outline;
    public UiText? TextValue;
    public GratingSettingsPanel? Settings;

    /// <summary>The density being tried, in drawn pixels per millimetre.</summary>
    public float PixelsPerMm { get; private set; }

    protected override void OnActivate()
    {
        PixelsPerMm = GratingSettings.PixelsPerMm.PixelsPerMm;
        Show();
    }

    // The window may be resized while the card is held up, so the outline follows every frame.
    protected override void OnFrame() => Show();

    /// <summary>Grows (positive) or shrinks (negative) the outline by that fraction.</summary>
    public void ButtonResize(float fraction)
    {
        PixelsPerMm = Math.Clamp(PixelsPerMm * (1 + fraction), MinPixelsPerMm, MaxPixelsPerMm);
        Show();
    }

    public void ButtonSave(SceneObject panel)
    {
        GratingSettings.CardPixelsPerMm = PixelsPerMm;
        Close(panel);
        Tip("屏幕尺寸已校准");
    }

    /// <summary>Forgets the card check: the display's own report (or the estimate) is used again.</summary>
    public void ButtonReset()
    {
        GratingSettings.CardPixelsPerMm = null;
        PixelsPerMm = GratingSettings.PixelsPerMm.PixelsPerMm;
        Show();
    }

    private void Close(SceneObject panel)
    {
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.CloseObject(panel);
        else panel.SetActive(false);
        Settings?.Refresh();
    }

    private static void Tip(string text)
    {
        var overlay = MonoSingleton<GlobalCanvas>.Instance;
        if (overlay.IsLive()) overlay!.OpenWarning(text);
    }

    private void Show()
    {
        if (Outline != null && Outline.Owner.GetInParent<Canvas>() is { } canvas)
        {
            float k = canvas.ScaleFactor;
            Outline.SizeDelta = new Vector2(GratingSettings.CardWidthMm, GratingSettings.CardHeightMm) * PixelsPerMm / k;
        }
        if (TextValue != null) TextValue.Text = string.Format(CultureInfo.InvariantCulture, "每毫米 {0:0.00} 像素", PixelsPerMm);
    }
}
