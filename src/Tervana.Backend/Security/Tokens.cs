using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tervana.Backend.Security;

/// <summary>Session tokens: 32 random bytes handed out once, kept only as their SHA-256.</summary>
internal static class Tokens
{
    public const int MaxTokenLength = 128;

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    // A plain hash is enough: 256 random bits cannot be guessed from it.
    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static string NewSmsId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    public static string NewSixDigitCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
}

/// <summary>
/// Hashes SMS codes with a key kept in its own file beside the database. A six-digit code has
/// only a million values, so a plain hash in the database would give it away.
/// </summary>
internal sealed class CodeHasher
{
    public const string KeyFileName = "sms-code.key";
    private readonly byte[] _key;

    public CodeHasher(byte[] key)
    {
        if (key.Length != KeyLength)
            throw new ArgumentException($"The code key has {KeyLength} bytes.", nameof(key));
        _key = key;
    }

    public const int KeyLength = 32;

    /// <summary>The key of a SQLite data folder, made on first start.</summary>
    public static byte[] LoadOrCreateKeyFile(string dataDir)
    {
        var path = Path.Combine(dataDir, KeyFileName);
        if (File.Exists(path))
        {
            Data.PrivateFiles.Restrict(path);
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeyLength)
                return existing;
        }
        var key = RandomNumberGenerator.GetBytes(KeyLength);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        var streamOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            streamOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, streamOptions))
            stream.Write(key);
        try
        {
            // A damaged key is replaced; otherwise a second process starting at the same moment keeps the first key.
            File.Move(temp, path, overwrite: File.Exists(path));
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            var winner = File.ReadAllBytes(path);
            if (winner.Length == KeyLength)
                return winner;
            throw;
        }
        return key;
    }

    public byte[] Hash(string smsId, string code) =>
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(smsId + "\n" + code));
}
