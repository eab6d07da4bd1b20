namespace Tervana.Engine.Net;

/// <summary>How a request ended. The names are written to the log as they are.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or on the way.</summary>
    InProgress,
    Success,
    /// <summary>No usable reply: refused, unreachable, name look-up failed, timed out, aborted, cut off.</summary>
    ConnectionError,
    /// <summary>The server replied with an HTTP error status (400 and above).</summary>
    ProtocolError,
    /// <summary>The reply arrived but could not be turned into what was asked for (picture, audio).</summary>
    DataProcessingError,
}

/// <summary>What a request's reply is decoded into when it succeeds.</summary>
public enum WebRequestKind
{
    /// <summary>Bytes and text only.</summary>
    Data,
    Texture,
    AudioClip,
    /// <summary>An asset bundle: kept as raw bytes.</summary>
    AssetBundle,
}

/// <summary>How a downloaded audio clip is decoded.</summary>
public enum AudioFormat
{
    /// <summary>WAV when the reply starts with a RIFF/WAVE header, MPEG audio otherwise.</summary>
    Auto,
    Mpeg,
    Wav,
}
