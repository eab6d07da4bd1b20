using System.Collections;
using System.Globalization;

namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    public static partial class UIUtility
    {
        /// <summary>
        /// Locks a send-code button for <see cref="GameConst.CodeTime"/> seconds of game time, showing the
        /// seconds left on its label, then unlocks it with its label back. Start it on an object that outlives
        /// the wait: the routine stops with its owner.
        /// </summary>
        public static IEnumerator CodeCountdown(UiButton bCode, UiText? tCode)
        {
            int time = GameConst.CodeTime;
            bCode.Interactable = false;
            while (time > 0)
            {
                if (tCode != null) tCode.Text = time.ToString(CultureInfo.InvariantCulture);
                yield return Wait.Seconds(1f);
                time--;
            }
            bCode.Interactable = true;
            if (tCode != null) tCode.Text = GameConst.LoginGetCode;
        }
    }
}
