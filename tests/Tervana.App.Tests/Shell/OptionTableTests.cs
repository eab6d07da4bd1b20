/*
 * Holds the README's option table, the parser's option list and the usage text to one another, so
 * that an option can't be added to or dropped from just one of them. One test compares the names
 * as sets; the other sends each option through the parser with a sample value. The README is found
 * by walking up from the test binaries to the folder with the solution file, so the tests need the
 * source tree around them.
 */
using System.Text.RegularExpressions;

namespace Tervana.App.Tests.Shell;

public sealed partial class OptionTableTests
{
    /// <summary>
    /// Only small letters and dashes count, so a digit or capital ends the name: "--x2" would be
    /// read as "--x".
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex OptionName();

    private static string RepoFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tervana.slnx"))) return Path.Combine(dir.FullName, name);
        throw new InvalidOperationException("Tervana.slnx not found above the test binaries.");
    }

    /// <summary>The option names in the first column of the table under "Running the app".</summary>
    private static HashSet<string> ReadmeOptions()
    {
        var lines = File.ReadAllLines(RepoFile("README.md"));
        // FindIndex gives -1 when no line starts with this exact header, and the assertion then
        // stops before any other line is taken for the table.
        int header = Array.FindIndex(lines, l => l.StartsWith("| option | meaning |", StringComparison.Ordinal));
        Assert.True(header >= 0, "README has no option table");
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Adding 2 passes over the header and the row of dashes under it; the first line without a
        // leading pipe ends the table.
        foreach (var line in lines.Skip(header + 2).TakeWhile(l => l.StartsWith('|')))
        {
            // Dropping the empty piece before the leading pipe makes index 0 the first column: "|
            // --a X | b |" gives " --a X ".
            string first = line.Split('|', StringSplitOptions.RemoveEmptyEntries)[0];
            foreach (Match m in OptionName().Matches(first)) names.Add(m.Value);
        }
        return names;
    }

    [Fact]
    public void The_readme_table_lists_exactly_the_options_the_parser_takes()
    {
        var parsed = AppSettings.Options.Select(o => o.Name).ToHashSet(StringComparer.Ordinal);
        var listed = ReadmeOptions();
        // Both directions are needed: this one finds an option the README lacks, the next a README
        // row the parser doesn't know.
        Assert.Empty(parsed.Except(listed));
        Assert.Empty(listed.Except(parsed));
    }

    [Fact]
    public void Every_listed_option_parses_with_a_value_of_its_kind_and_the_usage_line_names_it()
    {
        // A sample value per placeholder, so each row of the table is proven to be taken by the parser.
        var samples = new Dictionary<string, string>
        {
            ["NAME"] = "HomePage",
            ["DIR"] = Path.GetTempPath(),
            ["URL"] = "https://example.org",
            ["PATH"] = "/tmp/a.png",
            ["SECONDS"] = "1.5",
            ["PATH@SECONDS"] = "/tmp/b.png@2",
            ["N"] = "3",
            ["DAYS"] = "7",
            ["NUMBER"] = "13800138000",
            ["left|right"] = "left",
            ["NAME@S"] = "ButtonLogin@1",
            ["TEXT@S"] = "abc@1",
            ["KEY@S"] = "Escape@1",
            ["3-5|6-8|9-11|12+"] = "6-8",
            ["YYYY-MM-DD"] = "2027-01-04",
        };
        // A choice of words ("a|b|c") is sampled by its first word.
        string Sample(string placeholder) => samples.TryGetValue(placeholder, out var v) ? v
            : placeholder.Contains('|', StringComparison.Ordinal) ? placeholder.Split('|')[0]
            : throw new Xunit.Sdk.XunitException($"No sample value for {placeholder}: add one to the table.");
        foreach (var option in AppSettings.Options)
        {
            var args = option.Value == null ? new[] { option.Name } : new[] { option.Name, Sample(option.Value) };
            // The environment lookup answers null to every name, so the result comes from the
            // arguments and not from the machine running the test.
            var parsed = AppSettings.Parse(args, _ => null);
            Assert.NotEqual(AppSettings.Parse([], _ => null), parsed);
            Assert.Contains(option.Name, AppSettings.Usage, StringComparison.Ordinal);
        }
        Assert.Throws<ArgumentException>(() => AppSettings.Parse(["--no-such-option"], _ => null));
    }
}
