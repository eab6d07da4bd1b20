/*
 * Drives the backend from both ends: a child's app uploads training rows, and a signed-in doctor's
 * browser reads the pages, the CSV and the PDF made from them. Most scenarios register an account,
 * upload visits dated relative to Today, link the child through LinkedAsync and then look for
 * exact text in the HTML. Days are passed by advancing the server's clock, after which the doctor
 * signs in again before reading on. Percentages are worked out over the seven days before the
 * current one, so the day offsets of the uploads decide the expected numbers.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Tervana.Backend.Clinic;
using Tervana.Backend.Tests.Support;
using static Tervana.Backend.Tests.Clinic.ClinicKit;

namespace Tervana.Backend.Tests.Clinic;

/// <summary>Reads a PDF's text with poppler's pdftotext; without it on the path the test is reported as skipped.</summary>
public sealed class PdfTextFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped instead of running
    /// it. An unset PATH is treated as empty rather than throwing.
    /// </summary>
    public PdfTextFactAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (!path.Any(d => File.Exists(Path.Combine(d, "pdftotext"))))
            Skip = "needs pdftotext (poppler-utils) to read the PDF's text";
    }
}

/// <summary>What the doctor's side keeps and shows of a child's training: plausible rows, its own plans, the worklist, notes and visits.</summary>
public sealed class RecordTrustTests
{
    // The test clock's "today" is Monday 2026-03-02 in the clinic's zone (16:00 there).
    private static readonly DateTime Today = new(2026, 3, 2, 1, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Links the token's child to a doctor and returns the browser with the child's page path,
    /// taken from the redirect that follows linking. Without a doctor argument it opens and signs
    /// in a new browser; with one it reuses that session, so several children can land on one
    /// worklist. The caller disposes the browser.
    /// </summary>
    private static async Task<(DoctorBrowser Doctor, string Child)> LinkedAsync(TestBackend server, string token, string nickname = "小明", DoctorBrowser? doctor = null)
    {
        if (doctor is null)
        {
            doctor = new DoctorBrowser(server);
            await doctor.SignInAsync(Email, Password);
        }
        await doctor.GetAsync("/clinic/children");
        var child = (await doctor.PostAsync("/clinic/link", new() { ["code"] = await ShareCodeAsync(server, token, nickname) })).Location!;
        return (doctor, child);
    }

    /// <summary>
    /// Ids come back in the order the server lists them, so a caller that doesn't care about order
    /// has to sort.
    /// </summary>
    private static string[] Rejected(JsonElement data) =>
        data.GetProperty("rejected").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToArray();

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Overlapping_and_impossible_rows_are_refused_and_the_doctor_sees_a_rate_that_can_be_true(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync("13900006001");
        // Sixty visit rows in the same hour of six days, each claiming an hour of active time.
        var attack = Enumerable.Range(1, 6).SelectMany(day => Enumerable.Range(0, 10)
            .Select(i => Visit($"d{day}-{i}", Today.AddDays(-day).AddMinutes(i), 60))).ToArray();
        // Within a day the ten visits start a minute apart and each lasts an hour, so they all
        // overlap. One per day is kept, the one with i = 0, which gives 6 accepted and 54 refused.
        var data = await UploadAsync(server, token, attack);
        Assert.Equal("6", data.GetProperty("accepted").GetString());
        Assert.Equal(attack.Select(r => (string)r["id"]!).Where(id => !id.EndsWith("-0", StringComparison.Ordinal)).Order(), Rejected(data).Order());

        // Five hours after the start of the stored visit d1-0, which lasts one hour, so the visits
        // below do not collide with it.
        var later = Today.AddDays(-1).AddHours(5);
        // Changes a copy, so a valid row from the kit can be turned into one with a few bad values
        // while the dictionary passed in stays as it was.
        Dictionary<string, object?> With(Dictionary<string, object?> row, params (string Key, object? Value)[] changes)
        {
            var copy = new Dictionary<string, object?>(row);
            foreach (var (key, value) in changes)
                copy[key] = value;
            return copy;
        }
        // In the first two rows the active time still fits between start and end: a billion
        // seconds within a billion and 100, and 44 hours within 44. Comparing the two would
        // therefore not catch them. The next two carry a negative contrast and a negative
        // frequency. The last two share an id and a start, and differ only in length.
        data = await UploadAsync(server, token,
            With(Visit("huge", later, 5), ("activeSeconds", 1_000_000_000.0), ("endUtc", Stamp(later.AddSeconds(1_000_000_100)))),
            With(Visit("long", later.AddHours(2), 44 * 60), ("endUtc", Stamp(later.AddHours(46)))),
            With(Segment("dim", "d1-0", Today.AddDays(-1), 10, 0), ("contrast", -0.5)),
            With(Segment("back", "d1-0", Today.AddDays(-1), 10, 0), ("temporalHz", -3.0)),
            Visit("twice", later.AddHours(3), 10), Visit("twice", later.AddHours(3), 12));
        Assert.Equal(["huge", "long", "dim", "back"], Rejected(data));
        // The same row twice in one batch is one row stored, the longer copy.
        Assert.Equal("1", data.GetProperty("accepted").GetString());
        var account = await AccountIdAsync(server, "13900006001");
        // 12 minutes × 60 = 720 seconds; the shorter copy would have left 600. Single also fails
        // if both copies had been stored.
        Assert.Equal(720, (await Kept(server).RowsAsync(account, new DateOnly(2026, 2, 1))).Single(r => r.Id == "twice").ActiveSeconds);

        // Six days of 60 minutes counted up to the goal of 30, over the 7 days before today.
        var (doctor, child) = await LinkedAsync(server, token);
        using (doctor)
        {
            var list = await doctor.GetAsync("/clinic/children");
            // Six days of 30 make 180 of the 7 × 30 = 210 planned minutes. That is 85.7%, shown
            // rounded down.
            Assert.Contains(">85%<", list.Html);
            var page = await doctor.GetAsync(child);
            Assert.DoesNotContain("1635%", page.Html);
            // The extra minutes: 30 beyond the goal on each of five days, 42 on the day with the second visit.
            Assert.Contains("另加练 192", page.Html);
        }
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task The_worklist_flags_children_by_need_and_puts_the_neediest_first(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        await AddDoctorAsync(server);
        string quiet = await server.RegisterAsync("13900006011"), low = await server.RegisterAsync("13900006012"), fine = await server.RegisterAsync("13900006013");
        // The quiet child trained three days, then nothing came for four days.
        await UploadAsync(server, quiet, Enumerable.Range(1, 3).Select(d => Visit($"q{d}", Today.AddDays(-d), 30)).ToArray());
        // Linked before the clock moves, because this child's rows belong to the earlier date; the
        // other two are uploaded and linked after it, in the same browser.
        var (doctor, _) = await LinkedAsync(server, quiet, "安安");
        using (doctor)
        {
            server.Clock.Advance(TimeSpan.FromDays(4));
            // Days later the doctor's session has ended: a new sign-in.
            await doctor.SignInAsync(Email, Password);
            // From here days count back from the new date. The quiet child's three visits now lie
            // five to seven days back, still inside the window but well before its last days.
            var today = Today.AddDays(4);
            await UploadAsync(server, low, Enumerable.Range(1, 7).Select(d => Visit($"l{d}", today.AddDays(-d), 10)).ToArray());
            // 31 minutes is one above the goal, so this child reaches 100% and gathers a little
            // extra time for the export check below.
            await UploadAsync(server, fine, Enumerable.Range(1, 7).Select(d => Visit($"f{d}", today.AddDays(-d), 31)).ToArray());
            await LinkedAsync(server, fine, "贝贝", doctor);
            await LinkedAsync(server, low, "乐乐", doctor);

            var html = (await doctor.GetAsync("/clinic/children")).Html;
            // Finds the child by the text of its link, so a smaller index means higher up the
            // list. A missing name gives -1, on which RowHtml throws.
            int Row(string name) => html.IndexOf(">" + name + "</a>", StringComparison.Ordinal);
            // Need is more than the rate: the quiet child has three full days of seven, a larger
            // share than the 33% of the child below it, yet comes first with its three flags.
            Assert.True(Row("安安") < Row("乐乐") && Row("乐乐") < Row("贝贝"), "neediest first");
            string RowHtml(string name) => html[Row(name)..html.IndexOf("</tr>", Row(name), StringComparison.Ordinal)];
            foreach (var flag in new[] { Worklist.Flag.LowAdherence, Worklist.Flag.NoTraining, Worklist.Flag.NoSync })
                Assert.Contains(Worklist.FlagText[flag], RowHtml("安安"));
            // This child trained daily but for 10 of 30 minutes, so it is flagged for the amount
            // and not for absence.
            Assert.Contains(Worklist.FlagText[Worklist.Flag.LowAdherence], RowHtml("乐乐"));
            Assert.DoesNotContain(Worklist.FlagText[Worklist.Flag.NoTraining], RowHtml("乐乐"));
            Assert.DoesNotContain("class=\"flag\"", RowHtml("贝贝"));
            Assert.Contains(">100%<", RowHtml("贝贝"));
            Assert.Contains(">33%<", RowHtml("乐乐"));

            // The week's summary covers all three; the export has one row per child per week.
            var weekly = await doctor.GetAsync("/clinic/weekly?week=2026-02-23");
            Assert.Equal(HttpStatusCode.OK, weekly.Status);
            Assert.Contains("2026-02-23 至 2026-03-01", weekly.Html);
            // The byte order mark has to go before the split, or the first line would not equal
            // the header. Dropping empty entries removes the blank piece after a final line break.
            var csv = System.Text.Encoding.UTF8.GetString(await doctor.BytesAsync("/clinic/weekly.csv")).TrimStart('\uFEFF').Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(Worklist.CsvHeader, csv[0]);
            Assert.Equal(3 * Worklist.ExportWeeks, csv.Length - 1);
            // Week of 02-23: 10 minutes on its last three days, of seven planned days of 30.
            var lowWeek = csv.Single(l => l.StartsWith("2026-02-23,2026-03-01,乐乐,139****6012,", StringComparison.Ordinal)).Split(',');
            // The upload covers 02-27 to 03-05, so three of its days fall in this week: 3 × 10 =
            // 30 minutes of 210, which is 14.3% and written as 14.
            Assert.Equal(["30", "7", "7", "0", "0", "30", "0", "14"], lowWeek[5..]);
            // This week so far: four ended days, each met.
            var fineWeek = csv.Single(l => l.StartsWith("2026-03-02,2026-03-08,贝贝,", StringComparison.Ordinal)).Split(',');
            // 03-02 to 03-05 give 4 × 31 = 124 minutes, 4 above the 120 planned. The current day
            // is left out, and the rate stops at 100.
            Assert.Equal(["30", "7", "4", "4", "0", "124", "4", "100"], fineWeek[5..]);
        }
    }

    [Fact]
    public async Task An_app_that_opens_without_training_is_in_touch_and_only_its_training_is_flagged()
    {
        await using var server = await TestBackend.StartAsync();
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync("13900006041");
        await UploadAsync(server, token, Visit("t1", Today.AddDays(-1), 30));
        (await LinkedAsync(server, token, "安安")).Doctor.Dispose();
        server.Clock.Advance(TimeSpan.FromDays(4));
        // The app opened today (its home load), with nothing new to upload.
        (await server.PostAsync("/lumoApp/home", null, token)).AssertOk();
        // The first browser was disposed after linking; the link itself is kept on the server, so
        // a new session sees the child.
        using var doctor = new DoctorBrowser(server);
        await doctor.SignInAsync(Email, Password);
        var html = (await doctor.GetAsync("/clinic/children")).Html;
        // Matches the whole flag element, so the same words elsewhere on the page do not count.
        // With one child linked, the whole page can be searched.
        string Flag(Worklist.Flag f) => $"<span class=\"flag\">{Worklist.FlagText[f]}</span>";
        Assert.Contains(Flag(Worklist.Flag.NoTraining), html);
        Assert.DoesNotContain(Flag(Worklist.Flag.NoSync), html);
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_new_prescription_leaves_the_past_days_scores_alone_and_joins_the_plan_history(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync("13900006021");
        // 35 minutes on each of the seven days is above the goal of 30 in force before the doctor
        // changes it, so the rate starts at 100%.
        await UploadAsync(server, token, Enumerable.Range(1, 7).Select(d => Visit($"p{d}", Today.AddDays(-d), 35)).ToArray());
        var (doctor, child) = await LinkedAsync(server, token);
        using (doctor)
        {
            Assert.Contains(">100%<", (await doctor.GetAsync("/clinic/children")).Html);
            await doctor.GetAsync(child);
            // The four empty limits are accepted: the save still answers with a redirect.
            var saved = await doctor.PostAsync(child + "/prescription", new()
            {
                ["minutesPerDay"] = "60",
                ["daysPerWeek"] = "6",
                ["dailyLimit"] = "90",
                ["breakEvery"] = "15",
                ["minCpd"] = "",
                ["maxCpd"] = "",
                ["maxHz"] = "",
                ["fellowContrast"] = "",
            });
            Assert.Equal(HttpStatusCode.SeeOther, saved.Status);
            // The 7 days before today stay at 100%: each was scored against the plan of its day.
            Assert.Contains(">100%<", (await doctor.GetAsync("/clinic/children")).Html);
            var page = (await doctor.GetAsync(child)).Html;
            Assert.Contains("方案历史", page);
            Assert.Contains("<td>2026-03-02</td><td>王医生</td>", page);
            // From today the new goal holds: six days of 30 of 30 and today's 35 of 60, seen tomorrow.
            await UploadAsync(server, token, Visit("p0", Today, 35));
            server.Clock.Advance(TimeSpan.FromDays(1));
            await doctor.SignInAsync(Email, Password);
            // The window has moved on a day, so p7 dropped out and p0 came in: 6 × 30 + 35 = 215
            // of 6 × 30 + 60 = 240, or 89.6%, shown as 89. Scoring all seven days against the new
            // goal would give 245 of 420, about 58%.
            Assert.Contains(">89%<", (await doctor.GetAsync("/clinic/children")).Html);

            // A plan the parent saved on the device later is the one the device trained under.
            var device = await server.PostAsync("/lumoApp/uploadRecords", new
            {
                rows = Array.Empty<object>(),
                plans = new[] { new { id = "pl-1", startUtc = Stamp(Today.AddDays(1).AddHours(2)), localDate = "2026-03-03", minutesPerDay = 20, daysPerWeek = 7, dailyLimit = 60, breakEvery = 20, source = "parent", doctor = "" } },
            }, token);
            device.AssertOk();
            // The upload had no rows, so a plan can arrive on its own; its count comes back as a
            // string.
            Assert.Equal("1", device.Data("plans"));
            Assert.Contains("<td>2026-03-03</td><td>家长</td>", (await doctor.GetAsync(child)).Html);
        }
    }

    [PdfTextFact]
    public async Task Notes_and_clinic_visits_are_kept_audited_shown_and_in_the_report()
    {
        await using var server = await TestBackend.StartAsync();
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync("13900006031");
        // Both tags are looked for in the PDF further down, and the first one on the child's page
        // too.
        await server.PostAsync("/lumoApp/addTags", new { tags = "远视型弱视,6~8岁" }, token);
        await UploadAsync(server, token, Visit("n1", Today.AddDays(-1), 20, "WaterSortPuzzle"));
        var (doctor, child) = await LinkedAsync(server, token);
        using (doctor)
        {
            await doctor.GetAsync(child);
            // A right-eye value of 5 is out of range, and the message names that eye. The empty
            // left eye draws no complaint here.
            var refused = await doctor.PostAsync(child + "/visits", new() { ["date"] = "2026-03-01", ["rightLogMar"] = "5", ["leftLogMar"] = "" });
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
            Assert.Contains("右眼视力（logMAR）需在", refused.Html);
            var account = await AccountIdAsync(server, "13900006031");
            // The refusal must come before anything is written, so no partial visit is left
            // behind.
            Assert.Equal(0, await CountAsync(server, "SELECT COUNT(*) FROM clinic_visits WHERE account_id = @account", account));

            Assert.Equal(HttpStatusCode.SeeOther, (await doctor.PostAsync(child + "/visits", new()
            {
                ["date"] = "2026-03-01",
                ["rightLogMar"] = "0.4",
                ["leftLogMar"] = "0.1",
                ["glasses"] = "框架眼镜",
                ["patchingHours"] = "2",
                ["nextVisit"] = "2026-04-01",
            })).Status);
            await doctor.GetAsync(child);
            Assert.Equal(HttpStatusCode.SeeOther, (await doctor.PostAsync(child + "/notes", new() { ["date"] = "2026-03-01", ["body"] = "遮盖后配合良好 <b>继续</b>" })).Status);
            var page = (await doctor.GetAsync(child + "?saved=note")).Html;
            // The first figure is 5 minus logMAR, so 5 − 0.4 = 4.6. The second is the decimal
            // acuity, 10 to the power −0.4, about 0.40. For the other eye, 0.1 gives 4.9 and 0.79.
            Assert.Contains("4.6（0.40，logMAR 0.40）", page);
            Assert.Contains("4.9（0.79，logMAR 0.10）", page);
            // The bold tags typed into the note must come out escaped, as visible text and not as
            // markup.
            Assert.Contains("遮盖后配合良好 &lt;b&gt;继续&lt;/b&gt;", page);
            Assert.Contains("弱视类型：远视型弱视", page);
            Assert.Contains(ChildRecordPages.NoteSaved, page);

            // A random name keeps test runs that share the temp folder from overwriting each
            // other's report.
            var pdf = Path.Combine(Path.GetTempPath(), "tervana-clinic-" + Guid.NewGuid().ToString("N") + ".pdf");
            await File.WriteAllBytesAsync(pdf, await doctor.BytesAsync(child + "/report.pdf"));
            try
            {
                // The -layout option keeps the page's arrangement, and the final dash sends the
                // text to standard output, where it is read without a second file.
                var psi = new ProcessStartInfo("pdftotext", ["-layout", pdf, "-"]) { RedirectStandardOutput = true };
                using var p = Process.Start(psi)!;
                // Read to the end before waiting for exit: a process blocked on a full output pipe
                // would not finish while the test waited for it.
                var text = await p.StandardOutput.ReadToEndAsync();
                await p.WaitForExitAsync();
                foreach (var expected in new[] { "门诊记录", "4.6（0.40，", "4.9（0.79，", "框架眼镜", "2 小时/天", "2026-04-01", "医生记录", "遮盖后配合良好", "远视型弱视", "6~8岁", "方案变更" })
                    Assert.Contains(expected, text);
            }
            finally
            {
                File.Delete(pdf);
            }
            var actions = (await Kept(server).AuditOfAsync(account)).Select(a => a.Action).ToList();
            Assert.Contains("clinic-visit", actions);
            Assert.Contains("note", actions);
            // Two visits were posted, but only the accepted one may leave an audit entry; the
            // refused one leaves none.
            Assert.Single(actions, a => a == "clinic-visit");
        }
    }
}
