using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

public sealed partial class PauseMenu
{
    /// <summary>The scene file of the pause menu.</summary>
    public const string File = "PauseMenu.json";

    /// <summary>Builds the menu (closed) in the scene being built, above every other canvas of the game. Its objects and layout are PauseMenu.json; this is its wiring.</summary>
    public static PauseMenu Build()
    {
        var scene = SceneFiles.Load(File);
        var canvas = scene.Get<Canvas>(Controls.PauseCanvas);
        var resume = scene.Get<Button>(Controls.ResumeButton);
        var sound = scene.Get<Button>(Controls.SoundButton);
        var quit = scene.Get<Button>(Controls.QuitButton);

        var menu = canvas.GameObject.AddComponent<PauseMenu>();
        menu._canvas = canvas;
        menu._soundLabel = scene.Get<Text>(Controls.SoundButton + "/Face/Label");
        resume.OnClick += menu.Resume;
        sound.OnClick += menu.ToggleSound;
        quit.OnClick += menu.Quit;
        canvas.Enabled = false;
        return menu;
    }
}
