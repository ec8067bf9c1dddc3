/*
 * Checks that engine state belongs to the world of the current flow of execution, and that an
 * object keeps its own world whichever one is current. Each TestHost starts a world on the flow
 * that creates it, and threads and awaits begun from that flow carry the world along. Tests that
 * need two worlds at once therefore put them on separate threads, coordinate them with a barrier
 * or events, and suppress the flow of the execution context where a thread must start without a
 * world. The small private types serve as per-world state and as components whose declared needs
 * can or cannot be met.
 */
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine.Tests;

/// <summary>Worlds side by side: each flow of execution sees its own world and only its own state.</summary>
public class WorldTests
{
    /// <summary>
    /// Per-world state reached both through World&lt;Counter&gt;.Current and through a PerWorld
    /// need. Value starts at 0, so any other first reading means that state leaked in from another
    /// world.
    /// </summary>
    private sealed class Counter { public int Value; }

    [Fact]
    public void Two_worlds_on_two_threads_keep_their_own_scenes_services_canvases_and_continuations()
    {
        // Holds each thread until the other has built its world, so the frames run afterwards
        // really overlap in time.
        using var ready = new Barrier(2);
        string Run(string name)
        {
            using var host = new TestHost();
            var rt = host.Runtime;
            // Only index 5 is registered, yet both results below end in scenes=6: the count is the
            // highest index plus one, not the number of registrations.
            SceneManager.Register(5, name, _ => new GameObject(name + " content"));
            // The names differ in length so that mixing shows: separate worlds give 5 and 7, while
            // one shared counter would reach 12.
            World<Counter>.Current.Value += name.Length;
            var canvas = new GameObject(name + " canvas");
            canvas.AddComponent<Canvas>();
            // Kept across the scene load below, so that the canvas is still live when the result
            // string counts it.
            EngineObject.DontDestroyOnLoad(canvas);
            string? afterAwait = null, afterWorker = null;
            async Task Flow()
            {
                // Leaves the thread's call stack, so the rest of the method runs as a continuation
                // during a later frame. By then the scene load has finished and the active scene
                // carries this world's name.
                await Wait.Seconds(0.1);
                afterAwait = SceneManager.GetActiveScene().Name + "@" + ReferenceEquals(Runtime.Current, rt);
                // Task.Run takes the execution context along, so a pool thread that never made a
                // host still finds this world.
                afterWorker = await Task.Run(() => ReferenceEquals(Runtime.Current, rt) ? "worker sees its world" : "worker sees another world");
            }
            var flow = Flow();
            SceneManager.LoadSceneAsync(5);
            ready.SignalAndWait(); // both worlds exist now
            // Paced in real time because the Task.Run part finishes on a real worker thread, which
            // an unpaced engine clock could outrun.
            Assert.True(host.RunRealtime(() => flow.IsCompleted, 10));
            // IsCompleted is also true for a failed task; this rethrows the failure instead of
            // letting a half-filled string be compared.
            flow.GetAwaiter().GetResult();
            return $"{afterAwait} {afterWorker} counter={World<Counter>.Current.Value} canvases={Canvas.Live.Count} scenes={SceneManager.SceneCountInBuildSettings}";
        }
        string? first = null, second = null;
        var a = new Thread(() => first = Run("first"));
        var b = new Thread(() => second = Run("second!"));
        a.Start(); b.Start();
        // Join also makes the threads' writes to first and second visible here, so the strings may
        // be read only after it.
        Assert.True(a.Join(TimeSpan.FromSeconds(30)) && b.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal("first@True worker sees its world counter=5 canvases=1 scenes=6", first);
        Assert.Equal("second!@True worker sees its world counter=7 canvases=1 scenes=6", second);
    }

    [Fact]
    public void One_flow_holds_one_running_world_and_a_new_world_starts_empty()
    {
        using (var host = new TestHost())
        {
            // The refusal depends on the flow, not on the process: the same constructor succeeds
            // on the other thread below while this host still runs.
            var e = Assert.Throws<InvalidOperationException>(() => new TestHost());
            Assert.Contains("Another engine runtime is still running", e.Message);
            // A flow that does not come from this world's may run a world of its own meanwhile (a thread
            // started from here would carry this world along).
            bool otherStartedEmpty = false;
            var other = new Thread(() => { using var h = new TestHost(); otherStartedEmpty = World<Counter>.Current.Value == 0; });
            // The context is captured when Start is called, so the suppression has to surround
            // Start; disposing it at once lets later calls flow as usual.
            using (ExecutionContext.SuppressFlow()) other.Start();
            Assert.True(other.Join(TimeSpan.FromSeconds(10)) && otherStartedEmpty);
            // Leaves a mark in three kinds of world state, a counter, a resource override and a
            // scene, each looked for again in the next world.
            World<Counter>.Current.Value = 3;
            Resources.Override("Thing", new object());
            SceneManager.Register(1, "One", _ => { });
        }
        // Disposing the host frees the flow, which is what allows the next TestHost to be made on
        // it.
        Assert.False(Runtime.HasCurrent);
        using var next = new TestHost();
        Assert.Equal(0, World<Counter>.Current.Value);
        Assert.Null(Resources.Load<object>("Thing"));
        Assert.Equal(0, SceneManager.SceneCountInBuildSettings);
    }

    /// <summary>
    /// Declares a service, the runtime itself and per-world state, so one component shows where
    /// each kind of need is filled from. Awake copies the audio field to prove that it was filled
    /// beforehand.
    /// </summary>
    private sealed class HearsAudio : Behaviour
    {
        [Needs] internal Audio.AudioSystem _audio = null!;
        [Needs] internal Runtime _world = null!;
        [Needs(PerWorld = true)] internal Counter _counter = null!;
        internal Audio.AudioSystem? _audioInAwake;
        protected override void Awake() => _audioInAwake = _audio;
    }

    /// <summary>
    /// Objects of one world handled while another is current (the second world on the test's flow, the first
    /// on its own thread, waiting): additions, copies, new objects and destruction stay in the object's world,
    /// and declared services come from it.
    /// </summary>
    [Fact]
    public void An_object_keeps_its_world_while_another_world_is_current()
    {
        TestHost? hostA = null;
        GameObject? goA = null;
        // The hand-over between the threads: built says that A's objects exist, acted that the
        // test has finished with them, and stepped that A has run its frame. Only one side touches
        // A's objects at a time.
        using var built = new ManualResetEventSlim();
        using var acted = new ManualResetEventSlim();
        using var stepped = new ManualResetEventSlim();
        // Stays at -1 if A's thread never gets as far as looking; 1 means that the child is gone,
        // 0 that it is still there.
        int destroyedAfterAFrame = -1;
        Exception? fault = null;
        var a = new Thread(() =>
        {
            try
            {
                hostA = new TestHost();
                goA = new GameObject("A's object");
                new GameObject("A's child").Transform.SetParent(goA.Transform);
                built.Set();
                // World A runs no frame while the test acts on its objects, so a destruction
                // requested meanwhile stays pending until the step below.
                acted.Wait();
                hostA.StepFrames(1);
                destroyedAfterAFrame = goA.Transform.Find("A's child") is null ? 1 : 0;
                stepped.Set();
            }
            catch (Exception e) { fault = e; built.Set(); stepped.Set(); }
        });
        using (ExecutionContext.SuppressFlow()) a.Start();
        Assert.True(built.Wait(TimeSpan.FromSeconds(10)));
        // A's thread sets built on failure too, so a broken start is reported here at once rather
        // than as a timeout.
        Assert.Null(fault);
        var worldA = hostA!.Runtime;
        try
        {
            using var hostB = new TestHost();
            var worldB = hostB.Runtime;
            Assert.NotSame(worldA, worldB);
            // Taken before anything is added, as the baseline that later shows A's additions are
            // not counted in B.
            int bObjects = worldB.LiveObjectCount;

            var added = goA!.AddComponent<HearsAudio>();
            Assert.Same(worldA, added.World);
            Assert.Same(worldA, added._world);
            Assert.Same(worldA.Audio, added._audio);
            Assert.Same(worldA.Audio, added._audioInAwake); // filled before Awake
            // A PerWorld need and Service<Counter>() give the same instance, so the component
            // shares its state with other users in that world.
            Assert.Same(worldA.Service<Counter>(), added._counter);
            Assert.NotSame(worldB.Service<Counter>(), added._counter);
            Assert.Contains(added, worldA.FindObjectsOfType<HearsAudio>());
            Assert.Empty(worldB.FindObjectsOfType<HearsAudio>());

            var copy = EngineObject.Instantiate(goA);
            Assert.Same(worldA, copy.World);
            Assert.Same(worldA.Audio, copy.GetComponent<HearsAudio>()!._audio);

            // A template belongs to no world, and asking for its World throws. Its copy joins the
            // parent's world if a parent is given, otherwise the current one, and has its needs
            // filled from there.
            var template = GameObject.CreateTemplate("template");
            template.AddComponent<HearsAudio>();
            Assert.Throws<InvalidOperationException>(() => template.World);
            var underA = EngineObject.Instantiate(template, goA.Transform);
            Assert.Same(worldA, underA.World);
            Assert.Same(worldA.Audio, underA.GetComponent<HearsAudio>()!._audio);
            var underB = EngineObject.Instantiate(template);
            Assert.Same(worldB, underB.World);
            Assert.Same(worldB.Audio, underB.GetComponent<HearsAudio>()!._audio);

            // Names the world explicitly; without that argument the new object joins the current
            // world, as the next object does.
            var madeForA = new GameObject(worldA, "made for A");
            Assert.Same(worldA, madeForA.World);
            var ofB = new GameObject("B's object");
            Assert.Same(worldB, ofB.World);
            Assert.Equal(bObjects + 2, worldB.LiveObjectCount); // underB and B's object, nothing of A's
            var e = Assert.Throws<InvalidOperationException>(() => ofB.Transform.SetParent(goA.Transform));
            Assert.Contains("different worlds", e.Message);

            // Destroyed at the end of A's frame, not B's.
            EngineObject.Destroy(goA.Transform.Find("A's child")!.GameObject);
            hostB.StepFrames(1);
            Assert.NotNull(goA.Transform.Find("A's child"));
        }
        finally
        {
            // In the finally block, so that A's thread is released and joined even when an
            // assertion above fails.
            acted.Set();
            Assert.True(stepped.Wait(TimeSpan.FromSeconds(10)));
            Assert.True(a.Join(TimeSpan.FromSeconds(10)));
        }
        // Checked a second time because A's thread may also have failed after built was set, for
        // instance while stepping its frame.
        Assert.Null(fault);
        Assert.Equal(1, destroyedAfterAFrame);
        using (ExecutionContext.SuppressFlow()) { var end = new Thread(() => hostA.Dispose()); end.Start(); end.Join(); }
    }

    private sealed class Unoffered;
    private sealed class NeedsUnoffered : Behaviour
    {
        [Needs] private Unoffered _missing = null!;
        internal Unoffered Missing => _missing;
    }
    private sealed class MayGoWithout : Behaviour
    {
        [Needs(Optional = true)] internal Unoffered? _maybe = null;
    }
    /// <summary>
    /// Its only constructor wants an int, so the world has no way to create an instance by itself
    /// for a PerWorld need.
    /// </summary>
    private sealed class CannotBeMade(int n) { public int N => n; }
    private sealed class WantsUnmakeableState : Behaviour
    {
        [Needs(PerWorld = true)] internal CannotBeMade _state = null!;
    }

    [Fact]
    public void A_service_the_world_does_not_offer_refuses_the_component_naming_its_type_and_field()
    {
        using var host = new TestHost();
        var go = new GameObject("needy");
        // The component is refused as a whole: the exception comes out of AddComponent, and
        // neither the object nor the world's search finds it afterwards.
        var e = Assert.Throws<MissingServiceException>(() => go.AddComponent<NeedsUnoffered>());
        Assert.Contains("NeedsUnoffered._missing", e.Message);
        Assert.Contains("Unoffered", e.Message);
        Assert.Null(go.GetComponent<NeedsUnoffered>()); // never joined the object
        Assert.Empty(host.Runtime.FindObjectsOfType<NeedsUnoffered>());

        // A template's copy is refused alike.
        var template = GameObject.CreateTemplate("needy template");
        // Adding to a template does not throw, since there is no world yet to ask for services;
        // the need is only checked when a copy enters one.
        template.AddComponent<NeedsUnoffered>();
        e = Assert.Throws<MissingServiceException>(() => EngineObject.Instantiate(template));
        Assert.Equal("_missing", e.Field);

        Assert.Null(go.AddComponent<MayGoWithout>()._maybe);
        // Assert.Throws accepts the exact type only, so state that cannot be created is reported
        // differently from a service that is not offered.
        var bad = Assert.Throws<InvalidOperationException>(() => go.AddComponent<WantsUnmakeableState>());
        Assert.Contains("WantsUnmakeableState._state", bad.Message);
        // Once the service is offered, the same call on the same object succeeds, so the earlier
        // refusals left the object usable.
        var offered = new Unoffered();
        host.Runtime.Offer(offered);
        Assert.Same(offered, go.AddComponent<NeedsUnoffered>().Missing);
    }
}
