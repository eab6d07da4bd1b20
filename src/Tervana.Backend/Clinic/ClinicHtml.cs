/*
 * Holds what the doctors' pages share: escaping, display words, the stylesheet, the page frame and
 * the response writer. A page builder escapes its values with H, joins them into a body, wraps
 * that with Page and sends the result with WriteAsync. Page escapes the title and the doctor's
 * name but inserts the body and logout field as ready markup, so escaping the body is its
 * builder's duty. The stylesheet is linked, not embedded, which the content policy in
 * SecureHeaders depends on.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Tervana.Backend.Clinic;

/// <summary>The pages' frame, style and escaping. Every value from a store or a request goes through <see cref="H"/>.</summary>
internal static class ClinicHtml
{
    // Chinese stays readable in the source; markup characters are always escaped.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// Escape once, at the point where a value enters the markup; a second pass would show the
    /// entities themselves as text.
    /// </summary>
    public static string H(string text) => Encoder.Encode(text);

    /// <summary>
    /// Keys are matched with exact case. A game missing here is still shown, under its key.
    /// </summary>
    public static readonly Dictionary<string, string> GameNames = new()
    {
        ["JetFire"] = "飞机大战",
        ["BottleTap"] = "瓶盖消消乐",
        ["WaterSortPuzzle"] = "倒水排序",
    };

    /// <summary>
    /// The position is the stored grating number: 0 is 竖条纹, 2 is 斜条纹. Reordering the list would
    /// relabel existing records, so new names go at the end.
    /// </summary>
    public static readonly string[] GratingNames = ["竖条纹", "横条纹", "斜条纹"];

    /// <summary>
    /// An unknown key comes back unchanged, so the result still needs H before it goes into a page.
    /// </summary>
    public static string GameName(string game) => GameNames.TryGetValue(game, out var name) ? name : game;

    /// <summary>
    /// Null, negative numbers and numbers past the last name all give a dash instead of an index
    /// error.
    /// </summary>
    public static string GratingName(int? grating) =>
        grating is { } g && g >= 0 && g < GratingNames.Length ? GratingNames[g] : "—";

    /// <summary>138****8000: enough for a doctor to tell families apart, not a number to call.</summary>
    public static string MaskPhone(string phone) => phone.Length == 11 ? phone[..3] + "****" + phone[7..] : "****";

    /// <summary>
    /// Only null becomes a dash; a measured zero prints as "0". The default format drops trailing
    /// zeros: 2 gives "2", 0.50 gives "0.5".
    /// </summary>
    public static string Number(double? value, string format = "0.##") =>
        value is { } v ? v.ToString(format, CultureInfo.InvariantCulture) : "—";

    /// <summary>
    /// The class names are a contract with the page builders: Tone returns good or warn, flagged
    /// rows use needs, and hide-narrow removes table columns on screens up to 640 pixels wide.
    /// </summary>
    public const string Style = """
        :root { color-scheme: light; --ink: #1d2a38; --soft: #5b6b7c; --line: #d8e0e8; --brand: #2c7be5; --good: #2f9e62; --warn: #e8891a; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 18px/1.55 "Noto Sans CJK SC", "PingFang SC", "Microsoft YaHei", sans-serif; color: var(--ink); background: #f4f7fa; }
        header { display: flex; align-items: center; justify-content: space-between; gap: 12px; padding: 12px 24px; background: #fff; border-bottom: 1px solid var(--line); }
        header .brand { font-size: 22px; font-weight: 700; color: var(--brand); text-decoration: none; }
        header .who { color: var(--soft); }
        main { max-width: 1000px; margin: 0 auto; padding: 20px 16px 48px; }
        h1 { font-size: 26px; margin: 8px 0 16px; }
        h2 { font-size: 21px; margin: 28px 0 12px; }
        section > h2:first-child { margin-top: 4px; }
        section, .card { background: #fff; border: 1px solid var(--line); border-radius: 12px; padding: 16px 20px; margin-bottom: 16px; }
        table { width: 100%; border-collapse: collapse; }
        th, td { text-align: left; padding: 10px 8px; border-bottom: 1px solid var(--line); vertical-align: middle; }
        th { color: var(--soft); font-weight: 600; font-size: 16px; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        a { color: var(--brand); }
        .stats { display: grid; grid-template-columns: repeat(auto-fit, minmax(190px, 1fr)); gap: 12px; margin-bottom: 16px; }
        .stat { background: #fff; border: 1px solid var(--line); border-radius: 12px; padding: 14px 18px; }
        .stat b { display: block; font-size: 30px; }
        .stat span { color: var(--soft); font-size: 16px; }
        .good { color: var(--good); } .warn { color: var(--warn); } .muted { color: var(--soft); }
        form.inline { display: inline; }
        label { display: block; font-weight: 600; margin: 12px 0 4px; }
        input, select { font: inherit; padding: 10px 12px; min-height: 48px; width: 100%; max-width: 420px; border: 1px solid #b7c4d1; border-radius: 8px; background: #fff; }
        .grid { display: grid; grid-template-columns: repeat(auto-fit, minmax(220px, 1fr)); gap: 4px 20px; }
        button, .button { font: inherit; font-weight: 600; min-height: 48px; padding: 10px 22px; border: 0; border-radius: 8px; background: var(--brand); color: #fff; cursor: pointer; text-decoration: none; display: inline-block; margin-top: 14px; }
        button.plain { background: #e9eef4; color: var(--ink); margin: 0; }
        .notice { padding: 12px 16px; border-radius: 8px; margin-bottom: 16px; }
        .notice.error { background: #fdecec; color: #a42020; }
        .notice.ok { background: #e7f6ee; color: #1c6b41; }
        .hint { color: var(--soft); font-size: 15px; margin: 4px 0 0; }
        svg { width: 100%; height: auto; display: block; }
        .login { max-width: 460px; margin: 40px auto; }
        .flag { display: inline-block; background: #fdecec; color: #a42020; border-radius: 6px; padding: 1px 8px; margin: 2px 4px 2px 0; font-size: 15px; white-space: nowrap; }
        tr.needs td:first-child { border-left: 4px solid var(--warn); }
        textarea { font: inherit; padding: 10px 12px; width: 100%; border: 1px solid #b7c4d1; border-radius: 8px; }
        ul.notes { padding-left: 20px; } ul.notes li { margin-bottom: 10px; }
        @media (max-width: 640px) { .hide-narrow { display: none; } header { padding: 10px 14px; } }
        """;

    /// <summary>A whole page. <paramref name="logoutToken"/> is set when a doctor is signed in.</summary>
    public static string Page(string title, string body, string? doctorName = null, string? logoutField = null)
    {
        var html = new StringBuilder(4096);
        html.Append("<!DOCTYPE html>\n<html lang=\"zh-CN\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(H(title)).Append(" · 医生工作台</title>")
            .Append("<link rel=\"stylesheet\" href=\"/clinic/style.css\"></head><body><header>")
            .Append("<a class=\"brand\" href=\"/clinic/children\">弱视训练 · 医生工作台</a>");
        // Both values are needed, since the logout form cannot be posted without its field. With
        // either missing the header shows only the brand link.
        if (doctorName is not null && logoutField is not null)
            html.Append("<div><span class=\"who\">").Append(H(doctorName)).Append("</span> ")
                .Append("<form class=\"inline\" method=\"post\" action=\"/clinic/logout\">").Append(logoutField)
                .Append("<button class=\"plain\" type=\"submit\">退出登录</button></form></div>");
        html.Append("</header><main>").Append(body).Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>Pages carry records: never cached, never framed, no scripts, and forms post only back here.</summary>
    public static async Task WriteAsync(HttpContext context, string html, int status = StatusCodes.Status200OK)
    {
        var response = context.Response;
        // Status and headers are set before the body is written, because they can no longer change
        // once the response has started.
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        SecureHeaders(response);
        // The length must count bytes, not characters: a common Chinese character takes three
        // bytes in UTF-8, so html.Length would be too small.
        var bytes = Encoding.UTF8.GetBytes(html);
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Assigns the headers instead of appending, so a second call leaves one value of each. It must
    /// run before the response starts.
    /// </summary>
    public static void SecureHeaders(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        // With the default at 'none', anything not named is blocked, including scripts, web fonts
        // and inline styles. The pages therefore take their look from /clinic/style.css through
        // 'self'; a new kind of resource needs its own directive here.
        response.Headers["Content-Security-Policy"] =
            "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        // Keeps the browser to the declared content type instead of guessing one from the body.
        response.Headers["X-Content-Type-Options"] = "nosniff";
        // Page addresses contain a child's account id, and this keeps them out of the Referer
        // header when a link is followed.
        response.Headers["Referrer-Policy"] = "no-referrer";
        // States the same framing ban as frame-ancestors for browsers that do not know that
        // directive.
        response.Headers.XFrameOptions = "DENY";
    }

    /// <summary>
    /// Null gives an empty string, so callers can insert the result without a test. The role
    /// decides how screen readers announce it: alert at once, status when idle.
    /// </summary>
    public static string Notice(string? text, bool error) =>
        text is null ? "" : $"<p class=\"notice {(error ? "error" : "ok")}\" role=\"{(error ? "alert" : "status")}\">{H(text)}</p>";
}
