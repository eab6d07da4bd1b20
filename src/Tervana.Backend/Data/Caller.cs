using System.Security.Cryptography;
using System.Text;

namespace Tervana.Backend.Data;

/// <summary>
/// Who sends a request, as the limits count it: the client address (an IPv6 /64), its network (an IPv4 /24 or
/// an IPv6 /48) and the app's install id, kept only as its SHA-256 (hex), or null when none came.
/// </summary>
internal sealed record Caller(string Address, string Network, string? DeviceHash)
{
    public const int MinDeviceIdLength = 16;
    public const int MaxDeviceIdLength = 128;

    /// <summary>The hash of an install id the app sent, or null for anything that is not one (absent, too short or long, odd characters).</summary>
    public static string? HashDeviceId(string? id)
    {
        if (id is null || id.Length is < MinDeviceIdLength or > MaxDeviceIdLength)
            return null;
        foreach (var c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_'))
                return null;
        return Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(id)));
    }
}
