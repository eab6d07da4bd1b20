/*
 * Gives the network tests a small HTTP server whose answers they set with Answer and whose
 * requests they read from Seen. The constructor starts listening and runs AcceptLoop in the
 * background, which hands each connection to its own Serve task. Serve reads one request, records
 * it, looks up the reply by path and writes it back. Tests and connections run on different
 * threads, so the replies and the record are held in concurrent collections. Dispose cancels the
 * shared token, which ends the loop and any pending reads.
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
    /// Names match in any case, because Serve fills the dictionary with a case-insensitive
    /// comparer; an absent header gives null.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>One scripted answer.</summary>
public sealed record ScriptedReply(int Status, byte[] Body, string ContentType = "application/json; charset=utf-8")
{
    /// <summary>
    /// Encodes here so that Content-Length later counts bytes; a Chinese character takes three in
    /// UTF-8.
    /// </summary>
    public static ScriptedReply Text(int status, string body, string contentType = "application/json; charset=utf-8") =>
        new(status, Encoding.UTF8.GetBytes(body), contentType);
}

/// <summary>
/// An HTTP server on 127.0.0.1 that answers by path from a script and keeps what it saw. It listens on a
/// port the system gives it and keeps that socket, so tests running beside it never meet on one port.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ScriptedReply> _replies = new();
    private readonly Task _loop;

    /// <summary>
    /// A request is recorded before its reply is written, so a client that has its answer will find
    /// the request here.
    /// </summary>
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();
    public string BaseUrl { get; }

    public ScriptedServer()
    {
        _listener.Start();
        // The port exists only after Start, since port 0 lets the system choose; the order of
        // these two lines matters.
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Setting a path again replaces its earlier answer.
    /// </summary>
    public void Answer(string path, ScriptedReply reply) => _replies[path] = reply;
    public void Answer(string path, int status, string body) => Answer(path, ScriptedReply.Text(status, body));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is how the loop
            // normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow connection does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>One request per connection: the request line, the headers, a body of Content-Length bytes; the reply closes it.</summary>
    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the headers, so that no byte
                // of the body is taken along with them.
                while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                {
                    // Zero bytes mean that the client closed before finishing its headers; such a
                    // request is not recorded.
                    if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                    head.Add(one[0]);
                }
                var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                var first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':', StringComparison.Ordinal);
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                // Without a Content-Length the body is empty and the read below returns at once.
                var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length, System.Globalization.CultureInfo.InvariantCulture) : 0];
                await stream.ReadExactlyAsync(body, _stop.Token);
                // The query is cut off, so "/get?x=1" is answered and recorded as "/get".
                string path = first[1].Split('?')[0];
                Seen.Enqueue(new SeenRequest(first[0], path, headers, Encoding.UTF8.GetString(body)));
                // A path without a script gets an empty 404, which tests use as the absent page.
                var reply = _replies.TryGetValue(path, out var r) ? r : ScriptedReply.Text(404, "", "text/plain");
                string status = $"HTTP/1.1 {reply.Status} Scripted\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(status), _stop.Token);
                await stream.WriteAsync(reply.Body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Waits for the accept loop, at most two seconds, before the token source it uses is
        // disposed.
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
