using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;
using static Tervana.Backend.Api.Reply;

namespace Tervana.Backend.Api;

/// <summary>The family's training rows on the server: the app uploads its logbook for the eye doctor.</summary>
internal sealed class RecordsApi(AccountService accounts, ClinicStore store, BackendOptions options)
{
    public const string UploadPath = Endpoints.AppRoot + "/uploadRecords";

    /// <summary>Rows in one upload; the app sends its queue in batches of this size.</summary>
    public const int MaxRowsPerUpload = 100;

    /// <summary>A batch of full rows is about 40 KB; the other operations keep the small cap.</summary>
    public const int MaxUploadBytes = 64 * 1024;

    public const string RowsMissing = "请求缺少参数：rows";
    public const string TooManyRows = "一次最多上传100条记录";

    public void Map(RouteGroupBuilder api) => api.MapPost("/uploadRecords", UploadAsync);

    private async Task UploadAsync(HttpContext context)
    {
        using var batch = await UploadBatch.ReadAsync(context, accounts, MaxUploadBytes, "rows", MaxRowsPerUpload, RowsMissing, TooManyRows);
        if (batch is null)
            return;
        var session = batch.Session;
        var root = batch.Root;
        var rows = batch.Items;
        var now = options.Clock.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        var accepted = new List<ClinicStore.TrainingRow>();
        var rejected = new List<string>();
        foreach (var row in rows.EnumerateArray())
        {
            if (UploadRows.Parse(row, today) is { } parsed)
                accepted.Add(parsed);
            else
                rejected.Add(UploadBatch.IdOf(row));
        }
        var (stored, implausible) = await store.UpsertPlausibleRowsAsync(session.AccountId, accepted, now.ToUnixTimeMilliseconds());
        rejected.AddRange(implausible);
        // The plans the device trained under, for scoring each day against its own.
        var plans = new List<ClinicStore.PlanEntry>();
        if (root.TryGetProperty("plans", out var sent) && sent.ValueKind == JsonValueKind.Array)
            foreach (var plan in sent.EnumerateArray().Take(MaxRowsPerUpload))
                if (UploadRows.ParsePlan(plan) is { } parsed)
                    plans.Add(parsed);
        await store.AddDevicePlansAsync(session.AccountId, plans);
        // Rejected rows are named so the app drops them from its queue instead of sending them forever;
        // "accepted" counts the rows stored.
        await new ListReply(Ok(Member("accepted", stored.ToString(CultureInfo.InvariantCulture)),
                Member("plans", plans.Count.ToString(CultureInfo.InvariantCulture))),
            "rejected", rejected.Select(id => new[] { Member("id", id) }).ToList()).WriteAsync(context);
    }
}
