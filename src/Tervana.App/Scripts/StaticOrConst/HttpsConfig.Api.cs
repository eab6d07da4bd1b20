namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>
/// The wire format of the backend: paths after <see cref="FormUrl"/>, the request records (written member by
/// member, in declaration order, every member a string) and the reply records (matched by member names).
/// </summary>
public static partial class HttpsConfig
{
    public const string Registered = "/lumoApp/registered";
    public const string Login = "/lumoApp/login";
    public const string SetPassword = "/lumoApp/setPassword";
    public const string Home = "/lumoApp/home";
    public const string AddTags = "/lumoApp/addTags";
    public const string DeleteUser = "/lumoApp/deleteUser";
    public const string SendSms = "/lumoApp/sendSms";
    public const string ChangePassword = "/lumoApp/changePassword";
    /// <summary>Ends the session of the token it carries, on the server.</summary>
    public const string Logout = "/lumoApp/logout";

    /// <summary>The agreement texts, fetched as plain text from the backend's host.</summary>
    public const string AgreementText = "/qotxt/agreement.txt";
    public const string MemberText = "/qotxt/member.txt";
    public const string PrivacyText = "/qotxt/privacy.txt";
    public const string WriteOffText = "/qotxt/writeoff.txt";

    /// <summary>The request header that carries the session token while signed in.</summary>
    public const string TokenHeader = "LUMO_APP_ACCESS_TOKEN";

    /// <summary>The value of every body's <c>channel</c>.</summary>
    public const string Channel = "Tervana";

    // ------------------------------------------------------------ request records

    public sealed class SendSmsBody
    {
        public string? phone;
        /// <summary>"Registered", "ForgotPassword" or "CancelAccount".</summary>
        public string? smsType;
        public string? channel;
    }

    public sealed class RegisteredBody
    {
        public string? phone;
        public string? smsId;
        public string? channel;
        public string? code;
    }

    public sealed class LoginBody
    {
        public string? phone;
        public string? channel;
        public string? pwd;
    }

    public sealed class SetPasswordBody
    {
        public string? phone;
        public string? smsId;
        public string? channel;
        public string? code;
        public string? pwd;
    }

    public sealed class ChangePasswordBody
    {
        public string? pwd;
    }

    public sealed class AddTagsBody
    {
        /// <summary>The amblyopia type, an ASCII comma, the age group.</summary>
        public string? tags;
    }

    public sealed class DeleteUserBody
    {
        public string? code;
        public string? smsId;
    }

    // ------------------------------------------------------------ reply records

    public sealed class SendSmsJson
    {
        public string? code;
        public SendSmsData? data;
        public string? message;
    }

    public sealed class SendSmsData
    {
        public string? smsId;
    }

    /// <summary>The reply of "/lumoApp/registered" and "/lumoApp/login".</summary>
    public sealed class RegisteredJson
    {
        public string? code;
        public RegisteredData? data;
        public string? message;
    }

    public sealed class RegisteredData
    {
        public string? phone;
        public string? tags;
        public string? token;
        public string? channel;
    }

    public sealed class HomeJson
    {
        public string? code;
        public HomeData? data;
        public string? message;
    }

    public sealed class HomeData
    {
        public string? phone;
        public string? tags;
        public string? channel;
    }
}

public static partial class HttpsConfig
{
    /// <summary>
    /// Reads a reply onto a record in two steps: the generic reader to maps and lists, the generic writer back
    /// to text, then the mapping by member names. False when the text is not a JSON object.
    /// </summary>
    public static bool TryReadReply<T>(string? text, out T record) where T : new()
    {
        record = new T();
        if (Tervana.Engine.Json.MiniJson.Deserialize(text) is not IDictionary<string, object?> map) return false;
        return Tervana.Engine.Json.JsonRecord.TryFromJson(Tervana.Engine.Json.MiniJson.Serialize(map), out record);
    }
}
