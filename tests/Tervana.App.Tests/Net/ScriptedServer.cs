/*
 * Gives tests a small HTTP server whose replies they script by path and whose received requests
 * they can inspect. The constructor finds a port and starts AcceptLoop, which hands each incoming
 * request to its own Serve task; Serve records it in Seen and then answers from _replies. Test
 * code and server tasks touch both collections at the same time, so they are concurrent types.
 * Replies may be changed while the server runs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tervana.App.Tests.Net;

/// <summary>What the server saw of one request.</summary>
public sealed record SeenRequest(string Method, string Path, Dictionary<string, string> Headers, string Body)
{
    /// <summary>
    /// Ignores case because Serve builds the dictionary with a case-insensitive comparer; null
    /// means the header was not sent.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>One scripted answer.</summary>
public sealed record ScriptedReply(int Status, byte[] Body, string ContentType = "application/json; charset=utf-8")
{
    public static ScriptedReply Text(int status, string body, string contentType = "application/json; charset=utf-8") =>
        new(status, Encoding.UTF8.GetBytes(body), contentType);
}

/// <summary>An HTTP server on 127.0.0.1 and a free port that answers by path from a script and keeps what it saw.</summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, ScriptedReply> _replies = new();
    private readonly Task _loop;

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();
    public string BaseUrl { get; }

    public ScriptedServer()
    {
        // Port 0 lets the system pick a free port. The listener prefix needs a definite number, so
        // the probe reads it and lets go before the listener binds.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        // Must follow Start, since the loop ends at once when the listener is not listening.
        _loop = Task.Run(AcceptLoop);
    }

    public void Answer(string path, ScriptedReply reply) => _replies[path] = reply;
    public void Answer(string path, int status, string body) => Answer(path, ScriptedReply.Text(status, body));

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? k in ctx.Request.Headers.AllKeys)
                if (k != null) headers[k] = ctx.Request.Headers[k] ?? "";
            // AbsolutePath leaves out the query string, so scripts match on the path alone.
            string path = ctx.Request.Url!.AbsolutePath;
            // Recorded before the reply is written, so a client that has its answer can rely on
            // the request being in Seen.
            Seen.Enqueue(new SeenRequest(ctx.Request.HttpMethod, path, headers, body));
            // An unscripted path gets an empty 404.
            var reply = _replies.TryGetValue(path, out var r) ? r : ScriptedReply.Text(404, "", "text/plain");
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = reply.ContentType;
            ctx.Response.ContentLength64 = reply.Body.Length;
            await ctx.Response.OutputStream.WriteAsync(reply.Body);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        // Waits at most two seconds for the accept loop; Serve tasks still running are not
        // awaited.
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}
