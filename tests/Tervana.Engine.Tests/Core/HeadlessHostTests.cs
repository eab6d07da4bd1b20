/*
 * Checks that exceptions the engine catches and logs still fail a test that runs on the headless
 * host. A logged exception surfaces as UnexpectedLoggedException from the next Step, or from
 * Dispose if no step follows, unless it was announced with ExpectLoggedException or the check is
 * switched off.
 */
using Tervana.Engine.Hosting;

namespace Tervana.Engine.Tests.Core;

public class HeadlessHostTests
{
    /// <summary>
    /// Throws from a hook that the engine calls during a step, so the engine catches the exception
    /// and not the test.
    /// </summary>
    private sealed class Throws : Behaviour
    {
        public string Message = "boom";
        protected internal override void OnFirstFrame() => throw new InvalidOperationException(Message);
    }

    private static void SpawnThrower(TestHost t, string message) =>
        t.Runtime.Spawn(() => new SceneObject("Faulty").Add(new Throws { Message = message }).Owner);

    [Fact]
    public void A_caught_exception_fails_the_step_unless_the_test_expects_it()
    {
        using var t = new TestHost();
        t.LoadScene("S", () => { });

        SpawnThrower(t, "not expected");
        var e = Assert.Throws<UnexpectedLoggedException>(() => t.Host.Step());
        Assert.Contains("InvalidOperationException: not expected", e.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Throws), e.Message, StringComparison.Ordinal);   // the trace says where
        t.Host.Step();   // reported once, not again on every later step

        // The announcement has to come before the step that logs the exception.
        t.Host.ExpectLoggedException("InvalidOperationException: on purpose");
        SpawnThrower(t, "on purpose");
        t.Host.Step();
        // The list holds expected and unexpected exceptions alike, in the order they were logged.
        Assert.Equal(["InvalidOperationException: not expected", "InvalidOperationException: on purpose"], t.Host.LoggedExceptions);
    }

    [Fact]
    public void A_scene_that_fails_to_build_fails_the_step()
    {
        using var t = new TestHost();
        t.Runtime.BuildList.Add("Broken", _ => throw new InvalidDataException("no layout"));
        t.Runtime.LoadScene("Broken");
        var e = Assert.Throws<UnexpectedLoggedException>(() => t.Host.Step());
        Assert.Contains("InvalidDataException: no layout", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void One_logged_between_steps_fails_at_the_end_and_the_switch_turns_it_off()
    {
        // Not a using declaration, because Dispose itself is the call that must throw.
        var strict = new TestHost();
        strict.LoadScene("S", () => { });
        GameLog.Exception(new TimeoutException("late"));
        Assert.Throws<UnexpectedLoggedException>(strict.Dispose);
        // The data folder is removed even though Dispose threw.
        Assert.False(Directory.Exists(strict.Dir));

        using var lenient = new TestHost();
        lenient.Host.FailOnLoggedExceptions = false;
        lenient.LoadScene("S", () => { });
        SpawnThrower(lenient, "only logged");
        lenient.Host.Step();
        Assert.Single(lenient.Host.LoggedExceptions);
    }
}
