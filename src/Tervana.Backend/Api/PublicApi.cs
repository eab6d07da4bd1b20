using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using Tervana.Backend.Data;

namespace Tervana.Backend.Api;

/// <summary>What anyone may read without an account: the agreement texts and the health probes.</summary>
internal sealed class PublicApi(AgreementTexts agreements, Database database, IHostApplicationLifetime lifetime)
{
    private static readonly byte[] HealthText = "ok"u8.ToArray();

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/qotxt/{name}", AgreementAsync);
        routes.MapGet(Endpoints.ReadinessPath, ReadinessAsync);
        routes.MapGet(Endpoints.HealthPath, HealthAsync);
    }

    private async Task AgreementAsync(HttpContext context)
    {
        if (agreements.Read((string)context.Request.RouteValues["name"]!) is not { } text)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = text.Length;
        await context.Response.Body.WriteAsync(text, context.RequestAborted);
    }

    /// <summary>
    /// For a load balancer: 200 only while this instance can serve, i.e. it reaches the database and the
    /// schema there is the one it was built for, and it is not shutting down (then new requests belong
    /// elsewhere while the ones in flight finish).
    /// </summary>
    private async Task ReadinessAsync(HttpContext context)
    {
        long? schema = null;
        var status = "ok";
        if (lifetime.ApplicationStopping.IsCancellationRequested)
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
    }

    /// <summary>
    /// A constant answer for measuring the server's own overhead. Sent with its length, like the envelopes,
    /// so that measurements compare like with like.
    /// </summary>
    private Task HealthAsync(HttpContext context)
    {
        context.Response.ContentType = "text/plain";
        context.Response.ContentLength = HealthText.Length;
        return context.Response.Body.WriteAsync(HealthText, context.RequestAborted).AsTask();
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
