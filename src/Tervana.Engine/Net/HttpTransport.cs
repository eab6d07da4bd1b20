using System.Net;
using System.Net.Http;

namespace Tervana.Engine.Net;

/// <summary>The one HTTP client of the process: pooled connections, reused by every request.</summary>
internal static class HttpTransport
{
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Connections are renewed now and then so a changed DNS answer is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        // Requests are independent: the backend identifies the user by a header, not a cookie.
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
    })
    {
        // Each request carries its own time limit.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
