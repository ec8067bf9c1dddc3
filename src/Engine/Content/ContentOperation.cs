namespace PlushWorks.Engine.Content;

public enum OperationStatus { None, Succeeded, Failed }

/// <summary>
/// A running content operation: it reports done, a status, a completed fraction and, on failure, an error
/// whose message says what failed and where. Completion always happens on the main thread.
/// </summary>
public abstract class ContentOperation
{
    private Func<float>? _progress;

    protected ContentOperation(string name) => Name = name;

    /// <summary>What the operation does, for messages ("Download 'bears'").</summary>
    public string Name { get; }
    public bool IsDone { get; private protected set; }
    public OperationStatus Status { get; private protected set; }
    /// <summary>The failure; null while running and on success.</summary>
    public Exception? Error { get; private protected set; }

    /// <summary>Completed fraction from 0 to 1; 1 once done.</summary>
    public float PercentComplete
    {
        get
        {
            if (IsDone) return 1f;
            var p = _progress?.Invoke() ?? 0f;
            return p < 0 ? 0 : p > 1 ? 1 : p;
        }
    }

    internal void SetProgress(Func<float> progress) => _progress = progress;

    public override string ToString() => $"{Name}: {(IsDone ? Status.ToString() : "running")}{(Error is null ? "" : " - " + Error.Message)}";
}

public sealed class ContentOperation<T> : ContentOperation
{
    private readonly TaskCompletionSource<T?> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<ContentOperation<T>>? _completed;

    internal ContentOperation(string name) : base(name) { }

    /// <summary>The result; default on failure (for lists, null).</summary>
    public T? Result { get; private set; }

    /// <summary>Completes with the result, or with default on failure; never faults.</summary>
    public Task<T?> Task => _tcs.Task;

    /// <summary>Called once when the operation completes; a handler added after completion runs at once.</summary>
    public event Action<ContentOperation<T>> Completed
    {
        add
        {
            if (IsDone) { Invoke(value); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    internal static ContentOperation<T> FromResult(string name, T value)
    {
        var op = new ContentOperation<T>(name);
        op.Succeed(value);
        return op;
    }

    /// <summary>Main thread only.</summary>
    internal void Succeed(T value)
    {
        if (IsDone) return;
        Result = value;
        Status = OperationStatus.Succeeded;
        Finish();
    }

    /// <summary>Main thread only. The failure is also written to the engine log.</summary>
    internal void Fail(Exception error, T? result = default)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        Status = OperationStatus.Failed;
        if (Runtime.HasCurrent) Runtime.Current.Log.Error($"{Name} failed: {error.Message}");
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
            foreach (Action<ContentOperation<T>> h in handlers.GetInvocationList()) Invoke(h);
        _tcs.TrySetResult(Result);
    }

    private void Invoke(Action<ContentOperation<T>> h)
    {
        try { h(this); }
        catch (Exception e)
        {
            if (Runtime.HasCurrent) Runtime.Current.Log.Exception(e, $"completion handler of {Name}");
        }
    }
}

/// <summary>A content failure that names the asset (and the field) at fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, string? address = null, string? field = null, Exception? inner = null)
        : base(message, inner) { Address = address; Field = field; }

    /// <summary>The asset address, bundle or catalog the failure is about.</summary>
    public string? Address { get; }
    /// <summary>The field or setting at fault, when there is one.</summary>
    public string? Field { get; }
}
