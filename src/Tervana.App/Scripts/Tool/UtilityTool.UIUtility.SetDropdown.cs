namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    public static partial class UIUtility
    {
        /// <summary>Replaces a drop-down's options with one per string, in order, and refreshes what it shows.</summary>
        public static void SetDropdown(UiDropdown dropdown, IEnumerable<string> strings)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(strings.ToList());
            dropdown.RefreshShownValue();
        }
    }
}
