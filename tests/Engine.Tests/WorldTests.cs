/*
 * Checks that engine state belongs to a world that follows the flow of execution and is not shared
 * by the process. One test runs two hosts at once on separate threads and compares what each saw;
 * the other shows that a flow can hold only one running host and that a new one starts without the
 * state of the last.
 */
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine.Tests;

/// <summary>Worlds side by side: each flow of execution sees its own world and only its own state.</summary>
public class WorldTests
{
    private sealed class Counter { public int Value; }

    [Fact]
    public void Two_worlds_on_two_threads_keep_their_own_scenes_services_canvases_and_continuations()
    {
        using var ready = new Barrier(2);
        // Gathers what one world sees into a string, so the test thread can compare both results
        // after the joins.
        string Run(string name)
        {
            using var host = new TestHost();
            var rt = host.Runtime;
            SceneManager.Register(5, name, _ => new GameObject(name + " content"));
            // The names have 5 and 7 letters, so a shared counter would show up as a different
            // total.
            World<Counter>.Current.Value += name.Length;
            var canvas = new GameObject(name + " canvas");
            canvas.AddComponent<Canvas>();
            // Keeps the canvas through the scene load below, so that it still counts as the one
            // live canvas.
            EngineObject.DontDestroyOnLoad(canvas);
            string? afterAwait = null, afterWorker = null;
            async Task Flow()
            {
                await Wait.Seconds(0.1);
                afterAwait = SceneManager.GetActiveScene().Name + "@" + ReferenceEquals(Runtime.Current, rt);
                afterWorker = await Task.Run(() => ReferenceEquals(Runtime.Current, rt) ? "worker sees its world" : "worker sees another world");
            }
            var flow = Flow();
            SceneManager.LoadSceneAsync(5);
            ready.SignalAndWait(); // both worlds exist now
            // The worker task finishes in real time, so frames are run until the flow completes or
            // the limit is reached. GetResult then rethrows an exception from the flow.
            Assert.True(host.RunRealtime(() => flow.IsCompleted, 10));
            flow.GetAwaiter().GetResult();
            return $"{afterAwait} {afterWorker} counter={World<Counter>.Current.Value} canvases={Canvas.Live.Count} scenes={SceneManager.SceneCountInBuildSettings}";
        }
        string? first = null, second = null;
        var a = new Thread(() => first = Run("first"));
        var b = new Thread(() => second = Run("second!"));
        a.Start(); b.Start();
        Assert.True(a.Join(TimeSpan.FromSeconds(30)) && b.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal("first@True worker sees its world counter=5 canvases=1 scenes=6", first);
        Assert.Equal("second!@True worker sees its world counter=7 canvases=1 scenes=6", second);
    }

    [Fact]
    public void One_flow_holds_one_running_world_and_a_new_world_starts_empty()
    {
        using (var host = new TestHost())
        {
            var e = Assert.Throws<InvalidOperationException>(() => new TestHost());
            Assert.Contains("Another engine runtime is still running", e.Message);
            // A flow that does not come from this world's may run a world of its own meanwhile (a thread
            // started from here would carry this world along).
            bool otherStartedEmpty = false;
            var other = new Thread(() => { using var h = new TestHost(); otherStartedEmpty = World<Counter>.Current.Value == 0; });
            // Starting a thread normally passes the execution context on, and the current world
            // with it. Suppressing that lets the new thread create its own host.
            using (ExecutionContext.SuppressFlow()) other.Start();
            Assert.True(other.Join(TimeSpan.FromSeconds(10)) && otherStartedEmpty);
            // Leaves a mark in three kinds of state, which the next host must not find.
            World<Counter>.Current.Value = 3;
            Resources.Override("Thing", new object());
            SceneManager.Register(1, "One", _ => { });
        }
        Assert.False(Runtime.HasCurrent);
        using var next = new TestHost();
        Assert.Equal(0, World<Counter>.Current.Value);
        Assert.Null(Resources.Load<object>("Thing"));
        Assert.Equal(0, SceneManager.SceneCountInBuildSettings);
    }
}
