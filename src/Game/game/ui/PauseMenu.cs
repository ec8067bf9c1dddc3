using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The pause menu: Escape opens it over everything (and closes it again); it offers Resume, the sound
/// switch, Settings and Quit. The sound switch is the preference "Audio:Sound" (1 on, 0 off; on when never set),
/// which the audio reads. Quit asks the application to quit, as the window's close button does. Its objects
/// and layout are scenes/PauseMenu.json, which makes and connects it.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The scene file of the pause menu (loaded with the session interface).</summary>
    public const string File = "PauseMenu.json";

    /// <summary>The preference that switches the game's sound: 1 on, 0 off.</summary>
    public const string SoundKey = "Audio:Sound";

    public Canvas? Canvas;
    public Text? SoundLabel;

    public bool IsOpen => Canvas != null && Canvas.Enabled;

    /// <summary>True when the player's sound setting is on (the default).</summary>
    public static bool SoundOn => Prefs.GetInt(SoundKey, 1) != 0;

    protected override void Awake()
    {
        if (Canvas != null) Canvas.Enabled = false;
    }

    /// <summary>The last frame an ad's card was on screen.</summary>
    [NonCopied] private long _adCardFrame = -2;

    protected override void Update()
    {
        if (global::PlushWorks.Sdk.Ads.MediationAgent.CurrentCard is not null) _adCardFrame = Time.FrameCount;
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (SettingsScreen.Current is { TakesEscape: true }) return; // Escape closes the settings first
        // An ad's card keeps Escape for itself (it closes the card once that may be closed); the card may have
        // gone earlier in this very frame, so one that was up in the last frame still counts.
        if (_adCardFrame >= Time.FrameCount - 1) return;
        if (IsOpen) Resume(); else Open();
    }

    public void Open()
    {
        if (Canvas == null) return;
        _ShowSound();
        Canvas.Enabled = true;
    }

    /// <summary>Resume button: closes the menu.</summary>
    public void Resume()
    {
        if (Canvas != null) Canvas.Enabled = false;
    }

    /// <summary>Sound button: switches the sound preference.</summary>
    public void ToggleSound()
    {
        Prefs.SetInt(SoundKey, SoundOn ? 0 : 1);
        _ShowSound();
    }

    /// <summary>Settings button: the settings screen opens over the menu.</summary>
    public void OpenSettings() => SettingsScreen.Current?.Open();

    /// <summary>Quit button: asks the application to quit (listeners finish what must be kept).</summary>
    public void Quit()
    {
        Resume();
        Application.Current.RequestQuit();
    }

    private void _ShowSound()
    {
        if (SoundLabel != null) SoundLabel.Value = SoundOn ? "Sound: on" : "Sound: off";
    }
}
