/*
 * Covers how the backend is brought up and taken down: which listen URLs are accepted, HTTPS with
 * a certificate from disk, the embedded loopback server, and data folders it cannot use.
 * ListenUrl.Parse turns text into the endpoints that BackendServer.CreateAsync takes; StartAsync
 * then returns the addresses really bound, and StopAsync must come before the data folder is
 * deleted. The tests use real sockets and temporary folders.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tervana.Backend.Hosting;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class HostingTests
{
    /// <summary>
    /// localhost yields no address, because it is a name and not one IP, while * becomes 0.0.0.0.
    /// Without a port https falls back to 443, and a lone trailing slash is tolerated.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", false, "127.0.0.1", 5080)]
    [InlineData("http://localhost:5080/", false, null, 5080)]
    [InlineData("http://[::1]:6000", false, "::1", 6000)]
    [InlineData("https://0.0.0.0:8443", true, "0.0.0.0", 8443)]
    [InlineData("https://*", true, "0.0.0.0", 443)]
    public void Listen_urls_parse(string url, bool https, string? address, int port)
    {
        var parsed = ListenUrl.Parse(url);
        Assert.Equal(https, parsed.Https);
        Assert.Equal(address, parsed.Address?.ToString());
        Assert.Equal(port, parsed.Port);
    }

    /// <summary>
    /// The first three are plain HTTP on addresses that other machines could reach. The rest fail
    /// on form: a foreign scheme, a port above 65535, a path, and no scheme at all.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5080")]
    [InlineData("http://*:80")]
    [InlineData("http://192.168.1.20:5080")]
    [InlineData("ftp://127.0.0.1:21")]
    [InlineData("http://127.0.0.1:70000")]
    [InlineData("http://127.0.0.1:5080/api")]
    [InlineData("127.0.0.1:5080")]
    public void Plain_http_beyond_loopback_and_malformed_urls_are_refused(string url)
    {
        Assert.Throws<ArgumentException>(() => ListenUrl.Parse(url));
    }

    [Fact]
    public async Task Https_without_a_certificate_is_refused_before_anything_starts()
    {
        // The path is only composed, not created, so finding the folder afterwards would show that
        // CreateAsync had touched the disk before it checked for a certificate.
        var dir = Path.Combine(Path.GetTempPath(), "tervana-nocert-" + Guid.NewGuid().ToString("N"));
        await Assert.ThrowsAsync<ArgumentException>(() =>
            BackendServer.CreateAsync(dir, new BackendOptions(), [ListenUrl.Parse("https://127.0.0.1:0")], embedded: true));
        Assert.False(Directory.Exists(dir));
    }

    [Theory]
    [InlineData("pfx")]
    [InlineData("pem")]
    public async Task Https_serves_with_the_configured_certificate(string format)
    {
        var dir = Directory.CreateTempSubdirectory("tervana-tls-").FullName;
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        // Few hash iterations and no log output keep the start cheap; neither has a part in TLS.
        var options = new BackendOptions { Pbkdf2Iterations = 1000, ConfigureLogging = _ => { } };
        if (format == "pfx")
        {
            options.CertificatePath = Path.Combine(dir, "server.pfx");
            options.CertificatePassword = "pfx-pass";
            // The export password must equal CertificatePassword, or the server could not open the
            // file.
            File.WriteAllBytes(options.CertificatePath, certificate.Export(X509ContentType.Pkcs12, "pfx-pass"));
        }
        else
        {
            options.CertificatePath = Path.Combine(dir, "server.crt");
            // PEM keeps the certificate and its private key in two files here, so this form needs
            // the second path and no password.
            options.CertificateKeyPath = Path.Combine(dir, "server.key");
            File.WriteAllText(options.CertificatePath, certificate.ExportCertificatePem());
            File.WriteAllText(options.CertificateKeyPath, key.ExportPkcs8PrivateKeyPem());
        }

        // Port 0 lets the system pick a free port, so the real address is known only from
        // StartAsync. The data goes into a subfolder, apart from the certificate files.
        var server = await BackendServer.CreateAsync(Path.Combine(dir, "data"), options, [ListenUrl.Parse("https://127.0.0.1:0")], embedded: true);
        try
        {
            var address = (await server.StartAsync()).Single();
            Assert.StartsWith("https://127.0.0.1:", address);
            // A self-signed certificate fails normal chain validation. Comparing thumbprints lets
            // the request through and also proves that the server presents the configured
            // certificate.
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == certificate.Thumbprint,
            };
            using var client = new HttpClient(handler) { BaseAddress = new Uri(address) };
            using var response = await client.GetAsync("/qotxt/privacy.txt");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Contains("隐私政策", await response.Content.ReadAsStringAsync());
        }
        finally
        {
            // Stopping comes first so that the server has let go of its files when the folder is
            // deleted.
            await server.StopAsync();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_embedded_backend_binds_loopback_on_a_free_port_and_stops_cleanly()
    {
        // This one is not under await using because the test disposes it midway and inspects what
        // remains.
        var a = await TestBackend.StartAsync(loopback: true);
        await using var b = await TestBackend.StartAsync(loopback: true);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", a.Backend.BaseUrl);
        Assert.NotEqual(a.Backend.BaseUrl, b.Backend.BaseUrl);
        Assert.Equal("ok", await a.Http.GetStringAsync("/health"));

        // Read while the server still runs, for the request below that must fail.
        var url = a.Backend.BaseUrl;
        await a.DisposeAsync();
        await a.Backend.StopAsync(); // a second stop is harmless
        using var client = new HttpClient();
        // With the listener closed the connection itself fails, which HttpClient reports as an
        // exception and not as a status.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(url + "/health"));
        Assert.False(Directory.Exists(a.DataDir), "the data folder can be removed after a stop");
    }

    public static TheoryData<string, BackendDataProblem> UnusableFolders => new()
    {
        { "newer", BackendDataProblem.Newer },
        { "garbage", BackendDataProblem.Damaged },
        { "under a file", BackendDataProblem.Unwritable },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public async Task An_unusable_data_folder_is_reported_by_kind_and_its_database_left_as_it_was(string what, BackendDataProblem problem)
    {
        var root = Directory.CreateTempSubdirectory("tervana-unusable-").FullName;
        var dir = root;
        var file = Path.Combine(root, "tervana.db");
        try
        {
            switch (what)
            {
                case "newer":
                    // Pooling is off so that disposing the connection really closes the file; a
                    // pooled handle could hold it open while the backend starts or the folder is
                    // deleted.
                    using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
                    {
                        connection.Open();
                        using var command = connection.CreateCommand();
                        // user_version is a number SQLite stores in the file header; 99 plays a
                        // schema ahead of the one this backend knows.
                        command.CommandText = "PRAGMA user_version = 99;";
                        command.ExecuteNonQuery();
                    }
                    break;
                case "garbage":
                    File.WriteAllText(file, "this is no database, but it is long enough to have a header of sorts........");
                    break;
                default:
                    File.WriteAllText(Path.Combine(root, "plain-file"), "");
                    // A folder cannot be created beneath an ordinary file, so this path fails
                    // whatever rights the user has.
                    dir = Path.Combine(root, "plain-file", "backend");
                    break;
            }
            // Stays null in the case under a file, where there is no database to compare. In the
            // other cases the bytes must match exactly, so a refused start may not migrate or
            // repair the file.
            var before = File.Exists(file) ? File.ReadAllBytes(file) : null;
            var error = await Assert.ThrowsAsync<BackendDataException>(() => LocalBackend.StartAsync(dir));
            Assert.Equal(problem, error.Problem);
            if (before is not null)
                Assert.Equal(before, File.ReadAllBytes(file));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
