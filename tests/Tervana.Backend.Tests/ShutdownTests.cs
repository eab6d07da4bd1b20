/*
 * Starts a slow sign-in, stops the backend while it runs, and checks that the sign-in still gets
 * its token and later requests cannot connect.
 */
using System.Net.Http.Json;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class ShutdownTests
{
    private const string Phone = "13600002222";
    private const string Password = "Slow-Hash-2468";

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_stop_lets_a_sign_in_in_flight_finish_and_then_takes_no_new_requests(Store store)
    {
        // A costly hash keeps the sign-in busy long enough for the stop to come while it runs.
        await using var server = await TestBackend.StartAsync(store, o => o.Pbkdf2Iterations = 3_000_000, loopback: true);
        (await server.SetPasswordAsync(Phone, Password)).AssertOk();

        var login = server.LoginAsync(Phone, Password);
        await Task.Delay(150);
        // Guards the test itself: had the hash finished within the 150 ms, the stop would meet no
        // running request.
        Assert.False(login.IsCompleted, "the sign-in should still be hashing when the stop begins");
        // Not awaited yet, so the sign-in's answer is collected while the stop is under way.
        var stopping = server.Backend.StopAsync();

        var answer = await login;
        answer.AssertOk();
        Assert.NotEmpty(answer.Data("token"));
        await stopping;
        await Assert.ThrowsAsync<HttpRequestException>(() => server.Http.PostAsJsonAsync("/lumoApp/home", new { }));
    }
}
