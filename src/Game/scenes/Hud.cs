using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.ColorSwatch;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// The interface of the game scene that stays up during the whole session: the order number while a level
/// runs, the progression bar (hidden on the result screen, which has its own), the vibration switch, and
/// the colour change of every new order.
/// </summary>
public static class Hud
{
    public const int SortOrder = 15;
    /// <summary>The pause menu sits above every other canvas of the game.</summary>
    public const int PauseSortOrder = 200;

    /// <summary>Size of the round switches at the top right, the space between the pieces of the bar, and the order pill's width.</summary>
    private const float SwitchSize = 96, Gap = 12, PillWidth = 236;

    /// <summary>A round on/off switch, the index-th from the right edge of the bar.</summary>
    private static GameObject SwitchButton(string name, Transform parent, Sprite icon, int index)
    {
        var button = SceneKit.MakeRoundButton(name, parent, icon, Palette.Sky, SwitchSize);
        foreach (var image in button.GetComponentsInChildren<Image>()) if (image.Name == name || image.Name == "Face") image.CornerRadius = SwitchSize / 2;
        button.RectTransform.Place(new Vector2(1, 1), new Vector2(-32 - index * (SwitchSize + Gap), -44), new Vector2(SwitchSize, SwitchSize));
        var toggleObject = button.GameObject;
        EngineObject.DestroyImmediate(button);
        var toggle = toggleObject.AddComponent<Toggle>();
        var slash = SceneKit.MakeIcon("Off", toggleObject.Transform.Find("Face")!, StationIcons.Slash, Palette.Paper);
        slash.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SwitchSize * 0.75f, SwitchSize * 0.75f));
        toggle.Graphic = slash;
        SwatchTag.On(toggleObject.Transform.Find("Face")!.GameObject.GetComponent<Image>()!, StationScenes.TagButtonAlt);
        SwatchTag.On(toggleObject.GetComponent<Image>()!, StationScenes.TagButtonAlt, 0.8f);
        return toggleObject;
    }

    /// <summary>Builds the session interface in the scene being built (the game scene).</summary>
    public static void Build()
    {
        new GameObject("ColorSwatchChange").AddComponent<ColorSwatchChange>();
        new GameObject("GameSounds").AddComponent<GameSounds>();

        var safe = StationScenes.StationCanvas(Controls.HudCanvas, SortOrder);

        // The order number, shown from the start of a level to its end.
        var pill = SceneKit.MakeCard("LevelPill", safe.Transform);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0, 1), new Vector2(32, -36), new Vector2(PillWidth, 112));
        var pillInner = SceneKit.MakeRect("Inner", pill.Transform);
        var levelText = SceneKit.MakeText("LevelText", pillInner.Transform, "", SceneKit.SmallSize + 2, Palette.Cocoa);
        levelText.RectTransform.Stretch(12, 6, 12, 0);
        StationScenes.Configure<LevelTrackerUI>(levelText.GameObject, t => t._prefix = "Order ");

        // The switches at the top right: music, sound and vibration. On means "off", shown by a slash over the icon.
        SwitchButton(Controls.MusicToggle, safe.Transform, StationIcons.Note, 2)
            .AddComponent<AudioSwitch>()._channel = AudioSwitch.Channel.Music;
        SwitchButton(Controls.SoundToggle, safe.Transform, StationIcons.Speaker, 1)
            .AddComponent<AudioSwitch>()._channel = AudioSwitch.Channel.Sound;
        SwitchButton(Controls.VibrateToggle, safe.Transform, StationIcons.Vibrate, 0).AddComponent<VibrateButton>();

        // The progression bar, on its own canvas so the result screen can hide it.
        var progressCanvas = SceneKit.MakeCanvas(Controls.ProgressCanvas, SortOrder);
        var progressSafe = SceneKit.MakeRect("SafeArea", progressCanvas.Transform);
        progressCanvas.GameObject.AddComponent<SafeAreaCanvas>();
        var card = SceneKit.MakeCard("ProgressCard", progressSafe.Transform);
        card.RaycastTarget = false;
        // Between the order pill and the switches.
        card.RectTransform.Place(new Vector2(0, 1), new Vector2(32 + PillWidth + Gap, -36), new Vector2(440, 112));
        var badge = SceneKit.MakePanel("LevelBadge", card.Transform, Palette.Honey, 46, blocksPointer: false);
        badge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(18, 2), new Vector2(92, 92));
        SwatchTag.On(badge, StationScenes.TagAccent);
        var level = SceneKit.MakeText(Controls.ProgressLevel, badge.Transform, "1", SceneKit.LabelSize, Palette.White);
        var bar = SceneKit.MakeBar(Controls.ProgressBar, card.Transform, Palette.Honey);
        bar.Transform.Parent!.GameObject.GetComponent<Image>()!.RectTransform.Place(new Vector2(0, 0), new Vector2(128, 22), new Vector2(282, 30));
        SwatchTag.On(bar, StationScenes.TagBar);
        // "current / required" above the bar, centred on it.
        var current = SceneKit.MakeText(Controls.ProgressCurrent, card.Transform, "0", SceneKit.SmallSize - 8, Palette.Cocoa, UiTextAlign.MiddleRight);
        current.RectTransform.Place(new Vector2(0, 1), new Vector2(128, -8), new Vector2(125, 50));
        var ofText = SceneKit.MakeText("ProgressOf", card.Transform, "/", SceneKit.SmallSize - 8, Palette.CocoaSoft);
        ofText.RectTransform.Place(new Vector2(0, 1), new Vector2(253, -8), new Vector2(32, 50));
        var required = SceneKit.MakeText(Controls.ProgressRequired, card.Transform, "200", SceneKit.SmallSize - 8, Palette.CocoaSoft, UiTextAlign.MiddleLeft);
        required.RectTransform.Place(new Vector2(0, 1), new Vector2(285, -8), new Vector2(125, 50));
        StationScenes.Configure<ProgressionTrackerUI>(new GameObject("ProgressionTracker"), p =>
        {
            p._canvas = progressCanvas;
            p._progressionLevelText = level;
            p._currentProgressionText = current;
            p._requiredProgressionText = required;
            p._progressionImage = bar;
        });

        PauseMenu.Build(PauseSortOrder);
    }
}
