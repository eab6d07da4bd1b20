/*
 * Runs the vision check upload and the doctor's pages against a real test backend, once for each
 * store. The first test sends results through SendAsync and reads back what was kept, covering
 * repeats, retests, refused values and upload limits. The second registers two children whose
 * sittings differ only in the last right-eye value, links both to one doctor and compares the
 * worklist, the child pages and the query behind the flag. Result builds a valid upload, so a test
 * changes just the field it is about.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Tervana.Backend.Api;
using Tervana.Backend.Clinic;
using Tervana.Backend.Tests.Support;
using static Tervana.Backend.Tests.Clinic.ClinicKit;

namespace Tervana.Backend.Tests.Clinic;

/// <summary>The vision checks' results: uploaded by the app, kept per eye and sitting, shown and flagged to the doctor.</summary>
public sealed class AcuityTests
{
    // The test clock stands at 2026-03-02 08:00 UTC.
    private static readonly DateTime Evening = new(2026, 3, 1, 10, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// A result with plausible values throughout. The local date is the UTC time plus eight hours:
    /// 10:30 UTC on 1 March becomes 18:30 the same day. Tests override single fields by key.
    /// </summary>
    private static Dictionary<string, object?> Result(string id, string check, string eye, DateTime taken, double logMar, int missed = 0) => new()
    {
        ["id"] = id,
        ["checkId"] = check,
        ["eye"] = eye,
        ["takenUtc"] = Stamp(taken),
        ["localDate"] = taken.AddHours(8).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        ["logMar"] = logMar,
        ["bound"] = "",
        ["presentations"] = 22,
        ["missedCatches"] = missed,
        ["glasses"] = true,
        ["distanceCm"] = 300,
        ["pixelsPerMm"] = 3.78,
    };

    /// <summary>
    /// Uploads the results in one request, requires success and returns the reply's data element.
    /// The element reads from its JsonDocument, which is therefore not disposed here.
    /// </summary>
    private static async Task<JsonElement> SendAsync(TestBackend server, string token, params Dictionary<string, object?>[] results)
    {
        var answer = await server.PostAsync(AcuityApi.UploadPath, new { results }, token);
        answer.AssertOk();
        return JsonDocument.Parse(answer.Text).RootElement.GetProperty("data");
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_retest_replaces_its_result_a_late_older_copy_does_not_and_implausible_results_are_named_back(Store store)
    {
        const string phone = "13900007771";
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(phone);
        var account = await AccountIdAsync(server, phone);
        var right = Result("a-1", "c-1", "right", Evening, 0.5);
        var left = Result("a-2", "c-1", "left", Evening.AddMinutes(3), 0.1);
        Assert.Equal("2", (await SendAsync(server, token, right, left)).GetProperty("accepted").GetString());
        // The same pair sent again must not add rows; the row count further down still expects
        // two.
        await SendAsync(server, token, right, left);
        // Same id, check and eye, taken six minutes later: 0.42 has to replace 0.5.
        var retest = new Dictionary<string, object?>(right) { ["takenUtc"] = Stamp(Evening.AddMinutes(6)), ["logMar"] = 0.42 };
        await SendAsync(server, token, retest);
        // The first copy, now older than the retest, arrives last. What counts is the time taken,
        // not the order of arrival, so 0.42 stays.
        await SendAsync(server, token, right);
        var kept = await Kept(server).AcuityOfAsync(account);
        // False sorts before true, so the right eye comes first whatever order the store returns.
        Assert.Equal([("right", 0.42), ("left", 0.1)], kept.OrderBy(k => k.Eye == "left").Select(k => (k.Eye, k.LogMar)));
        Assert.All(kept, k => Assert.True(k.Glasses && k.DistanceCm == 300 && k.Presentations == 22));

        // Each entry spoils one field of an otherwise valid result, so a refusal can only come
        // from that field. Some are wrong only beside another field: 30 missed catches exceed the
        // 22 presentations, and the local date 2026-02-20 lies nine days before the time taken.
        var bad = new (string Field, object? Value)[]
        {
            ("eye", "both"), ("logMar", 3.0), ("presentations", 0), ("missedCatches", 30), ("distanceCm", 20),
            ("pixelsPerMm", -1.0), ("bound", "edge"), ("takenUtc", "yesterday"), ("localDate", "2026-02-20"), ("id", "a b"), ("glasses", "yes"),
        };
        var sent = bad.Select((b, i) => new Dictionary<string, object?>(Result($"bad-{i}", "c-2", "left", Evening, 0.3)) { [b.Field] = b.Value }).ToArray();
        var reply = await SendAsync(server, token, sent);
        Assert.Equal("0", reply.GetProperty("accepted").GetString());
        // The expected ids are read from what was sent, because the entry that spoils the id
        // carries "a b" instead of its bad-N name. The comparison also fixes the order: refused
        // results are named in the order they were sent.
        Assert.Equal(sent.Select(s => (string)s["id"]!), reply.GetProperty("rejected").EnumerateArray().Select(r => r.GetProperty("id").GetString()));
        Assert.Equal(2, await CountAsync(server, "SELECT COUNT(*) FROM acuity_results WHERE account_id = @account", account));

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(AcuityApi.UploadPath, new { results = new[] { right } }, "not-a-token")).Status);
        // One result over the limit, each with its own id and valid values, so only the count can
        // cause the refusal.
        var many = Enumerable.Range(0, AcuityApi.MaxResultsPerUpload + 1).Select(i => Result($"m-{i}", "c-3", "left", Evening, 0.2)).ToArray();
        Assert.Equal(AcuityApi.TooManyResults, (await server.PostAsync(AcuityApi.UploadPath, new { results = many }, token)).Message);
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task The_child_page_shows_each_eye_with_the_trend_and_cut_off_and_a_drop_is_flagged_for_the_doctor(Store store)
    {
        // Both children have 0.3 and 0.4 for the right eye before the latest. The mean is 0.35, so
        // 0.6 is 0.25 worse (a higher logMAR is poorer sight) while 0.35 is no change.
        const string worse = "13900007772", steady = "13900007773";
        await using var server = await TestBackend.StartAsync(store);
        await AddDoctorAsync(server);
        using var wang = new DoctorBrowser(server);
        await wang.SignInAsync(Email, Password);
        var pages = new Dictionary<string, string>();
        var tokens = new Dictionary<string, string>();
        foreach (var (phone, latestRight) in new[] { (worse, 0.6), (steady, 0.35) })
        {
            var token = tokens[phone] = await server.RegisterAsync(phone);
            // Three sittings a fortnight apart; the right eye 0.3, 0.4, then the latest.
            var results = new List<Dictionary<string, object?>>();
            double[] right = [0.3, 0.4, latestRight];
            for (int i = 0; i < 3; i++)
            {
                // With i = 0, 1, 2 this gives 1 February, 15 February and 1 March.
                var at = Evening.AddDays(-28 + 14 * i);
                // Only the latest right-eye result has a missed catch, which the page must mark
                // with an asterisk.
                results.Add(Result($"r-{i}", $"s-{i}", "right", at, right[i], missed: i == 2 ? 1 : 0));
                results.Add(Result($"l-{i}", $"s-{i}", "left", at.AddMinutes(3), 0.0));
            }
            await SendAsync(server, token, results.ToArray());
            var segment = Segment("g-1", "v-1", Evening, 20, grating: 0);
            // 16 cycles per degree lies between the two eyes' cut-offs checked below, so only the
            // weaker eye should get the remark about the grating.
            segment["cyclesPerDegree"] = 16.0;
            await UploadAsync(server, token, Visit("v-1", Evening, 20), segment);
            await wang.GetAsync("/clinic/children");
            // The redirect after linking points to the child's own page, which is kept for the
            // checks below.
            pages[phone] = (await wang.PostAsync("/clinic/link", new() { ["code"] = await ShareCodeAsync(server, token) })).Location!;
        }

        // The worklist flags the child whose right eye fell, and only that one.
        var list = await wang.GetAsync("/clinic/children");
        Assert.True(list.Status == HttpStatusCode.OK, list.Html);
        // Both children are on this list, so a single match means that the steady one is not
        // flagged.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(list.Html, Worklist.FlagText[Worklist.Flag.AcuityWorse]));
        var page = (await wang.GetAsync(pages[worse])).Html;
        Assert.Contains("视力检查", page);
        // logMAR 0.60 is shown as 5 - 0.6 = 4.4 on the five-point scale and 10^-0.6 = 0.25 as
        // decimal acuity.
        Assert.Contains("4.4（0.25，0.60） *", page);          // the latest right eye, a missed catch marked
        Assert.Contains("5.0（1.00，0.00）", page);
        Assert.Contains("近12周每只眼的视力与每周训练分钟", page);     // the trend chart
        Assert.Contains("右眼最近一次", page);                          // 0.6 against the mean 0.35 of the two before
        Assert.Contains("近28天光栅 16 周/度", page);
        // The cut-off is 30 times the decimal acuity: 30 x 0.25 = 7.5, which is below the
        // grating's 16.
        Assert.Contains("右眼：小数视力 0.25，截止频率约 7.5 周/度（光栅最高频率高于它", page);
        // The closing tag straight after the figure shows that no remark follows for the left eye,
        // whose cut-off of 30 is above 16.
        Assert.Contains("左眼：小数视力 1.00，截止频率约 30 周/度</li>", page);
        Assert.DoesNotContain("右眼最近一次", (await wang.GetAsync(pages[steady])).Html);

        // The doctor's own measurement at a clinic visit joins the home results on the same chart, as a square.
        Assert.DoesNotContain("门诊", page.Split("<svg")[2].Split("</svg>")[0]);
        Assert.Equal(HttpStatusCode.SeeOther, (await wang.PostAsync(pages[worse] + "/visits", new()
        {
            ["date"] = "2026-03-01",
            ["rightLogMar"] = "0.5",
            ["leftLogMar"] = "0.1",
            ["glasses"] = "框架眼镜",
            ["patchingHours"] = "2",
            ["nextVisit"] = "",
        })).Status);
        // Index 2 of the split is the page's second chart, cut at its closing tag, so text
        // elsewhere on the page cannot satisfy the checks.
        var trend = (await wang.GetAsync(pages[worse])).Html.Split("<svg")[2].Split("</svg>")[0];
        Assert.Contains("2026-03-01 右眼 4.5（0.32，logMAR 0.50） 门诊", trend);
        Assert.Contains("2026-03-01 左眼 4.9（0.79，logMAR 0.10） 门诊", trend);

        // The worklist's query: only the child whose latest result fell two lines, and only that eye.
        var flagged = await Kept(server).AcuityWorseAsync(await DoctorIdAsync(server));
        // Read while the account still exists; the last check needs the id after the deletion.
        var id = await AccountIdAsync(server, worse);
        // The doctor's 0.5 entered above changes neither the latest value nor the mean, which stay
        // 0.6 and 0.35. Rounding absorbs the binary error in the mean of 0.3 and 0.4.
        Assert.Equal([(id, "right", 0.6, 0.35)], flagged.Select(f => (f.AccountId, f.Eye, f.Latest, Math.Round(f.MeanBefore, 3))));

        // Deleting the account takes its results with it.
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        // The deletion request needs the code and its smsId, along with the child's own token.
        var (smsId, code) = await server.SendCodeAsync(worse, "CancelAccount");
        (await server.PostAsync("/lumoApp/deleteUser", new { code, smsId }, tokens[worse])).AssertOk();
        Assert.Equal(0, await CountAsync(server, "SELECT COUNT(*) FROM acuity_results WHERE account_id = @account", id));
    }
}
