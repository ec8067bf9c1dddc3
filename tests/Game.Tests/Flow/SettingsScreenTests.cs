/*
 * Drives the settings screen with real taps and checks that the controls change what they stand
 * for. Open builds a small scene from the settings file and opens the screen; RectOf finds a
 * control by its path under the settings card, and Tap presses a point inside it. The tests then
 * read the label, the audio volumes or the open state.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.UI;

namespace PlushWorks.Game.Tests.Flow;

/// <summary>The settings screen as Settings.json makes and connects it: each control, pressed, changes its setting.</summary>
public class SettingsScreenTests
{
    private static SettingsScreen Open(TestHost host)
    {
        // Registers a scene under the game's id that holds only an event system and the settings
        // file, so the screen runs without the rest of the game.
        SceneManager.Register((int)Scenes.Game, "Game", _ =>
        {
            EventSystem.EnsureExists();
            SceneFiles.Load(SettingsScreen.File);
        });
        var op = SceneManager.LoadSceneAsync((int)Scenes.Game, LoadSceneMode.Additive);
        host.RunUntil(() => op.IsDone, 1);
        // The loaded scene gets one frame before its screen is looked up.
        host.StepFrames(1);
        var screen = SettingsScreen.Current!;
        Assert.False(screen.IsOpen); // made closed
        screen.Open();
        host.StepFrames(1);
        return screen;
    }

    /// <summary>
    /// The world rectangle's coordinates go to Tap as they are. A path that does not exist makes
    /// the lookup throw, so renaming an object in the scene file breaks these tests.
    /// </summary>
    private static RectF RectOf(string path) =>
        EngineObject.FindObjectsOfType<Canvas>().First(c => c.Name == "SettingsCanvas").Transform.Find("SafeArea/SettingsCard/" + path)!
            .GameObject.GetComponent<RectTransform>()!.WorldRect;

    private static void Tap(TestHost host, float x, float y)
    {
        host.Input.Tap(x, y);
        host.RunInput(0.1);
    }

    [Theory]
    [InlineData("TextSizeRow", "100%", "130%")]
    [InlineData("MotionRow", "Off", "On")]
    [InlineData("FillModeRow", "Hold", "Tap on, tap off")]
    [InlineData("LanguageRow", "English", "Deutsch")]
    public void A_value_button_shows_its_setting_and_a_press_changes_it(string row, string before, string after)
    {
        using var host = new TestHost();
        Open(host);
        // The label is the one text exactly three levels below the row; another text at that depth
        // would make Single throw. The same object is read again after the press.
        var label = EngineObject.FindObjectsOfType<Text>().Single(t => t.Transform.Parent?.Parent?.Parent?.GameObject.Name == row);
        Assert.Equal(before, label.Value);
        var r = RectOf(row + "/Control");
        Tap(host, r.Center.X, r.Center.Y);
        Assert.Equal(after, label.Value);
    }

    [Fact]
    public void The_volume_sliders_set_the_volumes_where_pressed_and_back_closes_the_screen()
    {
        using var host = new TestHost();
        var screen = Open(host);
        var audio = host.Runtime.Audio;
        var effects = RectOf("EffectsRow/Control");
        // One unit inside the right edge still hits the slider and sets it close to full; the
        // music slider is pressed likewise at its left edge.
        Tap(host, effects.XMax - 1, effects.Center.Y);
        Assert.True(audio.EffectsVolume > 0.95f, $"effects at {audio.EffectsVolume}");
        var music = RectOf("MusicRow/Control");
        Tap(host, music.X + 1, music.Center.Y);
        Assert.True(audio.MusicVolume < 0.05f, $"music at {audio.MusicVolume}");
        // The fill and the handle follow the value.
        Assert.Equal(audio.MusicVolume, screen.Music!.Fill!.FillAmount, 2);
        var back = RectOf("SettingsBackButton");
        Tap(host, back.Center.X, back.Center.Y);
        Assert.False(screen.IsOpen);
    }
}
