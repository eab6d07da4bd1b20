/*
 * Checks that limits on login traffic are counted per client address. The flood test starts a
 * loopback server with scarce hashing capacity, launches 150 wrong logins from one source address,
 * signs in from a second one shortly after, and then sorts the answers by message. The key tests
 * need no server: they pin how an IP address turns into the string a limit is counted under, once
 * for a single client and once for a wider network.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class FloodTests
{
    [Fact]
    public async Task A_login_flood_from_one_address_is_refused_up_front_and_another_address_still_signs_in()
    {
        // One hashing slot with a short queue: without a per-address limit the flood alone fills the queue
        // and the other address's login is refused as busy.
        await using var server = await TestBackend.StartAsync(o =>
        {
            o.MaxConcurrentPasswordHashes = 1;
            o.PasswordHashQueueTimeout = TimeSpan.FromSeconds(3);
            o.Pbkdf2Iterations = 100_000;
        }, loopback: true);
        (await server.SetPasswordAsync("13900000001", "Victim-Pass-7")).AssertOk();
        (await server.SetPasswordAsync("13900000002", "Family-Pass-8")).AssertOk();

        using var attacker = From("127.0.0.1", server);
        using var family = From("127.0.0.2", server);
        // ToArray starts all 150 requests at once; a lazy query would send none until Task.WhenAll
        // enumerated it, after the family's login.
        var flood = Enumerable.Range(0, 150)
            // Phone after phone: no account lock comes into play, each guess costs a hash.
            .Select(i => Login(attacker, "1391" + i.ToString("D7", CultureInfo.InvariantCulture), "Guess-" + i))
            .ToArray();
        await Task.Delay(300); // the flood is in before the family signs in
        var real = await Login(family, "13900000002", "Family-Pass-8");
        var floodAnswers = await Task.WhenAll(flood);

        Assert.Equal(200, real.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(real.GetProperty("data").GetProperty("token").GetString()));
        var refusedUpFront = floodAnswers.Count(a => a.GetProperty("message").GetString() == Messages.LoginFlood);
        // At most 20 of the 150 guesses may get as far as the password check.
        Assert.True(refusedUpFront >= 130, $"{refusedUpFront} of 150 flood logins refused before hashing");
        // A Busy answer would mean that the flood had reached the hashing queue and overrun it, so
        // the address limit must act ahead of it.
        Assert.DoesNotContain(floodAnswers, a => a.GetProperty("message").GetString() == Messages.Busy);
    }

    /// <summary>A client whose connections come from <paramref name="source"/>, a loopback address of its own.</summary>
    private static HttpClient From(string source, TestBackend server) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 200,
        ConnectCallback = SourceAddress.Connect(source),
    })
    { BaseAddress = server.Http.BaseAddress };

    private static async Task<JsonElement> Login(HttpClient client, string phone, string pwd)
    {
        using var response = await client.PostAsJsonAsync("/lumoApp/login", new { phone, channel = "Tervana", pwd });
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).Clone();
    }
}

public sealed class ClientKeyTests
{
    /// <summary>
    /// An IPv4 address mapped into IPv6 must give the plain IPv4 key, or one client would have two
    /// counts. The two 2001:db8:1:2 addresses share one /64 key, so changing the lower 64 bits
    /// gains no new allowance; ::1 stays whole.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.9", "203.0.113.9")]
    [InlineData("::ffff:203.0.113.9", "203.0.113.9")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("::1", "::1")]
    public void Limits_count_an_IPv4_address_or_a_whole_IPv6_64(string address, string key) =>
        Assert.Equal(key, Endpoints.ClientKey(IPAddress.Parse(address)));

    /// <summary>
    /// Subnets 2 and ffff under 2001:db8:1 fall into one /48 here although their /64 keys differ.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.9", "203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.9", "203.0.113.0/24")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1::/48")]
    [InlineData("2001:db8:1:ffff::1", "2001:db8:1::/48")]
    public void Network_caps_count_an_IPv4_24_or_an_IPv6_48(string address, string network) =>
        Assert.Equal(network, Endpoints.ClientNetwork(IPAddress.Parse(address)));
}
