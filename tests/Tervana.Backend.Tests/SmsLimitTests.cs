/*
 * Checks the limits on sending sign-in codes and the choice of sender behind them. The cap tests
 * set one limit low, ask for codes through Send and move the manual clock to reach the next
 * window. The sender tests try to create servers on an open address and tell the refusals apart by
 * their message, then read the log of servers that did start. The last test runs a small HTTP
 * gateway in the test process and inspects what the backend posts to it.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tervana.Backend.Api;
using Tervana.Backend.Hosting;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class SmsLimitTests
{
    /// <summary>
    /// Leaves the answer unchecked, so callers can assert either success or a refusal.
    /// </summary>
    private static Task<Answer> Send(TestBackend server, string phone) =>
        server.PostAsync("/lumoApp/sendSms", new { phone, smsType = "Registered", channel = "Tervana" });

    /// <summary>
    /// The names are not just labels: the test looks for "phone", "address" or "service" in them to
    /// choose the cap it lowers, so a new name must contain exactly one of these words.
    /// </summary>
    public static TheoryData<string, string, string[], TimeSpan> Caps => new()
    {
        // name, refusal, phones asked for in order (the last one is refused), time after which it works again
        { "per phone per day", Messages.SmsPhoneDailyCap, ["13800000001", "13800000001", "13800000001", "13800000001"], TimeSpan.FromDays(1) },
        { "per address per hour", Messages.SmsAddressCap, ["13800000001", "13800000002", "13800000003", "13800000004"], TimeSpan.FromHours(1) },
        { "for the whole service per hour", Messages.SmsBudgetSpent, ["13800000001", "13800000002", "13800000003", "13800000004"], TimeSpan.FromHours(1) },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task Each_cap_refuses_the_code_past_it_and_lets_it_through_in_the_next_window(string name, string refusal, string[] phones, TimeSpan window)
    {
        await using var server = await TestBackend.StartAsync(o =>
        {
            // Without this, the row that asks four times for one phone would meet the send
            // interval before its daily cap.
            o.CodeSendInterval = TimeSpan.Zero;
            // Only the cap under test is 3; the others stay at 100, out of reach of four requests,
            // so the refusal can come from one cap alone.
            o.SmsPerPhonePerDay = name.Contains("phone") ? 3 : 100;
            o.SmsPerAddressPerHour = name.Contains("address") ? 3 : 100;
            o.SmsPerHour = name.Contains("service") ? 3 : 100;
            // The whole budget open to this unknown caller: the share kept for known devices is tested apart.
            o.KnownDeviceSmsShare = 0;
        });
        // Start at a window's beginning, so the window that follows is the full one.
        var now = server.Clock.GetUtcNow();
        server.Clock.Advance(now.Date.AddDays(1) - now);

        for (var i = 0; i < phones.Length - 1; i++)
            (await Send(server, phones[i])).AssertOk();
        (await Send(server, phones[^1])).AssertRefused(refusal);
        // The refused request must not have reached the sender.
        Assert.Equal(phones.Length - 1, server.Sent.Count);

        // One second before the window ends the cap still holds, and at its end the same request
        // passes. The refusals in between therefore do not prolong the window.
        server.Clock.Advance(window - TimeSpan.FromSeconds(1));
        (await Send(server, phones[^1])).AssertRefused(refusal);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        (await Send(server, phones[^1])).AssertOk();
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_refusal_counts_against_no_cap(Store store)
    {
        // With a budget of 2, the first phone takes one and the second phone the other. Had the
        // refused repeat counted, the second phone would be turned away already.
        await using var server = await TestBackend.StartAsync(store, o => (o.SmsPerHour, o.KnownDeviceSmsShare) = (2, 0));
        (await Send(server, "13800000001")).AssertOk();
        // Within the 60 s interval: refused, and it must not spend the service's budget.
        (await Send(server, "13800000001")).AssertRefused(string.Format(CultureInfo.InvariantCulture, Messages.SendTooOften, 60));
        (await Send(server, "13800000002")).AssertOk();
        (await Send(server, "13800000003")).AssertRefused(Messages.SmsBudgetSpent);
    }

    [Fact]
    public async Task The_development_sender_is_refused_beyond_loopback_unless_allowed_and_always_warned_about()
    {
        var dir = Directory.CreateTempSubdirectory("tervana-dev-sms-").FullName;
        try
        {
            IReadOnlyList<ListenUrl> open = [ListenUrl.Parse("https://0.0.0.0:0")];
            var refused = await Assert.ThrowsAsync<ArgumentException>(() => BackendServer.CreateAsync(dir, new BackendOptions(), open, embedded: false));
            Assert.Contains("--allow-development-sms", refused.Message);

            // Allowed, it gets past that check to the next one: this https address has no certificate.
            var next = await Assert.ThrowsAsync<ArgumentException>(() =>
                BackendServer.CreateAsync(dir, new BackendOptions { AllowDevelopmentSms = true }, open, embedded: false));
            // Both checks throw the same exception type, so only the missing option name shows
            // that the first one was passed.
            Assert.DoesNotContain("--allow-development-sms", next.Message);

            // A gateway needs no permission.
            var gateway = await Assert.ThrowsAsync<ArgumentException>(() =>
                BackendServer.CreateAsync(dir, new BackendOptions { SmsGatewayUrl = "https://sms.example.invalid/send" }, open, embedded: false));
            Assert.DoesNotContain("--allow-development-sms", gateway.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        await using var server = await TestBackend.StartAsync();
        Assert.Contains(server.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("development sender"));
        // A sender set in the options replaces the development one, so the warning must be gone.
        await using var withGateway = await TestBackend.StartAsync(o => o.SmsSender = new NullSender());
        Assert.DoesNotContain(withGateway.Log.Lines, l => l.Text.Contains("development sender"));
    }

    [Fact]
    public async Task The_gateway_sender_posts_each_code_with_its_token_and_a_refusing_gateway_withdraws_the_code()
    {
        using var gateway = new HttpListener();
        // HttpListener needs a fixed port in its prefix, so a free one is found beforehand.
        var port = FreePort();
        gateway.Prefixes.Add($"http://127.0.0.1:{port}/");
        gateway.Start();
        var received = new List<(string? Auth, JsonElement Body)>();
        // Shared with the loop below, so assigning it later changes what the gateway answers next.
        var status = 200;
        // Runs beside the test and is never awaited; when the listener is closed, waiting for a
        // request throws and the loop returns.
        _ = Task.Run(async () =>
        {
            while (gateway.IsListening)
            {
                HttpListenerContext context;
                try { context = await gateway.GetContextAsync(); } catch (Exception) { return; }
                using var doc = await JsonDocument.ParseAsync(context.Request.InputStream);
                // The clone outlives the document, which is disposed at the end of each pass. The
                // entry is added before the reply goes out, so it is there once the backend has
                // its answer.
                lock (received) received.Add((context.Request.Headers["Authorization"], doc.RootElement.Clone()));
                context.Response.StatusCode = status;
                context.Response.Close();
            }
        });

        await using var server = await TestBackend.StartAsync(o =>
        {
            o.SmsGatewayUrl = $"http://127.0.0.1:{port}/send";
            o.SmsGatewayToken = "gw-secret";
        });
        var first = await Send(server, "13800000009");
        first.AssertOk();
        var (auth, body) = Assert.Single(received);
        Assert.Equal("Bearer gw-secret", auth);
        Assert.Equal("13800000009", body.GetProperty("phone").GetString());
        Assert.Equal("Registered", body.GetProperty("purpose").GetString());
        var code = body.GetProperty("code").GetString()!;
        Assert.Matches("^[0-9]{6}$", code);
        Assert.Empty(server.Sent); // nothing went to the development sender

        // From here the gateway refuses, and the minute added next gets the phone past its send
        // interval, so the failure comes from the gateway.
        status = 503;
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        (await Send(server, "13800000009")).AssertRefused(Messages.SmsSendFailed);
        // The second code did go out to the gateway, so the refusal was not one of the backend's
        // own limits.
        Assert.Equal(2, received.Count);

        // The delivered code still signs in.
        var signIn = await server.PostAsync("/lumoApp/registered", new { phone = "13800000009", smsId = first.Data("smsId"), channel = "Tervana", code });
        signIn.AssertOk();
    }

    /// <summary>
    /// Binds port 0 so the system picks a free port, reads the number while the socket is still
    /// open, and releases it on return.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>
    /// Accepts every code and does nothing, since its test looks only at the log.
    /// </summary>
    private sealed class NullSender : Sms.ISmsSender
    {
        public Task SendAsync(string phone, string code, Sms.SmsPurpose purpose, CancellationToken cancel) => Task.CompletedTask;
    }
}
