namespace Tervana.App.Scripts.StaticOrConst;

public static partial class HttpsConfig
{
    /// <summary>The vision checks' results, sent with the token like the logbook's rows.</summary>
    public const string UploadAcuity = "/lumoApp/uploadAcuity";
}
