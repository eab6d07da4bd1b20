/*
 * Answers test requests over a real loopback socket and steps frames until a request completes.
 * The constructor picks a port, starts the listener and launches the accept loop, which gives a
 * context its own task. That task reads the body, records the request in Seen, runs the handler
 * supplied by the test and closes the response. Dispose cancels the token and stops the listener,
 * which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Tervana.Engine.Hosting;
using Tervana.Engine.Net;
using WebRequest = Tervana.Engine.Net.WebRequest;

namespace Tervana.Engine.Tests.Net;

/// <summary>What the server saw of one request.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, Dictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>An HTTP server on 127.0.0.1 and a free port, answering with a handler; keeps what it was sent.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly Task _loop;
    private readonly CancellationTokenSource _stop = new();

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();
    public string BaseUrl { get; }

    public LocalHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>A port nobody listens on at the moment.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose. The probe is stopped before returning, so a caller can
        // bind the port or use it as an address that refuses connections.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                // Stopping the listener makes the pending GetContextAsync throw; the filter treats
                // that as the normal end and lets other failures fault the loop task.
                return;
            }
            // Not awaited, so a handler that waits does not hold up the next request.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? k in ctx.Request.Headers.AllKeys)
                if (k != null) headers[k] = ctx.Request.Headers[k] ?? "";
            // Recorded before the handler runs, so a test can see a request whose reply is still
            // pending.
            Seen.Enqueue(new SeenRequest(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, headers, body.ToArray()));
            await _handler(ctx);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The client may have gone (timeouts, aborts); nothing to report.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public static async Task Reply(HttpListenerContext ctx, int status, byte[] body, string contentType = "text/plain; charset=utf-8")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        // The length has to be set before the first body byte, because writing sends the headers.
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
    }

    public void Dispose()
    {
        // Cancel comes first so that the exception caused by Stop finds the token already set.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}

public static class NetTestExtensions
{
    /// <summary>Steps frames, giving real time a chance between them, until the request is done.</summary>
    public static bool StepUntilDone(this HeadlessHost host, WebRequest request, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            host.Step();
            if (request.IsDone) return true;
            Thread.Sleep(1);
        }
        // With zero or negative seconds the loop never steps and this returns the current state.
        return request.IsDone;
    }
}
