namespace Tervana.App.Scripts.Tool;

/// <summary>Static helper families; each family is a nested static class in its own file.</summary>
public static partial class UtilityTool
{
}
