/*
 * Checks which requests carry the install id header and how long an id lasts, by starting the app
 * on chosen data folders against a ScriptedServer. SendFrom sends one request through the app's
 * runner, waits for its outcome and returns the header as the server received it. The same folder
 * must give the same id after a restart, and a different folder a different one.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;

namespace Tervana.App.Tests.Net;

/// <summary>The install id: one per data folder, kept across restarts, sent with the backend's JSON posts only.</summary>
public sealed class InstallIdTests : IDisposable
{
    private readonly ScriptedServer _server = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-app-id-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns null when the request came without the header. Log stays null until the outcome is
    /// handled, so it serves as the end mark, and Last picks the newest request on that path.
    /// </summary>
    private string? SendFrom(AppHarness app, Action<HttpFromConfig> send, string path)
    {
        var config = new HttpFromConfig { Name = "测试请求\n", Url = _server.BaseUrl + path, PostData = "{}", JsonSuccess = _ => { } };
        send(config);
        app.RunUntilOrFail(() => config.Log != null, "the request to end");
        return _server.Seen.Last(r => r.Path == path).Header(InstallId.Header);
    }

    /// <summary>
    /// Looked up on each use, because the tests start several apps in turn and each send must go
    /// through the current one.
    /// </summary>
    private static HTTPWebRequest Runner => MonoSingleton<HTTPWebRequest>.Instance!;

    [Fact]
    public void Backend_posts_carry_the_id_of_the_data_folder_and_other_requests_do_not()
    {
        foreach (var p in new[] { "/json", "/get", "/text" }) _server.Answer(p, 200, """{"code":200,"message":"成功","data":{}}""");
        string? id;
        using (var app = new AppHarness(backendUrl: _server.BaseUrl, dir: _dir))
        {
            id = SendFrom(app, Runner.JsonPost, "/json");
            Assert.Null(SendFrom(app, Runner.Get, "/get"));
            Assert.Null(SendFrom(app, Runner.TextGet, "/text"));
        }
        // A null id fails here too, so the comparisons below work with a real value.
        Assert.Matches("^[A-Za-z0-9_-]{24}$", id);

        // A restart on the same folder is the same device; another folder is another one.
        using (var restarted = new AppHarness(backendUrl: _server.BaseUrl, dir: _dir))
            Assert.Equal(id, SendFrom(restarted, Runner.JsonPost, "/json"));
        // No folder is passed, so this app does not run on _dir.
        using var other = new AppHarness(backendUrl: _server.BaseUrl);
        Assert.NotEqual(id, SendFrom(other, Runner.JsonPost, "/json"));
    }
}
