/*
 * Prepares a backend account over HTTP: it requests an SMS code, reads that code from the server's
 * captured console, sets the password with it, and logs in only when a token is wanted.
 */
using System.Text;
using System.Text.Json;

internal static class BenchAccounts
{
    /// <summary>An account with a password (a set-password code creates it), signed in once for the token when asked.</summary>
    public static async Task<string?> SetUpAsync(string baseUrl, BackendProcess server, string phone, string password, bool signIn)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        async Task<JsonElement> Post(string path, object body)
        {
            using var response = await http.PostAsync(path, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
            var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            // Success is judged by the code field inside the JSON reply; the HTTP status is not
            // checked.
            if (envelope.GetProperty("code").GetInt32() != 200)
                throw new InvalidOperationException($"{path}: {envelope}");
            return envelope.GetProperty("data");
        }

        var smsId = (await Post("/lumoApp/sendSms", new { phone, smsType = "ForgotPassword", channel = "Tervana" })).GetProperty("smsId").GetString()!;
        // WaitForCodeAsync returns the first logged code for the phone, so set up each phone once
        // per server process.
        var code = await server.WaitForCodeAsync(phone, TimeSpan.FromSeconds(10));
        await Post("/lumoApp/setPassword", new { phone, smsId, channel = "Tervana", code, pwd = password });
        if (!signIn)
            return null;
        return (await Post("/lumoApp/login", new { phone, channel = "Tervana", pwd = password })).GetProperty("token").GetString()!;
    }
}
