using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tervana.Backend;

namespace Tervana.App;

/// <summary>
/// Starts the embedded backend so that the app opens whatever state its data is in. A damaged database is
/// set aside and a new one made; a database from a newer version, or a folder that cannot be written, leaves
/// the app without a backend (its requests then fail like any unreachable one). Each case posts a notice.
/// </summary>
public static class LocalBackendBoot
{
    public const string DamagedTitle = "本地数据已重新建立";
    public const string NewerTitle = "请更新 Tervana";
    public const string UnwritableTitle = "无法保存本地数据";

    public static string DamagedText(string asideName) =>
        $"这台电脑上保存的账号数据损坏了，无法读取。\n\n旧文件已另存为：\n{asideName}\n\n已经新建了空的数据，请重新登录。游戏进度不受影响。";

    public const string NewerText =
        "这台电脑上的账号数据是由更新版本的 Tervana 保存的，当前版本无法读取。\n\n请安装最新版本后再登录。数据没有被改动。";

    public static string UnwritableText(string folder) =>
        $"这个文件夹无法写入，账号数据存不下来：\n{folder}\n\n请检查文件夹权限或磁盘空间，然后重新打开 Tervana。现在无法登录。";

    public const string TemporaryTitle = "本次数据不会保存";

    public static string TemporaryText(string folder) =>
        $"这个文件夹无法写入：\n{folder}\n\n这次先用临时文件夹，可以正常登录和训练，但关闭 Tervana 后登录状态和游戏进度都不会保留。请检查文件夹权限或磁盘空间。";

    /// <summary>
    /// The app's data folder, made private; when it cannot be made or written, a fresh temporary one for this
    /// run (with a notice), so the app still opens and works, keeping nothing.
    /// </summary>
    public static string UsableDataDir(string dir, Action<string, string>? notice = null)
    {
        notice ??= AppBoot.PostNotice;
        try
        {
            AppServices.CreatePrivateDirectory(dir);
            // A folder an older version left open to others (755, files 644) holds the session token and the
            // treatment record: narrowed at every start.
            AppServices.NarrowToOwner(dir, IsOurs);
            string probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The data folder {dir} cannot be written ({e.Message}); using a temporary one.");
            string temporary = Directory.CreateTempSubdirectory("tervana-").FullName;
            notice(TemporaryTitle, TemporaryText(Path.GetFullPath(dir)));
            return temporary;
        }
    }

    /// <summary>What the app keeps in its data folder, by name; the folder may be one the user chose and hold more.</summary>
    public static bool IsOurs(string name) =>
        name is "logs" or "backend" or "renderer.txt" ||
        name.StartsWith("prefs.json", StringComparison.Ordinal) || name.StartsWith(".prefs.json.", StringComparison.Ordinal) ||
        name.StartsWith(TrainingLog.FileName, StringComparison.Ordinal);

    /// <summary>A running backend, or none; the base URL to use either way.</summary>
    public sealed record Result(RunningBackend? Backend, string BaseUrl);

    public static Result Start(string backendDir, BackendOptions? options = null, Action<string, string>? notice = null)
    {
        notice ??= AppBoot.PostNotice;
        try
        {
            return Started(backendDir, options);
        }
        catch (BackendDataException e) when (e.Problem == BackendDataProblem.Damaged)
        {
            string aside;
            try
            {
                aside = SetAside(e.Path);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                notice(UnwritableTitle, UnwritableText(Path.GetDirectoryName(e.Path)!));
                return Unavailable(move);
            }
            try
            {
                var result = Started(backendDir, options);
                notice(DamagedTitle, DamagedText(Path.GetFileName(aside)));
                return result;
            }
            catch (BackendDataException again)
            {
                notice(UnwritableTitle, UnwritableText(Path.GetDirectoryName(again.Path)!));
                return Unavailable(again);
            }
        }
        catch (BackendDataException e) when (e.Problem == BackendDataProblem.Newer)
        {
            notice(NewerTitle, NewerText);
            return Unavailable(e);
        }
        catch (BackendDataException e)
        {
            notice(UnwritableTitle, UnwritableText(e.Problem == BackendDataProblem.Unwritable && !e.Path.EndsWith(".db", StringComparison.Ordinal)
                ? e.Path
                : Path.GetDirectoryName(e.Path)!));
            return Unavailable(e);
        }
    }

    private static Result Started(string backendDir, BackendOptions? options)
    {
        // The boot runs on the thread pool beside the window, never on the frame loop: it may wait here.
#pragma warning disable RS0030
        var backend = LocalBackend.StartAsync(backendDir, options).GetAwaiter().GetResult();
#pragma warning restore RS0030
        return new Result(backend, backend.BaseUrl);
    }

    /// <summary>Renames the database and its -wal and -shm files beside it, as the preferences store does.</summary>
    private static string SetAside(string database)
    {
        // A file name on the disk: the real time, whatever clock the logbook is given.
#pragma warning disable RS0030
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string aside = database + ".damaged-" + stamp;
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(database + suffix)) File.Move(database + suffix, aside + suffix, true);
        File.Move(database, aside, true);
        return aside;
    }

    /// <summary>No backend: a loopback port nothing listens on, so every request fails as unreachable.</summary>
    private static Result Unavailable(Exception why)
    {
        Console.Error.WriteLine("The local backend cannot start: " + why.Message);
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Result(null, $"http://127.0.0.1:{port}");
    }
}
