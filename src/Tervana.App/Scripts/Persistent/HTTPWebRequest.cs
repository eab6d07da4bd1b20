using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tervana.Engine.Net;

namespace Tervana.App.Scripts.Persistent;

/// <summary>
/// One request: what the caller fills in (label, URL, body or form, callbacks) and the outcome message the
/// runner writes into <see cref="Log"/>. Made empty, filled once, not reused.
/// </summary>
public sealed class HttpFromConfig
{
    /// <summary>Label in log lines and warnings, after "Info:"; the app's labels end with a line break.</summary>
    public string? Name;
    public string? Url;
    /// <summary>Body of a JSON POST.</summary>
    public string? PostData;
    /// <summary>The outcome message; for a backend reply with a code, the backend's message.</summary>
    public string? Log;
    /// <summary>Fields of a form POST, sent in enumeration order.</summary>
    public Dictionary<string, string>? FromDic;

    public Action<AudioClip>? AudioSuccess;
    public Action<Texture>? TextureSuccess;
    /// <summary>Receives the reply text unchanged.</summary>
    public Action<string>? TextSuccess;
    /// <summary>Receives the reply text once its envelope says code 200.</summary>
    public Action<string>? JsonSuccess;
    /// <summary>Receives this record, whose <see cref="Log"/> holds the message.</summary>
    public Action<HttpFromConfig>? Fail;
    /// <summary>Runs once the request has ended, however it ended, before any other callback.</summary>
    public Action<HttpFromConfig>? Ended;
    /// <summary>
    /// For requests the user did not ask for (signing out on the server, fetching again in the background):
    /// failures go to <see cref="Fail"/> and the log only, with no tip and no log-out panel.
    /// </summary>
    public bool Quiet;
    /// <summary>How the request ended, set by the runner before any callback runs.</summary>
    public WebRequestResult Outcome;
    /// <summary>The reply's HTTP status, 0 when none arrived; set with <see cref="Outcome"/>.</summary>
    public long ResponseCode;
}

/// <summary>
/// The app's only door to the network. Every operation sends its request in a routine on this object and,
/// when the request has ended, logs the outcome and dispatches it: success to the callbacks (backend replies
/// through the envelope check), 401 to the overlay's log-out panel, 403 to an error line, anything else to
/// <see cref="HttpFromConfig.Fail"/> and a warning tip. Bodies, tokens and replies never reach the log.
/// </summary>
public sealed class HTTPWebRequest : MonoSingleton<HTTPWebRequest>
{
    public const string JsonContentType = "application/json";
    public const string FrozenLine = "账号被冻结！";

    /// <summary>Longest backend message shown in the one-second tip; a longer one is cut and ends with "…".</summary>
    public const int MaxMessageLength = 60;

    /// <summary>
    /// Registers, unless its object is already on its way out: a second overlay (the start scene loaded again)
    /// removes itself, and its runner must not take over from the one that stays.
    /// </summary>
    protected override void OnCreate()
    {
        if (Owner.IsLive()) base.OnCreate();
    }

    /// <summary>Requests sent and not yet answered (a test waits for a reply to be handled through it).</summary>
    public int Running { get; private set; }

    public void AssetBundleGet(HttpFromConfig config) => StartRoutine(HTTPAssetBundleGet(config));
    public void TextureGet(HttpFromConfig config) => StartRoutine(HTTPTextureGet(config));
    public void AudioClipGet(HttpFromConfig config) => StartRoutine(HTTPAudioClipGet(config));
    public void TextGet(HttpFromConfig config) => StartRoutine(HTTPTextGet(config));
    public void Get(HttpFromConfig config) => StartRoutine(HTTPGet(config));
    public void JsonPost(HttpFromConfig config) => StartRoutine(HTTPJsonPost(config));
    public void FormPost(HttpFromConfig config) => StartRoutine(HTTPFormPost(config));

    private IEnumerator HTTPAssetBundleGet(HttpFromConfig config) => Run(WebRequest.GetAssetBundle(UrlOf(config)), config, false);
    private IEnumerator HTTPTextureGet(HttpFromConfig config) => Run(WebRequest.GetTexture(UrlOf(config)), config, false);
    private IEnumerator HTTPAudioClipGet(HttpFromConfig config) => Run(WebRequest.GetAudioClip(UrlOf(config), AudioFormat.Mpeg), config, false);
    private IEnumerator HTTPTextGet(HttpFromConfig config) => Run(WebRequest.Get(UrlOf(config)), config, false);
    private IEnumerator HTTPGet(HttpFromConfig config) => Run(WebRequest.Get(UrlOf(config)), config, true);
    private IEnumerator HTTPJsonPost(HttpFromConfig config) => Run(WebRequest.Post(UrlOf(config), config.PostData, JsonContentType), config, true, device: true);

    private IEnumerator HTTPFormPost(HttpFromConfig config)
    {
        var fields = config.FromDic ?? new Dictionary<string, string>();
        return Run(WebRequest.PostForm(UrlOf(config), fields), config, false);
    }

    private static string UrlOf(HttpFromConfig config) => config.Url ?? "";

    /// <param name="device">a backend operation: the install id goes with it, signed in or not (sign-in needs it most).</param>
    private IEnumerator Run(WebRequest request, HttpFromConfig config, bool tokenWhenSignedIn, bool device = false)
    {
        // Signed in is decided now, as the request is built.
        if (tokenWhenSignedIn && GameStatic.IsLogin) SetToken(request);
        if (device && InstallId.Current() is { } id) request.SetRequestHeader(InstallId.Header, id);
        Running++;
        yield return request.Send();
        Running--;
        StartNetworkResult(request, config);
        request.Dispose();
    }

    private static void SetToken(WebRequest request)
    {
        try
        {
            request.SetRequestHeader(HttpsConfig.TokenHeader, GameStatic.User_token ?? "");
        }
        catch (ArgumentException)
        {
            // A token a header cannot carry is left off; the backend then answers 401 as for any bad token.
            GameLog.Warning("The stored session token cannot be sent as a header; the request goes without it.");
        }
    }

    private static void StartNetworkResult(WebRequest request, HttpFromConfig config)
    {
        var result = request.Result;
        long code = request.ResponseCode;
        GameLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}  {1}", result, code));

        string message = Message(result, code, config.Name, config.Url);
        config.Log = message;
        config.Outcome = result;
        config.ResponseCode = code;
        GameLog.Info(message);
        config.Ended?.Invoke(config);

        if (result == WebRequestResult.Success)
        {
            if (config.JsonSuccess != null) BackendData(request.Text, config);
            config.TextSuccess?.Invoke(request.Text);
            if (config.AudioSuccess != null && request.AudioClip is { } clip) config.AudioSuccess(clip);
            if (config.TextureSuccess != null && request.Texture is { } texture) config.TextureSuccess(texture);
            return;
        }

        var overlay = MonoSingleton<GlobalCanvas>.Instance;
        switch (code)
        {
            case 401:
                if (config.Quiet) config.Fail?.Invoke(config);
                else if (overlay.IsLive()) overlay!.OpenLoginOutPanel();
                break;
            case 403:
                GameLog.Error(FrozenLine);
                break;
            default:
                config.Fail?.Invoke(config);
                if (overlay.IsLive() && !config.Quiet) overlay!.OpenWarning(message);
                break;
        }
    }

    /// <summary>The outcome message: status, label, then the reason (and the address, on success).</summary>
    internal static string Message(WebRequestResult result, long code, string? name, string? url)
    {
        var inv = CultureInfo.InvariantCulture;
        return result switch
        {
            WebRequestResult.Success => string.Format(inv, "Code:{0},Info:{1}{2}{3}", code, name, GameConst.WebSuccess, url),
            WebRequestResult.InProgress => string.Format(inv, "Code:{0},Info:{1}{2}", code, name, GameConst.WebInProgress),
            WebRequestResult.ConnectionError => string.Format(inv, "Code:{0},Info:{1}{2}", code, name, GameConst.WebConnectionError),
            WebRequestResult.ProtocolError => string.Format(inv, "Code:{0},Info:{1}{2}", code, name, GameConst.WebProtocolError),
            WebRequestResult.DataProcessingError => string.Format(inv, "Code:{0},Info:{1}{2}", code, name, GameConst.WebDataProcessingError),
            _ => string.Format(inv, "Code:{0},Info:{1}{2}", code, name, GameConst.WebNull),
        };
    }

    private sealed class BackendDataCode
    {
        public int code { get; set; }
        public string? message { get; set; }
    }

    /// <summary>
    /// The envelope check of a successful backend reply: code 200 runs <see cref="HttpFromConfig.JsonSuccess"/>,
    /// code 500 fails with the backend's message, any other code does nothing. A reply that has no envelope
    /// to read (no "code", not a JSON object, or a code that is not a whole number) fails with the outcome message.
    /// </summary>
    private static void BackendData(string download, HttpFromConfig config)
    {
        if (!download.Contains("code", StringComparison.Ordinal) || !TryReadEnvelope(download, out var envelope))
        {
            if (download.Contains("code", StringComparison.Ordinal))
                GameLog.Warning($"The reply of {config.Url} has no readable envelope code.");
            FailWithWarning(config, config.Log);
            return;
        }
        string backendMessage = Shorten(envelope.message ?? "");
        config.Log = backendMessage;
        switch (envelope.code)
        {
            case 200:
                config.JsonSuccess?.Invoke(download);
                break;
            case 500:
                FailWithWarning(config, backendMessage);
                break;
        }
    }

    private static void FailWithWarning(HttpFromConfig config, string? message)
    {
        config.Fail?.Invoke(config);
        var overlay = MonoSingleton<GlobalCanvas>.Instance;
        if (overlay.IsLive() && !config.Quiet) overlay!.OpenWarning("Info:" + config.Name + "Msg:" + message);
    }

    /// <summary>
    /// A server's message cut to what the tip can show (and the log should hold), on a character boundary,
    /// so an oversized or hostile message cannot bury the tip or flood the log.
    /// </summary>
    internal static string Shorten(string message)
    {
        var info = new StringInfo(message);
        if (info.LengthInTextElements <= MaxMessageLength) return message;
        return info.SubstringByTextElements(0, MaxMessageLength - 1) + "…";
    }

    /// <summary>Reads the envelope by member names; a missing code reads as 0, a code that is there must be a whole number.</summary>
    private static bool TryReadEnvelope(string text, out BackendDataCode envelope)
    {
        envelope = new BackendDataCode();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (doc.RootElement.TryGetProperty("code", out var code) && (code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out _)))
                return false;
        }
        catch (JsonException)
        {
            return false;
        }
        return Tervana.Engine.Json.JsonRecord.TryFromJson(text, out envelope);
    }
}
