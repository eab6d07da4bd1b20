/*
 * Proves that an account can rebuild its logbook from the server. Rows are uploaded in batches,
 * then DownloadAllAsync follows the cursor from page to page until an empty one marks the end. The
 * main test compares what came back with what was sent, while a second account holds a row with a
 * clashing id. The other test covers refusals: a missing token, malformed cursors, and an account
 * with nothing stored.
 */
using System.Net;
using System.Text.Json;
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;
using static Tervana.Backend.Tests.Clinic.ClinicKit;

namespace Tervana.Backend.Tests.Clinic;

/// <summary>An app that lost its logbook takes its uploaded rows back, page by page.</summary>
public sealed class DownloadTests
{
    private const string Phone = "13900004444";
    private static readonly DateTime Morning = new(2026, 3, 2, 1, 0, 0, DateTimeKind.Utc);

    private static async Task<(List<JsonElement> Rows, int Pages)> DownloadAllAsync(TestBackend server, string token)
    {
        var rows = new List<JsonElement>();
        string after = "";
        int pages = 0;
        // An empty cursor asks for the first page, and each answer's next value is sent back as it
        // came. The cap of 20 pages ends the loop if the cursor never runs out.
        do
        {
            var answer = await server.PostAsync(RecordsDownloadApi.DownloadPath, new { after }, token);
            answer.AssertOk();
            var data = JsonDocument.Parse(answer.Text).RootElement.GetProperty("data");
            // Clone detaches each row from its JsonDocument, so the rows can be kept after the
            // page's document is gone.
            rows.AddRange(data.GetProperty("rows").EnumerateArray().Select(r => r.Clone()));
            after = data.GetProperty("next").GetString()!;
            pages++;
        }
        while (after.Length > 0 && pages < 20);
        return (rows, pages);
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Every_uploaded_row_comes_back_once_in_pages_and_only_to_its_account(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        var other = await server.RegisterAsync("13900005555");
        // 125 visits one after another (an account's visits never overlap), each with a segment of the same
        // start: ties are ordered by id.
        var sent = new List<Dictionary<string, object?>>();
        // Starts are 12 minutes apart and visits last 10, which leaves a gap of two minutes. A
        // visit goes into the list before the segment that refers to it.
        for (int i = 0; i < 125; i++)
        {
            var start = Morning.AddMinutes(i * 12);
            var visit = Visit($"v{i:000}", start, 10);
            sent.Add(visit);
            sent.Add(Segment($"s{i:000}", (string)visit["id"]!, start, 10, grating: i % 3));
        }
        foreach (var batch in sent.Chunk(RecordsApi.MaxRowsPerUpload))
            Assert.Equal(batch.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), (await UploadAsync(server, token, batch)).GetProperty("accepted").GetString());
        // The other account reuses the id v000 with 3 minutes. If the accounts mixed, the 600
        // seconds (10 minutes) expected below would come back as 180, or the id would appear
        // twice.
        await UploadAsync(server, other, Visit("v000", Morning, 3));

        var (rows, pages) = await DownloadAllAsync(server, token);
        Assert.Equal(3, pages);
        // Both sides are sorted by id, so this checks that no row is missing, extra or repeated,
        // whatever order the pages had.
        Assert.Equal(sent.Select(r => (string)r["id"]!).Order(StringComparer.Ordinal), rows.Select(r => r.GetProperty("id").GetString()!).Order(StringComparer.Ordinal));
        Assert.Equal(rows.Count, rows.Select(r => r.GetProperty("id").GetString()).Distinct().Count());
        Assert.All(rows.Where(r => r.GetProperty("id").GetString() == "v000"), r => Assert.Equal(600, r.GetProperty("activeSeconds").GetDouble()));

        // A page carries what the upload carried, in its names.
        var segment = rows.Single(r => r.GetProperty("id").GetString() == "s007");
        var original = sent.Single(r => (string)r["id"]! == "s007");
        foreach (var name in new[] { "kind", "visitId", "startUtc", "endUtc", "localDate", "game", "level" })
            Assert.Equal((string)original[name]!, segment.GetProperty(name).GetString());
        // Row 7 was sent with grating 7 % 3 = 1.
        Assert.Equal(1, segment.GetProperty("grating").GetInt32());
        Assert.Equal(0.8, segment.GetProperty("speed").GetDouble(), 6);
        Assert.True(segment.GetProperty("closed").GetBoolean());
    }

    [Fact]
    public async Task A_download_needs_a_token_and_a_cursor_it_gave()
    {
        await using var server = await TestBackend.StartAsync();
        var token = await server.RegisterAsync(Phone);
        // The empty cursor is a valid one, so only the missing token can cause this refusal.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(RecordsDownloadApi.DownloadPath, new { after = "" })).Status);
        // In turn: no separator, nothing before it, nothing after it, and a first part of 300
        // characters.
        foreach (var bad in new[] { "no-bar", "|x", "2026-03-02T01:00:00.000Z|", new string('x', 300) + "|y" })
            (await server.PostAsync(RecordsDownloadApi.DownloadPath, new { after = bad }, token)).AssertRefused(RecordsDownloadApi.BadCursor);
        // No rows yet: one empty page, and no next one.
        var empty = await server.PostAsync(RecordsDownloadApi.DownloadPath, new { }, token);
        empty.AssertOk();
        Assert.Equal("", empty.Data("next"));
    }
}
