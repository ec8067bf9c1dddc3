using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.UniversalUsers;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The vibration switch. The toggle stands for "vibration off": on means no vibration. The setting lives
/// in the player's game data when the player is logged in and online, else in the "Player:Vibrate"
/// preference (1 on, 0 off, on by default).
/// </summary>
public sealed class VibrateButton : Behaviour
{
    internal const string PrefKey = "Player:Vibrate";

    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public VibrateButton? _instance;
    }

    [NonCopied] private Toggle? _toggle;
    [Needs] private EngineLog _log = null!;
    [Needs(PerWorld = true)] private WorldState _state = null!;

    /// <summary>
    /// True when the player wants vibration. Before any switch has started, the stored setting answers.
    /// </summary>
    public static bool Vibrate(Runtime world)
    {
        var i = world.Service<WorldState>()._instance;
        if (i != null && i._toggle != null) return !i._toggle.IsOn;
        return _ReadSetting(world);
    }

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle == null)
        {
            _log.Error($"Vibration switch '{Name}' has no toggle; it does nothing.");
            return;
        }
        _toggle.IsOn = !_ReadSetting(World);
        _toggle.OnValueChanged += _OnToggle;
        _state._instance = this;
    }

    protected override void OnDestroy()
    {
        if (_toggle != null) _toggle.OnValueChanged -= _OnToggle;
        if (ReferenceEquals(_state._instance, this)) _state._instance = null;
    }

    private void _OnToggle(bool isOn)
    {
        if (!ReferenceEquals(_state._instance, this)) return;
        if (Game.UpdatePlayerData(World, data => data.vibrate = !isOn)) return;
        Prefs.SetInt(PrefKey, isOn ? 0 : 1);
    }

    private static bool _ReadSetting(Runtime world)
    {
        var user = User.Current;
        if (user.IsLogged && world.Device.InternetReachable && user.GetGameData<PlayerData>() is { } data)
            return data.vibrate;
        return world.Prefs.GetInt(PrefKey, 1) != 0;
    }
}
