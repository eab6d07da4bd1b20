/*
 * Takes a batch of home vision checks and stores the ones that pass Parse. UploadBatch.ReadAsync
 * deals with the session and the body, then each item goes either to the accepted list or, by id,
 * to the rejected list. One bad item therefore does not fail the others. The accepted list is
 * upserted for the session's account before the reply reports the count and the rejected ids.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;
using static Tervana.Backend.Api.Reply;
using static Tervana.Backend.Api.UploadRows;

namespace Tervana.Backend.Api;

/// <summary>The vision checks a family runs at home, uploaded for the eye doctor: one result per eye and sitting.</summary>
internal sealed class AcuityApi(AccountService accounts, ClinicStore store, BackendOptions options)
{
    public const string UploadPath = Endpoints.AppRoot + "/uploadAcuity";
    public const int MaxResultsPerUpload = 50;
    public const int MaxUploadBytes = 32 * 1024;
    public const string ResultsMissing = "请求缺少参数：results";
    public const string TooManyResults = "一次最多上传50条视力结果";

    public void Map(RouteGroupBuilder api) => api.MapPost("/uploadAcuity", UploadAsync);

    private async Task UploadAsync(HttpContext context)
    {
        // On null this handler returns without writing anything, so ReadAsync has to have answered
        // the request itself.
        using var batch = await UploadBatch.ReadAsync(context, accounts, MaxUploadBytes, "results", MaxResultsPerUpload, ResultsMissing, TooManyResults);
        if (batch is null)
            return;
        var session = batch.Session;
        var results = batch.Items;
        // Read once, so the future check on every item and the stored upload time use the same
        // instant.
        var now = options.Clock.GetUtcNow();
        var accepted = new List<ClinicStore.AcuityResult>();
        var rejected = new List<string>();
        foreach (var r in results.EnumerateArray())
        {
            if (Parse(r, now.UtcDateTime) is { } parsed)
                accepted.Add(parsed);
            else
                rejected.Add(UploadBatch.IdOf(r));
        }
        await store.UpsertAcuityAsync(session.AccountId, accepted, now.ToUnixTimeMilliseconds());
        await new ListReply(Ok(Member("accepted", accepted.Count.ToString(CultureInfo.InvariantCulture))),
            "rejected", rejected.Select(id => new[] { Member("id", id) }).ToList()).WriteAsync(context);
    }

    /// <summary>One result as the app sends it; anything a real check cannot produce is refused rather than stored.</summary>
    internal static ClinicStore.AcuityResult? Parse(JsonElement r, DateTime nowUtc)
    {
        if (r.ValueKind != JsonValueKind.Object)
            return null;
        var id = Text(r, "id");
        var check = Text(r, "checkId");
        var eye = Text(r, "eye");
        var bound = Text(r, "bound") ?? "";
        // A missing bound has already become "" and passes; a missing id, checkId or eye does not.
        if (!IsId(id) || !IsId(check) || eye is not ("right" or "left") || bound is not ("" or "floor" or "ceiling"))
            return null;
        if (Stamp(r, "takenUtc") is not { } taken || taken > nowUtc.AddDays(1))
            return null;
        // The local date may differ from the UTC date by one day, as time zones require: 23:30 UTC
        // on the 1st is 07:30 on the 2nd at UTC+8, a difference of 1. The 3rd would give 2 and be
        // refused.
        if (Date(r, "localDate") is not { } date || Math.Abs(date.DayNumber - DateOnly.FromDateTime(taken).DayNumber) > 1)
            return null;
        if (Number(r, "logMar") is not { } logMar || logMar is < -0.5 or > 2.0)
            return null;
        // Missed catches cannot outnumber presentations: with 40 presentations, 40 missed passes
        // and 41 is refused.
        if (Whole(r, "presentations") is not { } n || n is < 1 or > 200 || Whole(r, "missedCatches") is not { } missed || missed < 0 || missed > n)
            return null;
        if (Whole(r, "distanceCm") is not { } distance || distance is < 50 or > 1000 || Number(r, "pixelsPerMm") is not { } ppmm || ppmm is <= 0 or > 100)
            return null;
        // Must be a real JSON true or false. A missing member or the string "true" is refused
        // here, since GetBoolean below throws on other kinds.
        if (!r.TryGetProperty("glasses", out var glasses) || glasses.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return null;
        return new ClinicStore.AcuityResult(id!, check!, eye, taken, date, Math.Round(logMar, 3), bound, n, missed, glasses.GetBoolean(), distance, ppmm);
    }
}
