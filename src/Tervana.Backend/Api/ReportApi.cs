/*
 * Registers one POST handler that passes the message of an authenticated request to the report
 * store and writes either the store's reply or the earlier refusal.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;

namespace Tervana.Backend.Api;

/// <summary>"/lumoApp/report": a signed-in parent's report message, in the same envelope as the other operations.</summary>
internal sealed class ReportApi(AccountService accounts, ReportStore reports, BackendOptions options)
{
    public const string Path = Endpoints.AppRoot + "/report";

    private readonly int _max = options.MaxRequestBodyBytes;

    /// <summary>
    /// The route is relative to the group and spelled separately from Path, so a rename must change
    /// both.
    /// </summary>
    public void Map(RouteGroupBuilder api) => api.MapPost("/report", ReportAsync);

    private async Task ReportAsync(HttpContext context)
    {
        var (session, body, error) = await Endpoints.SignedInAsync(context, accounts, _max, ["message"]);
        // An error short-circuits AddAsync, so a refused request adds no report; session and body
        // are dereferenced only when error is null.
        await (error ?? await reports.AddAsync(session!, body!["message"])).WriteAsync(context);
    }
}
