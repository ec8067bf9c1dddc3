namespace Tellwick.Standards;

/// <summary>
/// Event handler lists: adding and removing replace the list as a whole (compare-and-swap, retried), so
/// an invocation always works on a complete list; invoking an empty list does nothing.
/// </summary>
public static class HandlerList
{
    public static void Add<T>(ref T? list, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen = list;
        while (true)
        {
            var next = (T?)Delegate.Combine(seen, handler);
            var was = Interlocked.CompareExchange(ref list, next, seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }

    public static void Remove<T>(ref T? list, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen = list;
        while (true)
        {
            var next = (T?)Delegate.Remove(seen, handler);
            var was = Interlocked.CompareExchange(ref list, next, seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }
}
