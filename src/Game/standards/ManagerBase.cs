using System.Collections;
using PlushWorks.Engine;
using Tellwick.Standards.Singleton;

namespace Tellwick.Standards.Managers;

/// <summary>
/// The base of every service manager: created on first use on a hidden, persistent object named
/// "Tellwick_" + ManagerName, prepared in Setup(), ready once the base Setup() runs. Callers wait for
/// readiness with a time-out of InitTimeout seconds.
/// </summary>
public abstract class ManagerBase<T> : SafeSingleton<T> where T : ManagerBase<T>
{
    private const string _OBJECT_PREFIX = "Tellwick_";

    /// <summary>Set by the manager's quit-request hook; the facades test it before acting.</summary>
    protected static bool _wantsToQuit { get => World<WorldState>.Current.WantsToQuit; set => World<WorldState>.Current.WantsToQuit = value; }

    // A world starts without a quit request.
    private sealed class WorldState
    {
        public bool WantsToQuit;
    }

    /// <summary>True while the manager is ready.</summary>
    protected bool _wasInitialized { get; private set; }

    protected override string ObjectName => _OBJECT_PREFIX + ManagerName;
    protected override bool hideFromScene => true;
    protected override bool isPersistent => true;
    protected override void OnAwake() => Setup();

    public abstract string ManagerName { get; }
    public virtual float InitTimeout => 10f;

    protected virtual void Setup() => _wasInitialized = true;
    protected virtual void Cleanup() => _wasInitialized = false;

    /// <summary>False once the quit flag is set; otherwise whether the manager is ready (creating it if needed).</summary>
    public static bool WasInitialized
    {
        get
        {
            if (_wantsToQuit) return false;
            var i = Instance;
            return i != null && i._wasInitialized;
        }
    }

    /// <summary>Waits until the manager is ready; fails with "Init Timeout" when it is not in time.</summary>
    internal static async Task WaitForReadyAsync()
    {
        if (_wantsToQuit) return;
        var i = Instance;
        if (i == null) return; // quitting: nothing to wait for
        await i._WaitForReadyAsync();
    }

    /// <summary>Runs the action once the manager is ready, or logs "Init Timeout" and drops it.</summary>
    internal static IEnumerator RunWhenReady(Action action)
    {
        if (_wantsToQuit) yield break;
        var i = Instance;
        if (i == null) yield break;
        yield return i._RunWhenReady(action);
    }

    protected async Task _WaitForReadyAsync()
    {
        float time = InitTimeout;
        while (true)
        {
            if (_wasInitialized) return;
            if (time > 0)
            {
                time -= 0.1f;
                await Wait.Milliseconds(100);
                continue;
            }
            throw new TimeoutException("Init Timeout");
        }
    }

    protected IEnumerator _WaitForReady()
    {
        float time = InitTimeout;
        while (!_wasInitialized)
        {
            if (time <= 0) throw new TimeoutException("Init Timeout");
            time -= 0.1f;
            yield return new WaitForSeconds(0.1f);
        }
    }

    protected IEnumerator _RunWhenReady(Action action)
    {
        float time = InitTimeout;
        while (!_wasInitialized && time > 0)
        {
            time -= Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        if (_wasInitialized) action();
        else Log.Info("Init Timeout");
    }

    protected override void OnEnable() => Application.Current.WantsToQuit += _ApplicationWantsToQuit;
    protected override void OnDisable() { if (Runtime.HasCurrent) Application.Current.WantsToQuit -= _ApplicationWantsToQuit; }

    private bool _ApplicationWantsToQuit()
    {
        _wantsToQuit = true;
        return true;
    }
}

/// <summary>A manager that takes its configuration from a settings asset, loaded on first use.</summary>
public abstract class SettingsManager<T, TU> : ManagerBase<T>
    where T : SettingsManager<T, TU>
    where TU : Tellwick.Standards.Settings.SettingsBase<TU>
{
    private TU? _settings;

    protected TU? settings
    {
        get
        {
            if (_settings is null) _settings = Tellwick.Standards.Settings.SettingsBase<TU>.Get();
            return _settings;
        }
    }
}
