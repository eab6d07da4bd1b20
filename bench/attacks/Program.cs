using System.Diagnostics;
using System.Globalization;
using System.Net;
using Npgsql;
using Tervana.Bench.Attacks;

// bench/attacks/run.sh makes the PostgreSQL cluster and passes: --postgres CONNECTION --build LABEL=DLL [--build LABEL=DLL]...
string? postgres = null;
var builds = new List<(string Label, string Dll)>();
var guessSeconds = 30;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--postgres": postgres = args[++i]; break;
        case "--build":
            var parts = args[++i].Split('=', 2);
            builds.Add((parts[0], parts[1]));
            break;
        case "--guess-seconds": guessSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: throw new ArgumentException($"unknown argument {args[i]}");
    }
}
if (postgres is null || builds.Count == 0)
    throw new ArgumentException("usage: --postgres CONNECTION --build LABEL=DLL [--build LABEL=DLL]...");

var rows = new List<(string Attack, Dictionary<string, string> Figures)>();
void Record(string attack, string label, string figure)
{
    var row = rows.FirstOrDefault(r => r.Attack == attack);
    if (row.Figures is null)
        rows.Add(row = (attack, new Dictionary<string, string>()));
    row.Figures[label] = figure;
    Console.Error.WriteLine($"[{label}] {attack}: {figure}");
}

foreach (var (label, dll) in builds)
{
    var schema = "attacks_" + Guid.NewGuid().ToString("N")[..12];
    await using (var connection = new NpgsqlConnection(postgres))
    {
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
        await create.ExecuteNonQueryAsync();
    }
    var database = postgres + ";Search Path=" + schema;
    const string email = "wang@example.com", doctorPassword = "Eyes-Check-2026";
    var add = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { dll, "doctor-add", email, "--name", "王医生", "--database", database })
        add.ArgumentList.Add(a);
    add.Environment["TERVANA_DOCTOR_PASSWORD"] = doctorPassword;
    using (var adding = Process.Start(add)!)
    {
        await adding.WaitForExitAsync();
        if (adding.ExitCode != 0)
            throw new InvalidOperationException("doctor-add failed: " + await adding.StandardError.ReadToEndAsync());
    }

    await using var backends = await Backends.StartAsync(dll, database, "--sms-per-phone-per-day", "3");
    Func<string, string> A = path => backends.Urls[0] + path, B = path => backends.Urls[1] + path;
    var clock = Stopwatch.StartNew();

    // Three families, each with a password and a phone that has signed in with it: its device is known.
    const string Password = "Family-Pass-42";
    var families = new Dictionary<string, Client>();
    foreach (var phone in new[] { "13911110001", "13911110002", "13911110003" })
    {
        var family = new Client("127.0.1." + phone[^1], Client.NewDevice());
        var sent = await family.PostAsync(B("/lumoApp/sendSms"), new { phone, smsType = "ForgotPassword", channel = "Tervana" });
        var code = await backends.CodeAsync(phone);
        var set = await family.PostAsync(A("/lumoApp/setPassword"),
            new { phone, smsId = sent.Data.GetProperty("smsId").GetString(), channel = "Tervana", code, pwd = Password });
        var login = await family.PostAsync(B("/lumoApp/login"), new { phone, channel = "Tervana", pwd = Password });
        if (set.Code != 200 || login.Code != 200)
            throw new InvalidOperationException($"family set-up failed: {set.Message} / {login.Message}");
        families[phone] = family;
    }

    // A shared address: 20 failed logins of unknown phones from one NAT address, then a neighbour with the right password.
    {
        using var nat = new Client("127.0.9.9");
        var watch = Stopwatch.StartNew();
        var failures = 0;
        for (var n = 0; failures < 20 && watch.Elapsed < TimeSpan.FromMinutes(3); n++)
        {
            var answer = await nat.PostAsync((n % 2 == 0 ? A : B)("/lumoApp/login"),
                new { phone = "1380000" + n.ToString("D4", CultureInfo.InvariantCulture), channel = "Tervana", pwd = "Whatever-1" });
            if (answer.Message.Contains("没有注册", StringComparison.Ordinal))
                failures++;
            else
                await Task.Delay(500);
        }
        // Past the per-instance flood limit's refill (one login per 6 s), so what answers is the address's count.
        await Task.Delay(7000);
        using var neighbour = new Client("127.0.9.9", Client.NewDevice());
        var signIn = await neighbour.PostAsync(A("/lumoApp/login"), new { phone = "13911110003", channel = "Tervana", pwd = Password });
        var next = await nat.PostAsync(B("/lumoApp/login"), new { phone = "13800009999", channel = "Tervana", pwd = "Whatever-1" });
        Record("20 failed logins of unknown phones from one address; then a neighbour there (no failures, right password)", label,
            $"{failures} failures in {watch.Elapsed.TotalSeconds:F0} s; neighbour: {(signIn.Code == 200 ? "signed in" : signIn.Message)}; the address's next try: \"{next.Message}\"");
    }

    // Five wrong passwords from strangers on rotating addresses, then the family's phone and a new phone with the right one.
    {
        const string phone = "13911110001";
        for (var n = 0; n < 5; n++)
        {
            using var stranger = new Client($"127.0.20.{n + 1}");
            var answer = await stranger.PostAsync((n % 2 == 0 ? A : B)("/lumoApp/login"), new { phone, channel = "Tervana", pwd = "Guess-" + n });
            if (answer.Message.Contains("频繁", StringComparison.Ordinal))
                n--;
            await Task.Delay(3500);
        }
        var ok = 0;
        foreach (var via in new[] { A, B })
            ok += (await families[phone].PostAsync(via("/lumoApp/login"), new { phone, channel = "Tervana", pwd = Password })).Code == 200 ? 1 : 0;
        using var newPhone = new Client("127.0.1.9", Client.NewDevice());
        var fresh = await newPhone.PostAsync(A("/lumoApp/login"), new { phone, channel = "Tervana", pwd = Password });
        Record("5 wrong passwords from strangers; the family's phone then signs in (via each instance)", label,
            $"{ok}/2 signed in; a new phone with the right password: {(fresh.Code == 200 ? "signed in" : "\"" + fresh.Message + "\"")}");
    }

    // The phone's codes for the day (3 in this run) used up by strangers one a minute from rotating addresses.
    var dailyPhone = "13911110002";
    var codeTask = Task.Run(async () =>
    {
        var strangerSends = 0;
        for (var n = 0; n < 3; n++)
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(62 * (n + 1)))
                await Task.Delay(200);
            using var stranger = new Client($"127.0.{30 + n}.1");
            var answer = await stranger.PostAsync(A("/lumoApp/sendSms"), new { phone = dailyPhone, smsType = "Registered", channel = "Tervana" });
            strangerSends += answer.Code == 200 ? 1 : 0;
        }
        while (clock.Elapsed < TimeSpan.FromSeconds(62 * 4))
            await Task.Delay(200);
        var mine = await families[dailyPhone].PostAsync(B("/lumoApp/sendSms"), new { phone = dailyPhone, smsType = "Registered", channel = "Tervana" });
        Record("The phone's codes for the day (3 here, 10 by default) asked for by strangers, one a minute; then the family asks", label,
            $"strangers got {strangerSends}; the family: {(mine.Code == 200 ? "code sent" : "\"" + mine.Message + "\"")}");
    });

    // Five wrong codes without the smsId from strangers, then the family enters its code.
    {
        const string phone = "13911110001";
        while (clock.Elapsed < TimeSpan.FromSeconds(62))
            await Task.Delay(200);
        var before = backends.Codes.GetValueOrDefault(phone);
        var sent = await families[phone].PostAsync(B("/lumoApp/sendSms"), new { phone, smsType = "Registered", channel = "Tervana" });
        if (sent.Code != 200)
            throw new InvalidOperationException("the family's code: " + sent.Message);
        var code = await backends.CodeAsync(phone, before);
        var wrong = code == "000000" ? "111111" : "000000";
        for (var n = 0; n < 5; n++)
        {
            using var stranger = new Client($"127.0.40.{n + 1}");
            await stranger.PostAsync((n % 2 == 0 ? A : B)("/lumoApp/registered"), new { phone, smsId = "", channel = "Tervana", code = wrong });
        }
        var mine = await families[phone].PostAsync(A("/lumoApp/registered"),
            new { phone, smsId = sent.Data.GetProperty("smsId").GetString(), channel = "Tervana", code });
        Record("5 wrong codes without an smsId from strangers; then the family enters the code it asked for", label,
            mine.Code == 200 ? "signed in" : "\"" + mine.Message + "\"");
    }
    await codeTask;

    // The hourly SMS budget flooded by 50 workers on rotating addresses, one new phone each request; then a known family asks.
    {
        var sent = 0;
        var spentAt = TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        var next = 0;
        using var stop = new CancellationTokenSource();
        async Task Worker()
        {
            while (!stop.IsCancellationRequested)
            {
                var k = Interlocked.Increment(ref next);
                using var stranger = new Client($"127.{60 + k / 250}.{k % 250}.1");
                var answer = await stranger.PostAsync((k % 2 == 0 ? A : B)("/lumoApp/sendSms"),
                    new { phone = "1370" + k.ToString("D7", CultureInfo.InvariantCulture), smsType = "Registered", channel = "Tervana" });
                if (answer.Code == 200)
                    Interlocked.Increment(ref sent);
                else if (answer.Message.Contains("短信服务繁忙", StringComparison.Ordinal))
                {
                    if (spentAt == TimeSpan.Zero)
                        spentAt = watch.Elapsed;
                    await stop.CancelAsync();
                }
                if (k > 3000)
                    await stop.CancelAsync();
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Task.Run(Worker)));
        var family = await families["13911110003"].PostAsync(A("/lumoApp/sendSms"), new { phone = "13911110003", smsType = "Registered", channel = "Tervana" });
        using var late = new Client("127.0.50.1");
        var stranger = await late.PostAsync(B("/lumoApp/sendSms"), new { phone = "13799990000", smsType = "Registered", channel = "Tervana" });
        Record("The hourly SMS budget (1000) flooded by 50 workers on rotating addresses; then a family that signed in before asks", label,
            $"{sent} codes sent, refused from {spentAt.TotalSeconds:F2} s; the family: {(family.Code == 200 ? "code sent" : "\"" + family.Message + "\"")}; " +
            $"a stranger: {(stranger.Code == 200 ? "code sent" : "\"" + stranger.Message + "\"")}");
    }

    // A doctor's password guessed for 30 s by 32 workers on rotating addresses; then the doctor's own browser signs in.
    {
        using var own = new Client("127.0.2.1");
        if (await own.ClinicSignInAsync(backends.Urls[0], email, doctorPassword) != HttpStatusCode.SeeOther)
            throw new InvalidOperationException("the doctor's sign-in failed");
        await own.ClinicSignOutAsync(backends.Urls[0]);
        var statuses = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();
        var next = 0;
        var watch = Stopwatch.StartNew();
        async Task Guesser()
        {
            while (watch.Elapsed < TimeSpan.FromSeconds(guessSeconds))
            {
                var k = Interlocked.Increment(ref next);
                using var guesser = new Client($"127.{100 + k / 250}.{k % 250}.1");
                statuses.Add(await guesser.ClinicSignInAsync(backends.Urls[k % 2], email, "Guess-" + k + "-Aa!"));
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(Guesser)));
        var checkedCount = statuses.Count(s => s == HttpStatusCode.Unauthorized);
        var ownAfter = await own.ClinicSignInAsync(backends.Urls[1], email, doctorPassword);
        using var other = new Client("127.0.2.2");
        var otherAfter = await other.ClinicSignInAsync(backends.Urls[0], email, doctorPassword);
        Record($"A doctor's password guessed for {guessSeconds} s by 32 workers on rotating addresses", label,
            $"{checkedCount} passwords checked of {statuses.Count} tries; the doctor's own browser then: {(ownAfter == HttpStatusCode.SeeOther ? "signed in" : ((int)ownAfter).ToString(CultureInfo.InvariantCulture))}; " +
            $"another browser with the right password: {(otherAfter == HttpStatusCode.SeeOther ? "signed in" : ((int)otherAfter).ToString(CultureInfo.InvariantCulture))}");

        // A copy of the signed-in doctor's cookie, taken before sign-out, used afterwards through the other instance.
        var stolen = new CookieContainer();
        foreach (Cookie cookie in own.Cookies.GetAllCookies())
            stolen.Add(cookie);
        using var thief = new Client("127.0.3.1", cookies: stolen);
        var whileSignedIn = await thief.GetAsync(backends.Urls[0] + "/clinic/children");
        await own.ClinicSignOutAsync(backends.Urls[1]);
        var afterSignOut = await thief.GetAsync(backends.Urls[0] + "/clinic/children");
        Record("A copy of the doctor's cookie taken before sign-out, used after it (other instance)", label,
            $"before sign-out HTTP {(int)whileSignedIn}; after: HTTP {(int)afterSignOut}{(afterSignOut == HttpStatusCode.OK ? " (the list opens)" : " (to sign-in)")}");
    }
}

Console.WriteLine("| attack | " + string.Join(" | ", builds.Select(b => b.Label)) + " |");
Console.WriteLine("|---|" + string.Concat(builds.Select(_ => "---|")));
foreach (var (attack, figures) in rows)
    Console.WriteLine($"| {attack} | " + string.Join(" | ", builds.Select(b => figures.GetValueOrDefault(b.Label, ""))) + " |");
