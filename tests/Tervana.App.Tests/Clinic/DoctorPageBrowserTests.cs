using System.Globalization;
using System.Net;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Home;
using Tervana.Engine;

namespace Tervana.App.Tests.Clinic;

/// <summary>Runs where the system's Chromium and chromedriver are installed (.ci/run installs them when it can).</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Browser = "/usr/bin/chromium";
    public const string Driver = "/usr/bin/chromedriver";

    public BrowserFactAttribute()
    {
        if (!File.Exists(Browser) || !File.Exists(Driver))
            Skip = "needs Debian's chromium and chromium-driver (apt-get install chromium chromium-driver)";
    }
}

/// <summary>
/// The whole path in a real headless Chromium: the app uploads its logbook, the parent makes a share code in the
/// app, the doctor signs in, links the child, sees the uploaded minutes, saves a new plan, and the app takes it
/// on its next home load. The two pages are saved as screenshots (TERVANA_CLINIC_SHOTS, else a temp folder).
/// </summary>
public sealed class DoctorPageBrowserTests : IAsyncLifetime
{
    private const string Email = "wang@example.com";
    private const string Password = "Eyes-Check-2026";
    private HomeFixture _backend = null!;

    public Task InitializeAsync()
    {
        _backend = new HomeFixture();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private static ChromeDriver StartBrowser(string profile)
    {
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(BrowserFactAttribute.Driver)!, Path.GetFileName(BrowserFactAttribute.Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = BrowserFactAttribute.Browser };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--window-size=1024,1900", "--lang=zh-CN");
        // The sandbox cannot start as root; a normal user keeps it.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Crawls the pages under /clinic from the browser's page with the browser's cookies (the browser itself does not
    /// tell a page's status): every page and link reached answers 200 or a redirect.
    /// </summary>
    private static async Task AssertLinksAnswerAsync(ChromeDriver browser, bool signedIn)
    {
        var start = new Uri(browser.Url);
        var cookies = new CookieContainer();
        foreach (var cookie in browser.Manage().Cookies.AllCookies)
            cookies.Add(start, new System.Net.Cookie(cookie.Name, cookie.Value, cookie.Path));
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(start.GetLeftPart(UriPartial.Authority)),
        };
        var pages = new Queue<string>([start.AbsolutePath]);
        var seen = new HashSet<string>();
        while (pages.TryDequeue(out var path))
        {
            if (!seen.Add(path))
                continue;
            using var response = await http.GetAsync(path);
            Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.SeeOther, $"{path} answered {(int)response.StatusCode}");
            if (response.Headers.Location is { } next)
                pages.Enqueue(next.OriginalString);
            else if (response.Content.Headers.ContentType?.MediaType == "text/html")
                foreach (System.Text.RegularExpressions.Match link in System.Text.RegularExpressions.Regex.Matches(
                    await response.Content.ReadAsStringAsync(), "(?:href|src)=\"(/clinic[^\"]*)\""))
                    pages.Enqueue(WebUtility.HtmlDecode(link.Groups[1].Value));
        }
        Assert.Equal(signedIn, seen.Any(p => p.EndsWith("/report.pdf", StringComparison.Ordinal)));
    }

    /// <summary>A click on a submit button may return before the browser has followed the answer's redirect.</summary>
    private static void WaitForUrl(ChromeDriver browser, string pattern)
    {
        var end = DateTime.UtcNow.AddSeconds(15);
        while (!System.Text.RegularExpressions.Regex.IsMatch(browser.Url, pattern) && DateTime.UtcNow < end)
            Thread.Sleep(50);
        Assert.Matches(pattern, browser.Url);
    }

    [BrowserFact]
    public async Task A_doctor_signs_in_opens_a_linked_child_sees_the_uploaded_minutes_and_changes_the_plan()
    {
        var phone = HomeFixture.NewPhone();
        var token = _backend.SignUp(phone, "散光型弱视,6~8岁");
        Assert.Equal(0, await Tervana.Backend.Clinic.DoctorAccounts.RunAsync("doctor-add", Email, "王医生", _backend.DataDir, 1000, new StringReader(Password)));

        using var app = _backend.StartHome(token);
        HomeFixture.WaitForHome(app, phone);
        // Three days of training as the recorder writes them: 35 minutes today, 25 yesterday, 12 two days ago.
        var now = DateTime.UtcNow;
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(now, TimeZoneInfo.CreateCustomTimeZone("CST", TimeSpan.FromHours(8), "CST", "CST")));
        var rows = new[] { 35.0, 25.0, 12.0 }.Select((minutes, i) =>
        {
            var start = now.AddDays(-i).AddMinutes(-minutes - 5);
            return new LogRow
            {
                Account = phone,
                Kind = LogRow.VisitKind,
                VisitId = "v" + i.ToString(CultureInfo.InvariantCulture),
                StartUtc = start,
                EndUtc = start.AddMinutes(minutes + 1),
                LocalDate = today.AddDays(-i),
                Game = i == 0 ? "WaterSortPuzzle" : "JetFire",
                Level = "",
                ActiveSeconds = minutes * 60,
                Closed = true,
            };
        }).ToList();
        TrainingRecord.Log.Write(rows);
        RecordSync.Instance!.SyncSoon();
        app.RunUntilOrFail(() => TrainingRecord.Log.PendingCount(phone) == 0, "the upload", 20);

        // The parent makes a share code in the user centre, behind the parent gate.
        app.Tap("ToggleUser");
        app.Tap("RowDoctors");
        app.PassParentGate();
        app.Tap("ButtonShareCode");
        app.RunUntilOrFail(() => app.Find("TextShareCode").Get<Tervana.Engine.Ui.UiText>()!.Text.Length == 9, "the share code");
        var code = app.Find("TextShareCode").Get<Tervana.Engine.Ui.UiText>()!.Text;

        var shots = Environment.GetEnvironmentVariable("TERVANA_CLINIC_SHOTS") is { Length: > 0 } dir
            ? dir : Path.Combine(Path.GetTempPath(), "tervana-clinic-shots");
        Directory.CreateDirectory(shots);
        var profile = Path.Combine(Path.GetTempPath(), "tervana-chromium-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var browser = StartBrowser(profile);
            var site = _backend.Backend.BaseUrl + "/clinic/";
            // The address the admin command prints and the README names: it leads to the sign-in page.
            browser.Navigate().GoToUrl(site);
            WaitForUrl(browser, "/clinic/login$");
            await AssertLinksAnswerAsync(browser, signedIn: false);
            browser.FindElement(By.Id("email")).SendKeys(Email);
            browser.FindElement(By.Id("password")).SendKeys(Password);
            browser.FindElement(By.CssSelector("form[action='/clinic/login'] button")).Click();
            WaitForUrl(browser, "/clinic/children$");

            browser.FindElement(By.Id("code")).SendKeys(code);
            browser.FindElement(By.CssSelector("form[action='/clinic/link'] button")).Click();
            WaitForUrl(browser, "/clinic/children/[0-9]+$");
            var childUrl = browser.Url;

            browser.Navigate().GoToUrl(site + "children");
            var listRow = browser.FindElement(By.CssSelector("tbody tr"));
            // Today is still going, so the week is the six days before it: 25 + 12 of 7 × 30 minutes, 17%.
            Assert.Contains("17%", listRow.Text);
            ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(Path.Combine(shots, "clinic-children.png"));

            listRow.FindElement(By.TagName("a")).Click();
            Assert.Equal(childUrl, browser.Url);
            var stats = browser.FindElements(By.CssSelector(".stat b")).Select(e => e.Text).ToList();
            // The finished days only: 37 minutes, 4% of 28 × 30, no day yet at its goal.
            Assert.Equal(["17%", "4%", "37", "0 / 28"], stats);
            var bars = browser.FindElements(By.CssSelector("svg rect title")).Select(t => t.GetAttribute("textContent")).ToList();
            Assert.Contains(bars, b => b!.StartsWith($"{today:MM-dd}：35 分钟", StringComparison.Ordinal));
            Assert.Contains(bars, b => b!.StartsWith($"{today.AddDays(-1):MM-dd}：25 分钟", StringComparison.Ordinal));
            Assert.Contains("倒水排序", browser.FindElement(By.TagName("main")).Text);
            // The app's nickname is the phone until the parent picks one: the page shows it masked only.
            Assert.DoesNotContain(phone, browser.PageSource);
            ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(Path.Combine(shots, "clinic-child.png"));

            browser.FindElement(By.CssSelector("#minutesPerDay option[value='45']")).Click();
            browser.FindElement(By.CssSelector("#daysPerWeek option[value='6']")).Click();
            browser.FindElement(By.CssSelector("#dailyLimit option[value='90']")).Click();
            browser.FindElement(By.Id("maxHz")).SendKeys("6");
            browser.FindElement(By.CssSelector("form[action$='/prescription'] button")).Click();
            WaitForUrl(browser, "saved=1$");
            Assert.Contains("新方案已保存", browser.FindElement(By.CssSelector(".notice.ok")).Text);
            Assert.Contains("当前方案由 王医生", browser.FindElement(By.TagName("main")).Text);
            ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(Path.Combine(shots, "clinic-child-saved.png"));

            // Signed in, the root leads to the list; every link from there answers; signing out lands on sign-in.
            browser.Navigate().GoToUrl(site);
            WaitForUrl(browser, "/clinic/children$");
            await AssertLinksAnswerAsync(browser, signedIn: true);
            browser.FindElement(By.CssSelector("form[action='/clinic/logout'] button")).Click();
            WaitForUrl(browser, "/clinic/login$");
            browser.Navigate().GoToUrl(childUrl);
            WaitForUrl(browser, "/clinic/login$");
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }

        // The app's next home load brings the plan, and the plan panel says whose it is.
        SceneManager.LoadScene("HomePage");
        app.RunUntilOrFail(() => Prescription.Current.MinutesPerDay == 45, "the doctor's plan in the app");
        Assert.Equal(new Prescription(45, 6, 90, 20), Prescription.Current);
        Assert.Equal(6f, GratingSettings.Limits.TfMax);
        Assert.Contains("王医生", DoctorPlan.Whose());
    }
}
