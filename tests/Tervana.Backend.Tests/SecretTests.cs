/*
 * Runs one account through registering, changing and resetting its password and signing in, then
 * searches everything the server wrote for the secrets used on the way. Tokens and codes are
 * collected as they are issued, because they are only known at run time. The log is checked line
 * by line, and AssertFilesFree scans the raw bytes of each file in the data directory, once while
 * the server runs and once after it stops. Codes are treated apart from the other secrets, since
 * the development sender logs them on purpose.
 */
using System.Text;
using Tervana.Backend.Sms;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

/// <summary>Passwords, tokens and codes never reach the log or the database in clear.</summary>
public sealed class SecretTests
{
    private const string Phone = "13600136000";
    private const string FirstPassword = "Panda-Bamboo-71";
    private const string SecondPassword = "Koala-Gum-Tree-38";

    [Fact]
    public async Task Neither_the_log_nor_the_data_files_hold_a_password_token_code_or_request_body()
    {
        // A directory of its own, so the scan finds only files from this run.
        var dataDir = Path.Combine(Path.GetTempPath(), "tervana-secrets-" + Guid.NewGuid().ToString("N"));
        // Disposed in the finally block, so a failed assertion does not leave the server running.
        var server = await TestBackend.StartAsync(dataDir: dataDir);
        var tokens = new List<string>();
        var codes = new List<string>();
        try
        {
            var (smsId, code) = await server.SendCodeAsync(Phone, "Registered");
            codes.Add(code);
            var signIn = await server.PostAsync("/lumoApp/registered", new { phone = Phone, smsId, channel = "Tervana", code });
            tokens.Add(signIn.Data("token"));
            (await server.PostAsync("/lumoApp/addTags", new { tags = "近视型弱视,6~8岁" }, tokens[0])).AssertOk();
            (await server.PostAsync("/lumoApp/changePassword", new { pwd = FirstPassword }, tokens[0])).AssertOk();
            (await server.LoginAsync(Phone, "Wrong-" + FirstPassword)).AssertRefused(Api.Messages.PasswordWrong);
            var login = await server.LoginAsync(Phone, FirstPassword);
            tokens.Add(login.Data("token"));

            server.Clock.Advance(TimeSpan.FromMinutes(1));
            var forgot = await server.SendCodeAsync(Phone, "ForgotPassword");
            codes.Add(forgot.Code);
            (await server.PostAsync("/lumoApp/setPassword",
                new { phone = Phone, smsId = forgot.SmsId, channel = "Tervana", code = forgot.Code, pwd = SecondPassword })).AssertOk();
            var relogin = await server.LoginAsync(Phone, SecondPassword);
            tokens.Add(relogin.Data("token"));
            // An unused code stays in the database until it expires.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            // Left unused on purpose, so that a code still waiting to be entered is in the
            // database when the files are scanned.
            codes.Add((await server.SendCodeAsync(Phone, "CancelAccount")).Code);

            // Must be built after the last sign-in, because it copies the tokens collected so far.
            // Codes are left out, as the sender's own log line may show them.
            string[] secrets = [FirstPassword, SecondPassword, .. tokens];

            // Log: at every level, no password or token, no request body, and a code only in the sender's own line.
            var lines = server.Log.Lines;
            // With an empty log the loop below would pass without checking anything.
            Assert.NotEmpty(lines);
            foreach (var line in lines)
            {
                foreach (var secret in secrets)
                    Assert.DoesNotContain(secret, line.Text);
                // The quoted JSON names would show up if a request body were logged, even one
                // whose values were masked.
                Assert.DoesNotContain("\"pwd\"", line.Text);
                Assert.DoesNotContain("\"code\"", line.Text);
                // A code that is also part of the phone, such as 136001 in 13600136000, could
                // match a line that merely mentions the phone, so it is ignored.
                if (codes.Any(c => line.Text.Contains(c) && !Phone.Contains(c)))
                    Assert.Equal(DevelopmentSmsSender.LogCategory, line.Category);
            }
            // One sender line per code, three in all. This also proves the log capture sees the
            // lines the exception above allows.
            Assert.Equal(codes.Count, lines.Count(l => l.Category == DevelopmentSmsSender.LogCategory));

            // Files, while running (write-ahead log included) and after a clean stop.
            AssertFilesFree(dataDir, secrets, codes);
            await server.Backend.StopAsync();
            // Stopping can move data from the write-ahead log into the main file, so the contents
            // are searched again.
            AssertFilesFree(dataDir, secrets, codes);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private static void AssertFilesFree(string dir, string[] secrets, List<string> codes)
    {
        var files = Directory.GetFiles(dir);
        // Guards against scanning the wrong directory, where finding no secrets would mean
        // nothing.
        Assert.Contains(files, f => f.EndsWith("tervana.db", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var bytes = ReadShared(file);
            foreach (var secret in secrets)
                Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(secret)), $"{Path.GetFileName(file)} holds a secret in clear");
            // The phone is stored in clear, so a code that happens to be part of it is not evidence.
            foreach (var code in codes.Where(c => !Phone.Contains(c)))
                Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(code)), $"{Path.GetFileName(file)} holds a code in clear");
        }
    }

    /// <summary>
    /// The server may hold these files open for writing, so the read has to allow other writers and
    /// deletion; File.ReadAllBytes could fail with a sharing violation on Windows.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Compares raw bytes because database files are not text. An empty needle would count as
    /// found.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
