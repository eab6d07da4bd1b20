using System.Globalization;

namespace Tervana.App.Scripts.Model.View;

/// <summary>
/// The amblyopia type and age selection, opened while the account has no tags yet, and from the user centre
/// to change them.
/// </summary>
public sealed class HomeTypeSelect : Behaviour
{
    public const string NoType = "未选弱视";

    /// <summary>The type toggles' texts, by the toggle's name.</summary>
    public static readonly string[] Types = { "近视型弱视", "远视型弱视", "散光型弱视", "屈光参差型弱视", "我不知道" };

    /// <summary>The age drop-down's texts, by its selected index; its options must follow this order.</summary>
    public static readonly string[] Ages = { "未选年龄", "3~5岁", "6~8岁", "9~11岁", "12岁+" };

    public UiDropdown? DropdownAge;
    /// <summary>The type toggles, named by their index, so a reopened selection shows the current type.</summary>
    public List<UiToggle> TypeToggles = new();
    private string _nameType = "";
    private string _ageType = "";

    public static string TypeText(int index) => index >= 0 && index < Types.Length ? Types[index] : NoType;
    public static string AgeText(int index) => index >= 0 && index < Ages.Length ? Ages[index] : "";

    public void InitTypeChoice()
    {
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (string.IsNullOrEmpty(GameStatic.User_tag) && stack.IsLive()) stack!.OpenObject(Owner);
    }

    /// <summary>The type and the age parts of a tags text; a part that is absent is empty.</summary>
    public static (string Type, string Age) SplitTags(string? tags)
    {
        if (string.IsNullOrEmpty(tags)) return ("", "");
        int comma = tags.IndexOf(',', StringComparison.Ordinal);
        return comma < 0 ? (tags, "") : (tags[..comma], tags[(comma + 1)..]);
    }

    /// <summary>
    /// Opens the selection with the account's current type and age chosen, so a parent changes only what
    /// needs changing; closing it untouched keeps the tags as they were.
    /// </summary>
    public void OpenForChange()
    {
        var (type, age) = SplitTags(GameStatic.User_tag);
        int typeIndex = Array.IndexOf(Types, type);
        _nameType = typeIndex >= 0 ? type : "";
        string name = typeIndex.ToString(CultureInfo.InvariantCulture);
        foreach (var t in TypeToggles) t.SetIsOnWithoutNotify(t.Owner.Name == name);
        int ageIndex = Math.Max(0, Array.IndexOf(Ages, age));
        _ageType = AgeText(ageIndex);
        if (DropdownAge != null) DropdownAge.Value = ageIndex;
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.OpenObject(Owner);
    }

    public void ToggleChoiceType(UiToggle toggle)
    {
        if (!toggle.IsOn) return;
        _nameType = TypeText(int.Parse(toggle.Owner.Name, CultureInfo.InvariantCulture));
    }

    public const string NothingChosen = "请先选择孩子的弱视类型和年龄";

    public void ButtonUploadSelect()
    {
        _ageType = AgeText(DropdownAge?.Value ?? 0);
        // Nothing chosen is nothing to upload: say so rather than store empty tags and report success.
        if (_nameType.Length == 0 && (DropdownAge?.Value ?? 0) == 0)
        {
            var overlay = MonoSingleton<GlobalCanvas>.Instance;
            if (overlay.IsLive()) overlay!.OpenWarning(NothingChosen);
            return;
        }
        if (_nameType.Length == 0) _nameType = NoType;
        var body = new HttpsConfig.AddTagsBody { tags = _nameType + "," + _ageType };
        var control = MonoSingleton<HomePageControl>.Instance;
        if (control.IsLive()) control!.PostAddTags(body);
    }

    /// <summary>Keeps the local choice as the tags (so the panel does not reopen this visit) and closes.</summary>
    public void ButtonCloseObj()
    {
        GameStatic.User_tag = _nameType + "," + _ageType;
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.CloseObject(Owner);
    }
}
