using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace PlushWorks.Engine;

/// <summary>Runs every continuation on the main thread: posts are queued and pumped once or twice a frame.</summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    private int _threadId = -1;

    internal void BindToCurrentThread() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>The log of the world whose main thread this is.</summary>
    internal EngineLog? Log { get; set; }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _threadId) d(state);
        else throw new NotSupportedException("Synchronous sends to the main thread are not supported; post instead.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued, including what those callbacks queue, up to a safety bound.</summary>
    public void Pump()
    {
        int budget = 100_000;
        while (budget-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log?.Exception(e, "main-thread callback"); }
        }
    }
}

/// <summary>Engine-clock timers behind the engine's delays.</summary>
internal sealed class TimerQueue
{
    private readonly List<(double due, TaskCompletionSource tcs)> _timers = new();

    public Task Add(double due)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _timers.Add((due, tcs));
        return tcs.Task;
    }

    public void Advance(double now)
    {
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].due > now + 1e-9) continue;
            var t = _timers[i].tcs;
            _timers.RemoveAt(i); i--;
            t.TrySetResult();
        }
    }

    public void Clear() { foreach (var t in _timers) t.tcs.TrySetCanceled(); _timers.Clear(); }
}

/// <summary>
/// The engine's waits. They complete when the engine clock passes the due time, so a fixed-step test
/// clock runs a ten-second time-out in milliseconds. Game code uses these, never Task.Delay.
/// </summary>
public static class Wait
{
    public static Task Milliseconds(int ms) => Seconds(ms / 1000.0);

    public static Task Seconds(double seconds)
    {
        var rt = Runtime.Current;
        return rt.Timers.Add(rt.Time + Math.Max(0, seconds));
    }

    /// <summary>Completes on the next frame.</summary>
    public static Task NextFrame()
    {
        var rt = Runtime.Current;
        return rt.Timers.Add(rt.Time + 1e-7);
    }
}

/// <summary>Logs the failure of a task that nobody awaits.</summary>
public static class TaskExtensions
{
    public static void Forget(this Task task, string? what = null)
    {
        if (task.IsCompleted) { Report(task, what); return; }
        task.ContinueWith(t => Report(t, what), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task t, string? what)
    {
        if (!t.IsFaulted || !Runtime.HasCurrent) return;
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        Runtime.Current.Log.Exception(e, what ?? "unobserved task");
    }
}

// ---- frame-stepped routines ----

/// <summary>Yield from a routine to wait for seconds of engine time.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield from a routine to resume at the end of the frame (after drawing).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield from a routine to wait until a condition holds.</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    internal double ResumeAt;
    internal bool EndOfFrame;
    internal Func<bool>? Until;
    internal Coroutine? WaitingFor;
    internal Task? WaitingTask;
    public bool IsDone { get; internal set; }
    /// <summary>The exception that ended the routine, if any.</summary>
    public Exception? Error { get; internal set; }
}

internal sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly Runtime _world;

    public CoroutineRunner(Runtime world) => _world = world;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine { Owner = owner };
        c.Stack.Push(routine);
        _running.Add(c);
        Advance(c, _world.Time); // runs to the first yield at once
        return c;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_running[i].Owner, owner)) { _running[i].IsDone = true; _running.RemoveAt(i); }
    }

    public void Clear() => _running.Clear();

    public void StepFrame(double now, bool endOfFrame)
    {
        if (_running.Count == 0) return;
        var snapshot = _running.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDone) continue;
            if (c.EndOfFrame != endOfFrame) continue;
            if (c.ResumeAt > now + 1e-9) continue;
            if (c.Until is not null && !c.Until()) continue;
            if (c.WaitingFor is { IsDone: false }) continue;
            if (c.WaitingTask is { IsCompleted: false }) continue;
            Advance(c, now);
        }
    }

    private void Advance(Coroutine c, double now)
    {
        c.ResumeAt = 0; c.EndOfFrame = false; c.Until = null;
        if (c.WaitingFor is { Error: not null } failed)
        {
            c.WaitingFor = null;
            Fail(c, failed.Error!);
            return;
        }
        c.WaitingFor = null; c.WaitingTask = null;
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An error in a nested routine ends the routine that waits on it too.
                c.Stack.Pop();
                if (c.Stack.Count > 0) UnwindWithError(c, e);
                else Fail(c, e);
                return;
            }
            if (!moved) { c.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: c.ResumeAt = now + 1e-7; return;
                case WaitForSeconds w: c.ResumeAt = now + w.Seconds; return;
                case WaitForEndOfFrame: c.EndOfFrame = true; return;
                case WaitUntil u: c.Until = u.Condition; return;
                case IEnumerator nested: c.Stack.Push(nested); continue;
                case Coroutine other: c.WaitingFor = other; return;
                case Task t: c.WaitingTask = t; return;
                default: c.ResumeAt = now + 1e-7; return;
            }
        }
        c.IsDone = true;
        _running.Remove(c);
    }

    private void UnwindWithError(Coroutine c, Exception e)
    {
        // Unwind the whole routine: frame-stepped routines have no catch across yields.
        c.Stack.Clear();
        Fail(c, e);
    }

    private void Fail(Coroutine c, Exception e)
    {
        c.Error = e;
        c.IsDone = true;
        _running.Remove(c);
        // A routine waited on by another reports through that one; otherwise log it.
        bool awaited = false;
        foreach (var r in _running) if (ReferenceEquals(r.WaitingFor, c)) awaited = true;
        if (!awaited) _world.Log.Exception(e, $"routine on '{c.Owner?.GameObject.Name}'");
    }
}

/// <summary>
/// Work running off the main thread (file and network I/O, decoding) that the world is waiting for. The
/// headless host keeps the engine clock at real-time pace while any is pending, so engine-time time-outs
/// do not fire merely because a fast fixed-step loop outran the disk or the network. Each world counts its
/// own work (work started outside any world is not counted).
/// </summary>
public static class BackgroundWork
{
    /// <summary>The current world's pending work.</summary>
    public static int Pending => Runtime.HasCurrent ? Volatile.Read(ref Runtime.Current._backgroundPending) : 0;

    // The work counts as pending until whatever waits for it has been handed to the main thread: the
    // returned task completes first (its awaiting code, or a synchronous continuation, is queued on the
    // main thread there and then) and only then does the count go down. Counting down first left a gap in
    // which a fast loop saw nothing pending and ran seconds of engine time before the result arrived.
    public static Task<T> Track<T>(Task<T> task) => Track(task, null);

    /// <summary>
    /// Tracks work that the world may stop waiting for: it counts as pending until it ends or until the
    /// lease is let go, whichever comes first (a download that the session no longer needs must not hold the
    /// clock at real-time pace to its end).
    /// </summary>
    public static Task<T> Track<T>(Task<T> task, BackgroundLease? lease)
    {
        var world = Runtime.HasCurrent ? Runtime.Current : null;
        bool counted = world is not null && (lease is null || lease.Enter(world));
        if (counted && lease is null) Interlocked.Increment(ref world!._backgroundPending);
        var done = new TaskCompletionSource<T>();
        task.ContinueWith(t =>
        {
            try
            {
                if (t.IsCanceled) done.TrySetCanceled();
                else if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
#pragma warning disable RS0030 // a continuation of a task neither cancelled nor faulted: Result does not block
                else done.TrySetResult(t.Result);
#pragma warning restore RS0030
            }
            finally
            {
                if (counted)
                {
                    if (lease is null) Interlocked.Decrement(ref world!._backgroundPending);
                    else lease.Leave();
                }
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    public static Task Track(Task task) => Track(task.ContinueWith(t =>
    {
        t.GetAwaiter().GetResult();
        return true;
    }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
}

/// <summary>
/// A group of background work that counts as pending for its world until each piece ends or the group is let
/// go. After <see cref="Release"/> the work still runs to its end; it only no longer holds the clock back.
/// Any thread.
/// </summary>
public sealed class BackgroundLease
{
    private readonly object _gate = new();
    private Runtime? _world;
    private int _outstanding;
    private bool _released;

    /// <summary>Whether it is let go (work tracked under it from then on is not counted at all).</summary>
    public bool IsReleased { get { lock (_gate) return _released; } }

    internal bool Enter(Runtime world)
    {
        lock (_gate)
        {
            if (_released) return false;
            if (_world is not null && _world != world) throw new InvalidOperationException("A background lease belongs to one world.");
            _world = world;
            _outstanding++;
            Interlocked.Increment(ref world._backgroundPending);
            return true;
        }
    }

    internal void Leave()
    {
        lock (_gate)
        {
            if (_released || _world is null) return;
            _outstanding--;
            Interlocked.Decrement(ref _world._backgroundPending);
        }
    }

    /// <summary>Stops counting the group's work as pending, now and for the rest of it.</summary>
    public void Release()
    {
        lock (_gate)
        {
            if (_released) return;
            _released = true;
            if (_world is not null) Interlocked.Add(ref _world._backgroundPending, -_outstanding);
            _outstanding = 0;
        }
    }
}
