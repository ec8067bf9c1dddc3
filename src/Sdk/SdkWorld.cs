using PlushWorks.Engine;

namespace PlushWorks.Sdk;

/// <summary>
/// What the local SDKs share: a hidden object that survives scene loads for their per-frame work and
/// their overlays, and a per-world reset so that a new world starts every SDK afresh.
/// </summary>
public static class SdkWorld
{
    private static GameObject? _host;

    static SdkWorld() => Runtime.Started += () => _host = null;

    /// <summary>The SDKs' hidden, persistent object of the current world, created on first use.</summary>
    internal static GameObject Host
    {
        get
        {
            if (_host == null)
            {
                _host = new GameObject("PlushWorks_Sdk") { Hidden = true };
                EngineObject.DontDestroyOnLoad(_host);
            }
            return _host;
        }
    }

    /// <summary>The component of type T on the SDK host, added on first use.</summary>
    internal static T Component<T>() where T : Component, new()
    {
        var host = Host;
        return host.GetComponent<T>() ?? host.AddComponent<T>();
    }

    /// <summary>Registers a reset to run whenever a new world starts.</summary>
    internal static void OnNewWorld(Action reset) => Runtime.Started += reset;
}
