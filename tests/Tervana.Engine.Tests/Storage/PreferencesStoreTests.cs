/*
 * Checks that saved preferences outlive the store that wrote them and that bad files or failed
 * writes do not lose data. Loading, setting aside a damaged file and clearing old temporary files
 * happen in the constructor, so tests prepare the folder first and then construct a store. A
 * second store on the same path plays the part of a restart. Saving writes a temporary file and
 * then replaces the real one, and BeforeReplace lets a test break in between the two.
 */
using Tervana.Engine.Storage;

namespace Tervana.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. Some tests never create the folder, so saving has to do it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // The folder may already be gone, for example when a TestHost on the same path has deleted
        // it. The exception for a missing directory is an IOException and is ignored here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_with_their_kinds_and_the_file_is_owner_only()
    {
        var a = new PreferencesStore(FilePath);
        a.SetInt("i", 7);
        a.SetFloat("f", 2.5f);
        // A whole number is the risky case: if its kind were lost in the file it could come back
        // as an integer.
        a.SetFloat("whole", 3f);
        a.SetString("s", "令牌 token");
        a.SetString("empty", "");
        a.Save();

        var b = new PreferencesStore(FilePath);
        Assert.Equal(7, b.GetInt("i"));
        Assert.Equal(2.5f, b.GetFloat("f"));
        Assert.Equal(3f, b.GetFloat("whole"));
        Assert.Equal("令牌 token", b.GetString("s"));
        Assert.True(b.HasKey("empty"));
        Assert.Equal("", b.GetString("empty", "fallback"));
        // Reading a key as the wrong kind gives the default and does not throw.
        Assert.Equal(0, b.GetInt("s"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// The rows cover text that is not JSON, an array at the root, a word where a number is needed,
    /// an unknown kind and a key given twice.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\":{\"t\":\"i\",\"v\":\"seven\"}}")]
    [InlineData("{\"k\":{\"t\":\"q\",\"v\":1}}")]
    [InlineData("{\"k\":{\"t\":\"i\",\"v\":1},\"k\":{\"t\":\"i\",\"v\":2}}")]
    public void A_damaged_file_is_set_aside_reported_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var log = new LogService(null) { WriteToStandardError = false };
        var errors = new List<string>();
        // Subscribed before the store is built, because the damage is reported from within the
        // constructor.
        log.Logged += (m, _, kind) => { if (kind == LogKind.Error) errors.Add(m); };

        var store = new PreferencesStore(FilePath, log);

        Assert.Empty(store.Keys);
        Assert.Single(errors);
        var aside = Directory.GetFiles(_dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        // The damaged text is kept unchanged under the new name, so it can still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new PreferencesStore(FilePath).GetInt("fresh"));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_previous_file_intact()
    {
        var store = new PreferencesStore(FilePath);
        store.SetString("LoginRegistMyUser", "old");
        store.Save();
        string before = File.ReadAllText(FilePath);

        store.SetString("LoginRegistMyUser", "new");
        store.BeforeReplace = temp =>
        {
            // The machine stops halfway through the write.
            var bytes = File.ReadAllBytes(temp);
            // Leaves half a temporary file and then throws, so the real file must not have been
            // touched yet.
            File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]);
            throw new IOException("power lost");
        };
        // Save must handle the IOException itself; if it escaped, the test would end here.
        store.Save();

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("old", new PreferencesStore(FilePath).GetString("LoginRegistMyUser"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        store.BeforeReplace = null;
        // Writes only if there are unsaved changes, so this also proves that the failed save did
        // not mark them as saved.
        store.FlushIfChanged();
        Assert.Equal("new", new PreferencesStore(FilePath).GetString("LoginRegistMyUser"));
    }

    [Fact]
    public void The_runtime_writes_changes_at_the_end_of_the_frame()
    {
        // The host gets the test's own folder, so the runtime's preferences end up in the file
        // that FilePath names.
        using var t = new TestHost(_dir);
        t.Host.Step();
        Prefs.SetInt("k", 5);
        // Either no file yet or a file without the key will do: setting a value must not write at
        // once.
        Assert.False(File.Exists(FilePath) && new PreferencesStore(FilePath).HasKey("k"));
        t.Host.Step();
        Assert.Equal(5, new PreferencesStore(FilePath).GetInt("k"));
    }

    [Fact]
    public void Temporary_files_of_saves_that_died_are_removed_at_start_and_a_live_process_keeps_its_own()
    {
        Directory.CreateDirectory(_dir);
        // The number in the name is a process id; this one is meant to belong to no running
        // process.
        string dead = Path.Combine(_dir, ".prefs.json.999999999.tmp");
        string live = Path.Combine(_dir, $".prefs.json.{Environment.ProcessId}.tmp");
        // The id is dead here too, but the file belongs to another name, so the store must leave
        // it alone.
        string other = Path.Combine(_dir, ".notes.json.999999999.tmp");
        foreach (var f in new[] { dead, live, other }) File.WriteAllText(f, "{\"half");

        _ = new PreferencesStore(FilePath);

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
    }
}
