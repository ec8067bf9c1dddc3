using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// A sound or music switch of the session bar. Like the vibration switch, the toggle stands for "off":
/// on shows the slash. The setting is the audio system's ("Audio:Sound" or "Audio:Music" in the
/// preferences), so a change made elsewhere (the pause menu) shows here on the next frame.
/// </summary>
public sealed class AudioSwitch : Behaviour
{
    public enum Channel { Sound, Music }

    public Channel Switches;
    [NonCopied] private Toggle? _toggle;
    [Needs] private global::PlushWorks.Engine.Audio.AudioSystem _audio = null!;
    [Needs] private EngineLog _log = null!;

    private bool Setting
    {
        get => Switches == Channel.Sound ? _audio.SoundOn : _audio.MusicOn;
        set
        {
            if (Switches == Channel.Sound) _audio.SoundOn = value;
            else _audio.MusicOn = value;
        }
    }

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle == null)
        {
            _log.Error($"Audio switch '{Name}' has no toggle; it does nothing.");
            return;
        }
        _toggle.SetIsOnWithoutNotify(!Setting);
        _toggle.OnValueChanged += _OnToggle;
    }

    protected override void Update()
    {
        if (_toggle != null && _toggle.IsOn == Setting) _toggle.SetIsOnWithoutNotify(!Setting);
    }

    protected override void OnDestroy()
    {
        if (_toggle != null) _toggle.OnValueChanged -= _OnToggle;
    }

    private void _OnToggle(bool isOn) => Setting = !isOn;
}
