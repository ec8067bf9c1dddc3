/*
 * Loads the settings layout and joins it to a new SettingsScreen component on the canvas's own
 * object. Two local helpers find each row's parts by path, so the child names under a row must
 * match Settings.json. The sliders and labels they return are kept in the screen's fields, and
 * input events lead to its methods.
 */
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

public sealed partial class SettingsScreen
{
    /// <summary>The scene file of the settings screen.</summary>
    public const string File = "Settings.json";

    /// <summary>Builds the screen (closed) in the scene being built, above every other canvas of the game. Its objects and layout are Settings.json; this is its wiring.</summary>
    public static SettingsScreen Build()
    {
        var scene = SceneFiles.Load(File);
        var canvas = scene.Get<Canvas>(Controls.SettingsCanvas);
        var screen = canvas.GameObject.AddComponent<SettingsScreen>();
        screen._canvas = canvas;

        // Joins the slider to its own track's fill and handle, found by path under the same row.
        Slider Slider(string row)
        {
            var s = scene.Get<Slider>(row + "/Control");
            s.Fill = scene.Get<Image>(row + "/Control/Track/Fill");
            s.Handle = scene.Get<RectTransform>(row + "/Control/Track/Handle");
            return s;
        }
        // Hooks the press to the row's button but returns the label on its face, so the screen
        // keeps only the text.
        Text Value(string row, Action press)
        {
            scene.Get<Button>(row + "/Control").OnClick += press;
            return scene.Get<Text>(row + "/Control/Face/Label");
        }
        screen._effects = Slider(Controls.EffectsRow);
        screen._music = Slider(Controls.MusicRow);
        screen._effects.OnValueChanged += screen.SetEffectsVolume;
        screen._music.OnValueChanged += screen.SetMusicVolume;
        // The same slider object, so this must come after _effects is set.
        screen._first = screen._effects;
        screen._fullscreen = Value(Controls.FullscreenRow, screen.ToggleFullscreen);
        screen._textSize = Value(Controls.TextSizeRow, screen.NextTextSize);
        screen._motion = Value(Controls.MotionRow, screen.ToggleMotion);
        screen._fillMode = Value(Controls.FillModeRow, screen.ToggleFillMode);
        screen._language = Value(Controls.LanguageRow, screen.NextLanguage);
        scene.Get<Button>(Controls.SettingsBackButton).OnClick += screen.Close;
        canvas.Enabled = false;
        return screen;
    }
}
