using System.Net;
using System.Net.Http;

namespace Tervana.Engine.Net;

/// <summary>The one HTTP client of the process: pooled connections, reused by every request.</summary>
internal static class HttpTransport
{
    internal static readonly HttpClient Client = Make(followRedirects: true);

    /// <summary>
    /// For requests that carry headers of their own (the session token): a redirect is not followed, since
    /// the client would forward those headers to whatever host the redirect names.
    /// </summary>
    internal static readonly HttpClient NoRedirectClient = Make(followRedirects: false);

    private static HttpClient Make(bool followRedirects) => new(new SocketsHttpHandler
    {
        // Connections are renewed now and then so a changed DNS answer is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        // Requests are independent: the backend identifies the user by a header, not a cookie.
        UseCookies = false,
        AllowAutoRedirect = followRedirects,
        MaxAutomaticRedirections = 10,
    })
    {
        // Each request carries its own time limit.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
