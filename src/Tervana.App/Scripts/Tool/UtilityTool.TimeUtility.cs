using System.Globalization;

namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    /// <summary>Durations (seconds, truncated toward zero) and Unix timestamps as text.</summary>
    public static class TimeUtility
    {
        public static string TimeOfMs1(float inputTime)
        {
            var (m, s) = MinutesSeconds(inputTime);
            return TwoDigits(m) + ":" + TwoDigits(s);
        }

        public static string TimeOfMs2(float inputTime)
        {
            var (m, s) = MinutesSeconds(inputTime);
            return TwoDigits(m) + "分" + TwoDigits(s) + "秒";
        }

        public static string TimeOfHms1(float inputTime)
        {
            var (h, m, s) = HoursMinutesSeconds(inputTime);
            return $"{h:00}:{m:00}:{s:00}";
        }

        public static string TimeOfHms2(float inputTime)
        {
            var (h, m, s) = HoursMinutesSeconds(inputTime);
            return $"{h:00}时:{m:00}分:{s:00}秒";
        }

        /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, rounded, as decimal text.</summary>
        public static string TotalMilliseconds()
        {
            // The helper family's own UTC clock, for callers that want the machine's time.
#pragma warning disable RS0030
            double ms = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
#pragma warning restore RS0030
            return ((long)Math.Round(ms)).ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>The UTC date and time of a Unix timestamp in milliseconds, in the current culture's default form.</summary>
        public static string FromUnixTimeMilliseconds(long timestamp) =>
            DateTimeOffset.FromUnixTimeMilliseconds(timestamp).UtcDateTime.ToString(CultureInfo.CurrentCulture);

        // Minutes are not capped at 59: 6000 s gives 100:00.
        private static (int Minutes, int Seconds) MinutesSeconds(float inputTime) =>
            ((int)(inputTime / 60f), (int)inputTime % 60);

        private static (int Hours, int Minutes, int Seconds) HoursMinutesSeconds(float inputTime)
        {
            int t = (int)inputTime;
            return (t / 3600, t % 3600 / 60, t % 3600 % 60);
        }

        private static string TwoDigits(int n) => n <= 9 ? "0" + n : n.ToString(CultureInfo.InvariantCulture);
    }
}
