using System.Text;

namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    /// <summary>Files in the device's storage. Only a missing file is softened; every other error reaches the caller.</summary>
    public static class FileUtility
    {
        private static readonly UTF8Encoding Utf8NoBom = new(false);

        /// <summary>The file as UTF-8 text, or the empty text when it (or its folder) does not exist.</summary>
        public static string ReadAllText(string filePath)
        {
            // No File.Exists test first: it answers false for a denied or malformed path too, which would
            // hide those errors as an empty file.
            try
            {
                return File.ReadAllText(filePath, Encoding.UTF8);
            }
            catch (FileNotFoundException)
            {
                return "";
            }
            catch (DirectoryNotFoundException)
            {
                return "";
            }
        }

        /// <summary>The file's bytes, or null when it (or its folder) does not exist.</summary>
        public static byte[]? ReadAllBytes(string filePath)
        {
            try
            {
                return File.ReadAllBytes(filePath);
            }
            catch (FileNotFoundException)
            {
                return null;
            }
            catch (DirectoryNotFoundException)
            {
                return null;
            }
        }

        public static void WriteAllText(string filePath, string content)
        {
            CreateFileDirectory(filePath);
            File.WriteAllText(filePath, content, Utf8NoBom);
        }

        public static void WriteAllBytes(string filePath, byte[] data)
        {
            CreateFileDirectory(filePath);
            File.WriteAllBytes(filePath, data);
        }

        /// <summary>Creates the folder part of <paramref name="filePath"/> with its parents; a bare file name needs none.</summary>
        public static void CreateFileDirectory(string filePath)
        {
            string? folder = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(folder)) CreateDirectory(folder);
        }

        public static void CreateDirectory(string directory)
        {
            if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
        }

        /// <summary>The file's length in bytes; a missing file raises <see cref="FileNotFoundException"/>.</summary>
        public static long GetFileSize(string filePath) => new FileInfo(filePath).Length;

        /// <summary>
        /// Writes <paramref name="by"/> as <paramref name="fileName"/> inside the folder <paramref name="filePath"/>,
        /// creating the folder and replacing any file of that name.
        /// </summary>
        /// <exception cref="ArgumentException">The name is not a plain file name, so it would write outside the folder.</exception>
        public static void SaveFileStream(string filePath, string fileName, byte[] by)
        {
            CheckPlainFileName(fileName);
            CreateDirectory(filePath);
            using var stream = new FileStream(PathUtility.Combine(filePath, fileName), FileMode.Create, FileAccess.Write);
            stream.Write(by, 0, by.Length);
            stream.Flush();
        }

        // Names often come from a download; one with a folder part or ".." could land anywhere on the device.
        private static void CheckPlainFileName(string fileName)
        {
            if (string.IsNullOrEmpty(fileName) || fileName is "." or ".."
                || fileName.IndexOfAny(['/', '\\']) >= 0 || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"\"{fileName}\" is not a plain file name.", nameof(fileName));
        }
    }
}
