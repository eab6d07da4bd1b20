/*
 * Crawls the doctor's site as a browser would, reading links and forms out of the returned HTML
 * with regular expressions. CrawlAsync empties a queue of pages, submits one form not yet sent,
 * and repeats until no allowed form is left; Discover feeds both the queue and the form table from
 * every answer. One browser serves both crawls, so the sign-in made by the first carries over to
 * the second, which ends by signing out. A smaller test checks only where the root address leads.
 */
using System.Net;
using System.Text.RegularExpressions;
using Tervana.Backend.Tests.Support;
using static Tervana.Backend.Tests.Clinic.ClinicKit;

namespace Tervana.Backend.Tests.Clinic;

/// <summary>
/// From the address the admin command prints, every link and form of every page the doctor can reach, signed
/// out and then signed in, answers with a page or a redirect: never an error page, never an empty 500.
/// </summary>
public partial class ClinicCrawlTests
{
    [Theory]
    [InlineData("/clinic")]
    [InlineData("/clinic/")]
    public async Task The_clinic_address_answers_with_the_sign_in_page_or_the_list(string root)
    {
        await using var server = await TestBackend.StartAsync();
        await AddDoctorAsync(server);
        using var browser = new DoctorBrowser(server);
        // The root may answer with a redirect, so the checks are made on the page where the
        // redirects end.
        var signedOut = await FollowAsync(browser, root);
        Assert.Equal(HttpStatusCode.OK, signedOut.Status);
        Assert.Contains("医生登录", signedOut.Html);

        // The same browser goes on, so the root is next asked for with the session this sign-in
        // opened.
        Assert.Equal(HttpStatusCode.SeeOther, (await browser.SignInAsync(Email, Password)).Status);
        var signedIn = await FollowAsync(browser, root);
        Assert.Equal(HttpStatusCode.OK, signedIn.Status);
        Assert.Contains("我的孩子", signedIn.Html);
    }

    [Fact]
    public async Task Every_link_and_form_from_the_clinic_root_answers_a_page_or_a_redirect_signed_out_and_signed_in()
    {
        await using var server = await TestBackend.StartAsync();
        await AddDoctorAsync(server);
        var token = await server.RegisterAsync("13900007777");
        await UploadAsync(server, token, Visit("v1", DateTime.UtcNow.AddHours(-2), 20));
        // Keys are form field names. A value here replaces the one the page offers; a field not
        // listed is sent as the page had it.
        var fill = new Dictionary<string, string>
        {
            ["email"] = Email,
            ["password"] = Password,
            ["code"] = await ShareCodeAsync(server, token),
            // What a doctor types into the fields the forms leave empty.
            ["body"] = "复查，视力好转",
            ["rightLogMar"] = "0.3",
            ["leftLogMar"] = "0.1"
        };
        using var browser = new DoctorBrowser(server);

        var answers = new List<(string What, HttpStatusCode Status)>();
        // Starts signed out and may submit only the sign-in form. Once that is sent, the rest of
        // this crawl sees the pages as a signed-in doctor.
        var signedOut = await CrawlAsync(browser, fill, answers, submit: action => action == "/clinic/login");
        // Begins with the session left by the first crawl and submits every form except sign-in.
        // The order of the two calls therefore matters.
        var signedIn = await CrawlAsync(browser, fill, answers, submit: action => action != "/clinic/login");

        Assert.All(answers, a => Assert.True(a.Status is HttpStatusCode.OK or HttpStatusCode.SeeOther or HttpStatusCode.Found,
            $"{a.What} answered {(int)a.Status}"));
        // The crawl did reach what there is to reach: sign-in, the list, the child, the report, and every form.
        Assert.Contains("/clinic/login", signedOut);
        // These checks guard against an empty success: a crawl that found no links would pass the
        // status check above.
        Assert.Contains(signedIn, p => Regex.IsMatch(p, @"^/clinic/children/\d+$"));
        Assert.Contains(signedIn, p => p.EndsWith("/report.pdf", StringComparison.Ordinal));
        Assert.Contains(answers, a => a.What == "POST /clinic/login");
        Assert.Contains(answers, a => a.What == "POST /clinic/link");
        Assert.Contains(answers, a => Regex.IsMatch(a.What, @"^POST /clinic/children/\d+/prescription$"));
        Assert.Contains(answers, a => Regex.IsMatch(a.What, @"^POST /clinic/children/\d+/notes$"));
        Assert.Contains(answers, a => Regex.IsMatch(a.What, @"^POST /clinic/children/\d+/visits$"));
        Assert.Contains("/clinic/weekly", signedIn);
        // Had sign-out come earlier, the forms after it would have been posted without a session.
        Assert.Equal("POST /clinic/logout", answers.Last(a => a.What.StartsWith("POST", StringComparison.Ordinal)).What);
    }

    /// <summary>
    /// Follows at most five redirects. A longer chain or a loop returns the last redirect itself,
    /// which then fails the caller's check for OK.
    /// </summary>
    private static async Task<DoctorBrowser.Page> FollowAsync(DoctorBrowser browser, string path)
    {
        var page = await browser.GetAsync(path);
        for (var hops = 0; page.Location is { } next && hops < 5; hops++)
            page = await browser.GetAsync(next);
        return page;
    }

    /// <summary>
    /// Visits every page under /clinic reachable from the root, following redirects, and submits each form it
    /// finds once (the ones <paramref name="submit"/> allows; sign-out last), filled from the page and <paramref name="fill"/>.
    /// </summary>
    private static async Task<HashSet<string>> CrawlAsync(DoctorBrowser browser, Dictionary<string, string> fill,
        List<(string What, HttpStatusCode Status)> answers, Func<string, bool> submit)
    {
        var visited = new HashSet<string>();
        var pages = new Queue<string>(["/clinic", "/clinic/"]);
        // Form action to its field names and values.
        var forms = new Dictionary<string, Dictionary<string, string>>();
        var submitted = new HashSet<string>();
        while (true)
        {
            // Pages are drained before a form is chosen, so the forms they hold are known by then.
            while (pages.TryDequeue(out var path))
            {
                // The queue may hold an address many times; only its first visit fetches it.
                if (!visited.Add(path))
                    continue;
                var page = await browser.GetAsync(path);
                answers.Add(("GET " + path, page.Status));
                Discover(page, pages, forms);
            }
            // Chosen afresh each round, because the last answer may have brought new forms. False
            // sorts before true, so sign-out is taken only when no other allowed form remains.
            var next = forms.Keys.Where(a => !submitted.Contains(a) && submit(a)).OrderBy(a => a == "/clinic/logout").FirstOrDefault();
            if (next is null)
                return visited;
            submitted.Add(next);
            // Starts from the fields read from the form, hidden inputs included, and lets the fill
            // values win.
            var fields = forms[next].ToDictionary(f => f.Key, f => fill.GetValueOrDefault(f.Key, f.Value));
            var answer = await browser.PostAsync(next, fields, withToken: false);
            answers.Add(("POST " + next, answer.Status));
            // This also queues the answer's redirect target. Removing that address from the
            // visited set below lets the next drain fetch it again, now showing what the form
            // changed.
            Discover(answer, pages, forms);
            // What a form leads to is new ground, even where the crawl went before.
            if (answer.Location is { } location)
                visited.Remove(location);
        }
    }

    /// <summary>
    /// Collects from one answer the redirect target, the links and the forms. It does not check for
    /// repeats among pages; the crawl does that when it takes them off the queue.
    /// </summary>
    private static void Discover(DoctorBrowser.Page page, Queue<string> pages, Dictionary<string, Dictionary<string, string>> forms)
    {
        if (page.Location is { } location)
            pages.Enqueue(location);
        // Attribute values are HTML-encoded, so "&amp;" in a query must become "&" before the
        // address is requested.
        foreach (Match link in Link().Matches(page.Html))
            pages.Enqueue(WebUtility.HtmlDecode(link.Groups[1].Value));
        foreach (Match form in Form().Matches(page.Html))
        {
            var fields = new Dictionary<string, string>();
            // An input without a value attribute is recorded as empty, which still lets the fill
            // values supply it.
            foreach (Match input in Input().Matches(form.Groups[2].Value))
                fields[input.Groups[1].Value] = WebUtility.HtmlDecode(Value().Match(input.Value) is { Success: true } v ? v.Groups[1].Value : "");
            foreach (Match area in TextArea().Matches(form.Groups[2].Value))
                fields[area.Groups[1].Value] = WebUtility.HtmlDecode(area.Groups[2].Value);
            // As in a browser, a list with no option marked as selected sends its first one.
            foreach (Match select in Select().Matches(form.Groups[2].Value))
            {
                var chosen = Selected().Match(select.Groups[2].Value);
                fields[select.Groups[1].Value] = chosen.Success ? chosen.Groups[1].Value : FirstOption().Match(select.Groups[2].Value).Groups[1].Value;
            }
            // The first form seen for an action is kept, so a later page with the same action does
            // not change its fields.
            forms.TryAdd(WebUtility.HtmlDecode(form.Groups[1].Value), fields);
        }
    }

    /// <summary>
    /// Takes only addresses that start with /clinic, which keeps the crawl inside the site.
    /// Including src means that embedded pictures are fetched too.
    /// </summary>
    [GeneratedRegex("(?:href|src)=\"(/clinic[^\"]*)\"")]
    private static partial Regex Link();

    /// <summary>
    /// Group 1 is the action, group 2 the body. The lazy match stops at the first closing tag, so
    /// two forms on a page stay apart, and Singleline lets the body span lines.
    /// </summary>
    [GeneratedRegex("<form[^>]*action=\"([^\"]+)\"[^>]*>(.*?)</form>", RegexOptions.Singleline)]
    private static partial Regex Form();

    /// <summary>
    /// The whole tag is matched so that its value can be looked up separately, wherever it stands
    /// in the tag.
    /// </summary>
    [GeneratedRegex("<input[^>]*name=\"([^\"]+)\"[^>]*>")]
    private static partial Regex Input();

    [GeneratedRegex("value=\"([^\"]*)\"")]
    private static partial Regex Value();

    [GeneratedRegex("<textarea[^>]*name=\"([^\"]+)\"[^>]*>(.*?)</textarea>", RegexOptions.Singleline)]
    private static partial Regex TextArea();

    [GeneratedRegex("<select[^>]*name=\"([^\"]+)\"[^>]*>(.*?)</select>", RegexOptions.Singleline)]
    private static partial Regex Select();

    /// <summary>
    /// Matches only when the selected mark directly follows the value, as in value="2" selected.
    /// </summary>
    [GeneratedRegex("<option value=\"([^\"]*)\" selected>")]
    private static partial Regex Selected();

    /// <summary>
    /// Not tied to a position: the first match in the list's body is its first option.
    /// </summary>
    [GeneratedRegex("<option value=\"([^\"]*)\"")]
    private static partial Regex FirstOption();
}
