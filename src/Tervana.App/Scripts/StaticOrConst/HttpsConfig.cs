namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>The backend's base URL, paths and records.</summary>
public static partial class HttpsConfig
{
    /// <summary>The backend base URL, without a trailing slash; a setting of the current app session.</summary>
    public static string FormUrl { get => AppSession.Current.BackendUrl; set => AppSession.Current.BackendUrl = value; }
}
