/*
 * Lets a family hand a doctor a share code, see and remove linked doctors, and fetch the
 * prescription. Handlers go through Endpoints.SignedInAsync first and use ClinicStore only when it
 * returned no error, with the account id taken from the session and not from the body. A share
 * code goes to the store as a hash of its normalized form, so whoever looks one up must go through
 * HashShareCode too. Times are Unix milliseconds from the configured clock, and reply values are
 * sent as strings.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Clinic;
using Tervana.Backend.Data;
using static Tervana.Backend.Api.Reply;

namespace Tervana.Backend.Api;

/// <summary>The family's eye doctors: share codes that link one, the linked doctors, and the prescription a doctor set.</summary>
internal sealed class DoctorsApi(AccountService accounts, ClinicStore store, BackendOptions options)
{
    public const string PrescriptionPath = Endpoints.AppRoot + "/prescription";
    public const string ShareCodePath = Endpoints.AppRoot + "/createShareCode";
    public const string DoctorsPath = Endpoints.AppRoot + "/doctors";
    public const string RemoveDoctorPath = Endpoints.AppRoot + "/removeDoctor";

    /// <summary>
    /// With the 31 characters of the alphabet below, 8 places give 31^8, about 850 billion codes.
    /// The alphabet is upper case without dashes, so NormalizeShareCode leaves an issued code
    /// unchanged; adding lower-case letters would make different codes hash alike.
    /// </summary>
    public const int ShareCodeLength = 8;
    public static readonly TimeSpan ShareCodeLifetime = TimeSpan.FromHours(24);
    public const int MaxNicknameLength = 20;

    // No 0/O, 1/I/L: the parent reads the code out or the doctor types it from a phone screen.
    private const string ShareCodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public const string DoctorNotLinked = "该医生没有关联这个账号";

    private readonly int _max = options.MaxRequestBodyBytes;

    public void Map(RouteGroupBuilder api)
    {
        api.MapPost("/prescription", PrescriptionAsync);
        api.MapPost("/createShareCode", CreateShareCodeAsync);
        api.MapPost("/doctors", DoctorsAsync);
        api.MapPost("/removeDoctor", RemoveDoctorAsync);
    }

    private long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task PrescriptionAsync(HttpContext context)
    {
        var (session, _, error) = await Endpoints.SignedInAsync(context, accounts, _max, required: null);
        if (error is not null)
        {
            await error.WriteAsync(context);
            return;
        }
        var p = await store.PrescriptionOfAsync(session!.AccountId);
        // Without a prescription the reply holds only set "0", so a reader must check set before
        // looking for the other members. With one, fellowContrast and contrastSteps are still
        // present when they have no value, as "".
        await (p is null ? Ok(Member("set", "0")) : Ok(
            Member("set", "1"),
            Member("minutesPerDay", Text(p.MinutesPerDay)),
            Member("daysPerWeek", Text(p.DaysPerWeek)),
            Member("dailyLimit", Text(p.DailyLimit)),
            Member("breakEvery", Text(p.BreakEvery)),
            Member("minCyclesPerDegree", Text(p.MinCpd)),
            Member("maxCyclesPerDegree", Text(p.MaxCpd)),
            Member("maxTemporalHz", Text(p.MaxHz)),
            Member("fellowContrast", p.FellowContrast is { } f ? Text(f) : ""),
            Member("contrastSteps", p.ContrastSteps is { } s ? Text(s) : ""),
            Member("setAt", p.SetAt.ToString(CultureInfo.InvariantCulture)),
            Member("doctor", p.DoctorName))).WriteAsync(context);
    }

    private async Task CreateShareCodeAsync(HttpContext context)
    {
        var (session, body, error) = await Endpoints.SignedInAsync(context, accounts, _max, [], ["nickname"]);
        if (error is not null)
        {
            await error.WriteAsync(context);
            return;
        }
        // Trimmed before the checks below, so outer blanks do not use up the length limit.
        var nickname = body!["nickname"].Trim();
        // The app's default nickname is the phone number: the doctor's pages show it masked, never whole.
        if (nickname.Contains(session!.Phone, StringComparison.Ordinal))
            nickname = "";
        // Counts and cuts by rune, not by char, so a surrogate pair is never split. For 21 emoji
        // of one rune each (42 chars), the first 20 runes (40 chars) are kept.
        if (nickname.EnumerateRunes().Count() > MaxNicknameLength)
            nickname = string.Concat(nickname.EnumerateRunes().Take(MaxNicknameLength).Select(r => r.ToString()));
        // Drawn from the cryptographic generator, because knowing the code is what lets a doctor
        // link. The plain code goes into the reply below while the store gets its hash, so it
        // cannot be shown again from the stored row.
        var code = RandomNumberGenerator.GetString(ShareCodeAlphabet, ShareCodeLength);
        var now = Now();
        // Built on the same now that is stored as the creation time, so the two lie exactly
        // 86,400,000 ms apart.
        var expires = now + (long)ShareCodeLifetime.TotalMilliseconds;
        await store.AddShareCodeAsync(session.AccountId, HashShareCode(code), nickname, now, expires);
        await Ok(Member("code", code), Member("expiresAt", expires.ToString(CultureInfo.InvariantCulture))).WriteAsync(context);
    }

    private async Task DoctorsAsync(HttpContext context)
    {
        var (session, _, error) = await Endpoints.SignedInAsync(context, accounts, _max, required: null);
        if (error is not null)
        {
            await error.WriteAsync(context);
            return;
        }
        var doctors = await store.DoctorsOfAsync(session!.AccountId);
        await new ListReply(Ok(), "doctors", doctors.Select(d => new[]
        {
            Member("id", d.Id), Member("name", d.Name), Member("linkedAt", d.LinkedAt.ToString(CultureInfo.InvariantCulture)),
        }).ToList()).WriteAsync(context);
    }

    private async Task RemoveDoctorAsync(HttpContext context)
    {
        var (session, body, error) = await Endpoints.SignedInAsync(context, accounts, _max, ["doctorId"]);
        // The parentheses keep the removal from running when error is set. A false result from the
        // store becomes the refusal, so repeating a removal may be answered with it.
        var reply = error ?? (await store.RemoveLinkAsync(session!.AccountId, body!["doctorId"]) ? Ok() : Refuse(DoctorNotLinked));
        await reply.WriteAsync(context);
    }

    /// <summary>Codes are kept only as hashes: a copy of the database holds no code that still works.</summary>
    public static string HashShareCode(string code) => ClinicSite.HashSecret(NormalizeShareCode(code));

    /// <summary>Upper case, without the blanks and dashes a person may type between the characters.</summary>
    public static string NormalizeShareCode(string code) =>
        new(code.Where(c => !char.IsWhiteSpace(c) && c != '-').Select(char.ToUpperInvariant).ToArray());

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// At most three decimals and no trailing zeros, with a point in any culture: 12.3456 becomes
    /// "12.346", 30.0 becomes "30" and null becomes "".
    /// </summary>
    private static string Text(double? value) => value?.ToString("0.###", CultureInfo.InvariantCulture) ?? "";
}
