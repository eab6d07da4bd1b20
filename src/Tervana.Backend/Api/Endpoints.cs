using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tervana.Backend.Data;

namespace Tervana.Backend.Api;

/// <summary>
/// The route table. Each area keeps its handlers in a file of its own (a class whose services come from the
/// container); this maps them all and holds what they share: the token header and the client's address.
/// </summary>
internal static class Endpoints
{
    public const string AppRoot = "/lumoApp";
    public const string TokenHeader = "LUMO_APP_ACCESS_TOKEN";

    /// <summary>The app's random install id, one per data folder; a device that signed in to an account is known to it.</summary>
    public const string DeviceHeader = "LUMO_APP_DEVICE_ID";
    public const string HealthPath = "/health";
    public const string ReadinessPath = "/healthz";

    public static void Map(WebApplication app)
    {
        var api = app.MapGroup(AppRoot);
        Create<SignInApi>(app).Map(api);
        Create<AccountApi>(app).Map(api);
        Create<ReportApi>(app).Map(api);
        Create<RecordsApi>(app).Map(api);
        Create<RecordsDownloadApi>(app).Map(api);
        Create<AcuityApi>(app).Map(api);
        Create<DoctorsApi>(app).Map(api);
        Create<PublicApi>(app).Map(app);
        Clinic.ClinicSite.Map(app);
    }

    /// <summary>One handler object per area for the server's life, its constructor's services from the container.</summary>
    public static T Create<T>(IEndpointRouteBuilder routes) => ActivatorUtilities.CreateInstance<T>(routes.ServiceProvider);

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

    /// <summary>
    /// The networks the per-network caps count: an IPv4 /24 or an IPv6 /48, so that rotating through the
    /// addresses of one network does not get around the per-address caps.
    /// </summary>
    internal static string ClientNetwork(System.Net.IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        var keep = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? 6 : 3;
        Array.Clear(bytes, keep, bytes.Length - keep);
        return new System.Net.IPAddress(bytes) + (keep == 6 ? "/48" : "/24");
    }

    internal static Caller CallerOf(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        var device = context.Request.Headers[DeviceHeader];
        return new Caller(ClientKey(ip), ClientNetwork(ip), Caller.HashDeviceId(device.Count == 1 ? device[0] : null));
    }

    /// <summary>The token header, or null when it is absent or sent more than once.</summary>
    internal static string? Token(HttpContext context)
    {
        var values = context.Request.Headers[TokenHeader];
        return values.Count == 1 ? values[0] : null;
    }

    /// <summary>
    /// The signed-in account and the body of a token operation: the token is checked first, so a refused
    /// token never costs a body read. <paramref name="required"/> null means the body must be empty.
    /// </summary>
    internal static async Task<(AccountService.Session? Session, RequestBody? Body, Reply? Error)> SignedInAsync(
        HttpContext context, AccountService accounts, int maxBytes, string[]? required, string[]? optional = null)
    {
        var (session, error) = await accounts.AuthenticateAsync(Token(context));
        if (error is not null)
            return (null, null, error);
        if (required is null)
            return (session, null, await RequestBody.DiscardAsync(context, maxBytes));
        var (body, bad) = await RequestBody.ReadAsync(context, maxBytes, required, optional);
        return (session, body, bad);
    }
}
