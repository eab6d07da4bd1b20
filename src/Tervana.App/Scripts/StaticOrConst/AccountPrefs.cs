using Tervana.Engine.Storage;

namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>
/// Preference values that belong to one account (its phone number) rather than to the device, so that a
/// second account on the same device never inherits them. The signed-in phone is kept beside the session
/// token, so the account is known from start-up on, before (or without) the home reply.
/// </summary>
public static class AccountPrefs
{
    /// <summary>The key under which the signed-in phone is kept beside the token.</summary>
    public const string AccountKey = "LoginRegistMyPhone";

    /// <summary>The signed-in account, or null while nobody is known.</summary>
    public static string? Account
    {
        get
        {
            if (!string.IsNullOrEmpty(GameStatic.User_phone)) return GameStatic.User_phone;
            var prefs = Runtime.Current?.Prefs;
            string stored = prefs?.GetString(AccountKey) ?? "";
            return stored.Length > 0 ? stored : null;
        }
    }

    /// <summary>Remembers the account that just signed in.</summary>
    public static void SignIn(string? phone)
    {
        if (string.IsNullOrEmpty(phone)) return;
        GameStatic.User_phone = phone;
        Prefs.SetString(AccountKey, phone);
    }

    /// <summary>The device key of <paramref name="key"/> for <paramref name="account"/>.</summary>
    public static string KeyFor(string key, string account) => key + "@" + account;

    private static PreferencesStore? Store => Runtime.Current?.Prefs;

    private static string? Scoped(string key) => Account is { } a ? KeyFor(key, a) : null;

    public static bool HasKey(string key) => Scoped(key) is { } k && Store?.HasKey(k) == true;
    public static int GetInt(string key, int fallback = 0) => Scoped(key) is { } k && Store is { } s ? s.GetInt(k, fallback) : fallback;
    public static float GetFloat(string key, float fallback = 0f) => Scoped(key) is { } k && Store is { } s ? s.GetFloat(k, fallback) : fallback;
    public static string GetString(string key, string fallback = "") => Scoped(key) is { } k && Store is { } s ? s.GetString(k, fallback) : fallback;

    // With nobody signed in there is no account to keep a value for; the callers only write while signed in.
    public static void SetInt(string key, int value) { if (Scoped(key) is { } k) Store?.SetInt(k, value); }
    public static void SetFloat(string key, float value) { if (Scoped(key) is { } k) Store?.SetFloat(k, value); }
    public static void SetString(string key, string value) { if (Scoped(key) is { } k) Store?.SetString(k, value); }
    public static void DeleteKey(string key) { if (Scoped(key) is { } k) Store?.DeleteKey(k); }

    /// <summary>Removes every value kept for <paramref name="account"/> (when the account is deleted).</summary>
    public static void RemoveAccount(string account)
    {
        var store = Store;
        if (store == null) return;
        string suffix = "@" + account;
        foreach (var key in store.Keys.Where(k => k.EndsWith(suffix, StringComparison.Ordinal)).ToList()) store.DeleteKey(key);
    }
}
