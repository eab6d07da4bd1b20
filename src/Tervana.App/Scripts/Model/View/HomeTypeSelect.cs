using System.Globalization;

namespace Tervana.App;

/// <summary>The amblyopia type and age selection, opened while the account has no tags yet.</summary>
public sealed class HomeTypeSelect : Behaviour
{
    public const string NoType = "未选弱视";

    /// <summary>The type toggles' texts, by the toggle's name.</summary>
    public static readonly string[] Types = { "近视型弱视", "远视型弱视", "散光型弱视", "屈光参差型弱视", "我不知道" };

    /// <summary>The age drop-down's texts, by its selected index; its options must follow this order.</summary>
    public static readonly string[] Ages = { "未选年龄", "3~5岁", "6~8岁", "9~11岁", "12岁+" };

    public UiDropdown? DropdownAge;
    private string _nameType = "";
    private string _ageType = "";

    public static string TypeText(int index) => index >= 0 && index < Types.Length ? Types[index] : NoType;
    public static string AgeText(int index) => index >= 0 && index < Ages.Length ? Ages[index] : "";

    public void InitTypeChoice()
    {
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (string.IsNullOrEmpty(GameStatic.User_tag) && stack.IsLive()) stack!.OpenObject(Owner);
    }

    public void ToggleChoiceType(UiToggle toggle)
    {
        if (!toggle.IsOn) return;
        _nameType = TypeText(int.Parse(toggle.Owner.Name, CultureInfo.InvariantCulture));
    }

    public void ButtonUploadSelect()
    {
        _ageType = AgeText(DropdownAge?.Value ?? 0);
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
