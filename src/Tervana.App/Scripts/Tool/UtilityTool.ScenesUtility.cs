/*
 * Passes scene queries and loads on to SceneManager and keeps no state of its own. The local
 * variants read the active scene's name at the moment of the call and hand it to the by-name
 * loads.
 */
namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    /// <summary>Scene changes. The app only replaces the current scene.</summary>
    public static class ScenesUtility
    {
        public static string GetActiveScene => SceneManager.ActiveSceneName;

        /// <summary>
        /// True when the build list has a scene whose file name, without folder and extension,
        /// equals the text exactly, case included: a/HomePage.x matches HomePage. The first match
        /// is logged with its zero-based index and ends the search.
        /// </summary>
        public static bool IsGetFileNameWithoutExtension(string scene)
        {
            var list = SceneManager.BuildList;
            for (int i = 0; i < list.Count; i++)
            {
                string path = list[i].Path;
                if (System.IO.Path.GetFileNameWithoutExtension(path) == scene)
                {
                    GameLog.Info($"场景名字：{scene}\n第{i}个\n路径位置：{path}");
                    return true;
                }
            }
            return false;
        }

        public static void LoadScene(string sceneName, bool isAdditive) => SceneManager.LoadScene(sceneName, isAdditive);

        public static SceneLoadOperation LoadSceneAsync(string sceneName, bool isAdditive) => SceneManager.LoadSceneAsync(sceneName, isAdditive);

        public static void LoadLocalScene(bool isAdditive) => LoadScene(GetActiveScene, isAdditive);

        public static SceneLoadOperation LoadLocalSceneAsync(bool isAdditive) => LoadSceneAsync(GetActiveScene, isAdditive);
    }
}
