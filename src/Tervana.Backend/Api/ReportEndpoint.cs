using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;

namespace Tervana.Backend.Api;

/// <summary>"/lumoApp/report": a signed-in parent's report message, in the same envelope as the other operations.</summary>
internal static class ReportEndpoint
{
    public const string Path = "/lumoApp/report";

    public static void Map(IEndpointRouteBuilder routes, AccountService accounts, ReportStore reports, BackendOptions options)
    {
        routes.MapPost(Path, async context =>
        {
            var (session, error) = accounts.Authenticate(Token(context.Request.Headers[Endpoints.TokenHeader]));
            RequestBody? body = null;
            if (error is null)
                (body, error) = await RequestBody.ReadAsync(context, options.MaxRequestBodyBytes, ["message"]);
            var reply = error ?? reports.Add(session!, body!["message"]);
            await reply.WriteAsync(context);
        });
    }

    /// <summary>The token header, or null when it is absent or sent more than once.</summary>
    private static string? Token(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;
}
