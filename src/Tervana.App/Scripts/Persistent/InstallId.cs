using System.Buffers.Text;
using System.Security.Cryptography;

namespace Tervana.App.Scripts.Persistent;

/// <summary>
/// This installation's random id, one per data folder, kept in the preferences and sent to the backend with
/// every JSON request. An account the app has signed in to knows it: failures and code requests from other
/// devices then cannot lock this family out. It says nothing about the machine or the person.
/// </summary>
public static class InstallId
{
    public const string PrefsKey = "TervanaInstallId";

    /// <summary>The request header that carries the id (the backend's name for it).</summary>
    public const string Header = "LUMO_APP_DEVICE_ID";

    /// <summary>The id of the running app's data folder, made and saved on first use; null with no app running.</summary>
    public static string? Current()
    {
        var prefs = Runtime.Current?.Prefs;
        if (prefs is null) return null;
        var id = prefs.GetString(PrefsKey);
        if (IsWellFormed(id)) return id;
        id = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));
        prefs.SetString(PrefsKey, id);
        // Saved at once: a device the backend came to know must keep its id through a crash.
        prefs.Save();
        return id;
    }

    private static bool IsWellFormed(string id) =>
        id.Length is >= 16 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
