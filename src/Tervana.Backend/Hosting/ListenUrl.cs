/*
 * Turns the text of listen URLs into the scheme, address and port the web server binds. ParseList
 * splits the text and passes each piece to Parse, which cuts off the scheme, then separates host
 * from port, and checks the finished record last. Malformed text ends in an ArgumentException, so
 * one bad entry rejects the whole list. The plain-http rule is enforced in Parse, not in the
 * constructor, so build instances through Parse.
 */
using System.Globalization;
using System.Net;

namespace Tervana.Backend.Hosting;

/// <summary>One address to listen on. Plain http is only allowed where nothing but this machine can reach it.</summary>
internal sealed record ListenUrl(bool Https, IPAddress? Address, int Port)
{
    /// <summary>Null address: "localhost", which listens on both loopback addresses.</summary>
    public bool IsLoopback => Address is null || IPAddress.IsLoopback(Address);

    /// <summary>Parses a ';'-separated list such as "http://127.0.0.1:5080;https://0.0.0.0:443".</summary>
    public static IReadOnlyList<ListenUrl> ParseList(string urls)
    {
        // Empty pieces are dropped, so a trailing ';' is harmless, while ";" alone leaves an empty
        // list and is refused below.
        var list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Parse).ToList();
        if (list.Count == 0)
            throw new ArgumentException("No URL to listen on.");
        return list;
    }

    public static ListenUrl Parse(string url)
    {
        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0)
            throw new ArgumentException($"'{url}' is not a URL such as http://127.0.0.1:5080.");
        var scheme = url[..schemeEnd].ToLowerInvariant();
        if (scheme is not ("http" or "https"))
            throw new ArgumentException($"'{url}': the scheme must be http or https.");
        var https = scheme == "https";
        var hostPort = url[(schemeEnd + 3)..].TrimEnd('/');
        if (hostPort.Contains('/'))
            throw new ArgumentException($"'{url}': a path is not allowed.");

        string host;
        string? portText = null;
        // An IPv6 address contains colons itself, so the brackets, not the last colon, mark where
        // the host ends.
        if (hostPort.StartsWith('['))
        {
            var close = hostPort.IndexOf(']');
            if (close < 0)
                throw new ArgumentException($"'{url}': unclosed IPv6 address.");
            host = hostPort[1..close];
            var rest = hostPort[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                    throw new ArgumentException($"'{url}': bad port.");
                portText = rest[1..];
            }
        }
        else
        {
            var colon = hostPort.LastIndexOf(':');
            host = colon < 0 ? hostPort : hostPort[..colon];
            portText = colon < 0 ? null : hostPort[(colon + 1)..];
        }

        // The default stands only when no port was written. "host:" gives an empty text, not null,
        // and fails as a bad port; 0 is accepted and lets the system pick one.
        var port = https ? 443 : 80;
        if (portText is not null
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            throw new ArgumentException($"'{url}': bad port.");

        IPAddress? address = host switch
        {
            "localhost" => null,
            "*" or "+" or "0.0.0.0" => IPAddress.Any,
            _ when IPAddress.TryParse(host, out var ip) => ip,
            _ => throw new ArgumentException($"'{url}': the host must be an IP address, localhost or *."),
        };
        var result = new ListenUrl(https, address, port);
        if (!https && !result.IsLoopback)
            throw new ArgumentException($"'{url}': plain http is only allowed on a loopback address; use https with a certificate.");
        return result;
    }
}
