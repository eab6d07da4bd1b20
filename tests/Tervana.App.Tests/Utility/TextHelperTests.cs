/*
 * Pins the exact results of the path, string and time helpers, one test class for each group. The
 * calls are static and the classes keep no fields, so a test needs no set-up beyond its own input.
 * Where the expected text depends on number or date formatting, the test first opens a
 * CultureScope, which is disposed when the method ends. Several cases sit on a boundary, such as
 * the last value before a larger unit or a count equal to the text's length, so a changed
 * comparison or rounding shows up here.
 */
using System.Globalization;
using static Tervana.App.Scripts.Tool.UtilityTool;

namespace Tervana.App.Tests.Utility;

public class PathUtilityTests
{
    [Theory]
    [InlineData(@"a\b\c", "a/b/c")]
    [InlineData(@"C:\data\x/y", "C:/data/x/y")]
    [InlineData("plain", "plain")]
    public void RegularPath_turns_backslashes_into_slashes(string path, string expected) =>
        Assert.Equal(expected, PathUtility.RegularPath(path));

    /// <summary>
    /// The last dot is sought in the whole string, not in the last path segment, so "a.b/c" loses
    /// its file name and becomes "a". A name that only starts with a dot becomes empty, and null
    /// comes back as null.
    /// </summary>
    [Theory]
    [InlineData("archive.tar.gz", "archive.tar")]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("noext", "noext")]
    [InlineData("a.b/c", "a")]
    [InlineData(".hidden", "")]
    [InlineData("dir/file.txt", "dir/file")]
    public void RemoveExtension_cuts_from_the_last_dot(string? str, string? expected) =>
        Assert.Equal(expected, PathUtility.RemoveExtension(str));

    [Fact]
    public void Combine_puts_one_slash_between_parts_and_keeps_existing_ones()
    {
        Assert.Equal("a/b", PathUtility.Combine("a", "b"));
        // The slash is added without looking at what the part ends with, so "a/" and "b" give two
        // slashes.
        Assert.Equal("a//b", PathUtility.Combine("a/", "b"));
        Assert.Equal("/root/x/y", PathUtility.Combine("/root", "x", "y"));
        Assert.Equal("1/2/3/4", PathUtility.Combine("1", "2", "3", "4"));
    }
}

public class StringUtilityTests
{
    [Fact]
    public void Format_fills_placeholders_and_never_carries_text_of_an_earlier_call()
    {
        // The longest result comes first on purpose: text left over from it would show in the
        // shorter results that follow.
        Assert.Equal("a long first result 42", StringUtility.Format("a long first result {0}", 42));
        Assert.Equal("x-y", StringUtility.Format("{0}-{1}", "x", "y"));
        Assert.Equal("1,2,3", StringUtility.Format("{0},{1},{2}", 1, 2, 3));
        Assert.Equal("4|5|6|7", StringUtility.Format("{0}|{1}|{2}|{3}", 4, 5, 6, 7));
        // The format specifier inside the placeholder has to be honoured too, here padding 7 to
        // three digits.
        Assert.Equal("007", StringUtility.Format("{0:000}", 7));
    }

    [Fact]
    public void Format_refuses_a_missing_or_empty_format_and_a_missing_argument_list()
    {
        Assert.Throws<ArgumentNullException>(() => StringUtility.Format(null!, 1));
        // Assert.Throws wants the exact type, so an empty format must not raise the derived
        // ArgumentNullException that a null one does.
        Assert.Throws<ArgumentException>(() => StringUtility.Format("", 1));
        Assert.Throws<ArgumentException>(() => StringUtility.Format("", 1, 2, 3, 4));
        // The cast makes null the argument list itself; without it the call could be read as one
        // null argument.
        Assert.Throws<ArgumentNullException>(() => StringUtility.Format("{0}", (object?[])null!));
    }

    [Fact]
    public void Format_with_a_placeholder_past_the_arguments_raises_a_format_error_and_the_next_call_is_clean()
    {
        // The failure comes after the first placeholder could already be filled, so the next call
        // shows whether "only" was left behind.
        Assert.Throws<FormatException>(() => StringUtility.Format("{0} {1}", "only"));
        Assert.Equal("fine", StringUtility.Format("{0}", "fine"));
    }

    private sealed class FormatsItself
    {
        /// <summary>
        /// Runs a second Format while the outer one is still filling its placeholder, so the inner
        /// call must not overwrite the outer text.
        /// </summary>
        public override string ToString() => StringUtility.Format("<{0}>", "inner");
    }

    [Fact]
    public void Format_of_an_argument_that_formats_its_own_text_keeps_both_texts()
    {
        Assert.Equal("outer <inner> end", StringUtility.Format("outer {0} end", new FormatsItself()));
    }

    [Theory]
    [InlineData("1.2.3", '.', "123")]
    [InlineData("abc", '.', "abc")]
    [InlineData("..a..", '.', "a")]
    [InlineData("", '.', "")]
    public void SplitSplice_removes_every_separator(string text, char separator, string expected) =>
        Assert.Equal(expected, StringUtility.SplitSplice(text, separator));

    /// <summary>
    /// A count equal to the length gives the whole text and zero gives an empty one; both are
    /// valid, unlike the counts in the next test.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 2, "ef")]
    [InlineData("abcdef", 6, "abcdef")]
    [InlineData("abcdef", 0, "")]
    [InlineData("", 0, "")]
    public void GetLastSubstring_gives_the_last_characters(string text, int num, string expected) =>
        Assert.Equal(expected, StringUtility.GetLastSubstring(text, num));

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void GetLastSubstring_outside_the_length_is_out_of_range(int num) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => StringUtility.GetLastSubstring("abcdef", num));

    /// <summary>
    /// One character in the range is enough, wherever it stands, and both ends of the range count
    /// as inside.
    /// </summary>
    [Theory]
    [InlineData("Hello 123", false)]
    [InlineData("", false)]
    [InlineData("ぁカ한", false)]      // kana and hangul are outside the range
    [InlineData("\u4dff\u9fa6", false)] // the code points just outside both ends
    [InlineData("abc中", true)]
    [InlineData("\u4e00", true)]
    [InlineData("\u9fa5", true)]
    public void ContainsChinese_tests_the_range_4E00_to_9FA5(string input, bool expected) =>
        Assert.Equal(expected, StringUtility.ContainsChinese(input));

    /// <summary>
    /// The unit is chosen before rounding: 1048575 is still below 1024 × 1024, so it is divided by
    /// 1024 to 1023.999 and prints as "1024.00KB", not "1.00MB".
    /// </summary>
    [Theory]
    [InlineData(500f, "500.00B")]
    [InlineData(1023f, "1023.00B")]
    [InlineData(1024f, "1.00KB")]
    [InlineData(1536f, "1.50KB")]
    [InlineData(1048575f, "1024.00KB")]
    [InlineData(1048576f, "1.00MB")]
    [InlineData(3f * 1048576f, "3.00MB")]
    public void GetDisplaySize_picks_the_unit_by_size(float bytes, string expected)
    {
        using var _ = new CultureScope("");
        Assert.Equal(expected, StringUtility.GetDisplaySize(bytes));
    }

    [Fact]
    public void GetDisplaySize_uses_the_current_cultures_decimal_separator()
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal("1,50KB", StringUtility.GetDisplaySize(1536f));
    }

    /// <summary>
    /// The unit is picked from the unrounded number, so 999999 becomes 999.999 and rounds to
    /// "1000K". Decimals grow with the unit, up to one for K, two for M and three for B, and
    /// trailing zeros are dropped. int.MinValue has no positive counterpart in an int, so negating
    /// it as an int would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-999, "-999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(-2500, "-2.5K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(1000000000, "1B")]
    [InlineData(int.MaxValue, "2.147B")]
    [InlineData(int.MinValue, "-2.147B")]
    public void ToKMB_shortens_with_the_invariant_culture(int number, string expected)
    {
        // A comma-decimal culture must not leak into the scaled forms.
        using var _ = new CultureScope("de-DE");
        Assert.Equal(expected, StringUtility.ToKMB(number));
    }
}

public class TimeUtilityTests
{
    /// <summary>
    /// Fractions of a second are cut, not rounded: 65.9 gives 1 minute and 5 seconds. Minutes do
    /// not roll over into hours, so 6000 seconds read "100:00".
    /// </summary>
    [Theory]
    [InlineData(65.9f, "01:05", "01分05秒")]
    [InlineData(125f, "02:05", "02分05秒")]
    [InlineData(0f, "00:00", "00分00秒")]
    [InlineData(9.99f, "00:09", "00分09秒")]
    [InlineData(600f, "10:00", "10分00秒")]
    [InlineData(6000f, "100:00", "100分00秒")]
    public void Minutes_and_seconds(float seconds, string ms1, string ms2)
    {
        Assert.Equal(ms1, TimeUtility.TimeOfMs1(seconds));
        Assert.Equal(ms2, TimeUtility.TimeOfMs2(seconds));
    }

    /// <summary>
    /// 3725 is 1 × 3600 + 2 × 60 + 5. Hours are padded to two digits but may grow past them, and do
    /// not turn into days.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02:05", "01时:02分:05秒")]
    [InlineData(3723.99f, "01:02:03", "01时:02分:03秒")]
    [InlineData(59.9f, "00:00:59", "00时:00分:59秒")]
    [InlineData(360000f, "100:00:00", "100时:00分:00秒")]
    public void Hours_minutes_and_seconds(float seconds, string hms1, string hms2)
    {
        Assert.Equal(hms1, TimeUtility.TimeOfHms1(seconds));
        Assert.Equal(hms2, TimeUtility.TimeOfHms2(seconds));
    }

    [Fact]
    public void TotalMilliseconds_is_the_current_unix_time_in_milliseconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = long.Parse(TimeUtility.TotalMilliseconds(), CultureInfo.InvariantCulture);
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The two clock readings bracket the call, and the upper end has one millisecond to spare.
        Assert.InRange(now, before, after + 1);
    }

    [Theory]
    [InlineData(0L, "01/01/1970 00:00:00")]
    [InlineData(1700000000000L, "11/14/2023 22:13:20")]
    public void FromUnixTimeMilliseconds_gives_the_utc_time_in_the_current_culture(long ms, string expected)
    {
        using var _ = new CultureScope("");
        Assert.Equal(expected, TimeUtility.FromUnixTimeMilliseconds(ms));
    }
}
