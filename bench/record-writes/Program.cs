using System.Numerics;
using Tervana.App;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Input;

// What active training costs the logbook: the jet game's menu on the headless host, a signed-in account, a
// touch every five seconds, MINUTES of play at 60 frames a second. Reports the transactions and rows written
// and how much the database and its write-ahead log grew, then times the scan for a veil over the grating.
// Run under strace to count the syncs:
//   strace -f -c -e trace=fsync,fdatasync dotnet bench/record-writes/bin/Release/net10.0/Tervana.Bench.RecordWrites.dll 10
int minutes = args.Length > 0 && int.TryParse(args[0], out var m) && m > 0 ? m : 10;
string dir = Path.Combine(Path.GetTempPath(), "tervana-bench-record-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
try
{
    using var host = new HeadlessHost(dir, version: AppBoot.Version);
    AppBoot.Configure(host.Runtime, new AppSettings { Scene = "JetFire", DataDir = dir }, "http://127.0.0.1:9");
    var start = DateTimeOffset.Now;
    TrainingRecord.Now = () => start + TimeSpan.FromSeconds(host.Runtime.Time.RealTime);
    GameStatic.User_phone = "13900000001";
    // A plan without breaks or limit inside the run, so every minute is played.
    new Prescription(120, 7, 180, 60).Save();
    host.Step(12);
    // The menu asks for a grating first; its choice card veils the grating until one is picked.
    host.Tap(host.Runtime.Objects.Last(o => o.Name == "1" && o.ActiveInHierarchy));
    var log = TrainingRecord.Log;
    string db = Path.Combine(dir, TrainingLog.FileName);
    long Size(string p) => File.Exists(p) ? new FileInfo(p).Length : 0;
    // What the process handed to write(2), the logbook's WAL frames and checkpoints almost all of it (Linux).
    static long Written() => File.Exists("/proc/self/io")
        ? long.Parse(File.ReadLines("/proc/self/io").First(l => l.StartsWith("wchar:", StringComparison.Ordinal))[6..].Trim(), System.Globalization.CultureInfo.InvariantCulture)
        : 0;
    log.WaitForCheckpoint();
    long bytes0 = Size(db) + Size(db + "-wal");
    long written0 = Written();
    int commits0 = log.Commits, rows0 = log.RowsWritten;

    int frames = minutes * 60 * 60;
    for (int i = 0; i < frames; i++)
    {
        if (i % 300 == 0)
        {
            host.Inject(InputEvent.Move(new Vector2(270, 480)));
            // The run goes at many times real speed; in real time five seconds pass between commits and the
            // checkpoint on the thread pool has long finished, so the bench lets it finish here too.
            log.WaitForCheckpoint();
        }
        host.Step();
    }
    log.WaitForCheckpoint();
    long written = Written() - written0;
    double active = TrainingRecord.OpenVisit?.ActiveSeconds ?? 0;
    int commits = log.Commits - commits0, rows = log.RowsWritten - rows0;
    long grown = Size(db) + Size(db + "-wal") - bytes0;
    Console.WriteLine($"played {minutes} min, active {active / 60:0.00} min");
    Console.WriteLine($"per active minute: {commits / (active / 60):0.0} transactions, {rows / (active / 60):0.0} rows written, {grown / (active / 60):0} bytes of file growth (database + WAL), {written / (active / 60):0} bytes written");
    Console.WriteLine($"{log.Checkpoints} checkpoints off the frame thread");
    Console.WriteLine($"database {Size(db)} bytes, WAL {Size(db + "-wal")} bytes after the run");

    // The veil scan walks every shown graphic of the scene's over-the-world canvases (four times a second).
    const int scans = 20000;
    var clock = System.Diagnostics.Stopwatch.StartNew();
    int covered = 0;
    for (int i = 0; i < scans; i++) if (GratingVeil.IsCovered(host.Runtime)) covered++;
    Console.WriteLine($"veil scan of the jet menu: {clock.Elapsed.TotalMilliseconds * 1000 / scans:0.0} µs a scan ({covered} of {scans} covered)");
}
finally
{
    TrainingRecord.Shutdown();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(dir, true);
}
return 0;
