using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    /// <summary>Formatting and text checks.</summary>
    public static class StringUtility
    {
        // One builder per thread shared by its Format calls, so formatting does not allocate a builder each
        // time; a thread never sees another's text.
        [ThreadStatic] private static StringBuilder? _cacheBuilder;
        [ThreadStatic] private static bool _builderInUse;

        private static readonly Regex ChineseCharacter = new(@"[\u4e00-\u9fa5]", RegexOptions.CultureInvariant);

        public static string Format(string format, object? arg0)
        {
            CheckFormat(format);
            return Build(format, arg0);
        }

        public static string Format(string format, object? arg0, object? arg1)
        {
            CheckFormat(format);
            return Build(format, arg0, arg1);
        }

        public static string Format(string format, object? arg0, object? arg1, object? arg2)
        {
            CheckFormat(format);
            return Build(format, arg0, arg1, arg2);
        }

        public static string Format(string format, params object?[] args)
        {
            CheckFormat(format);
            ArgumentNullException.ThrowIfNull(args);
            return Build(format, args);
        }

        private static void CheckFormat(string format)
        {
            ArgumentNullException.ThrowIfNull(format);
            if (format.Length == 0) throw new ArgumentException("The format is empty.", nameof(format));
        }

        private static string Build(string format, params object?[] args)
        {
            // An argument whose text is itself made with Format would empty the shared builder midway;
            // such a nested call gets a builder of its own.
            if (_builderInUse) return new StringBuilder().AppendFormat(CultureInfo.CurrentCulture, format, args).ToString();
            _builderInUse = true;
            try
            {
                var builder = _cacheBuilder ??= new StringBuilder(2048);
                builder.Clear();
                builder.AppendFormat(CultureInfo.CurrentCulture, format, args);
                return builder.ToString();
            }
            finally
            {
                _builderInUse = false;
            }
        }

        /// <summary><paramref name="split"/> with every <paramref name="separator"/> removed (1.2.3 gives 123).</summary>
        public static string SplitSplice(string split, char separator) => string.Join("", split.Split(separator));

        public static string GetLastSubstring(string str, int num)
        {
            if (num < 0 || num > str.Length)
                throw new ArgumentOutOfRangeException(nameof(num), num, $"Must be from 0 to the text's length {str.Length}.");
            return str[(str.Length - num)..];
        }

        /// <summary>True when a character of the common CJK range U+4E00 to U+9FA5 is present.</summary>
        public static bool ContainsChinese(string input) => ChineseCharacter.IsMatch(input);

        /// <summary>A byte count with two decimals in the current culture: B, KB, or MB from 1048576 on.</summary>
        public static string GetDisplaySize(float downloadSpeed)
        {
            if (downloadSpeed >= 1048576f) return string.Format(CultureInfo.CurrentCulture, "{0:f2}MB", downloadSpeed / 1048576f);
            if (downloadSpeed >= 1024f) return string.Format(CultureInfo.CurrentCulture, "{0:f2}KB", downloadSpeed / 1024f);
            return string.Format(CultureInfo.CurrentCulture, "{0:f2}B", downloadSpeed);
        }

        /// <summary>
        /// Short number text with K, M or B. Rounding can reach the next unit without switching to it
        /// (999999 gives 1000K), since the unit is chosen from the number before rounding.
        /// </summary>
        public static string ToKMB(int number)
        {
            var inv = CultureInfo.InvariantCulture;
            if (number < -999999999 || number > 999999999) return number.ToString("0,,,.###B", inv);
            if (number < -999999 || number > 999999) return number.ToString("0,,.##M", inv);
            if (number < -999 || number > 999) return number.ToString("0,.#K", inv);
            return number.ToString(inv);
        }
    }
}
