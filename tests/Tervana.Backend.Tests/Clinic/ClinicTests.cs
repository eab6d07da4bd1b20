/*
 * Tests the clinic side of the backend from end to end: rows and share codes enter through the
 * app's API, doctors act through their web pages, and results are read from pages, API answers or
 * the store. Each test starts its own backend, so accounts, clock and limits are not carried over.
 * The usual path adds a doctor, registers a phone, signs in, fetches /clinic/children for a form
 * token and posts the share code; the redirect's Location is then the child's page. Tests with a
 * Store parameter repeat their steps on each store given.
 */
using System.Net;
using System.Text.Json;
using Tervana.Backend.Api;
using Tervana.Backend.Clinic;
using Tervana.Backend.Tests.Support;
using static Tervana.Backend.Tests.Clinic.ClinicKit;

namespace Tervana.Backend.Tests.Clinic;

/// <summary>
/// Covers the app's record upload: repeated and late copies, rows that cannot be true, separation
/// between accounts, and the limits on a batch.
/// </summary>
public sealed class UploadTests
{
    private const string Phone = "13900001111";
    /// <summary>
    /// 01:00 UTC is 09:00 at the UTC+8 that Visit uses, so the UTC and local dates are both 2
    /// March.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 3, 2, 1, 0, 0, DateTimeKind.Utc);

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task The_same_rows_twice_leave_one_copy_and_an_older_copy_never_overwrites_a_newer_one(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        var account = await AccountIdAsync(server, Phone);
        var visit = Visit("7c0e1f5e-0000-4000-8000-000000000001", Morning, 12);
        // The segment carries the visit's id as its visitId but has an id of its own, so the pair
        // counts as two rows.
        var segment = Segment("7c0e1f5e-0000-4000-8000-000000000002", (string)visit["id"]!, Morning, 12, grating: 2);

        // Counts in the answer are JSON strings, hence "2" and not 2.
        Assert.Equal("2", (await UploadAsync(server, token, visit, segment)).GetProperty("accepted").GetString());
        await UploadAsync(server, token, visit, segment);
        Assert.Equal(2, await CountAsync(server, "SELECT COUNT(*) FROM training_rows WHERE account_id = @account", account));

        // The open row grew on the device; then a retry of the first copy arrives late.
        var grown = new Dictionary<string, object?>(visit) { ["activeSeconds"] = 20 * 60.0, ["endUtc"] = Stamp(Morning.AddMinutes(21)) };
        // The grown copy has 1200 active seconds in a span of 1260, so it is plausible. The first
        // copy, with 720 seconds, arrives last and must still lose: what counts is how far the row
        // has grown, not when it arrived.
        await UploadAsync(server, token, grown);
        await UploadAsync(server, token, visit);
        // Reads from the day before the rows' local date, so both fall inside the range.
        var rows = await Kept(server).RowsAsync(account, new DateOnly(2026, 3, 1));
        Assert.Equal(2, rows.Count);
        Assert.Equal(1200, rows.Single(r => r.Kind == "visit").ActiveSeconds);
        Assert.Equal(2, rows.Single(r => r.Kind == "segment").Grating);
    }

    /// <summary>
    /// One upload mixes a good row with seven bad ones, showing that bad rows are dropped singly
    /// and do not sink the batch.
    /// </summary>
    [Fact]
    public async Task Implausible_rows_are_named_back_and_not_kept_and_other_accounts_rows_stay_apart()
    {
        await using var server = await TestBackend.StartAsync();
        var token = await server.RegisterAsync(Phone);
        var other = await server.RegisterAsync("13900002222");
        var good = Visit("a1", Morning, 5);
        // Starts from a valid visit and changes one key, so that key is the only reason for
        // refusal. In the last case the kind is set to the value it already had, and the id itself
        // is at fault.
        Dictionary<string, object?> Bad(string id, string key, object? value) => new(Visit(id, Morning, 5)) { [key] = value };
        // The visit spans 6 minutes, or 360 seconds, so 3600 active seconds cannot fit. Its start
        // lies on 2 March, a month before the local date claimed in b3.
        var data = await UploadAsync(server, token, good,
            Bad("b1", "kind", "nap"),
            Bad("b2", "activeSeconds", 3600.0),          // more active time than the row spans
            Bad("b3", "localDate", "2026-04-01"),        // a day far from its start
            Bad("b4", "startUtc", "yesterday"),
            Bad("b5", "game", ""),
            Bad("b6", "closed", "yes"),
            Bad("b7 ' OR 1=1", "kind", "visit"));
        Assert.Equal("1", data.GetProperty("accepted").GetString());
        // The refused ids come back in upload order and unchanged, including the one with a quote
        // and spaces, so the app can match them to its own rows.
        Assert.Equal(["b1", "b2", "b3", "b4", "b5", "b6", "b7 ' OR 1=1"],
            data.GetProperty("rejected").EnumerateArray().Select(e => e.GetProperty("id").GetString()));

        // The same id from another account is that account's own row.
        await UploadAsync(server, other, Visit("a1", Morning, 9));
        // 5 minutes make 300 seconds and 9 make 540. The differing numbers show that neither
        // account's a1 replaced the other's.
        Assert.Equal(300, (await Kept(server).RowsAsync(await AccountIdAsync(server, Phone), new DateOnly(2026, 3, 1))).Single().ActiveSeconds);
        Assert.Equal(540, (await Kept(server).RowsAsync(await AccountIdAsync(server, "13900002222"), new DateOnly(2026, 3, 1))).Single().ActiveSeconds);
    }

    [Fact]
    public async Task Uploads_need_a_token_and_a_bounded_batch()
    {
        await using var server = await TestBackend.StartAsync();
        var token = await server.RegisterAsync(Phone);
        // A missing token is answered by the HTTP status, before the empty batch matters.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(RecordsApi.UploadPath, new { rows = Array.Empty<object>() })).Status);
        (await server.PostAsync(RecordsApi.UploadPath, new { rows = "x" }, token)).AssertRefused(RecordsApi.RowsMissing);
        // One row over the limit. The rows hold nothing but an id, yet the refusal expected is
        // about their number, not their content.
        var many = Enumerable.Range(0, RecordsApi.MaxRowsPerUpload + 1).Select(i => new { id = $"r{i}" }).ToArray();
        (await server.PostAsync(RecordsApi.UploadPath, new { rows = many }, token)).AssertRefused(RecordsApi.TooManyRows);
        // The string alone is as long as the byte limit, so the JSON around it pushes the body
        // over.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge,
            (await server.PostAsync(RecordsApi.UploadPath, new { rows = new[] { new string('x', RecordsApi.MaxUploadBytes) } }, token)).Status);
    }
}

/// <summary>
/// Covers the link between a parent's account and a doctor: how a share code makes it, how the
/// parent ends it, and what a doctor without one can learn.
/// </summary>
public sealed class LinkTests
{
    private const string Phone = "13900003333";

    /// <summary>
    /// Follows several codes through their lives, as used, expired, replaced and valid, and then
    /// removes one of the two doctors. The order matters, since moving the clock also ends the
    /// browsers' sessions.
    /// </summary>
    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_share_code_links_once_within_a_day_and_the_parent_sees_and_removes_the_doctor(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        await AddDoctorAsync(server);
        await AddDoctorAsync(server, "li@example.com", "李医生");
        var token = await server.RegisterAsync(Phone);
        var code = await ShareCodeAsync(server, token);
        // Eight characters without I, L, O, 0 and 1, which are easily misread when a code is
        // copied by hand.
        Assert.Matches("^[A-HJKMNP-Z2-9]{8}$", code);

        using var wang = new DoctorBrowser(server);
        Assert.Equal(HttpStatusCode.SeeOther, (await wang.SignInAsync(Email, Password)).Status);
        // The sign-in redirect is not followed, so this page has to be fetched to pick up the
        // token for the link form.
        await wang.GetAsync("/clinic/children");
        // Typed in lower case with a space, as people do.
        var linked = await wang.PostAsync("/clinic/link", new() { ["code"] = code[..4].ToLowerInvariant() + " " + code[4..] });
        Assert.Equal(HttpStatusCode.SeeOther, linked.Status);
        // Kept for the end of the test, where the same address must stop working once the parent
        // has removed the doctor.
        var childPath = linked.Location!;
        Assert.Equal(HttpStatusCode.OK, (await wang.GetAsync(childPath)).Status);

        // Used: a second doctor gets nothing.
        using var li = new DoctorBrowser(server);
        await li.SignInAsync("li@example.com", Password);
        await li.GetAsync("/clinic/children");
        // The code is typed exactly as issued, so its earlier use is the only thing left to
        // refuse.
        var refused = await li.PostAsync("/clinic/link", new() { ["code"] = code });
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(ClinicSite.CodeRefused, refused.Html);

        // Expired: a fresh code left for 24 hours.
        var late = await ShareCodeAsync(server, token);
        // Moves by exactly the lifetime, so a code must already be dead at the limit itself, not
        // just after it.
        server.Clock.Advance(DoctorsApi.ShareCodeLifetime);
        // A day without use ends the doctor's session too.
        Assert.Equal("/clinic/login", (await li.GetAsync("/clinic/children")).Location);
        await li.SignInAsync("li@example.com", Password);
        await li.GetAsync("/clinic/children");
        Assert.Equal(HttpStatusCode.BadRequest, (await li.PostAsync("/clinic/link", new() { ["code"] = late })).Status);
        // A newer code replaces an unused older one.
        var first = await ShareCodeAsync(server, token);
        // Both codes are fresh and unused, so only the replacement can explain why the first fails
        // below. The failed try does not spoil the second, which then links.
        var second = await ShareCodeAsync(server, token);
        await li.GetAsync("/clinic/children");
        Assert.Equal(HttpStatusCode.BadRequest, (await li.PostAsync("/clinic/link", new() { ["code"] = first })).Status);
        await li.GetAsync("/clinic/children");
        Assert.Equal(HttpStatusCode.SeeOther, (await li.PostAsync("/clinic/link", new() { ["code"] = second })).Status);

        var doctors = await server.PostAsync(DoctorsApi.DoctorsPath, null, token);
        doctors.AssertOk();
        var listed = JsonDocument.Parse(doctors.Text).RootElement.GetProperty("data").GetProperty("doctors")
            .EnumerateArray().Select(d => d.GetProperty("name").GetString()).ToList();
        // The first doctor linked a day before the second, and the list is expected in that order.
        Assert.Equal(["王医生", "李医生"], listed);

        (await server.PostAsync(DoctorsApi.RemoveDoctorPath, new { doctorId = (await DoctorIdAsync(server)) }, token)).AssertOk();
        (await server.PostAsync(DoctorsApi.RemoveDoctorPath, new { doctorId = (await DoctorIdAsync(server)) }, token)).AssertRefused(DoctorsApi.DoctorNotLinked);
        // Needs a new sign-in, as the day added to the clock ended this session too. Without it
        // the next request would give a redirect to sign-in and not the 404 under test.
        await wang.SignInAsync(Email, Password);
        Assert.Equal(HttpStatusCode.NotFound, (await wang.GetAsync(childPath)).Status);
        Assert.DoesNotContain("小明", (await wang.GetAsync("/clinic/children")).Html);
    }

    /// <summary>
    /// An unlinked doctor must not be able to tell which account ids exist, so status and page text
    /// are compared for a real id and one that is not there.
    /// </summary>
    [Fact]
    public async Task A_doctor_without_a_link_gets_the_same_404_for_an_existing_child_as_for_none()
    {
        await using var server = await TestBackend.StartAsync();
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync(Phone);
        // Gives the account a record, so there is something a page could show by mistake.
        await UploadAsync(server, token, Visit("v1", new DateTime(2026, 3, 2, 1, 0, 0, DateTimeKind.Utc), 15));
        var account = await AccountIdAsync(server, Phone);

        using var wang = new DoctorBrowser(server);
        await wang.SignInAsync(Email, Password);
        var existing = await wang.GetAsync($"/clinic/children/{account}");
        var missing = await wang.GetAsync($"/clinic/children/{account + 1000}");
        var notANumber = await wang.GetAsync("/clinic/children/abc");
        Assert.All([existing, missing, notANumber], p => Assert.Equal(HttpStatusCode.NotFound, p.Status));
        Assert.Equal(Strip(existing.Html), Strip(missing.Html));
        Assert.Equal(HttpStatusCode.NotFound, (await wang.GetAsync($"/clinic/children/{account}/report.pdf")).Status);
        // The numbers are acceptable in themselves: 40 is on the 5-minute steps and under the
        // limit of 60. The missing link is what remains to refuse them.
        var form = await wang.PostAsync($"/clinic/children/{account}/prescription",
            new() { ["minutesPerDay"] = "40", ["daysPerWeek"] = "5", ["dailyLimit"] = "60", ["breakEvery"] = "20" });
        Assert.Equal(HttpStatusCode.NotFound, form.Status);
        // Refused requests leave no prescription, and no audit entry either: the audit holds only
        // access that took place.
        Assert.Null(await Kept(server).PrescriptionOfAsync(account));
        Assert.Empty(await Kept(server).AuditOfAsync(account));
        (await server.PostAsync(DoctorsApi.PrescriptionPath, null, token)).AssertOk();
        // Having no prescription is a normal answer for the app, with set as "0", not an error.
        Assert.Equal("0", (await server.PostAsync(DoctorsApi.PrescriptionPath, null, token)).Data("set"));

        // Signed out, every page sends the browser to sign in, whatever the id.
        using var nobody = new DoctorBrowser(server);
        // A redirect here, unlike the 404 above: the sign-in check comes before any look at the
        // id.
        var anonymous = await nobody.GetAsync($"/clinic/children/{account}");
        Assert.Equal((HttpStatusCode.SeeOther, "/clinic/login"), (anonymous.Status, anonymous.Location));
    }

    /// <summary>
    /// Takes out the quoted value attributes, where form tokens sit, so that two pages can be
    /// compared by the rest of their text.
    /// </summary>
    private static string Strip(string html) => System.Text.RegularExpressions.Regex.Replace(html, "value=\"[^\"]+\"", "");
}

/// <summary>
/// Covers what a linked doctor sees on the list and child pages, and the prescription form from
/// saving to refusal.
/// </summary>
public sealed class DoctorPageTests
{
    private const string Phone = "13900004444";
    /// <summary>
    /// Has to lie on the day the server's clock stands at, because the pages treat these minutes as
    /// the current day's.
    /// </summary>
    private static readonly DateTime Today = new(2026, 3, 2, 1, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Carries data both ways: uploaded minutes appear on the doctor's pages, and the saved plan
    /// comes back through the app's API. The request count also matters, since the audit check at
    /// the end expects exact entries.
    /// </summary>
    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task The_child_page_shows_the_uploaded_minutes_and_a_saved_prescription_reaches_the_app(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync(Phone);
        // 35 minutes today, 10 six days ago; the default plan is 30 a day, 7 days a week.
        await UploadAsync(server, token, Visit("v-today", Today, 35, "WaterSortPuzzle"), Segment("s-today", "v-today", Today, 35, 1),
            Visit("v-old", Today.AddDays(-6), 10));
        using var wang = new DoctorBrowser(server);
        await wang.SignInAsync(Email, Password);
        await wang.GetAsync("/clinic/children");
        var child = (await wang.PostAsync("/clinic/link", new() { ["code"] = await ShareCodeAsync(server, token) })).Location!;

        var list = await wang.GetAsync("/clinic/children");
        Assert.Contains("小明", list.Html);
        // The list shows the first three and last four digits of the phone; the full number must
        // not appear anywhere on the page.
        Assert.Contains("139****4444", list.Html);
        Assert.DoesNotContain(Phone, list.Html);
        // 10 of 210 minutes is 4.76 percent and shows as 4, so the figure is cut, not rounded up.
        // With today counted it would be 45 of 210, or 21 percent.
        Assert.Contains(">4%<", list.Html);   // 10 of 7 × 30 minutes: today's 35 are "so far" and join when the day ends

        var page = await wang.GetAsync(child);
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("<svg", page.Html);
        Assert.Contains("03-02：35 分钟", page.Html);
        // The game's stored name, WaterSortPuzzle, is shown to the doctor as a Chinese title.
        Assert.Contains("倒水排序", page.Html);
        Assert.Contains("横条纹", page.Html);
        Assert.Contains("35 分钟", page.Html);

        // The empty maxHz is accepted and means that no value is set. The form's short names
        // differ from the API's: minCpd comes back as minCyclesPerDegree and maxHz as
        // maxTemporalHz.
        var saved = await wang.PostAsync(child + "/prescription", new()
        {
            ["minutesPerDay"] = "45",
            ["daysPerWeek"] = "6",
            ["dailyLimit"] = "90",
            ["breakEvery"] = "15",
            ["minCpd"] = "0.5",
            ["maxCpd"] = "4",
            ["maxHz"] = "",
            ["fellowContrast"] = "40",
            ["contrastSteps"] = "7",
        });
        Assert.Equal(HttpStatusCode.SeeOther, saved.Status);
        // Following the redirect by hand opens the child page a second time, which the audit below
        // counts as another view.
        Assert.Contains(ClinicSite.Saved, (await wang.GetAsync(saved.Location!)).Html);

        var home = await server.PostAsync(DoctorsApi.PrescriptionPath, null, token);
        home.AssertOk();
        // The expected values match the names by position, so a field added to one array needs its
        // partner at the same place in the other.
        Assert.Equal(["1", "45", "6", "90", "15", "0.5", "4", "", "40", "7", "王医生"],
            new[] { "set", "minutesPerDay", "daysPerWeek", "dailyLimit", "breakEvery", "minCyclesPerDegree", "maxCyclesPerDegree", "maxTemporalHz", "fellowContrast", "contrastSteps", "doctor" }
                .Select(home.Data));
        // Nothing has moved the test clock since the save, so the time can be compared to the
        // millisecond.
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture), home.Data("setAt"));

        var pdf = await wang.BytesAsync(child + "/report.pdf");
        // A PDF file begins with these four characters, which is enough to tell it from an HTML
        // page.
        Assert.Equal("%PDF", System.Text.Encoding.ASCII.GetString(pdf, 0, 4));

        // Every read is in the audit, with the doctor and the address.
        var account = await AccountIdAsync(server, Phone);
        var audit = await Kept(server).AuditOfAsync(account);
        // The list was fetched twice but is logged once, because before the link it held no child
        // to record. The two views are the child page and the page after saving. Sorting makes the
        // check independent of the order of entries.
        Assert.Equal(["link", "list", "prescribe", "report", "view", "view"], audit.Select(a => a.Action).Order());
        var doctorId = await DoctorIdAsync(server);
        Assert.All(audit, a => Assert.Equal((doctorId, "127.0.0.1"), (a.DoctorId, a.Address)));
    }

    /// <summary>
    /// The three checks are rows of their own kind, and the grating was drawn at about 4.4 against
    /// a plan that starts at 12.
    /// </summary>
    [Fact]
    public async Task The_child_page_lists_the_binocular_checks_and_marks_a_grating_drawn_below_the_plans_lowest_frequency()
    {
        await using var server = await TestBackend.StartAsync();
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync(Phone);
        // A check is an instant, so the end that Visit sets a minute later is moved back to the
        // start. The check's name travels in the game field and its result in the level field.
        Dictionary<string, object?> Check(string id, string check, string result) => new(Visit(id, Today, 0))
        {
            ["kind"] = "check",
            ["game"] = check,
            ["level"] = result,
            ["endUtc"] = Stamp(Today),
            ["activeSeconds"] = 0.0,
        };
        // The screen could not draw the plan's 12 c/deg: the row says what it drew.
        var narrow = Segment("s-narrow", "v-1", Today, 10, 0);
        // Segment does not set this key; it is added to report the frequency really drawn.
        narrow["cyclesPerDegree"] = 4.39923;
        var data = await UploadAsync(server, token, Visit("v-1", Today, 10), narrow,
            Check("c-1", "balance", "35%"), Check("c-2", "four-lights", "suppression-right"), Check("c-3", "stereo", "100 arcsec (floor 34)"));
        // One visit, one segment and three checks, all accepted: a row with no duration or active
        // time is valid for a check.
        Assert.Equal("5", data.GetProperty("accepted").GetString());

        using var wang = new DoctorBrowser(server);
        await wang.SignInAsync(Email, Password);
        await wang.GetAsync("/clinic/children");
        var child = (await wang.PostAsync("/clinic/link", new() { ["code"] = await ShareCodeAsync(server, token) })).Location!;
        // Saved after the upload, so the warning has to come from comparing stored rows with the
        // present plan when the page is built. An empty maximum beside a minimum of 12 is allowed.
        await wang.PostAsync(child + "/prescription", new()
        {
            ["minutesPerDay"] = "30",
            ["daysPerWeek"] = "7",
            ["dailyLimit"] = "60",
            ["breakEvery"] = "20",
            ["minCpd"] = "12",
            ["maxCpd"] = "",
            ["maxHz"] = "",
        });
        var page = (await wang.GetAsync(child)).Html;
        // The check's name becomes a Chinese label, while its result is printed as uploaded. Label
        // and result are matched across neighbouring cells, so a change to the table's markup
        // breaks these lines.
        Assert.Contains("双眼平衡（好眼对比度）</td><td>35%", page);
        Assert.Contains("四点灯</td><td>suppression-right", page);
        Assert.Contains("立体视（随机点）</td><td>100 arcsec (floor 34)", page);
        // Three significant figures, and the note that the plan's lowest frequency was out of the screen's reach.
        Assert.Contains("4.4 周/度 <span class=\"warn\">（屏幕画不出处方下限）</span>", page);
        Assert.Contains("按最接近的可画值显示", page);
    }

    /// <summary>
    /// Each case spoils one field of an otherwise acceptable form, so a refusal points to that
    /// field's rule.
    /// </summary>
    [Theory]
    [InlineData("minutesPerDay", "7")]       // not on the 5-minute steps
    [InlineData("minutesPerDay", "200")]
    [InlineData("daysPerWeek", "0")]
    [InlineData("dailyLimit", "20")]         // below the daily goal of 30
    [InlineData("breakEvery", "")]
    [InlineData("minCpd", "9")]              // above the maximum of 4
    [InlineData("maxHz", "-1")]
    [InlineData("fellowContrast", "45")]
    [InlineData("contrastSteps", "2")]      // not one of the app's choices
    public async Task A_wrong_prescription_is_refused_with_the_typed_values_kept(string field, string value)
    {
        await using var server = await TestBackend.StartAsync();
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync(Phone);
        using var wang = new DoctorBrowser(server);
        await wang.SignInAsync(Email, Password);
        await wang.GetAsync("/clinic/children");
        var child = (await wang.PostAsync("/clinic/link", new() { ["code"] = await ShareCodeAsync(server, token) })).Location!;
        await wang.GetAsync(child);
        // The values the cases collide with are set here: the goal of 30 makes a limit of 20 too
        // low, and the maximum of 4 makes a minimum of 9 contradictory.
        var fields = new Dictionary<string, string>
        {
            ["minutesPerDay"] = "30",
            ["daysPerWeek"] = "7",
            ["dailyLimit"] = "60",
            ["breakEvery"] = "20",
            ["minCpd"] = "",
            ["maxCpd"] = "4",
        };
        // Replaces a field already in the form, or adds one that is left out above, such as maxHz
        // or contrastSteps.
        fields[field] = value;
        var refused = await wang.PostAsync(child + "/prescription", fields);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains("notice error", refused.Html);
        // One bad field stops the whole form; the valid ones are not saved on their own.
        Assert.Null(await Kept(server).PrescriptionOfAsync(await AccountIdAsync(server, Phone)));
    }
}

/// <summary>
/// Covers what stands around the pages: form tokens, limits on sign-in and code guesses, account
/// deletion, and the command that adds and removes doctors.
/// </summary>
public sealed class ClinicGuardTests
{
    /// <summary>
    /// Each form is posted with correct content but without its token, and then a store read or a
    /// later success shows that nothing had happened.
    /// </summary>
    [Fact]
    public async Task Forms_without_their_token_change_nothing()
    {
        await using var server = await TestBackend.StartAsync();
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync("13900005555");
        var code = await ShareCodeAsync(server, token);
        using var wang = new DoctorBrowser(server);

        // Sign-in without the token of the page is refused even with the right password.
        Assert.Equal(HttpStatusCode.BadRequest, (await wang.PostAsync("/clinic/login", new() { ["email"] = Email, ["password"] = Password }, withToken: false)).Status);
        // The same email and password now pass, so the token was the only thing missing before.
        Assert.Equal(HttpStatusCode.SeeOther, (await wang.SignInAsync(Email, Password)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await wang.PostAsync("/clinic/link", new() { ["code"] = code }, withToken: false)).Status);
        // Checked in the store, because a 400 alone would not prove that no link was written.
        Assert.Empty(await Kept(server).ChildrenOfAsync(await DoctorIdAsync(server)));
        // Nor does a made-up one.
        Assert.Equal(HttpStatusCode.BadRequest, (await wang.PostAsync("/clinic/link", new() { ["code"] = code, ["form_token"] = "CfDJ8forged" }, withToken: false)).Status);

        await wang.GetAsync("/clinic/children");
        // The same code still works, so the two refused posts did not use it up.
        var child = (await wang.PostAsync("/clinic/link", new() { ["code"] = code })).Location!;
        var forged = await wang.PostAsync(child + "/prescription",
            new() { ["minutesPerDay"] = "45", ["daysPerWeek"] = "6", ["dailyLimit"] = "90", ["breakEvery"] = "15" }, withToken: false);
        Assert.Equal(HttpStatusCode.BadRequest, forged.Status);
        Assert.Null(await Kept(server).PrescriptionOfAsync(await AccountIdAsync(server, "13900005555")));
    }

    /// <summary>
    /// Null stands for a post without the field; the other case sends a value the server did not
    /// issue.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("CfDJ8forged")]
    public async Task Sign_out_without_its_token_signs_nobody_out(string? forged)
    {
        await using var server = await TestBackend.StartAsync();
        await AddDoctorAsync(server);
        using var wang = new DoctorBrowser(server);
        Assert.Equal(HttpStatusCode.SeeOther, (await wang.SignInAsync(Email, Password)).Status);
        await wang.GetAsync("/clinic/children");
        // A page elsewhere posting to the sign-out address must not end the doctor's session.
        var fields = forged is null ? new Dictionary<string, string>() : new() { ["form_token"] = forged };
        Assert.Equal(HttpStatusCode.BadRequest, (await wang.PostAsync("/clinic/logout", fields, withToken: false)).Status);
        // Shows that the session survived, and also reads the token that the next sign-out sends.
        Assert.Equal(HttpStatusCode.OK, (await wang.GetAsync("/clinic/children")).Status);
        // With the page's token it does.
        Assert.Equal(HttpStatusCode.SeeOther, (await wang.PostAsync("/clinic/logout", [])).Status);
        // The redirect to sign-in shows that the session has ended; a signed-in doctor would get
        // 200.
        Assert.Equal(HttpStatusCode.SeeOther, (await wang.GetAsync("/clinic/children")).Status);
    }

    [Fact]
    public async Task Sign_in_attempts_are_limited_per_address_and_a_wrong_password_says_nothing_about_the_account()
    {
        // Three permits are the fewest that fit the steps below: unknown email, wrong password and
        // one success, with the fourth try refused.
        await using var server = await TestBackend.StartAsync(o => o.Clinic.LoginPermits = 3);
        await AddDoctorAsync(server);
        using var browser = new DoctorBrowser(server);
        var unknown = await browser.SignInAsync("nobody@example.com", Password);
        var wrong = await browser.SignInAsync(Email, "Wrong-Password-1");
        // An unknown email and a wrong password get the same status, so it does not reveal which
        // emails have an account.
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Contains(ClinicSite.LoginFailed, wrong.Html);
        // The third try still passes although each sign-in also fetches the login page, so only
        // the posts are counted.
        Assert.Equal(HttpStatusCode.SeeOther, (await browser.SignInAsync(Email, Password)).Status);
        // Even the right password is refused once the permits are spent, and the successful
        // sign-in before it has used one.
        var limited = await browser.SignInAsync(Email, Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.Contains(ClinicSite.TooManyTries, limited.Html);
    }

    /// <summary>
    /// One connection can hold a vast number of IPv6 addresses, so counting them singly would make
    /// the limit meaningless. The first 64 bits, four groups of the address, are what is counted.
    /// </summary>
    [Fact]
    public async Task Sign_in_limits_count_an_IPv6_client_by_its_64()
    {
        await using var server = await TestBackend.StartAsync(o => o.Clinic.LoginPermits = 3);
        await AddDoctorAsync(server);
        using var browser = new DoctorBrowser(server);
        // A new address of the same /64 for every try: one home, one count.
        for (var i = 1; i <= 3; i++)
        {
            // Gives 2001:db8:1:2::1, then ::2 and ::3. They differ only in the last group, so
            // together they spend all three permits.
            browser.Peer = $"2001:db8:1:2::{i}";
            Assert.Equal(HttpStatusCode.Unauthorized, (await browser.SignInAsync("nobody@example.com", Password)).Status);
        }
        // Differs from the earlier addresses only after the fourth group, so it finds the permits
        // already spent.
        browser.Peer = "2001:db8:1:2:ffff::9";
        Assert.Equal(HttpStatusCode.TooManyRequests, (await browser.SignInAsync(Email, Password)).Status);
        // The fourth group is now 3, which makes this another /64 with a count of its own, and the
        // same password works.
        browser.Peer = "2001:db8:1:3::1";
        Assert.Equal(HttpStatusCode.SeeOther, (await browser.SignInAsync(Email, Password)).Status);
    }

    [Fact]
    public async Task Share_code_guesses_are_limited_per_doctor()
    {
        await using var server = await TestBackend.StartAsync(o => o.Clinic.LinkPermits = 2);
        await AddDoctorAsync(server);
        using var wang = new DoctorBrowser(server);
        await wang.SignInAsync(Email, Password);
        // Guesses AAAAAAA0 and AAAAAAA1. Share codes contain neither 0 nor 1, so these could not
        // match one, yet they still use up both permits.
        for (int i = 0; i < 2; i++)
        {
            await wang.GetAsync("/clinic/children");
            Assert.Equal(HttpStatusCode.BadRequest, (await wang.PostAsync("/clinic/link", new() { ["code"] = "AAAAAAA" + i })).Status);
        }
        await wang.GetAsync("/clinic/children");
        // The third guess gets 429 instead of 400: it is turned away for the count, not for the
        // code.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await wang.PostAsync("/clinic/link", new() { ["code"] = "AAAAAAA3" })).Status);
    }

    /// <summary>
    /// Fills every table that the deletion has to clear before deleting, since a count of zero
    /// would prove nothing about a table that was empty all along.
    /// </summary>
    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Deleting_the_account_removes_its_records_links_codes_and_prescription(Store store)
    {
        const string phone = "13900006666";
        await using var server = await TestBackend.StartAsync(store);
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync(phone);
        // Taken before the deletion because the checks afterwards count rows by this id.
        var account = await AccountIdAsync(server, phone);
        await UploadAsync(server, token, Visit("v1", new DateTime(2026, 3, 2, 1, 0, 0, DateTimeKind.Utc), 20));
        using var wang = new DoctorBrowser(server);
        await wang.SignInAsync(Email, Password);
        await wang.GetAsync("/clinic/children");
        var child = (await wang.PostAsync("/clinic/link", new() { ["code"] = await ShareCodeAsync(server, token) })).Location!;
        await wang.GetAsync(child);
        await wang.PostAsync(child + "/prescription", new() { ["minutesPerDay"] = "45", ["daysPerWeek"] = "6", ["dailyLimit"] = "90", ["breakEvery"] = "15" });
        // Leaves an unused code behind, so the deletion has a pending one to remove as well.
        await ShareCodeAsync(server, token);

        server.Clock.Advance(TimeSpan.FromMinutes(2));
        // The text message is requested for this purpose by name, and its id has to be sent
        // together with the code.
        var (smsId, code) = await server.SendCodeAsync(phone, "CancelAccount");
        (await server.PostAsync("/lumoApp/deleteUser", new { code, smsId }, token)).AssertOk();

        foreach (var table in new[] { "training_rows", "share_codes", "doctor_links", "doctor_prescriptions" })
            Assert.Equal(0, await CountAsync(server, $"SELECT COUNT(*) FROM {table} WHERE account_id = @account", account));
        // The doctor is still signed in, so a 404 here means that the child is gone, not that the
        // session has ended.
        Assert.Equal(HttpStatusCode.NotFound, (await wang.GetAsync(child)).Status);
        // The audit stays: which doctor read what, not the records themselves.
        Assert.NotEmpty(await Kept(server).AuditOfAsync(account));
    }

    /// <summary>
    /// The return value is the command's result: 2 for input it refuses, 1 for an email already
    /// taken, and 0 when done.
    /// </summary>
    [Fact]
    public async Task The_admin_command_makes_doctors_with_strong_passwords_only()
    {
        await using var server = await TestBackend.StartAsync();
        // The password is read as a line from the reader, not passed as an argument, hence the
        // newline at its end.
        Task<int> Add(string email, string? name, string password) =>
            DoctorAccounts.RunAsync("doctor-add", email, name, server.Database, 1000, new StringReader(password + "\n"));
        // Eight characters are too few even with mixed kinds; the next case is long enough but
        // uses lower case letters only.
        Assert.Equal(2, await Add("a@example.com", "张医生", "short1A!"));
        Assert.Equal(2, await Add("a@example.com", "张医生", "alllowercaseletters"));
        Assert.Equal(2, await Add("not-an-email", "张医生", Password));
        Assert.Equal(2, await Add("a@example.com", null, Password));
        Assert.Equal(0, await Add(" A@Example.com ", "张医生", Password));
        Assert.Equal(1, await Add("a@example.com", "张医生", Password));

        using var browser = new DoctorBrowser(server);
        Assert.Equal(HttpStatusCode.SeeOther, (await browser.SignInAsync("a@example.com", Password)).Status);
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("/clinic/children")).Status);
        // A removed doctor's cookie no longer opens anything.
        Assert.Equal(0, await DoctorAccounts.RunAsync("doctor-remove", "a@example.com", null, server.Database, 1000, TextReader.Null));
        // The cookie is the same one that opened the page a moment ago, so the doctor's existence
        // must be checked on each request and not only at sign-in.
        Assert.Equal(HttpStatusCode.SeeOther, (await browser.GetAsync("/clinic/children")).Status);
    }
}
