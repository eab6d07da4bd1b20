using System.Collections.Frozen;
using Tervana.Backend.Api;

namespace Tervana.Backend.Security;

/// <summary>
/// What a new password must be: 6 to 32 characters, and not one a guesser tries first (the commonest
/// passwords, one repeated character, a run of consecutive digits).
/// </summary>
internal static class NewPasswordRules
{
    public const int MinLength = 6;
    public const int MaxLength = 32;

    // The head of public leak statistics, plus the patterns Chinese families use most. Matched ignoring case.
    private static readonly FrozenSet<string> Common = new[]
    {
        "password", "password1", "password123", "passw0rd", "p@ssw0rd", "qwerty", "qwerty123", "qwertyuiop",
        "asdfgh", "asdfghjkl", "zxcvbn", "zxcvbnm", "1qaz2wsx", "qazwsx", "abc123", "abcdef", "abcd1234",
        "a123456", "a12345678", "aa123456", "123456a", "123456aa", "12345678a", "1234qwer", "qwer1234",
        "iloveyou", "woaini", "woaini1314", "woaini520", "5201314", "1314520", "520520", "521521",
        "112233", "123123", "123321", "121212", "123654", "147258", "147258369", "159357", "159753",
        "258369", "741852963", "789456", "789456123", "654123", "100200", "110110", "520131", "888888",
        "666888", "168168", "518518", "admin", "admin123", "root123", "welcome", "monkey", "dragon",
        "football", "baseball", "superman", "sunshine", "princess", "shadow", "master", "letmein",
        "trustno1", "starwars", "michael", "jennifer", "computer", "internet", "changeme", "default",
        "tervana", "tervana123", "lumoapp", "000000a", "111111a", "a111111", "q123456", "z123456",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>The refusal text, or null for a password that may be set.</summary>
    public static string? Check(string password)
    {
        if (password.Length == 0)
            return Messages.PasswordEmpty;
        if (password.Length is < MinLength or > MaxLength)
            return Messages.PasswordLength;
        if (IsOneRepeatedCharacter(password) || IsDigitRun(password))
            return Messages.PasswordPattern;
        if (Common.Contains(password))
            return Messages.PasswordCommon;
        return null;
    }

    private static bool IsOneRepeatedCharacter(string text) => text.AsSpan().IndexOfAnyExcept(text[0]) < 0;

    /// <summary>Digits each one up (or each one down) from the last, wrapping 9 to 0: 123456, 987654, 890123.</summary>
    private static bool IsDigitRun(string text)
    {
        foreach (var c in text)
            if (c is < '0' or > '9')
                return false;
        bool up = true, down = true;
        for (var i = 1; i < text.Length; i++)
        {
            up &= text[i] - '0' == (text[i - 1] - '0' + 1) % 10;
            down &= text[i] - '0' == (text[i - 1] - '0' + 9) % 10;
        }
        return up || down;
    }
}
