using System.Diagnostics.CodeAnalysis;

namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    /// <summary>Path strings, always with "/" between parts.</summary>
    public static class PathUtility
    {
        public static string RegularPath(string path) => path.Replace('\\', '/');

        /// <summary>Cuts from the last "." anywhere in the text, so a dotted folder name counts too (a.b/c gives a).</summary>
        [return: NotNullIfNotNull(nameof(str))]
        public static string? RemoveExtension(string? str)
        {
            if (string.IsNullOrEmpty(str)) return str;
            int dot = str.LastIndexOf('.');
            return dot < 0 ? str : str[..dot];
        }

        // Exactly one "/" is put between the parts; slashes the parts already carry are kept.
        public static string Combine(string path1, string path2) =>
            StringUtility.Format("{0}/{1}", path1, path2);

        public static string Combine(string path1, string path2, string path3) =>
            StringUtility.Format("{0}/{1}/{2}", path1, path2, path3);

        public static string Combine(string path1, string path2, string path3, string path4) =>
            StringUtility.Format("{0}/{1}/{2}/{3}", path1, path2, path3, path4);
    }
}
