using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The pause menu: Escape opens it over everything (and closes it again); it offers Resume, the sound
/// switch and Quit. The sound switch is the preference "Audio:Sound" (1 on, 0 off; on when never set),
/// which the audio reads. Quit asks the application to quit, as the window's close button does.
/// </summary>
public sealed class PauseMenu : Behaviour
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

    /// <summary>Builds the menu in the scene being built, above every other canvas of the game.</summary>
    public static PauseMenu Build(int sortOrder)
    {
        var canvas = SceneKit.MakeCanvas("PauseCanvas", sortOrder);
        var scrim = SceneKit.MakePanel("Scrim", canvas.Transform, Palette.Scrim, 0);
        scrim.RectTransform.Stretch(0, 0, 0, 0);
        var safe = SceneKit.MakeRect("SafeArea", canvas.Transform);
        canvas.GameObject.AddComponent<SafeAreaCanvas>();
        var card = SceneKit.MakeCard("PauseCard", safe.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 760));
        var title = SceneKit.MakeText("PauseTitle", card.Transform, "Paused", SceneKit.TitleSize, Palette.Cocoa);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(680, 110));

        var size = new Vector2(560, SceneKit.ButtonHeight);
        var resume = SceneKit.MakeButton("ResumeButton", card.Transform, "Resume", Icons.Play, Palette.Mint, size);
        resume.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -190), size);
        var sound = SceneKit.MakeButton("SoundButton", card.Transform, "Sound: on", null, Palette.Sky, size);
        sound.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -370), size);
        var quit = SceneKit.MakeButton("QuitButton", card.Transform, "Quit", Icons.Close, Palette.Coral, size);
        quit.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -550), size);

        var menu = canvas.GameObject.AddComponent<PauseMenu>();
        menu._canvas = canvas;
        menu._soundLabel = SceneKit.LabelOf(sound);
        resume.OnClick += menu.Resume;
        sound.OnClick += menu.ToggleSound;
        quit.OnClick += menu.Quit;
        canvas.Enabled = false;
        return menu;
    }
}
