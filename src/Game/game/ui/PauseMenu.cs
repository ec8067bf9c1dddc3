using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The pause menu: Escape opens it over everything (and closes it again); it offers Resume, the sound
/// switch, the effects' and the music's volumes (the preferences "Audio:EffectsVolume" and "Audio:MusicVolume",
/// 0 to 1, under the main "Audio:Volume") and Quit. The sound switch is the preference "Audio:Sound" (1 on, 0 off; on when never set),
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
    public Text? EffectsLabel;
    public Text? MusicLabel;

    /// <summary>How much one press of a volume button changes it.</summary>
    public const float VolumeStep = 0.1f;

    public bool IsOpen => Canvas != null && Canvas.Enabled;

    /// <summary>True when the player's sound setting is on (the default).</summary>
    public static bool SoundOn => Prefs.GetInt(SoundKey, 1) != 0;

    protected override void Awake()
    {
        if (Canvas != null) Canvas.Enabled = false;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // An ad on screen takes Escape itself (it closes the ad once it may be closed).
        if (!IsOpen && global::PlushWorks.Sdk.Ads.MediationAgent.CurrentCard is not null) return;
        if (IsOpen) Resume(); else Open();
    }

    public void Open()
    {
        if (Canvas == null) return;
        _ShowSound();
        _ShowVolumes();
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

    /// <summary>Volume buttons: the effects' or the music's volume one step down or up, remembered.</summary>
    public void EffectsDown() => StepVolume(music: false, -1);
    public void EffectsUp() => StepVolume(music: false, +1);
    public void MusicDown() => StepVolume(music: true, -1);
    public void MusicUp() => StepVolume(music: true, +1);

    /// <summary>The effects' or the music's volume one step down (-1) or up (+1), remembered in the preferences.</summary>
    public void StepVolume(bool music, int direction)
    {
        var audio = Runtime.Current.Audio;
        float now = music ? audio.MusicVolume : audio.EffectsVolume;
        float next = Math.Clamp(MathF.Round(now / VolumeStep + direction) * VolumeStep, 0f, 1f);
        if (music) audio.MusicVolume = next; else audio.EffectsVolume = next;
        _ShowVolumes();
    }

    private void _ShowVolumes()
    {
        var audio = Runtime.Current.Audio;
        if (EffectsLabel != null) EffectsLabel.Value = "Effects " + Percent(audio.EffectsVolume);
        if (MusicLabel != null) MusicLabel.Value = "Music " + Percent(audio.MusicVolume);
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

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
