using Tervana.Engine.Hosting;

namespace Tervana.Engine.Tests;

/// <summary>A headless host in a fresh temporary data folder, removed afterwards.</summary>
public sealed class TestHost : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "tervana-test-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public TestHost(string? dir = null)
    {
        if (dir != null) Dir = dir;
        Host = new HeadlessHost(Dir);
    }

    /// <summary>Registers a scene and loads it, running one frame so it is built.</summary>
    public void LoadScene(string name, Action build)
    {
        if (!Runtime.BuildList.Contains(name)) Runtime.BuildList.Add(name, _ => build());
        Runtime.LoadScene(name);
        Host.Step();
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }
}
