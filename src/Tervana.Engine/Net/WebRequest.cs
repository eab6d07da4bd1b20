using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using Tervana.Engine.Audio;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Net;

/// <summary>
/// One HTTP request. Made by a factory, given headers, sent once; a routine waits for it with
/// <c>yield return request.Send()</c>. The network work runs on the thread pool, but the request's visible
/// state (<see cref="IsDone"/>, <see cref="Result"/>, the reply) changes only when the thread that sent it
/// (the frame loop) looks at it, at most once per frame and never in the frame that sent it. Nothing here
/// blocks that thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Largest reply body of a data request (text, JSON), counted after decompression.</summary>
    public const long DefaultMaxReplyBytes = 4 * 1024 * 1024;

    /// <summary>Largest reply body of a picture, clip or bundle; pictures also keep their side limit.</summary>
    public const long DefaultMaxMediaReplyBytes = 64 * 1024 * 1024;

    internal const string ReplyTooLarge = "The reply exceeds a client limit";

    private enum Phase { Created, Sent, Done }

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private TimeSpan _timeout = DefaultTimeout;
    private long _maxReplyBytes;

    private Phase _phase;
    private bool _disposed;
    private int _ownerThread;
    private CompletionPump? _pump;
    private Runtime? _sentRuntime;
    private long _sentFrame;
    private CancellationTokenSource? _cts;
    private WebRequestOperation? _operation;
    private volatile bool _aborted;
    // Written once by the network side; copied into _outcome by the frame loop.
    private Outcome? _ended;
    private Outcome _outcome = Outcome.Pending;
    private string? _text;

    private WebRequest(string url, string method, WebRequestKind kind, byte[]? body = null, string? contentType = null,
        AudioFormat audioFormat = AudioFormat.Auto)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        Kind = kind;
        _body = body;
        _contentType = contentType;
        AudioFormat = audioFormat;
        _maxReplyBytes = kind == WebRequestKind.Data ? DefaultMaxReplyBytes : DefaultMaxMediaReplyBytes;
    }

    // ------------------------------------------------------------------ factories

    public static WebRequest Get(string url) => new(url, "GET", WebRequestKind.Data);

    /// <summary>A POST of <paramref name="body"/> as UTF-8 with exactly this content type; null or "" sends an empty body.</summary>
    public static WebRequest Post(string url, string? body, string contentType)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentType);
        if (!MediaTypeHeaderValue.TryParse(contentType, out _))
            throw new ArgumentException("The content type is not a valid media type.", nameof(contentType));
        return new(url, "POST", WebRequestKind.Data, Encoding.UTF8.GetBytes(body ?? ""), contentType);
    }

    /// <summary>
    /// A POST of a URL-encoded form, fields in the order the sequence gives them (UTF-8, spaces as '+').
    /// A null value is sent as an empty field.
    /// </summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var form = new StringBuilder();
        foreach (var f in fields)
        {
            if (f.Key == null) throw new ArgumentException("A form field has no name.", nameof(fields));
            if (form.Length > 0) form.Append('&');
            form.Append(FormEncode(f.Key)).Append('=').Append(FormEncode(f.Value ?? ""));
        }
        return new(url, "POST", WebRequestKind.Data, Encoding.ASCII.GetBytes(form.ToString()), "application/x-www-form-urlencoded");
    }

    private static string FormEncode(string s) => Uri.EscapeDataString(s).Replace("%20", "+");

    /// <summary>A GET whose reply is decoded to an RGBA texture (PNG, JPEG).</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", WebRequestKind.Texture);

    /// <summary>A GET whose reply is decoded to a mono clip (MPEG audio, or WAV).</summary>
    public static WebRequest GetAudioClip(string url, AudioFormat format = AudioFormat.Auto) =>
        new(url, "GET", WebRequestKind.AudioClip, audioFormat: format);

    /// <summary>A GET of an asset bundle, kept as raw <see cref="Bytes"/>.</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, "GET", WebRequestKind.AssetBundle);

    // ------------------------------------------------------------------ set-up

    public string Url { get; }
    public string Method { get; }
    public WebRequestKind Kind { get; }
    public AudioFormat AudioFormat { get; }

    /// <summary>Limit for the whole request, connection to last byte; <see cref="Timeout.InfiniteTimeSpan"/> for none.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), "A time limit must be positive.");
            ThrowIfNotNew();
            _timeout = value;
        }
    }

    /// <summary>
    /// Largest reply body accepted, counted as it arrives after decompression; a longer one ends the request
    /// as a connection error, so a small compressed reply cannot unpack into more memory than this.
    /// </summary>
    public long MaxReplyBytes
    {
        get => _maxReplyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ThrowIfNotNew();
            _maxReplyBytes = value;
        }
    }

    /// <summary>
    /// Sets a header, replacing an earlier value of the same name. Content headers ("Content-Type") apply to
    /// the body and are dropped by requests without one. Values must be printable ASCII.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfNotNew();
        if (name.Length == 0 || !name.All(IsTokenChar))
            throw new ArgumentException("The header name is not a valid HTTP token.", nameof(name));
        if (ManagedByClient.Contains(name))
            throw new ArgumentException($"The header {name} is set by the HTTP client itself.", nameof(name));
        // The value is left out of the message: headers carry tokens.
        if (!value.All(c => c == '\t' || (c >= ' ' && c <= '~')))
            throw new ArgumentException($"The value of header {name} holds a character that a header cannot carry.", nameof(value));
        int i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _headers[i] = new(name, value);
        else _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    private static readonly HashSet<string> ManagedByClient = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Length", "Transfer-Encoding", "Host", "Connection", "Upgrade", "Trailer", "TE",
    };

    private static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
            or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';

    private void ThrowIfNotNew()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_phase != Phase.Created) throw new InvalidOperationException("The request has been sent already.");
    }

    // ------------------------------------------------------------------ state, as the frame loop sees it

    public bool IsDone { get { Poll(); return _phase == Phase.Done; } }

    /// <summary><see cref="WebRequestResult.InProgress"/> until the request is done.</summary>
    public WebRequestResult Result { get { Poll(); return _outcome.Result; } }

    /// <summary>The HTTP status of the reply; 0 while none has arrived, or when none ever did.</summary>
    public long ResponseCode { get { Poll(); return _outcome.Code; } }

    /// <summary>Why the request failed, null unless it did. Never holds header values or bodies.</summary>
    public string? Error { get { Poll(); return _outcome.Error; } }

    /// <summary>The reply body (also for error statuses); empty while none has arrived.</summary>
    public byte[] Bytes { get { Poll(); return _outcome.Body; } }

    /// <summary>The reply body as UTF-8 text (a leading byte-order mark dropped); "" while none has arrived.</summary>
    public string Text
    {
        get
        {
            Poll();
            if (_phase != Phase.Done) return "";
            return _text ??= DecodeText(_outcome.Body);
        }
    }

    /// <summary>The decoded picture of a successful <see cref="GetTexture"/>.</summary>
    public Texture? Texture { get { Poll(); return _outcome.Texture; } }

    /// <summary>The decoded clip of a successful <see cref="GetAudioClip"/>.</summary>
    public AudioClip? AudioClip { get { Poll(); return _outcome.Clip; } }

    public string? GetResponseHeader(string name)
    {
        Poll();
        return _outcome.Headers.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get { Poll(); return _outcome.Headers; } }

    private static string DecodeText(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    // ------------------------------------------------------------------ sending

    /// <summary>Starts the request and returns at once; yield the operation to wait for the end.</summary>
    public WebRequestOperation Send()
    {
        ThrowIfNotNew();
        _phase = Phase.Sent;
        _ownerThread = Environment.CurrentManagedThreadId;
        _pump = Runtime.Current?.Pump ?? CompletionPump.OfThisThread;
        _sentRuntime = Runtime.Current;
        _sentFrame = _sentRuntime?.Time.FrameCount ?? 0;
        _operation = new WebRequestOperation(this);

        if (!TryGetHttpUri(Url, out var uri))
        {
            // Reported like any other failure so a waiting routine still gets its outcome.
            End(Outcome.Failed(WebRequestResult.ConnectionError, 0, null, "The URL is not an absolute http or https address."));
            return _operation;
        }
        var message = BuildMessage(uri);
        var cts = new CancellationTokenSource();
        if (_timeout != System.Threading.Timeout.InfiniteTimeSpan) cts.CancelAfter(_timeout);
        _cts = cts;
        _ = Task.Run(() => RunAsync(message, cts));
        return _operation;
    }

    /// <summary>Stops a request on the way: it is done at once, as a connection error. Does nothing otherwise.</summary>
    public void Abort()
    {
        if (_phase != Phase.Sent || !OnOwnerSide()) return;
        _aborted = true;
        try
        {
            _cts?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The network side has finished already; its outcome is superseded.
        }
        _outcome = Outcome.Failed(WebRequestResult.ConnectionError, 0, null, "Request aborted");
        _phase = Phase.Done;
    }

    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
    }

    private static bool TryGetHttpUri(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) &&
            u.Host.Length > 0)
        {
            uri = u;
            return true;
        }
        uri = null!;
        return false;
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            if (_contentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        foreach (var (name, value) in _headers)
        {
            // Request headers go on the message; content headers (which the message refuses) on the body,
            // when there is one. Names are unique in the list, so the fresh message needs no removal.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content == null) continue;
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private async Task RunAsync(HttpRequestMessage message, CancellationTokenSource cts)
    {
        long code = 0;
        IReadOnlyDictionary<string, string>? headers = null;
        Outcome outcome;
        try
        {
            using (message)
            using (var response = await (_headers.Count > 0 ? HttpTransport.NoRedirectClient : HttpTransport.Client).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                       .ConfigureAwait(false))
            {
                code = (long)response.StatusCode;
                headers = CollectHeaders(response);
                var body = await ReadBodyAsync(response.Content, cts.Token).ConfigureAwait(false);
                outcome = body == null
                    ? Outcome.Failed(WebRequestResult.ConnectionError, code, headers, ReplyTooLarge)
                    : Interpret(code, response.ReasonPhrase, headers, body);
            }
        }
        catch (OperationCanceledException)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, code, headers, _aborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, code, headers, Describe(e.HttpRequestError, code != 0));
        }
        catch (HttpIOException e)
        {
            // Reading the body stream reports a reply cut short this way rather than as a request failure.
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, code, headers, Describe(e.HttpRequestError, code != 0));
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, code, headers, Describe(HttpRequestError.Unknown, code != 0));
        }
        catch (Exception)
        {
            // Anything else is a fault of ours or of the runtime; its text could quote the request, so it stays out.
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, code, headers, "The request failed");
        }
        cts.Dispose();
        End(outcome);
    }

    /// <summary>The body, or null once it passes <see cref="MaxReplyBytes"/> (the rest is not read).</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        // A declared length says so before anything is read; the count below catches the rest (chunked, compressed).
        if (content.Headers.ContentLength > _maxReplyBytes && content.Headers.ContentEncoding.Count == 0) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > _maxReplyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private Outcome Interpret(long code, string? reason, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        if (code >= 300)
        {
            string error = string.IsNullOrWhiteSpace(reason) ? $"HTTP {code}" : $"HTTP {code} {reason}";
            return new Outcome(WebRequestResult.ProtocolError, code, error, body, headers);
        }
        try
        {
            return Kind switch
            {
                WebRequestKind.Texture => new Outcome(WebRequestResult.Success, code, null, body, headers,
                    Texture: MediaDecoders.DecodeTexture(body)),
                WebRequestKind.AudioClip => new Outcome(WebRequestResult.Success, code, null, body, headers,
                    Clip: MediaDecoders.DecodeAudio(body, AudioFormat, ClipName())),
                _ => new Outcome(WebRequestResult.Success, code, null, body, headers),
            };
        }
        catch (InvalidDataException e)
        {
            string what = Kind == WebRequestKind.Texture ? "picture" : "audio";
            return new Outcome(WebRequestResult.DataProcessingError, code, $"Cannot decode the {what}: {e.Message}", body, headers);
        }
    }

    private string ClipName()
    {
        try
        {
            return Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(new Uri(Url).AbsolutePath));
        }
        catch (UriFormatException)
        {
            return "";
        }
    }

    private static string Describe(HttpRequestError error, bool replyStarted) => error switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Secure connection failed",
        HttpRequestError.ProxyTunnelError => "Proxy connection failed",
        HttpRequestError.InvalidResponse => "The server sent an invalid reply",
        HttpRequestError.ResponseEnded => "The reply ended early",
        HttpRequestError.ConfigurationLimitExceeded => ReplyTooLarge,
        _ => replyStarted ? "Connection lost while receiving the reply" : "Cannot connect to destination host",
    };

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) d[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
        return d;
    }

    private void End(Outcome outcome)
    {
        Volatile.Write(ref _ended, outcome);
        _pump!.Ended(this);
    }

    // ------------------------------------------------------------------ frame-loop side of completion

    private void Poll()
    {
        if (_phase == Phase.Sent && OnOwnerSide()) _pump!.Sweep();
    }

    // The sender's side is its runtime's frame loop, which a test's awaits may move between threads; without a
    // runtime it is the sending thread.
    private bool OnOwnerSide() =>
        _sentRuntime != null ? ReferenceEquals(Runtime.Current, _sentRuntime) : Environment.CurrentManagedThreadId == _ownerThread;

    internal bool MayCompleteIn(Runtime? runtime, long frame) =>
        _sentRuntime == null || !ReferenceEquals(runtime, _sentRuntime) || frame > _sentFrame;

    internal void Complete()
    {
        if (_phase != Phase.Sent) return; // aborted meanwhile
        _outcome = Volatile.Read(ref _ended)!;
        _phase = Phase.Done;
    }

    private sealed record Outcome(
        WebRequestResult Result,
        long Code,
        string? Error,
        byte[] Body,
        IReadOnlyDictionary<string, string> Headers,
        Texture? Texture = null,
        AudioClip? Clip = null)
    {
        private static readonly IReadOnlyDictionary<string, string> NoHeaders =
            new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        public static readonly Outcome Pending = new(WebRequestResult.InProgress, 0, null, Array.Empty<byte>(), NoHeaders);

        public static Outcome Failed(WebRequestResult result, long code, IReadOnlyDictionary<string, string>? headers, string error) =>
            new(result, code, error, Array.Empty<byte>(), headers ?? NoHeaders);
    }
}

/// <summary>A sent request, as a routine waits for it.</summary>
public sealed class WebRequestOperation : IWait
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
    public bool IsDone => Request.IsDone;
    public bool KeepWaiting => !Request.IsDone;
}
