/*
 * Checks the manager and singleton base classes: waiting for readiness, the state after quitting,
 * object naming, duplicates and scene ownership. The small types at the top each stand for one
 * case, such as a manager that never becomes ready or one that keeps the base set-up. Each test
 * builds its own TestHost and moves engine time by stepping it, so waits of many engine seconds
 * need not take that long in real time.
 */
using System.Diagnostics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.Standards.Managers;
using Tellwick.Standards.Singleton;

namespace PlushWorks.Game.Tests;

/// <summary>A manager whose preparation never finishes.</summary>
public sealed class StuckManager : ManagerBase<StuckManager>
{
    public override string ManagerName => "Stuck";
    protected override void Setup() { /* never calls the base: never ready */ }
}

/// <summary>
/// Keeps the base Setup, which is what makes it ready on first use.
/// </summary>
public sealed class ReadyManager : ManagerBase<ReadyManager>
{
    public override string ManagerName => "Ready";
}

public sealed class Lonely : SafeSingleton<Lonely>
{
    /// <summary>
    /// Static, so it counts across instances and outlives a host. The test that reads it has to set
    /// it to zero first.
    /// </summary>
    public static int Awakened;
    protected override string ObjectName => "Lonely_Object";
    protected override bool hideFromScene => false;
    protected override bool isPersistent => false;
    protected override void OnAwake() => Awakened++;
}

public sealed class Roomy : SceneSingleton<Roomy>
{
    protected override string SceneName => "RoomyScene";
}

/// <summary>
/// Has no behaviour of its own: StartCoroutine needs a component to run on.
/// </summary>
public sealed class Runner : Behaviour { }

public class ManagerTests
{
    [Fact]
    public void A_manager_that_never_gets_ready_times_out_after_ten_seconds_of_engine_time()
    {
        using var host = new TestHost();
        var wall = Stopwatch.StartNew();
        var logs = new List<string>();
        host.Runtime.Log.Logged += e => logs.Add(e.Message);
        // The task and the coroutine below are two ways to wait for the same manager, and both
        // start before any engine time passes.
        var wait = StuckManager.WaitForReadyAsync();
        var ranWhenReady = false;
        new GameObject("runner").AddComponent<Runner>().StartCoroutine(StuckManager.RunWhenReady(() => ranWhenReady = true));

        // Stops just short of the limit: the wait must still be open at 9.9 seconds and end within
        // the next one.
        host.RunFor(9.9);
        Assert.False(wait.IsCompleted);
        Assert.True(host.RunUntil(() => wait.IsCompleted, 1.0));
        // A failed task wraps its exception in an AggregateException, so the timeout is the inner
        // one.
        var error = Assert.IsType<TimeoutException>(wait.Exception!.InnerException);
        Assert.Equal("Init Timeout", error.Message);
        Assert.InRange(Time.Now, 10.0, 10.5);
        // Gives the coroutine time to end too, since a timeout must not run the action.
        host.RunFor(0.5);
        Assert.False(ranWhenReady);
        Assert.Contains("Init Timeout", logs);
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(30), "sanity: the wait follows the engine clock, not the wall clock");
    }

    [Fact]
    public void A_ready_manager_completes_at_once_and_runs_its_action()
    {
        using var host = new TestHost();
        Assert.True(ReadyManager.WasInitialized);
        var wait = ReadyManager.WaitForReadyAsync();
        // No frame has been stepped yet, so the task was already complete when it was returned.
        Assert.True(wait.IsCompletedSuccessfully);
        var ran = false;
        new GameObject("runner").AddComponent<Runner>().StartCoroutine(ReadyManager.RunWhenReady(() => ran = true));
        host.StepFrames(2);
        Assert.True(ran);
    }

    [Fact]
    public void After_the_quit_hook_managers_answer_not_ready_and_do_not_wait()
    {
        using var host = new TestHost();
        // Both managers are created before the quit, so the answers below come from quitting and
        // not from a manager that was never made.
        StuckManager.Touch();
        ReadyManager.Touch();
        Assert.True(Application.Current.RequestQuit());
        Assert.False(ReadyManager.WasInitialized);
        // This manager never became ready, yet its wait ends without an error, so callers are not
        // held up during shutdown.
        Assert.True(StuckManager.WaitForReadyAsync().IsCompletedSuccessfully);
    }

    [Fact]
    public void Managers_live_on_their_own_hidden_persistent_objects()
    {
        using var host = new TestHost();
        var stuck = StuckManager.Instance!;
        var ready = ReadyManager.Instance!;
        Assert.NotSame(stuck.GameObject, ready.GameObject);
        Assert.Equal("Tellwick_Stuck", stuck.GameObject.Name);
        Assert.Equal("Tellwick_Ready", ready.GameObject.Name);
        Assert.True(stuck.GameObject.Hidden);
        Assert.Same(stuck, StuckManager.Instance);
    }

    [Fact]
    public void A_safe_singleton_is_created_once_and_a_second_copy_removes_itself()
    {
        using var host = new TestHost();
        Lonely.Awakened = 0;
        var first = Lonely.Instance!;
        Assert.Equal("Lonely_Object", first.GameObject.Name);
        var extra = new GameObject("another").AddComponent<Lonely>();
        host.StepFrames(1);
        // The engine's == operator treats a destroyed object as null although the C# reference is
        // still set, so Assert.Null would not do here.
        Assert.True(extra == null);
        Assert.Same(first, Lonely.Instance);
        // The copy was removed without running OnAwake.
        Assert.Equal(1, Lonely.Awakened);

        Application.Current.RequestQuit();
        // With the quit requested and the only instance gone, asking for Instance must return null
        // and must not create a new object.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Lonely.Instance);
        Assert.Null(EngineObject.FindObjectOfType<Lonely>());
    }

    [Fact]
    public void A_scene_singleton_lives_in_its_own_scene_and_goes_with_it()
    {
        using var host = new TestHost();
        var r = Roomy.Instance!;
        Assert.Equal("Roomy", r.GameObject.Name);
        Assert.Equal("RoomyScene", r.GameObject.Scene.Name);
        Roomy.Destroy();
        // The scene and its object are gone only after the host has stepped.
        host.StepFrames(2);
        Assert.True(r == null);
    }
}
