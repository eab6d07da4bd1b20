/*
 * Serves the operations an account performs on itself, each mapped to a POST route in the group
 * passed to Map. A handler first has Endpoints.SignedInAsync check the token and then deal with
 * the body, and calls AccountService only when that gave no error. The right side of ?? is not
 * evaluated when error is set, and the session! and body! forms rely on that. Either way, exactly
 * one reply is written.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;

namespace Tervana.Backend.Api;

/// <summary>The signed-in account's own operations: home, the amblyopia tags, a new password, deletion.</summary>
internal sealed class AccountApi(AccountService accounts, BackendOptions options)
{
    private readonly int _max = options.MaxRequestBodyBytes;

    public void Map(RouteGroupBuilder api)
    {
        api.MapPost("/home", HomeAsync);
        api.MapPost("/addTags", AddTagsAsync);
        api.MapPost("/changePassword", ChangePasswordAsync);
        api.MapPost("/deleteUser", DeleteUserAsync);
    }

    // The app sends home with an empty body; anything else is dropped unread, within the cap.
    private async Task HomeAsync(HttpContext context)
    {
        var (session, _, error) = await Endpoints.SignedInAsync(context, accounts, _max, required: null);
        // The device is remembered only after the token check and the body step have both passed,
        // and before the reply goes out.
        if (error is null)
            await accounts.RememberDeviceAsync(session!, Endpoints.CallerOf(context));
        await (error ?? AccountService.Home(session!)).WriteAsync(context);
    }

    private async Task AddTagsAsync(HttpContext context)
    {
        var (session, body, error) = await Endpoints.SignedInAsync(context, accounts, _max, ["tags"]);
        await (error ?? await accounts.AddTagsAsync(session!, body!["tags"])).WriteAsync(context);
    }

    private async Task ChangePasswordAsync(HttpContext context)
    {
        var (session, body, error) = await Endpoints.SignedInAsync(context, accounts, _max, ["pwd"]);
        await (error ?? await accounts.ChangePasswordAsync(session!, body!["pwd"], context.RequestAborted)).WriteAsync(context);
    }

    private async Task DeleteUserAsync(HttpContext context)
    {
        var (session, body, error) = await Endpoints.SignedInAsync(context, accounts, _max, ["code"], ["smsId"]);
        await (error ?? await accounts.DeleteUserAsync(session!, body!["code"], body["smsId"], Endpoints.CallerOf(context))).WriteAsync(context);
    }
}
