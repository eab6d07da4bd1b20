using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

/// <summary>Behind a reverse proxy the per-address limits count the address the proxy forwards, and only a trusted proxy's.</summary>
public sealed class ProxyTests
{
    private static async Task<Answer> SendCode(TestBackend server, string phone, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/lumoApp/sendSms")
        {
            Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(new { phone, smsType = "Registered", channel = TestBackend.Channel })),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (forwardedFor is not null)
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        return await server.SendAsync(request);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_address_cap_counts_forwarded_clients_only_from_a_trusted_proxy(bool trusted)
    {
        await using var server = await TestBackend.StartAsync(o =>
        {
            o.SmsPerAddressPerHour = 1;
            if (trusted)
                o.TrustedProxies.Add(IPAddress.Loopback);
        }, loopback: true);

        (await SendCode(server, "13600003331", "203.0.113.7")).AssertOk();
        var otherFamily = await SendCode(server, "13600003332", "203.0.113.8");
        // A client's own header, in front of what the proxy appended, changes nothing.
        var sameFamilyAgain = await SendCode(server, "13600003333", "198.51.100.1, 203.0.113.7");
        if (trusted)
        {
            otherFamily.AssertOk();
            sameFamilyAgain.AssertRefused(Messages.SmsAddressCap);
        }
        else
        {
            // Without a trusted proxy the header is anyone's to send: every request is the peer's, 127.0.0.1.
            otherFamily.AssertRefused(Messages.SmsAddressCap);
            sameFamilyAgain.AssertRefused(Messages.SmsAddressCap);
        }
    }
}
