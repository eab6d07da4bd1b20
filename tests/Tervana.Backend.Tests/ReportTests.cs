/*
 * Sends reports over HTTP to a running test backend, then reads the stored rows back through
 * ReportStore, so answers and storage are checked separately. The HTTP tests first register an
 * account and pass its token with each post, and time moves only when the server's manual clock is
 * advanced. Most run once per store kind. One test rewinds a SQLite file to an older schema and
 * starts a second backend on it, and the last checks only how an entry is formatted.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tervana.Backend.Data;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class ReportTests
{
    private const string Phone = "13722223333";
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why file paths below spell out the full
    /// type name.
    /// </summary>
    private const string Path = "/lumoApp/report";

    /// <summary>
    /// Opens a second Database on the server's store instead of asking the server. It returns at
    /// most 50 entries, so a test that counts rows must store fewer. SharedStoreTests calls it too.
    /// </summary>
    internal static async Task<List<ReportStore.Entry>> ListedAsync(TestBackend server)
    {
        var database = Database.Create(server.Database);
        try
        {
            return await ReportStore.ListAsync(database, 50);
        }
        finally
        {
            database.ReleasePool();
        }
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_report_is_stored_with_its_sender_and_listed_newest_first(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        (await server.PostAsync(Path, new { message = "游戏里有广告" }, token)).AssertOk();
        // Gives the two reports different times, so newest first has just one right order.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        (await server.PostAsync(Path, new { message = new string('好', ReportStore.MaxMessageLength) }, token)).AssertOk();

        var listed = (await ListedAsync(server));
        // The literal 200 pins MaxMessageLength: the message was built from the constant, so
        // changing the constant fails here.
        Assert.Equal([new string('好', 200), "游戏里有广告"], listed.Select(e => e.Message));
        Assert.All(listed, e => Assert.Equal(Phone, e.Phone));
        // The clock has not moved since the second post, so the newest entry must carry the
        // present time, compared in whole milliseconds.
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), listed[0].CreatedAt.ToUnixTimeMilliseconds());
        // The command's exit codes are told apart: 0 for a listing, 1 for a data directory that
        // does not exist, 2 for a limit of 0.
        Assert.Equal(0, await Program.Main(["reports", "--database", server.Database, "--limit", "1"]));
        if (store == Store.Sqlite)
            Assert.Equal(1, await Program.Main(["reports", "--data-dir", System.IO.Path.Combine(server.DataDir, "missing")]));
        Assert.Equal(2, await Program.Main(["reports", "--limit", "0"]));

        // A deleted account's reports stay, without its phone.
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        var cancel = await server.SendCodeAsync(Phone, "CancelAccount");
        (await server.PostAsync("/lumoApp/deleteUser", new { code = cancel.Code, smsId = cancel.SmsId }, token)).AssertOk();
        Assert.All((await ListedAsync(server)), e => Assert.Null(e.Phone));
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Bad_reports_are_refused_and_nothing_is_stored(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        (await server.PostAsync(Path, new { message = "" }, token)).AssertRefused(ReportStore.MessageEmpty);
        (await server.PostAsync(Path, new { message = " \n\t" }, token)).AssertRefused(ReportStore.MessageEmpty);
        (await server.PostAsync(Path, new { message = new string('a', 201) }, token)).AssertRefused(ReportStore.MessageTooLong);
        (await server.PostAsync(Path, new { text = "x" }, token)).AssertRefused("请求缺少参数：message");
        // A missing token and an unknown one both give 401, while the valid token of a frozen
        // account gives 403.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(Path, new { message = "x" })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(Path, new { message = "x" }, "not-a-token")).Status);
        await server.Backend.SetFrozenAsync(Phone, true);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync(Path, new { message = "x" }, token)).Status);
        Assert.Empty((await ListedAsync(server)));
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task One_account_sends_at_most_ten_reports_an_hour(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        var other = await server.RegisterAsync("13722224444");
        // The clock stands still here, so all these reports share one instant and leave the window
        // together.
        for (int i = 0; i < ReportStore.MaxPerWindow; i++)
            (await server.PostAsync(Path, new { message = $"第{i}条" }, token)).AssertOk();
        (await server.PostAsync(Path, new { message = "再一条" }, token)).AssertRefused(ReportStore.TooOften);
        (await server.PostAsync(Path, new { message = "别人的" }, other)).AssertOk();
        server.Clock.Advance(ReportStore.Window);
        (await server.PostAsync(Path, new { message = "一小时后" }, token)).AssertOk();
        // Ten up to the limit, one from the other account and one after the window make 12; the
        // refused one left no row.
        Assert.Equal(12, (await ListedAsync(server)).Count);
    }

    [Fact]
    public async Task A_database_from_before_reports_is_upgraded_and_a_deleted_account_leaves_its_reports_unsigned()
    {
        var server = await TestBackend.StartAsync();
        var dir = server.DataDir;
        var token = await server.RegisterAsync(Phone);
        // The backend must be stopped before its database file is changed underneath it.
        await server.Backend.StopAsync();
        server.Http.Dispose();
        // Pooling is off so that disposing the connection really closes the file before the next
        // start.
        using (var connection = new SqliteConnection($"Data Source={System.IO.Path.Combine(dir, "tervana.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Back to the version before the reports step, undoing the steps that came after it too.
            int before = Array.IndexOf(SqliteDatabase.Migrations, ReportStore.SqliteSchema);
            // Each plain CREATE TABLE or CREATE TRIGGER from the reports step onwards becomes a
            // DROP of the same name, newest first, so later objects go before those they may
            // depend on. Indexes need no entry, since SQLite drops them with their table.
            var created = SqliteDatabase.Migrations.Skip(before)
                .SelectMany(step => Regex.Matches(step, @"CREATE (TABLE|TRIGGER) (\w+)").Select(m => $"DROP {m.Groups[1].Value} {m.Groups[2].Value};"))
                .Reverse();
            // The step's index equals the number of steps before it, so this version makes the
            // next start run that step and the later ones.
            command.CommandText = string.Join(" ", created) + $" PRAGMA user_version = {before};";
            command.ExecuteNonQuery();
        }

        await using var upgraded = await TestBackend.StartAsync(dataDir: dir, clock: server.Clock);
        (await upgraded.PostAsync(Path, new { message = "升级以后" }, token)).AssertOk();
        // Registration already sent this phone a code at the present clock time, so the 60 second
        // send interval must pass first.
        upgraded.Clock.Advance(TimeSpan.FromSeconds(60));
        var cancel = await upgraded.SendCodeAsync(Phone, "CancelAccount");
        (await upgraded.PostAsync("/lumoApp/deleteUser", new { code = cancel.Code, smsId = cancel.SmsId }, token)).AssertOk();
        var left = Assert.Single((await ListedAsync(upgraded)));
        Assert.Equal(("升级以后", (string?)null), (left.Message, left.Phone));
    }

    /// <summary>
    /// Carriage return and line feed are replaced one by one, so "\r\n" shows two marks. Escape,
    /// bell and the right-to-left override each become U+FFFD, and the printable rest of a terminal
    /// sequence stays.
    /// </summary>
    [Theory]
    [InlineData("有广告", "有广告")]
    [InlineData("第一行\r\n第二行", "第一行⏎⏎第二行")]
    [InlineData("\u001b[2J\u001b]0;x\u0007清屏", "\uFFFD[2J\uFFFD]0;x\uFFFD清屏")]
    [InlineData("abc\u202Edef", "abc\uFFFDdef")]
    public void The_listing_keeps_each_report_on_one_harmless_line(string message, string shown)
    {
        // The null phone is what brings up the label for a deleted account in the expected text.
        var entry = new ReportStore.Entry(7, null, message, DateTimeOffset.UnixEpoch);
        Assert.EndsWith("  (已注销)  " + shown, ReportStore.Format(entry));
        Assert.StartsWith("#7  ", ReportStore.Format(entry));
    }
}
