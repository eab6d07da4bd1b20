/*
 * Plays a whole acuity check through the app harness and follows its results into the SQLite file
 * of a backend made for each test. The test signs a phone up, answers for both eyes, waits until
 * the app's log has nothing pending, then compares the app's rows with those read by Kept. A
 * retest of the left eye goes the same way and must leave one row per eye, the left one with the
 * new value.
 */
using Microsoft.Data.Sqlite;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Home;
using Tervana.Engine;
using Tervana.Engine.Input;

namespace Tervana.App.Tests.Vision;

/// <summary>A check's results on their way to the doctor, against the real backend.</summary>
public sealed class AcuitySyncTests : IAsyncLifetime
{
    private HomeFixture _backend = null!;

    public Task InitializeAsync()
    {
        _backend = new HomeFixture();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private List<(string Eye, double LogMar)> Kept()
    {
        // Without pooling, disposing the connection closes the database file, so no handle from
        // here outlasts the call.
        using var db = new SqliteConnection($"Data Source={Path.Combine(_backend.DataDir, "tervana.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // The order matters: the first comparison in the test matches these rows with the app's
        // one by one.
        cmd.CommandText = "SELECT eye, logmar FROM acuity_results ORDER BY taken_utc";
        using var r = cmd.ExecuteReader();
        var list = new List<(string, double)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetDouble(1)));
        return list;
    }

    [Fact]
    public void Results_reach_the_backend_once_kept_and_a_retest_goes_again()
    {
        var phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone));
        HomeFixture.WaitForHome(app, phone);
        // Seeded before the scene loads, so what it draws from GameRandom repeats from run to run.
        GameRandom.Seed(9);
        SceneManager.LoadScene(Scenes.AcuityCheckScene.Name);
        app.RunUntilOrFail(() => app.ActiveScene == Scenes.AcuityCheckScene.Name, "the check");
        app.Run(0.2f);
        var check = app.Runtime.FindFirst<AcuityCheck>()!;
        // Indexed by the number behind the E's direction, so this order must follow the Tumble
        // values.
        var keys = new[] { Key.Right, Key.Down, Key.Left, Key.Up };
        // A child who sees everything: a quick, steady result for both eyes.
        void Enter() { app.Host.PressKey(Key.Enter); app.Host.Step(); }
        void AnswerAll()
        {
            // The bound ends a check that never finishes.
            for (int guard = 0; guard < 400 && check.Current == AcuityCheck.Step.Test; guard++)
            {
                if (check.Shown is { } e)
                {
                    app.Host.PressKey(keys[(int)e.Points]);
                    app.Host.Step();
                }
                else app.Run(0.1f);
            }
        }
        Enter();
        Enter();
        Enter();
        Assert.Equal(AcuityCheck.Step.Test, check.Current);
        AnswerAll();
        Assert.Equal((AcuityCheck.Step.Cover, 1), (check.Current, check.Eye));
        Enter();
        Assert.Equal((AcuityCheck.Step.Test, 1), (check.Current, check.Eye));
        AnswerAll();
        Assert.Equal(AcuityCheck.Step.Result, check.Current);
        app.RunUntilOrFail(() => TrainingRecord.Log.PendingAcuity(phone, 10).Count == 0, "the results to upload", 20);
        Assert.Equal(TrainingRecord.Log.AcuityRows(phone).Select(r => (r.Eye, r.LogMar)), Kept());

        app.Tap("ButtonRetestLeft");
        Enter();
        AnswerAll();
        app.RunUntilOrFail(() => TrainingRecord.Log.PendingAcuity(phone, 10).Count == 0, "the retest to upload", 20);
        var kept = Kept();
        // Two rows, not three: the retest took the place of the earlier left result.
        Assert.Equal(2, kept.Count);
        Assert.Equal(TrainingRecord.Log.AcuityRows(phone).Single(r => r.Eye == "left").LogMar, kept.Single(k => k.Eye == "left").LogMar);
    }
}
