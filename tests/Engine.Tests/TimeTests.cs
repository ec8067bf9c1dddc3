/*
 * Checks what the engine does with time: awaits and routines that resume by its clock, failures
 * that end in the log, quit requests, and the count of pending background work. The time tests
 * start something, move the host on with StepFrames, RunFor or RunUntil, and then look at what was
 * recorded. The background tests finish tasks by hand through TaskCompletionSource and read
 * BackgroundWork.Pending after each step. That count is static, so they compare it with a value
 * taken at the start instead of with zero.
 */
using System.Collections;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests;

public class TimeTests
{
    [Fact]
    public void Awaits_resume_on_the_main_thread_when_the_engine_clock_passes()
    {
        using var host = new TestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Lies outside the range checked at the end, so a wait that never resumed can't pass for
        // one that did.
        double resumedAt = -1;
        async Task Run()
        {
            await Wait.Seconds(10);
            threads.Add(Environment.CurrentManagedThreadId);
            resumedAt = Runtime.Current.Time;
        }
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Run goes as far as its first await before returning, so the ten seconds start here,
        // before the clock is moved.
        var t = Run();
        host.RunFor(9.9);
        Assert.False(t.IsCompleted);
        host.RunUntil(() => t.IsCompleted, 1);
        Assert.True(t.IsCompletedSuccessfully);
        // One entry, equal to the main thread, shows that the code after the await ran once and
        // not on a pool thread.
        Assert.Equal(new[] { mainThread }, threads);
        // Resuming before 10 is an error; the 0.05 above it allows for the wait ending on the
        // first frame past the mark.
        Assert.InRange(resumedAt, 10.0, 10.05);
    }

    [Fact]
    public void A_failing_fire_and_forget_task_reaches_the_log_with_its_message()
    {
        using var host = new TestHost();
        var lines = new List<string>();
        host.Runtime.Log.Logged += e => lines.Add(e.Message);
        async Task Fail() { await Wait.Milliseconds(100); throw new InvalidOperationException("the stuffing ran out"); }
        // Nothing awaits the task, so its exception would stay inside it unless Forget passes it
        // on to the log.
        Fail().Forget();
        // Half a second covers the 100 ms wait and leaves frames over for the failure to be
        // logged.
        host.RunFor(0.5);
        Assert.Contains(lines, l => l.Contains("the stuffing ran out"));
    }

    /// <summary>
    /// Its routines write down each step they reach, so a test can check both the order and what
    /// was never reached.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// An iterator's body runs only when it is stepped, so "inner" marks when the scheduler
        /// began it, not when Outer called it.
        /// </summary>
        public IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return new WaitForSeconds(1f);
            throw new TimeoutException("late");
        }
        public IEnumerator Outer()
        {
            Steps.Add("outer start");
            yield return null;
            Steps.Add("outer frame");
            // Yielding another routine makes this one wait for its end. Inner ends by throwing, so
            // Outer is ended with it and the next step is not recorded.
            yield return Inner();
            Steps.Add("never");
        }
        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Steps.Add($"eof {Time.FrameCount}");
        }
    }

    [Fact]
    public void Routines_step_by_frames_and_seconds_and_nested_failures_end_them()
    {
        using var host = new TestHost();
        var lines = new List<string>();
        host.Runtime.Log.Logged += e => lines.Add(e.Message);
        var r = new GameObject("r").AddComponent<Runner>();
        // StartCoroutine runs the routine up to its first yield at once, which is why "outer
        // start" is there before a frame has passed.
        var co = r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "outer start" }, r.Steps);
        host.StepFrames(1);
        // A single frame takes Outer past its null yield and also starts Inner, with no extra
        // frame for the nesting.
        Assert.Equal(new[] { "outer start", "outer frame", "inner" }, r.Steps);
        // Passes Inner's one-second wait, after which its exception ends up in the outer routine's
        // Error as well as in the log.
        host.RunFor(1.1);
        Assert.True(co.IsDone);
        Assert.IsType<TimeoutException>(co.Error);
        Assert.DoesNotContain("never", r.Steps);
        Assert.Contains(lines, l => l.Contains("late"));

        r.StartCoroutine(r.EndOfFrame());
        // The routine is already waiting for the end of a frame; if the count is n now, the step
        // makes it n + 1, and that is the number it must record.
        long frame = Time.FrameCount + 1;
        host.StepFrames(1);
        Assert.Contains($"eof {frame}", r.Steps);
    }

    [Fact]
    public void Quit_requests_ask_every_listener_and_a_veto_stops_the_quit()
    {
        using var host = new TestHost();
        bool allow = false;
        int asked = 0;
        // The returned value is the listener's vote: false stops the quit, and the counter shows
        // how often it was asked.
        Application.Current.WantsToQuit += () => { asked++; return allow; };
        Assert.False(Application.Current.RequestQuit());
        Assert.False(Application.Current.IsQuitting);
        allow = true;
        Assert.True(Application.Current.RequestQuit());
        Assert.True(Application.Current.IsQuitting);
        // One call for each request: a veto is not remembered, and the second request asks again.
        Assert.Equal(2, asked);
    }
}

/// <summary>
/// Covers when tracked work stops counting as pending: after its awaiting code is queued, or
/// earlier if its lease is let go.
/// </summary>
public class BackgroundWorkTests
{
    /// <summary>Records how much background work was pending each time something was queued on it.</summary>
    private sealed class RecordingContext : SynchronizationContext
    {
        public readonly List<int> PendingAtPost = new();
        public readonly System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback, object?)> Queue = new();
        public override void Post(SendOrPostCallback d, object? state)
        {
            // Post can run on the finishing thread, hence the lock. The count goes in before the
            // item is queued, so whoever takes an item from Queue finds its count already
            // recorded.
            lock (PendingAtPost) PendingAtPost.Add(BackgroundWork.Pending);
            Queue.Add((d, state));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Work_stays_pending_until_its_result_is_queued_for_the_main_thread(bool fails)
    {
        // A fast fixed-step loop only slows to real time while work is pending; if the count went down
        // before the awaiting code was queued, the loop could run ahead and time the wait out.
        using var host = new TestHost();
        // An await captures the context that is current when it suspends, so this one is put in
        // place before Wait is called. The old one is restored in the finally block, even when an
        // assertion fails.
        var ctx = new RecordingContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(ctx);
        try
        {
            var work = new TaskCompletionSource<int>();
            int before = BackgroundWork.Pending;
            string? outcome = null;
            async Task Wait()
            {
                try { outcome = (await BackgroundWork.Track(work.Task)).ToString(); }
                catch (InvalidDataException e) { outcome = e.Message; }
            }
            var waiting = Wait();
            Assert.Equal(before + 1, BackgroundWork.Pending);
            // Finishing on another thread, where this context is not current, means the awaiting
            // code has to be posted to it and can't simply run on in place.
            var finisher = new Thread(() => { if (fails) work.SetException(new InvalidDataException("torn seam")); else work.SetResult(7); });
            finisher.Start();
            finisher.Join();

            // The time limit turns a post that never comes into a failed test instead of a hang.
            Assert.True(ctx.Queue.TryTake(out var item, TimeSpan.FromSeconds(5)));
            // With 0 pending at the start, Post must still have seen at least 1.
            Assert.True(ctx.PendingAtPost[0] > before, "the awaiting code was queued after the work stopped counting");
            // Plays the main loop's part: the queued code runs only now, on the test's thread, and
            // sets the outcome.
            item.Item1(item.Item2);
            Assert.True(waiting.IsCompleted);
            Assert.Equal(fails ? "torn seam" : "7", outcome);
            Assert.Equal(before, BackgroundWork.Pending);
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    [Fact]
    public void Work_under_a_lease_stops_counting_when_the_lease_is_let_go_and_ends_without_counting_twice()
    {
        using var host = new TestHost();
        int before = BackgroundWork.Pending;
        var lease = new BackgroundLease();
        var first = new TaskCompletionSource<int>();
        var second = new TaskCompletionSource<int>();
        var finishedEarly = new TaskCompletionSource<int>();
        var a = BackgroundWork.Track(first.Task, lease);
        var b = BackgroundWork.Track(second.Task, lease);
        var c = BackgroundWork.Track(finishedEarly.Task, lease);
        Assert.Equal(before + 3, BackgroundWork.Pending);
        finishedEarly.SetResult(1);
        Assert.Equal(before + 2, BackgroundWork.Pending);

        // Takes off the two still running at once, 2 to 0 above the start, though neither task has
        // ended. The third had already left the count and must not be taken off again.
        lease.Release();
        Assert.Equal(before, BackgroundWork.Pending);
        // Work that goes on after the lease is let go ends as usual and takes nothing off the count.
        first.SetResult(2);
        second.SetException(new InvalidDataException("no answer"));
        Assert.Equal(TaskStatus.RanToCompletion, a.Status);
        // A task wraps its failure in an AggregateException, so the thrown one is found a level
        // down.
        Assert.IsType<InvalidDataException>(b.Exception?.InnerException);
        Assert.Equal(before, BackgroundWork.Pending);
        // New work under a lease already let go is not counted at all; work without one still is.
        var late = new TaskCompletionSource<int>();
        _ = BackgroundWork.Track(late.Task, lease);
        Assert.Equal(before, BackgroundWork.Pending);
        var plain = new TaskCompletionSource<int>();
        _ = BackgroundWork.Track(plain.Task);
        Assert.Equal(before + 1, BackgroundWork.Pending);
        plain.SetResult(0);
        // If this one were taken off too, the count would end one below the start.
        late.SetResult(0);
        Assert.Equal(before, BackgroundWork.Pending);
        Assert.True(c.IsCompletedSuccessfully);
    }
}
