namespace Tervana.App.Scripts.StaticOrConst;

public static partial class HttpsConfig
{
    /// <summary>A report message from the user centre, sent with the token like the home operations.</summary>
    public const string Report = "/lumoApp/report";

    /// <summary>The user centre's report message.</summary>
    public sealed class ReportBody
    {
        public string? message;
    }
}
