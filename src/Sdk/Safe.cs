using PlushWorks.Engine;

namespace PlushWorks.Sdk;

/// <summary>Calls each handler of an SDK callback on its own, so that a failing game handler cannot stop the SDK.</summary>
internal static class Safe
{
    public static void Each<T>(T? handlers, Action<T> call, string what) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e)
            {
                if (Runtime.HasCurrent) Log.Exception(e, $"handler of {what}");
                else throw;
            }
        }
    }
}
