using System.Globalization;

namespace Tervana.App.Tests.Utility;

/// <summary>Runs a test under a given current culture and puts the previous one back.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _culture;
}

/// <summary>A fresh temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "tervana-util-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Dir);

    public string PathOf(params string[] parts) => Path.Combine([Dir, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
