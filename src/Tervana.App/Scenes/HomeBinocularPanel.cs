/*
 * Builds the binocular mode dialog and holds the edits made in it until they are saved. The chips
 * keep their own on/off state, while the contrast and step-days values live in HomeBinocular's
 * _choice; Read merges the two into one BinocularChoice. Opening the panel loads the stored
 * settings over any unsaved edits, the steppers change only the draft, and ButtonSave alone writes
 * it back.
 */
using System.Globalization;

namespace Tervana.App.Scenes;

/// <summary>The user centre's binocular mode panel ("双眼模式"), opened through the parent gate.</summary>
public static partial class HomePageScene
{
    private static SceneObject BinocularPanel(SceneObject root, HomePageControl control)
    {
        var (panel, card) = Dialog(root, control, "PanelBinocular", "双眼模式", 1500, HomeArt.EyeOpen, Theme.Secondary);
        var view = panel.Add(new HomeBinocular());
        UiKit.Label(card, "Hint", "戴上红蓝眼镜玩游戏：弱视眼看清要紧的东西，好眼看到的淡一些，两只眼睛一起用才能玩",
            Theme.MinTextSize, Theme.TextSoft).Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 110), new Vector2(0, -135));

        // Each pair of chips is one choice; the group keeps exactly one of them on.
        UiToggle[] Pair(string name, string label, float y, string first, string second)
        {
            UiKit.Label(card, name + "Label", label, Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
                .Place(new Vector2(0, 1), new Vector2(300, 120), new Vector2(60, y));
            // A new group on each call keeps the three pairs independent; with one shared group,
            // choosing an eye would switch off the mode chip.
            var group = card.Add(new UiToggleGroup());
            var a = UiKit.Chip(card, name + "0", first, group, Theme.SmallSize, Theme.Secondary);
            a.Owner.Place(new Vector2(1, 1), new Vector2(230, 100), new Vector2(-300, y - 10));
            var b = UiKit.Chip(card, name + "1", second, group, Theme.SmallSize, Theme.Secondary);
            b.Owner.Place(new Vector2(1, 1), new Vector2(230, 100), new Vector2(-50, y - 10));
            // The order carries meaning: Set and Read take index 1 as "on" or the right eye, so
            // the second label passed to Pair must be that one.
            return new[] { a, b };
        }
        view.OnOff = Pair("ToggleBinocular", "双眼模式", -260, "关", "开");
        view.Eye = Pair("ToggleAmblyopicEye", "弱视眼", -400, "左眼", "右眼");
        view.RedLens = Pair("ToggleRedLens", "红色镜片", -540, "左眼", "右眼");

        UiText Stepper(string name, string label, float y, Action less, Action more)
        {
            UiKit.Label(card, name + "Label", label, Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
                .Place(new Vector2(0, 1), new Vector2(300, 120), new Vector2(60, y));
            UiKit.Button(card, "Button" + name + "Less", "−", less, Theme.Field, Theme.Text, Theme.HeadingSize, 999).Owner
                .Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-410, y - 5));
            var value = UiKit.Label(card, "Text" + name, "", Theme.SmallSize, Theme.Primary, bold: true);
            value.Owner.Place(new Vector2(1, 1), new Vector2(230, 130), new Vector2(-170, y));
            value.MinFontSize = Theme.MinTextSize;
            UiKit.Button(card, "Button" + name + "More", "+", more, Theme.Field, Theme.Text, Theme.HeadingSize, 999).Owner
                .Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-50, y - 5));
            return value;
        }
        view.Contrast = Stepper("FellowContrast", "好眼对比度", -680, () => view.StepContrast(-1), () => view.StepContrast(1));
        view.StepDays = Stepper("ContrastSteps", "自动提高", -820, () => view.StepDaysBy(-1), () => view.StepDaysBy(1));
        view.Summary = UiKit.Label(card, "TextBinocularNow", "", Theme.MinTextSize, Theme.TextSoft);
        view.Summary.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 100), new Vector2(0, -960));

        // Saving comes first because loading the check scene leaves this page, and that scene
        // draws from BinocularSettings rather than from this panel's draft.
        var check = UiKit.Button(card, "ButtonGlassesCheck", "保存并检查眼镜", () => { view.ButtonSave(); GlassesCheckScene.Open(); },
            Theme.Secondary, radius: 999);
        check.Owner.Place(new Vector2(0.5f, 0), new Vector2(640, Theme.ButtonHeight), new Vector2(0, 60 + Theme.ButtonHeight + 30));
        Confirm(card, "ButtonSaveBinocular", "保存", () => { view.ButtonSave(); control.CloseObject(panel); });
        return panel;
    }
}

/// <summary>The binocular panel's state: shows the account's settings when opened, keeps them on "保存".</summary>
public sealed class HomeBinocular : Behaviour
{
    public const string Saved = "双眼模式已保存";

    /// <summary>
    /// The arrays stay empty until the builder fills them; Read checks their length and falls back
    /// to off and left eye.
    /// </summary>
    public UiToggle[] OnOff = Array.Empty<UiToggle>();
    public UiToggle[] Eye = Array.Empty<UiToggle>();
    public UiToggle[] RedLens = Array.Empty<UiToggle>();
    public UiText? Contrast, StepDays, Summary;
    /// <summary>
    /// _choice is the draft being edited; _loaded is the choice as last loaded or saved, kept so
    /// that ButtonSave can tell whether the contrast changed.
    /// </summary>
    private BinocularChoice _choice = BinocularChoice.Default, _loaded = BinocularChoice.Default;

    /// <summary>The choice as the panel shows it now, with the chips read.</summary>
    public BinocularChoice Current => Read();

    protected override void OnActivate()
    {
        // Reloading on every activation drops edits left by closing the panel without saving.
        _choice = _loaded = BinocularSettings.Load();
        Set(OnOff, _choice.On ? 1 : 0);
        Set(Eye, _choice.AmblyopicEye == EyeSide.Right ? 1 : 0);
        Set(RedLens, _choice.RedLens == EyeSide.Right ? 1 : 0);
        Show();
    }

    private static void Set(UiToggle[] pair, int on)
    {
        // Sets both chips without raising their change events, so filling the panel does not count
        // as a tap.
        for (int i = 0; i < pair.Length; i++) pair[i].SetIsOnWithoutNotify(i == on);
    }

    /// <summary>
    /// Returns a copy with the chip states laid over _choice; contrast and step days come through
    /// unchanged, and _choice itself is not altered.
    /// </summary>
    private BinocularChoice Read() => _choice with
    {
        On = OnOff.Length > 1 && OnOff[1].IsOn,
        AmblyopicEye = Eye.Length > 1 && Eye[1].IsOn ? EyeSide.Right : EyeSide.Left,
        RedLens = RedLens.Length > 1 && RedLens[1].IsOn ? EyeSide.Right : EyeSide.Left,
    };

    public void StepContrast(int direction)
    {
        // Starting from Read carries the current chip states into the draft. The sum is not
        // limited here; Normalized, called next, is relied on to bring it back to an allowed
        // value.
        _choice = Read() with { FellowContrast = _choice.FellowContrast + direction * BinocularChoice.ContrastStep };
        _choice = _choice.Normalized();
        Show();
    }

    public void StepDaysBy(int direction)
    {
        var choices = BinocularChoice.StepDayChoices;
        // Moves one place along the list and stops at either end. A stored value missing from the
        // list gives index -1, so "+" lands on -1 + 1 = 0 and "−" on -2 clamped to 0: both choose
        // the first entry.
        int i = Math.Clamp(Array.IndexOf(choices, _choice.StepDays) + direction, 0, choices.Length - 1);
        _choice = Read() with { StepDays = choices[i] };
        Show();
    }

    private void Show()
    {
        if (Contrast != null) Contrast.Text = _choice.FellowContrast.ToString(CultureInfo.InvariantCulture) + "%";
        // FollowPlay and 0 are special values matched before the day count; any other number is
        // printed as days, so 7 reads "每7天+10%".
        if (StepDays != null)
            StepDays.Text = _choice.StepDays switch { BinocularChoice.FollowPlay => "随表现", 0 => "不自动", var n => $"每{n}天+10%" };
        if (Summary != null)
        {
            int days = BinocularSettings.TrainingDays;
            var balance = BinocularSettings.BalancePoint is { } b ? $"平衡检查 {b.Percent}%（{b.Date.Month}月{b.Date.Day}日）；" : "";
            var steps = ContrastPlay.Steps();
            // The contrast shown is worked out from the unsaved draft, so the line follows each
            // tap of a stepper. Following play asks ContrastNow and adds the last recorded step if
            // there is one; a day count asks ContrastAfter with the days trained so far. The
            // percentages in the play text are fixed wording and do not follow a change to the
            // rule itself.
            Summary.Text = balance + (_choice.StepDays switch
            {
                BinocularChoice.FollowPlay => $"现在好眼对比度 {BinocularSettings.ContrastNow(_choice)}%：当天练够且成功七成以上提高 10%，不到五成降低 10%" +
                    (steps.Count > 0 ? "；最近 " + ContrastPlay.Describe(steps[^1]) : ""),
                0 => "好眼对比度固定不变",
                _ => $"已用双眼模式训练 {days} 天，现在好眼对比度 {_choice.ContrastAfter(days)}%",
            });
        }
    }

    public void ButtonSave()
    {
        // Chip taps do not update _choice by themselves, so they have to be read in before saving.
        _choice = Read();
        BinocularSettings.Save(_choice);
        // A starting contrast set by hand is where play's steps go on from.
        if (_choice.FellowContrast != _loaded.FellowContrast) ContrastPlay.Restart(_choice.FellowContrast, TrainingRecord.Today.AddDays(-1));
        // Must follow the comparison above, which needs the old value. After a change from 40 to
        // 50 the first save restarts the play steps at 50; a second save finds 50 on both sides
        // and leaves them alone, as does a save that changes only chips or step days.
        _loaded = _choice;
        GlobalCanvas.Instance?.OpenWarning(Saved);
    }
}
