using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;

namespace Tervana.Backend.Api;

/// <summary>The routes of the app's API, the agreement texts and the health probe.</summary>
internal static class Endpoints
{
    public const string TokenHeader = "LUMO_APP_ACCESS_TOKEN";
    public const string HealthPath = "/health";

    private static readonly byte[] HealthText = "ok"u8.ToArray();

    public const string ReadinessPath = "/healthz";

    public static void Map(IEndpointRouteBuilder routes, AccountService accounts, AgreementTexts agreements, BackendOptions options,
        Database database, CancellationToken stopping)
    {
        var max = options.MaxRequestBodyBytes;

        // The sign-in operations ignore the token header: the app keeps sending a rejected token
        // until the user signs in again, and that must not block signing in.
        routes.MapPost("/lumoApp/sendSms", async context =>
        {
            var (body, error) = await RequestBody.ReadAsync(context, max, ["phone", "smsType"], ["channel"]);
            var reply = error ?? await accounts.SendSmsAsync(body!["phone"], body["smsType"], ClientAddress(context), context.RequestAborted);
            await reply.WriteAsync(context);
        });

        routes.MapPost("/lumoApp/registered", async context =>
        {
            var (body, error) = await RequestBody.ReadAsync(context, max, ["phone", "code"], ["smsId", "channel"]);
            var reply = error ?? accounts.Registered(body!["phone"], body["smsId"], body["channel"], body["code"]);
            await reply.WriteAsync(context);
        });

        routes.MapPost("/lumoApp/login", async context =>
        {
            var (body, error) = await RequestBody.ReadAsync(context, max, ["phone", "pwd"], ["channel"]);
            var reply = error ?? await accounts.LoginAsync(body!["phone"], body["pwd"], ClientAddress(context), context.RequestAborted);
            await reply.WriteAsync(context);
        });

        routes.MapPost("/lumoApp/setPassword", async context =>
        {
            var (body, error) = await RequestBody.ReadAsync(context, max, ["phone", "code", "pwd"], ["smsId", "channel"]);
            var reply = error ?? await accounts.SetPasswordAsync(
                body!["phone"], body["smsId"], body["channel"], body["code"], body["pwd"], context.RequestAborted);
            await reply.WriteAsync(context);
        });

        // The app sends home with an empty body; anything else is dropped unread, within the cap.
        routes.MapPost("/lumoApp/home", async context =>
        {
            var (session, error) = accounts.Authenticate(Token(context));
            error ??= await RequestBody.DiscardAsync(context, max);
            await (error ?? AccountService.Home(session!)).WriteAsync(context);
        });

        // Ends this token's session on the server. A token that no longer works is already ended, so it
        // gets the same success: signing out never brings up the app's "sign in again" panel.
        routes.MapPost("/lumoApp/logout", async context =>
        {
            var reply = await RequestBody.DiscardAsync(context, max) ?? accounts.Logout(Token(context));
            await reply.WriteAsync(context);
        });

        routes.MapPost("/lumoApp/addTags", async context =>
        {
            var (session, error) = accounts.Authenticate(Token(context));
            RequestBody? body = null;
            if (error is null)
                (body, error) = await RequestBody.ReadAsync(context, max, ["tags"]);
            var reply = error ?? accounts.AddTags(session!, body!["tags"]);
            await reply.WriteAsync(context);
        });

        routes.MapPost("/lumoApp/changePassword", async context =>
        {
            var (session, error) = accounts.Authenticate(Token(context));
            RequestBody? body = null;
            if (error is null)
                (body, error) = await RequestBody.ReadAsync(context, max, ["pwd"]);
            var reply = error ?? await accounts.ChangePasswordAsync(session!, body!["pwd"], context.RequestAborted);
            await reply.WriteAsync(context);
        });

        routes.MapPost("/lumoApp/deleteUser", async context =>
        {
            var (session, error) = accounts.Authenticate(Token(context));
            RequestBody? body = null;
            if (error is null)
                (body, error) = await RequestBody.ReadAsync(context, max, ["code"], ["smsId"]);
            var reply = error ?? accounts.DeleteUser(session!, body!["code"], body["smsId"]);
            await reply.WriteAsync(context);
        });

        routes.MapGet("/qotxt/{name}", async (HttpContext context, string name) =>
        {
            if (agreements.Read(name) is not { } text)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength = text.Length;
            await context.Response.Body.WriteAsync(text, context.RequestAborted);
        });

        // For a load balancer: 200 only while this instance can serve, i.e. it reaches the database and the
        // schema there is the one it was built for, and it is not shutting down (then new requests belong
        // elsewhere while the ones in flight finish).
        routes.MapGet(ReadinessPath, async context =>
        {
            long? schema = null;
            var status = "ok";
            if (stopping.IsCancellationRequested)
                status = "stopping";
            else
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
                timeout.CancelAfter(TimeSpan.FromSeconds(3));
                try
                {
                    schema = await database.ReadSchemaVersionAsync(timeout.Token);
                    if (schema != Database.SchemaVersion)
                        status = "schema-mismatch";
                }
                catch (Exception e) when (e is OperationCanceledException || database.IsUnavailable(e))
                {
                    status = "unreachable";
                }
            }
            context.Response.StatusCode = status == "ok" ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = "application/json";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.WriteAsJsonAsync(new Health(status, database is PostgresDatabase ? "postgresql" : "sqlite", schema, Database.SchemaVersion),
                HealthJson.Default.Health, cancellationToken: context.RequestAborted);
        });

        // A constant answer for measuring the server's own overhead.
        // Sent with its length, like the envelopes, so that measurements compare like with like.
        routes.MapGet(HealthPath, context =>
        {
            context.Response.ContentType = "text/plain";
            context.Response.ContentLength = HealthText.Length;
            return context.Response.Body.WriteAsync(HealthText, context.RequestAborted).AsTask();
        });
    }

    /// <summary>
    /// Who the per-address limits count: the peer's IPv4 address (also when it arrives mapped into IPv6),
    /// or its IPv6 /64, since one home or phone is handed a whole /64 and could otherwise take a new address
    /// for every request.
    /// </summary>
    internal static string ClientAddress(HttpContext context) => ClientKey(context.Connection.RemoteIpAddress);

    internal static string ClientKey(System.Net.IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4().ToString();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || System.Net.IPAddress.IsLoopback(address))
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new System.Net.IPAddress(bytes) + "/64";
    }

    /// <summary>The token header, or null when it is absent or sent more than once.</summary>
    private static string? Token(HttpContext context)
    {
        var values = context.Request.Headers[TokenHeader];
        return values.Count == 1 ? values[0] : null;
    }
}

/// <summary>The readiness answer: what a load balancer or an operator needs, and nothing about the server's address.</summary>
internal sealed record Health(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("store")] string Store,
    [property: JsonPropertyName("schema")] long? Schema,
    [property: JsonPropertyName("expectedSchema")] long ExpectedSchema);

[JsonSerializable(typeof(Health))]
internal sealed partial class HealthJson : JsonSerializerContext;
