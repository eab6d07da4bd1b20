using System.Security.Cryptography;
using System.Text;

namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    /// <summary>SHA-1 and MD5 digests as lowercase hexadecimal text (40 and 32 characters), e.g. for download checks.</summary>
#pragma warning disable CA5350, CA5351 // Checksums that match what a server publishes; nothing secret is hashed here.
    public static class HashUtility
    {
        public static string StringSHA1(string str) => ToString(SHA1.HashData(Encoding.UTF8.GetBytes(str)));
        public static string BytesSHA1(byte[] buffer) => ToString(SHA1.HashData(buffer));

        /// <summary>Digest of the stream from its current position to its end.</summary>
        public static string StreamSHA1(Stream stream) => ToString(SHA1.HashData(stream));

        public static string FileSHA1(string filePath)
        {
            using var stream = OpenForHashing(filePath);
            return StreamSHA1(stream);
        }

        public static string StringMD5(string str) => ToString(MD5.HashData(Encoding.UTF8.GetBytes(str)));
        public static string BytesMD5(byte[] buffer) => ToString(MD5.HashData(buffer));

        /// <summary>Digest of the stream from its current position to its end.</summary>
        public static string StreamMD5(Stream stream) => ToString(MD5.HashData(stream));

        public static string FileMD5(string filePath)
        {
            using var stream = OpenForHashing(filePath);
            return StreamMD5(stream);
        }

        // Read-only and shared for reading, so a file another reader holds open can still be checked.
        private static FileStream OpenForHashing(string filePath) =>
            new(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);

        private static string ToString(byte[] hashBytes) => Convert.ToHexStringLower(hashBytes);
    }
#pragma warning restore CA5350, CA5351
}
