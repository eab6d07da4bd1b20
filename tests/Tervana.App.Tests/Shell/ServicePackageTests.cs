/*
 * Checks where the backend address and contact number come from: the command line first, then the
 * environment, then the package's defaults, then nothing. The precedence checks hand
 * AppSettings.Parse fixed defaults and a made-up environment lookup, so no real variable plays a
 * part. ReadServiceFile is run over an absent file, good files and broken ones. The last test
 * follows the backend address through AppBoot.ServiceName to the text in the user centre.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Shell;

/// <summary>A service's package: its backend and contact number from a file beside the binary, under the command line and environment.</summary>
public sealed class ServicePackageTests
{
    private static readonly AppSettings.ServiceDefaults Service = new("https://eyes.example.org", "13800138000");

    [Theory]
    //          flag                        environment                  expected
    [InlineData(null, null, "https://eyes.example.org")]
    [InlineData(null, "https://env.example.org", "https://env.example.org")]
    [InlineData("https://flag.example.org", "https://env.example.org", "https://flag.example.org")]
    [InlineData("https://flag.example.org", null, "https://flag.example.org")]
    public void The_command_line_then_the_environment_win_over_the_package(string? flag, string? environment, string expected)
    {
        var args = flag == null ? Array.Empty<string>() : new[] { "--backend", flag };
        // The lookup knows a single variable name, so a parser asking for another one would fail
        // the second row.
        var s = AppSettings.Parse(args, k => k == "TERVANA_BACKEND_URL" ? environment : null, Service);
        Assert.Equal(expected, s.BackendUrl);
    }

    [Fact]
    public void The_contact_number_comes_from_the_package_unless_set_otherwise_and_without_a_file_the_app_stays_local()
    {
        // Three layers in rising order: the package alone, the environment over it, then the
        // command line over it.
        Assert.Equal("13800138000", AppSettings.Parse([], _ => null, Service).ContactPhone);
        Assert.Equal("13900139000", AppSettings.Parse([], k => k == "TERVANA_CONTACT_PHONE" ? "13900139000" : null, Service).ContactPhone);
        Assert.Equal("13700137000", AppSettings.Parse(["--contact-phone", "13700137000"], _ => null, Service).ContactPhone);

        var dir = Directory.CreateTempSubdirectory("tervana-service-");
        try
        {
            string file = Path.Combine(dir.FullName, AppSettings.ServiceFileName);
            // An absent file is no error: it reads as null, and parsing with null defaults leaves
            // the backend null.
            Assert.Null(AppSettings.ReadServiceFile(file));
            Assert.Null(AppSettings.Parse([], _ => null, AppSettings.ReadServiceFile(file)).BackendUrl);

            // The address is written with a trailing slash and expected without one, so reading
            // has to trim it.
            File.WriteAllText(file, """{"backend":"https://eyes.example.org/","contactPhone":"13800138000"}""");
            Assert.Equal(new AppSettings.ServiceDefaults("https://eyes.example.org", "13800138000"), AppSettings.ReadServiceFile(file));
            File.WriteAllText(file, """{"backend":"https://eyes.example.org"}""");
            Assert.Equal(new AppSettings.ServiceDefaults("https://eyes.example.org", null), AppSettings.ReadServiceFile(file));

            // A package whose file is broken says so instead of quietly running on its own.
            foreach (var bad in new[] { "{", "[]", """{"backend":"http://eyes.example.org"}""", """{"backend":7}""", """{"backend":"https://a.org","contactPhone":"123"}""" })
            {
                // In turn: JSON cut short, an array in place of an object, plain http, a number as
                // the address, and a three-digit phone number.
                File.WriteAllText(file, bad);
                Assert.Throws<ArgumentException>(() => AppSettings.ReadServiceFile(file));
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(null, "本机模式")]
    [InlineData("https://eyes.example.org", "服务：eyes.example.org")]
    public void The_user_centre_says_what_the_app_runs_on(string? backend, string shown)
    {
        // The shown name keeps only the host of the address; null gives the text for local mode.
        Assert.Equal(shown, AppBoot.ServiceName(backend));
        using var app = new AppHarness(startScene: "HomePage");
        // The panel takes the name from this static field, so it has to be set before
        // InitHomeUserPanel fills in the text.
        GameConst.ServiceName = AppBoot.ServiceName(backend);
        app.Tap("ToggleUser");
        var user = app.Runtime.FindFirst<HomeUser>()!;
        user.InitHomeUserPanel();
        Assert.EndsWith(" · " + shown, app.Find("TextSoftwareVersion").Get<UiText>()!.Text, StringComparison.Ordinal);
    }
}
