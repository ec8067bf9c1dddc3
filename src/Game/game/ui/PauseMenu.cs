using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The pause menu: Escape opens it over everything (and closes it again); it offers Resume, the sound
/// switch and Quit. The sound switch is the preference "Audio:Sound" (1 on, 0 off; on when never set),
/// which the audio reads. Quit asks the application to quit, as the window's close button does. Its objects
/// and layout are scenes/PauseMenu.json, wired by <see cref="Build"/>.
/// </summary>
public sealed partial class PauseMenu : Behaviour
{
    /// <summary>The preference that switches the game's sound: 1 on, 0 off.</summary>
    public const string SoundKey = "Audio:Sound";

    internal Canvas? _canvas;
    internal Text? _soundLabel;

    public bool IsOpen => _canvas != null && _canvas.Enabled;

    /// <summary>True when the player's sound setting is on (the default).</summary>
    public static bool SoundOn => Prefs.GetInt(SoundKey, 1) != 0;

    protected override void Awake()
    {
        if (_canvas != null) _canvas.Enabled = false;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (IsOpen) Resume(); else Open();
    }

    public void Open()
    {
        if (_canvas == null) return;
        _ShowSound();
        _canvas.Enabled = true;
    }

    /// <summary>Resume button: closes the menu.</summary>
    public void Resume()
    {
        if (_canvas != null) _canvas.Enabled = false;
    }

    /// <summary>Sound button: switches the sound preference.</summary>
    public void ToggleSound()
    {
        Prefs.SetInt(SoundKey, SoundOn ? 0 : 1);
        _ShowSound();
    }

    /// <summary>Quit button: asks the application to quit (listeners finish what must be kept).</summary>
    public void Quit()
    {
        Resume();
        Application.Current.RequestQuit();
    }

    private void _ShowSound()
    {
        if (_soundLabel != null) _soundLabel.Value = SoundOn ? "Sound: on" : "Sound: off";
    }
}
