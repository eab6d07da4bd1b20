using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tervana.Backend.Data;

namespace Tervana.Backend.Api;

/// <summary>
/// Signing in and out: codes, code and password sign-in, a password set by code. These ignore the token
/// header: the app keeps sending a rejected token until the user signs in again, and that must not block it.
/// </summary>
internal sealed class SignInApi(AccountService accounts, BackendOptions options)
{
    private readonly int _max = options.MaxRequestBodyBytes;

    public void Map(RouteGroupBuilder api)
    {
        api.MapPost("/sendSms", SendSmsAsync);
        api.MapPost("/registered", RegisteredAsync);
        api.MapPost("/login", LoginAsync);
        api.MapPost("/setPassword", SetPasswordAsync);
        api.MapPost("/logout", LogoutAsync);
    }

    private async Task SendSmsAsync(HttpContext context)
    {
        var (body, error) = await RequestBody.ReadAsync(context, _max, ["phone", "smsType"], ["channel"]);
        var reply = error ?? await accounts.SendSmsAsync(body!["phone"], body["smsType"], Endpoints.CallerOf(context), context.RequestAborted);
        await reply.WriteAsync(context);
    }

    private async Task RegisteredAsync(HttpContext context)
    {
        var (body, error) = await RequestBody.ReadAsync(context, _max, ["phone", "code"], ["smsId", "channel"]);
        var reply = error ?? await accounts.RegisteredAsync(body!["phone"], body["smsId"], body["channel"], body["code"], Endpoints.CallerOf(context));
        await reply.WriteAsync(context);
    }

    private async Task LoginAsync(HttpContext context)
    {
        var (body, error) = await RequestBody.ReadAsync(context, _max, ["phone", "pwd"], ["channel"]);
        var reply = error ?? await accounts.LoginAsync(body!["phone"], body["pwd"], Endpoints.CallerOf(context), context.RequestAborted);
        await reply.WriteAsync(context);
    }

    private async Task SetPasswordAsync(HttpContext context)
    {
        var (body, error) = await RequestBody.ReadAsync(context, _max, ["phone", "code", "pwd"], ["smsId", "channel"]);
        var reply = error ?? await accounts.SetPasswordAsync(
            body!["phone"], body["smsId"], body["channel"], body["code"], body["pwd"], Endpoints.CallerOf(context), context.RequestAborted);
        await reply.WriteAsync(context);
    }

    /// <summary>
    /// Ends this token's session on the server. A token that no longer works is already ended, so it gets
    /// the same success: signing out never brings up the app's "sign in again" panel.
    /// </summary>
    private async Task LogoutAsync(HttpContext context)
    {
        var reply = await RequestBody.DiscardAsync(context, _max) ?? await accounts.LogoutAsync(Endpoints.Token(context));
        await reply.WriteAsync(context);
    }
}
