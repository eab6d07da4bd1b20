/*
 * Command-line options are read into variables that the local functions below capture, and a list
 * of stores is built from them. For each store, RunAsync starts a backend, has SeedAsync write the
 * data through its own database handle, signs in over HTTP and times the pages. Seeding must come
 * before sign-in, because the doctor who signs in is one of the seeded rows. The timings come back
 * as tuples and are printed as one Markdown table after the last store.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Tervana.Backend;
using Tervana.Backend.Data;
using Tervana.Backend.Security;

// A clinic of linked children with a year of training each, seeded straight into the store, then the doctor's
// pages timed one request at a time over loopback HTTP: the list (which is the worklist), the weekly summary and
// its CSV, a child's page and its PDF. p50 and p95 per page.
//   dotnet run -c Release --project bench/clinic-pages -- [--children 200] [--days 365] [--samples 40] [--postgres CONNECTION]
var inv = CultureInfo.InvariantCulture;
int children = IntArg("--children", 200), days = IntArg("--days", 365), samples = IntArg("--samples", 40);
string? postgres = Arg("--postgres");

// The random suffix gives each run its own SQLite directory, so rows from an earlier run can't be
// picked up.
var stores = new List<(string Name, string Setting)> { ("SQLite", Path.Combine(Path.GetTempPath(), "tervana-clinic-bench-" + Guid.NewGuid().ToString("N"))) };
if (postgres is not null)
    stores.Add(("PostgreSQL", postgres));
// Rows are held until both stores are done, so an exception in either one ends the program without
// a table.
var results = new List<(string Store, string Page, double P50, double P95, double Bytes)>();
foreach (var (name, setting) in stores)
{
    try
    {
        results.AddRange(await RunAsync(name, setting));
    }
    finally
    {
        // RunAsync has disposed its backend by now, whether it returned or threw. Only the SQLite
        // setting is a path to delete; the PostgreSQL setting is a connection string, and nothing
        // here removes the rows seeded there.
        if (name == "SQLite")
            try { Directory.Delete(setting, true); } catch (IOException) { }
    }
}
Console.WriteLine();
Console.WriteLine($"{children} linked children, {days} days of rows each, {samples} requests per page after 3 to warm up, one at a time");
Console.WriteLine("| store | page | p50 ms | p95 ms | size KB |");
Console.WriteLine("| --- | --- | ---: | ---: | ---: |");
foreach (var r in results)
    Console.WriteLine(string.Create(inv, $"| {r.Store} | {r.Page} | {r.P50:0.0} | {r.P95:0.0} | {r.Bytes / 1024:0} |"));
return 0;

async Task<List<(string, string, double, double, double)>> RunAsync(string storeName, string setting)
{
    // The same count is passed to PasswordHasher.Hash in SeedAsync. Sign-in happens before the
    // timed loop, so hashing cost stays out of the figures.
    var options = new BackendOptions { Pbkdf2Iterations = 1000 };
    await using var backend = await LocalBackend.StartAsync(setting, options);
    var database = Database.Create(setting);
    var store = new ClinicStore(database);
    var clock = Stopwatch.StartNew();
    var accounts = await SeedAsync(database, store);
    // Progress goes to standard error, which leaves only the table on standard output.
    Console.Error.WriteLine(string.Create(inv, $"{storeName}: seeded {accounts.Count} children × {days} days in {clock.Elapsed.TotalSeconds:0.0} s"));

    // The cookie container carries the sign-in over to the page requests. With redirects off, the
    // 303 after sign-in can be checked, and a page that redirects fails the status check instead
    // of being timed as its target.
    using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = new Uri(backend.BaseUrl) };
    var login = await http.GetStringAsync("/clinic/login");
    var token = WebUtility.HtmlDecode(Regex.Match(login, "name=\"form_token\" value=\"([^\"]+)\"").Groups[1].Value);
    using (var signIn = await http.PostAsync("/clinic/login", new FormUrlEncodedContent(new Dictionary<string, string>
    {
        ["email"] = "bench@example.com",
        ["password"] = "Bench-Clinic-2026",
        ["form_token"] = token,
    })))
        if (signIn.StatusCode != HttpStatusCode.SeeOther || signIn.Headers.Location?.OriginalString != "/clinic/children")
            throw new InvalidOperationException("The bench doctor could not sign in: " + signIn.StatusCode);

    // The fixed seed makes the order of children requested the same for each store. Paths are
    // functions so that every request draws a new child.
    var random = new Random(11);
    var pages = new (string Name, Func<string> Path)[]
    {
        ("list (worklist)", () => "/clinic/children"),
        ("weekly summary", () => "/clinic/weekly"),
        ("weekly CSV (12 weeks)", () => "/clinic/weekly.csv"),
        ("child page", () => "/clinic/children/" + accounts[random.Next(accounts.Count)].ToString(inv)),
        ("child PDF", () => "/clinic/children/" + accounts[random.Next(accounts.Count)].ToString(inv) + "/report.pdf"),
    };
    var found = new List<(string, string, double, double, double)>();
    foreach (var (page, path) in pages)
    {
        var times = new List<double>();
        double bytes = 0;
        // The first three requests, i = 0 to 2, are checked for status but not recorded, which
        // leaves exactly the requested number of samples.
        for (int i = 0; i < samples + 3; i++)
        {
            var started = Stopwatch.GetTimestamp();
            using var response = await http.GetAsync(path());
            var body = await response.Content.ReadAsByteArrayAsync();
            // The clock is read after the body has arrived, so the time covers the transfer as
            // well as the server's work.
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"{page}: {response.StatusCode}");
            if (i >= 3)
            {
                times.Add(ms);
                bytes += body.Length;
            }
        }
        // Percentile indexes straight into the list and needs it in ascending order.
        times.Sort();
        found.Add((storeName, page, Percentile(times, 0.5), Percentile(times, 0.95), bytes / times.Count));
    }
    return found;
}

// Every child: an account linked to the one doctor, a year of daily visits (most days, a varying share of the
// goal, a grating segment each), a doctor's plan set half a year ago, a parent's plan from the device, notes
// and clinic visits. Rows go in through the same plausibility-checked upsert the uploads use.
async Task<List<long>> SeedAsync(Database database, ClinicStore store)
{
    await store.AddDoctorAsync("bench@example.com", "李医生", PasswordHasher.Hash("Bench-Clinic-2026", 1000), 0);
    var doctor = (await store.FindDoctorByEmailAsync("bench@example.com"))!.Id;
    var now = DateTimeOffset.UtcNow;
    // Calendar dates are taken at UTC+8: 17:00 UTC on the 1st is already the 2nd here.
    var today = DateOnly.FromDateTime(now.UtcDateTime.AddHours(8));
    var random = new Random(5);
    var ids = new List<long>();
    for (int c = 0; c < children; c++)
    {
        long account;
        await using (var connection = await database.OpenAsync())
        {
            await using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO accounts (phone, channel, created_at, tags) VALUES (@phone, 'pc', @now, @tags) RETURNING id";
            // Adding the index to 10,000,000 keeps the tail at eight digits and distinct per
            // child: index 7 gives 13910000007.
            Parameter(insert, "@phone", "139" + (10_000_000 + c).ToString(inv));
            Parameter(insert, "@now", now.AddDays(-days).ToUnixTimeMilliseconds());
            Parameter(insert, "@tags", c % 2 == 0 ? "远视型弱视,6~8岁" : "屈光参差型弱视,3~5岁");
            account = Convert.ToInt64(await insert.ExecuteScalarAsync(), inv);
            await using var link = connection.CreateCommand();
            link.CommandText = "INSERT INTO doctor_links (doctor_id, account_id, nickname, linked_at) VALUES (@doctor, @account, @nickname, @at)";
            Parameter(link, "@doctor", doctor);
            Parameter(link, "@account", account);
            Parameter(link, "@nickname", "孩子" + c.ToString(inv));
            Parameter(link, "@at", now.AddDays(-days).ToUnixTimeMilliseconds());
            await link.ExecuteNonQueryAsync();
        }
        ids.Add(account);
        // Ranges from 0.4 to just under 1.2, and drives both how often a child trains and for how
        // long.
        double keen = 0.4 + random.NextDouble() * 0.8;
        // Every tenth child stops 3 to 8 days early. With 5, the loop below ends at d = 6, so the
        // latest possible visit is six days ago; for the others it is yesterday.
        int stopped = c % 10 == 0 ? random.Next(3, 9) : 0;
        var rows = new List<ClinicStore.TrainingRow>();
        for (int d = days; d >= 1 + stopped; d--)
        {
            // The chance of a visit runs from 0.71 at keen 0.4 to above 1 once keen passes 1.125,
            // where no day is skipped.
            if (random.NextDouble() > 0.55 + keen * 0.4)
                continue;
            var date = today.AddDays(-d);
            // The hour drawn, 10 to 18, is UTC+8 time; taking off eight hours stores it as 02 to
            // 10 UTC, still on the same date.
            var start = date.ToDateTime(new TimeOnly(10 + random.Next(0, 9), random.Next(0, 60)), DateTimeKind.Utc).AddHours(-8);
            double seconds = Math.Round(keen * (900 + random.Next(0, 1500)), 1);
            var end = start.AddSeconds(seconds + 60);
            string visit = Guid.NewGuid().ToString("D");
            // The visit row uses its own id as the visit id, and the segment row below repeats
            // that id to tie itself to the visit.
            rows.Add(new ClinicStore.TrainingRow(visit, "visit", visit, start, end, date, "WaterSortPuzzle", "Easy " + (d % 90 + 1).ToString(inv),
                null, null, null, null, null, null, null, null, "", seconds, true));
            rows.Add(new ClinicStore.TrainingRow(Guid.NewGuid().ToString("D"), "segment", visit, start, end, date, "WaterSortPuzzle", "Easy 1",
                d % 3, d % 4, 120, 60, 1 + d % 4 * 0.5, 4 + d % 7, 3 + d % 5, 0.9, d % 2 == 0 ? "amblyopic=left;red=left;fellow=40" : "", seconds, true));
        }
        await store.UpsertPlausibleRowsAsync(account, rows, now.ToUnixTimeMilliseconds());
        // Integer division: 365 days puts the plan 182 days back.
        var setAt = now.AddDays(-days / 2);
        await store.SetPrescriptionAsync(account, doctor, new ClinicStore.DoctorPrescription(25, 6, 60, 20, 0.5, 4, null, 40, 0, ""), setAt.ToUnixTimeMilliseconds(),
            DateOnly.FromDateTime(setAt.UtcDateTime.AddHours(8)));
        await store.AddDevicePlansAsync(account, [new ClinicStore.PlanEntry(Guid.NewGuid().ToString("D"), now.AddDays(-40).UtcDateTime, today.AddDays(-40), 30, 5, 60, 20, "parent", "")]);
        for (int n = 0; n < 5; n++)
            await store.AddNoteAsync(account, doctor, today.AddDays(-n * 60), "复查，遮盖配合良好，继续训练。", "127.0.0.1", now.ToUnixTimeMilliseconds());
        // Visits fall 0, 90, 180 and 270 days back. The second date is 90 days after the first, so
        // it lands on the next later visit, or 90 days ahead for the newest.
        for (int v = 0; v < 4; v++)
            await store.AddClinicVisitAsync(account, doctor, new ClinicStore.ClinicVisit("", today.AddDays(-v * 90), 0.5 - v * 0.1, 0.1, "框架眼镜", 2, today.AddDays(-v * 90 + 90), "", 0),
                "127.0.0.1", now.ToUnixTimeMilliseconds());
    }
    return ids;
}

// Going through the DbCommand base class lets the same inserts run on either database provider.
static void Parameter(System.Data.Common.DbCommand command, string name, object value)
{
    var p = command.CreateParameter();
    p.ParameterName = name;
    p.Value = value;
    command.Parameters.Add(p);
}

// Nearest-rank percentile, with no interpolation: for 40 samples, p50 is the 20th value (index 19)
// and p95 the 38th (index 37).
static double Percentile(List<double> sorted, double q) =>
    sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

// The fallback applies only when the option is absent; a value that isn't an integer throws.
int IntArg(string name, int fallback) => Arg(name) is { } v ? int.Parse(v, inv) : fallback;

string? Arg(string name)
{
    // The first exact match wins, and an option given last with nothing after it counts as absent.
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
