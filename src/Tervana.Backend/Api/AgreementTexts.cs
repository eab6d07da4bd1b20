using System.Collections.Frozen;
using Microsoft.Extensions.Logging;

namespace Tervana.Backend.Api;

/// <summary>
/// The four agreement texts. A file of the same name in the operator's folder replaces the built-in
/// text; it is read on every request, so a replaced file is served without a restart.
/// </summary>
internal sealed class AgreementTexts
{
    public static readonly IReadOnlyList<string> Names = ["agreement.txt", "member.txt", "privacy.txt", "writeoff.txt"];

    // Larger files are not agreements; refusing them keeps a wrong file from filling memory.
    private const long MaxFileBytes = 1 << 20;

    private readonly FrozenDictionary<string, byte[]> _builtIn;
    private readonly string? _dir;
    private readonly ILogger _log;

    public AgreementTexts(string? dir, ILogger log)
    {
        _dir = dir is null ? null : Path.GetFullPath(dir);
        _log = log;
        var assembly = typeof(AgreementTexts).Assembly;
        _builtIn = Names.ToFrozenDictionary(name => name, name =>
        {
            using var stream = assembly.GetManifestResourceStream("Tervana.Backend.Agreements." + name)
                ?? throw new InvalidOperationException($"Built-in text {name} is missing from the assembly.");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }, StringComparer.Ordinal);

        if (_dir is not null)
        {
            if (!Directory.Exists(_dir))
                _log.LogWarning("Agreement folder {Dir} does not exist; serving the built-in texts.", _dir);
            else
                foreach (var name in Names.Where(n => !File.Exists(Path.Combine(_dir, n))))
                    _log.LogWarning("Agreement folder has no {Name}; serving the built-in one.", name);
        }
    }

    /// <summary>The UTF-8 text of one of the four names, or null for any other name.</summary>
    public byte[]? Read(string name)
    {
        // Only the four known names reach the file system, so no path can leave the folder.
        if (!_builtIn.TryGetValue(name, out var builtIn))
            return null;
        if (_dir is null)
            return builtIn;
        var path = Path.Combine(_dir, name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return builtIn;
            if (info.Length > MaxFileBytes)
            {
                _log.LogWarning("Agreement file {Name} is larger than {Max} bytes; serving the built-in one.", name, MaxFileBytes);
                return builtIn;
            }
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            _log.LogWarning("Agreement file {Name} could not be read ({Error}); serving the built-in one.", name, e.GetType().Name);
            return builtIn;
        }
        catch (UnauthorizedAccessException)
        {
            _log.LogWarning("Agreement file {Name} is not readable; serving the built-in one.", name);
            return builtIn;
        }
    }
}
