using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The settings screen, opened from the pause menu and the start screen: the effects and music volumes,
/// full screen, text size, reduced motion, how the fill button works, and the language. Every change is
/// stored at once and applies at once (and at every start). Escape or Back closes it. It also answers
/// F11 and Alt+Enter, which switch full screen anywhere in the game. Its objects and layout are
/// scenes/Settings.json, which makes and connects it (loaded with the session interface).
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>The scene file of the settings screen.</summary>
    public const string File = "Settings.json";

    public Canvas? Canvas;
    public Slider? Effects, Music;
    /// <summary>The value buttons' labels.</summary>
    public Text? Fullscreen, TextSize, Motion, FillMode, Language;
    /// <summary>The control that takes the keyboard focus when the screen opens.</summary>
    public Selectable? First;
    [NonCopied] private long _closedFrame = -1;
    [Needs] private global::PlushWorks.Engine.Audio.AudioSystem _audio = null!;

    public bool IsOpen => Canvas != null && Canvas.Enabled;

    /// <summary>True while the screen is open, or in the frame it was closed (so the same Escape does not close the pause menu too).</summary>
    public bool TakesEscape => IsOpen || _closedFrame == Time.FrameCount;

    /// <summary>The screen of the loaded scenes, if any.</summary>
    public static SettingsScreen? Current { get { var s = FindObjectOfType<SettingsScreen>(); return s == null ? null : s; } }

    protected override void Awake()
    {
        if (Canvas != null) Canvas.Enabled = false;
    }

    protected override void Update()
    {
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (Input.GetKeyDown(Key.F11) || (alt && Input.GetKeyDown(Key.Enter))) ToggleFullscreen();
        if (IsOpen && Input.GetKeyDown(Key.Escape)) Close();
    }

    public void Open()
    {
        if (Canvas == null) return;
        Show();
        Canvas.Enabled = true;
        var events = EventSystem.Current;
        if (events is { ShowFocus: true } && First != null) events.Focus(First);
    }

    /// <summary>Back button and Escape.</summary>
    public void Close()
    {
        if (Canvas == null || !Canvas.Enabled) return;
        Canvas.Enabled = false;
        _closedFrame = Time.FrameCount;
    }

    public void SetEffectsVolume(float v) => _audio.EffectsVolume = v;
    public void SetMusicVolume(float v) => _audio.MusicVolume = v;

    public void ToggleFullscreen()
    {
        PlayerSettings.SetFullscreen(World, !PlayerSettings.Fullscreen(World));
        Show();
    }

    public void NextTextSize()
    {
        var sizes = PlayerSettings.TextSizes;
        PlayerSettings.SetTextSize(World, sizes[(Array.IndexOf(sizes, PlayerSettings.TextSize(World)) + 1) % sizes.Length]);
        Show();
    }

    public void ToggleMotion()
    {
        PlayerSettings.SetReduceMotion(World, !PlayerSettings.ReduceMotion(World));
        Show();
    }

    public void ToggleFillMode()
    {
        PlayerSettings.FillToggles = !PlayerSettings.FillToggles;
        Show();
    }

    /// <summary>The next language: its texts show at once, and it is the one the game starts in from now on.</summary>
    public void NextLanguage()
    {
        var codes = Languages.Codes;
        int at = Math.Max(0, Array.IndexOf(codes.ToArray(), World.Strings.Code));
        string next = codes[(at + 1) % codes.Count];
        Languages.Apply(World, next);
        Prefs.SetString(Languages.PrefKey, World.Strings.Code);
        Show();
    }

    private void Show()
    {
        var audio = _audio;
        if (Effects != null) Effects.SetValueWithoutNotify(audio.EffectsVolume);
        if (Music != null) Music.SetValueWithoutNotify(audio.MusicVolume);
        if (Fullscreen != null) Fullscreen.Value = PlayerSettings.Fullscreen(World) ? "On" : "Off";
        if (TextSize != null) TextSize.SetFormat("{0}%", PlayerSettings.TextSize(World));
        if (Motion != null) Motion.Value = PlayerSettings.ReduceMotion(World) ? "On" : "Off";
        if (FillMode != null) FillMode.Value = PlayerSettings.FillToggles ? "Tap on, tap off" : "Hold";
        if (Language != null) Language.SetVerbatim(Languages.NativeName(World.Strings.Code));
    }
}

/// <summary>A button's way to the settings screen (the start screen's Settings button, connected in Order.json).</summary>
public sealed class OpenSettingsButton : Behaviour
{
    public void Open() => SettingsScreen.Current?.Open();
}
