/*
 * Checks when a session token stops working: at logout, for that token alone, or after 14 days
 * without use. Each test registers to get tokens, moves the manual clock and reads the status of a
 * later request.
 */
using System.Net;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class SessionTests
{
    private const string Phone = "13700002222";

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task Logout_ends_that_token_on_the_server_and_no_other(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var phone = await server.RegisterAsync(Phone);
        // The second sign-in of the same phone needs a new code, which is refused within a minute
        // of the last.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var tablet = await server.RegisterAsync(Phone);

        (await server.PostAsync("/lumoApp/logout", token: phone)).AssertOk();
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/lumoApp/home", token: phone)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/lumoApp/changePassword", new { pwd = "Taken-Over-1" }, phone)).Status);
        (await server.PostAsync("/lumoApp/home", token: tablet)).AssertOk();

        // Signing out twice, or with no token at all, is not an error the app would have to show.
        (await server.PostAsync("/lumoApp/logout", token: phone)).AssertOk();
        (await server.PostAsync("/lumoApp/logout")).AssertOk();
    }

    [Theory, InlineData(Store.Sqlite), PostgresData]
    public async Task A_token_unused_for_14_days_ends_even_inside_its_30_days(Store store)
    {
        await using var server = await TestBackend.StartAsync(store);
        var token = await server.RegisterAsync(Phone);
        var idle = await server.RegisterAsync("13700003333");

        // Both tokens are one second short of 14 days; only the first is used here, which restarts
        // its count.
        server.Clock.Advance(TimeSpan.FromDays(14) - TimeSpan.FromSeconds(1));
        (await server.PostAsync("/lumoApp/home", token: token)).AssertOk();
        // The idle token now reaches exactly 14 days and has ended.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/lumoApp/home", token: idle)).Status);

        // The use above counts from then on, across a restart too.
        var dir = server.Database;
        await server.Backend.StopAsync();
        await using var again = await TestBackend.StartAsync(store, database: dir, clock: server.Clock);
        // The last use is now 14 days less one second ago, and the token is 28 days less two
        // seconds old, so it is inside both limits.
        server.Clock.Advance(TimeSpan.FromDays(14) - TimeSpan.FromSeconds(2));
        (await again.PostAsync("/lumoApp/home", token: token)).AssertOk();
    }
}
