using PlushWorks.Engine;

namespace PlushWorks.Sdk;

/// <summary>
/// What the local SDKs share: a hidden object that survives scene loads for their per-frame work and
/// their overlays. Each SDK keeps its state in a service of the current world, so a new world starts
/// every SDK afresh.
/// </summary>
public static class SdkWorld
{
    private sealed class WorldState
    {
        public GameObject? Host;
    }

    /// <summary>The SDKs' hidden, persistent object of the current world, created on first use.</summary>
    internal static GameObject Host
    {
        get
        {
            var w = World<WorldState>.Current;
            if (w.Host == null)
            {
                w.Host = new GameObject("PlushWorks_Sdk") { Hidden = true };
                EngineObject.DontDestroyOnLoad(w.Host);
            }
            return w.Host;
        }
    }

    /// <summary>The component of type T on the SDK host, added on first use.</summary>
    internal static T Component<T>() where T : Component, new()
    {
        var host = Host;
        return host.GetComponent<T>() ?? host.AddComponent<T>();
    }
}
