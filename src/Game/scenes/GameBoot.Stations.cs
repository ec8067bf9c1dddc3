using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Animation;
using PlushWorks.Engine.UI;
using PlushWorks.Engine.Content;
using Tellwick.Assets;
using Tellwick.ColorSwatch;
using Tellwick.Platforms.Mobile.MouseView.Animations;
using Tellwick.PlushWorks.UI;
using Tellwick.ResultsCanvas;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    static partial void RegisterStationScenes()
    {
        SceneManager.Register((int)Scenes.Fill, "Fill", StationScenes.BuildFill);
        SceneManager.Register((int)Scenes.Clean, "Clean", StationScenes.BuildClean);
        SceneManager.Register((int)Scenes.Clothing, "Clothing", StationScenes.BuildClothing);
        SceneManager.Register((int)Scenes.View, "View", StationScenes.BuildView);
    }
}

/// <summary>
/// The scene definitions of the four workshop steps in which the player works on the bear: fill, clean,
/// clothing and the result view. Every control carries a stable name (the autoplay bot finds them by name).
/// </summary>
public static class StationScenes
{

    // Swatch tags of the interface (see the built-in colour swatch settings).
    public const string TagButton = "Button";
    public const string TagButtonAlt = "ButtonAlt";
    public const string TagPanel = "Panel";
    public const string TagBar = "Bar";
    public const string TagAccent = "Accent";

    /// <summary>Sort order of the station canvases: above the game scene's interface, below pop-ups.</summary>
    private const int CanvasOrder = 20;

    // ---- shared pieces ----

    /// <summary>Adds a component to an object with its settings in place before it comes to life.</summary>
    internal static T Configure<T>(GameObject go, Action<T> settings) where T : Component, new()
    {
        bool active = go.ActiveSelf;
        go.SetActive(false);
        var c = go.AddComponent<T>();
        settings(c);
        go.SetActive(active);
        return c;
    }

    /// <summary>A station canvas kept inside the screen's safe area; returns the safe-area rectangle to build in.</summary>
    internal static RectTransform StationCanvas(string name, int sortOrder = CanvasOrder)
    {
        var canvas = SceneKit.MakeCanvas(name, sortOrder);
        var safe = SceneKit.MakeRect("SafeArea", canvas.Transform);
        canvas.GameObject.AddComponent<SafeAreaCanvas>();
        return safe;
    }

    /// <summary>Tints a button's face by a swatch tag (its lip follows in a deeper shade of the scene colour).</summary>
    private static Button Tagged(Button button, string tag)
    {
        var face = button.Transform.Find("Face")?.GameObject.GetComponent<Image>();
        if (face != null) SwatchTag.On(face, tag);
        var lip = button.GetComponent<Image>();
        if (lip != null) SwatchTag.On(lip, tag, 0.8f);
        return button;
    }

    /// <summary>A round icon button with its label underneath, the way the tool buttons look.</summary>
    private static (Button button, Image icon) IconButton(string name, Transform parent, Sprite icon, string label, Color face, float diameter,
        Vector2 anchor, Vector2 at)
    {
        var holder = SceneKit.MakeRect(name + "Holder", parent);
        holder.Place(anchor, at, new Vector2(diameter + 80, diameter + 90));
        var button = SceneKit.MakeRoundButton(name, holder.Transform, icon, face, diameter);
        button.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(diameter, diameter));
        foreach (var image in button.GetComponentsInChildren<Image>())
            if (image.Name is var n && (n == name || n == "Face")) image.CornerRadius = diameter / 2;
        var iconImage = button.Transform.Find("Face/Icon")!.GameObject.GetComponent<Image>()!;
        iconImage.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter * 0.56f, diameter * 0.56f));
        var text = SceneKit.MakeText(name + "Label", holder.Transform, label, SceneKit.SmallSize, Palette.Cocoa);
        text.RectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(diameter + 80, 70));
        return (button, iconImage);
    }

    /// <summary>A honey disc with a check mark at the top right of a tool button, shown while that tool is chosen.</summary>
    private static GameObject ChosenBadge(string name, Button tool)
    {
        var holder = tool.Transform.Parent!;
        var disc = SceneKit.MakePanel(name, holder, Palette.Honey, 40, blocksPointer: false);
        var size = tool.RectTransform.SizeDelta;
        disc.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(size.X / 2 - 20, 10), new Vector2(80, 80));
        var check = SceneKit.MakeIcon("Check", disc.Transform, Icons.Check, Palette.White);
        check.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52));
        disc.GameObject.SetActive(false);
        return disc.GameObject;
    }

    /// <summary>The go-on button at the bottom right of a station (done, next).</summary>
    private static Button GoOnButton(string name, Transform parent, string label)
    {
        var b = SceneKit.MakeButton(name, parent, label, Icons.Next, Palette.Mint, new Vector2(400, SceneKit.ButtonHeight));
        b.RectTransform.Place(new Vector2(1, 0), new Vector2(-48, 60), new Vector2(400, SceneKit.ButtonHeight));
        return b;
    }

    /// <summary>
    /// A hint card near the top of the screen; with a hand, an animated pointing hand below the card shows
    /// the gesture (on the first level only).
    /// </summary>
    private static GameObject Hint(string name, Transform parent, string text, HandMotion hand = HandMotion.None)
    {
        var card = SceneKit.MakeCard(name, parent);
        card.RaycastTarget = false;
        // Wide enough that the longest hint stays on one line (no word left alone on a second one).
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1000, 150));
        var t = SceneKit.MakeText("Text", card.Transform, text, SceneKit.LabelSize - 6, Palette.Cocoa);
        t.RectTransform.Stretch(28, 10, 28, 6);
        if (hand != HandMotion.None) PointingHand(card.Transform, hand);
        return card.GameObject;
    }

    internal enum HandMotion { None, Tap, Rub, Hold }

    /// <summary>A pointing hand over the bear, tapping, rubbing or pressing; stops after a few loops.</summary>
    private static void PointingHand(Transform hintCard, HandMotion motion)
    {
        var holder = SceneKit.MakeRect("PointingHand", hintCard);
        holder.Place(new Vector2(0.5f, 0), new Vector2(60, -640), new Vector2(180, 180));
        Configure<ShowOnFirstLevel>(holder.GameObject, _ => { });
        var shadow = SceneKit.MakeIcon("Outline", holder.Transform, StationIcons.Hand, Palette.Cocoa.WithAlpha(0.85f));
        shadow.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(184, 184));
        var hand = SceneKit.MakeIcon("Hand", holder.Transform, StationIcons.Hand, Palette.Paper);
        hand.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170));

        var clip = new AnimationClip { Name = "Hint", Length = 1.2f, Loop = true };
        switch (motion)
        {
            case HandMotion.Tap:
                clip.Tracks.Add(new AnimationTrack(AnimatedProperty.AnchoredY, "", new(0, 0), new(0.4f, -40), new(0.55f, -40), new(1.2f, 0)));
                clip.Tracks.Add(new AnimationTrack(AnimatedProperty.Scale, "", new(0, 1), new(0.4f, 0.88f), new(0.55f, 0.88f), new(1.2f, 1)));
                break;
            case HandMotion.Rub:
                clip.Tracks.Add(new AnimationTrack(AnimatedProperty.AnchoredX, "", new(0, -120), new(0.6f, 180), new(1.2f, -120)));
                break;
            case HandMotion.Hold:
                clip.Tracks.Add(new AnimationTrack(AnimatedProperty.Scale, "", new(0, 1), new(0.3f, 0.86f), new(0.9f, 0.86f), new(1.2f, 1)));
                break;
        }
        // AnchoredX/Y tracks drive the holder's own rectangle around its placed position.
        var baseX = holder.AnchoredPosition.X;
        var baseY = holder.AnchoredPosition.Y;
        foreach (var track in clip.Tracks)
        {
            float offset = track.Property == AnimatedProperty.AnchoredX ? baseX : track.Property == AnimatedProperty.AnchoredY ? baseY : 0;
            if (offset == 0) continue;
            for (int i = 0; i < track.Keys.Count; i++) track.Keys[i] = track.Keys[i] with { Value = track.Keys[i].Value + offset };
        }
        Configure<Animator>(holder.GameObject, a =>
        {
            var state = a.AddState("Hint", clip);
            state.SpeedParameter = "Speed";
            state.Behaviours.Add(new LoopCounter("Hint", 8));
        });
        Configure<Speed>(holder.GameObject, s => s._startSpeed = 1f);
    }

    // ---- fill (4) ----

    public static void BuildFill(Scene scene)
    {
        var safe = StationCanvas("FillCanvas");
        var hint = Hint(Controls.FillHint, safe.Transform, "Tap a part of the bear to stuff it", HandMotion.Tap);

        // The part being stuffed and how full it is against the order.
        var gaugePanel = SceneKit.MakeCard(Controls.FillGauge, safe.Transform);
        gaugePanel.RaycastTarget = false;
        gaugePanel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 430), new Vector2(760, 170));
        var gaugeLabel = SceneKit.MakeText(Controls.PartName, gaugePanel.Transform, "", SceneKit.LabelSize, Palette.Cocoa, UiTextAlign.MiddleLeft);
        gaugeLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(44, -16), new Vector2(440, 70));
        var targetLabel = SceneKit.MakeText("TargetHint", gaugePanel.Transform, "Fill up to the line", SceneKit.SmallSize - 6, Palette.CocoaSoft, UiTextAlign.MiddleRight);
        targetLabel.RectTransform.Place(new Vector2(1, 1), new Vector2(-44, -16), new Vector2(320, 70));
        var gaugeBar = SceneKit.MakeBar(Controls.FillBar, gaugePanel.Transform, Palette.Honey);
        var track = gaugeBar.Transform.Parent!.GameObject.GetComponent<Image>()!;
        track.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(672, 44));
        var targetMark = SceneKit.MakePanel("TargetMark", track.Transform, Palette.Cocoa, 6, blocksPointer: false);
        targetMark.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        targetMark.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        targetMark.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        targetMark.RectTransform.SizeDelta = new Vector2(12, 28);
        targetMark.RectTransform.AnchoredPosition = Vector2.Zero;

        var glow = SceneKit.MakePanel("FillGlow", safe.Transform, Palette.HoneyLight.WithAlpha(0.35f), 170, blocksPointer: false);
        glow.RectTransform.Place(new Vector2(0, 0), new Vector2(150, 85), new Vector2(340, 340));
        var (fillButton, _) = IconButton(Controls.FillButton, safe.Transform, Icons.Fill, "Hold to stuff", Palette.Coral, 250,
            new Vector2(0, 0), new Vector2(155, 40));
        Tagged(fillButton, TagButton);
        fillButton.Interactable = false;
        var done = GoOnButton(Controls.DoneButton, safe.Transform, "Done");

        var stationObject = new GameObject("BearFill");
        var station = Configure<BearFill>(stationObject, s =>
        {
            s._tutorial = hint;
            s._fillButton = fillButton;
        });
        fillButton.OnPress += station.StartFill;
        fillButton.OnRelease += station.EndFill;
        done.OnClick += station.Done;

        Configure<FillGauge>(new GameObject("FillGaugeDriver"), g =>
        {
            g._station = station;
            g._panel = gaugePanel.GameObject;
            g._label = gaugeLabel;
            g._bar = gaugeBar;
            g._target = targetMark.RectTransform;
        });
        Configure<ImageFromSceneObject>(glow.GameObject, i => i._target = gaugePanel.GameObject);
        gaugePanel.GameObject.SetActive(false);
    }

    // ---- clean (5) ----

    public static void BuildClean(Scene scene)
    {
        var safe = StationCanvas("CleanCanvas");
        var hint1 = Hint(Controls.CleanHint1, safe.Transform, "Pick the brush or the wire");
        var hint2 = Hint(Controls.CleanHint2, safe.Transform, "Rub over the bear to clean it", HandMotion.Rub);

        var (brush, brushIcon) = IconButton(Controls.BrushToggle, safe.Transform, StationIcons.Brush, "Brush", Palette.Sky, 220,
            new Vector2(0, 0), new Vector2(40, 50));
        var (wire, wireIcon) = IconButton(Controls.WireToggle, safe.Transform, StationIcons.Wire, "Wire", Palette.Berry, 220,
            new Vector2(0, 0), new Vector2(330, 50));
        Tagged(brush, TagButton);
        Tagged(wire, TagButtonAlt);
        var brushBadge = ChosenBadge(Controls.BrushChosen, brush);
        var wireBadge = ChosenBadge(Controls.WireChosen, wire);
        var done = GoOnButton(Controls.DoneButton, safe.Transform, "Done");

        var brushModel = ToolModels.Brush("BrushModel");
        var wireModel = ToolModels.Wire("WireModel");
        wireModel.Position = new Vector3(1000, 1000, 1000);

        var station = Configure<BearPolish>(new GameObject("BearPolish"), s =>
        {
            s._tutorial1 = hint1;
            s._tutorial2 = hint2;
            s._brush = brushModel;
            s._wire = wireModel;
            s._brushImage = brushIcon;
            s._wireImage = wireIcon;
            s._brushBadge = brushBadge;
            s._wireBadge = wireBadge;
        });
        brush.OnClick += station.EnableBrush;
        wire.OnClick += station.EnableWire;
        done.OnClick += station.Done;
    }

    // ---- clothing (6) ----

    /// <summary>Size of one entry of the clothing list.</summary>
    private static readonly Vector2 EntrySize = new(200, 200);

    public static void BuildClothing(Scene scene)
    {
        var safe = StationCanvas(Controls.ClothingCanvas);
        var hint = Hint(Controls.ClothingHint, safe.Transform, "Press and hold a part of the bear to dress it", HandMotion.Hold);
        var next = GoOnButton(Controls.NextButton, safe.Transform, "Next");

        // The list panel: a sheet at the bottom with the part's name, a close button and the scrolling grid.
        var panel = SceneKit.MakeCard(Controls.ClothingPanel, safe.Transform);
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1020, 660));
        SwatchTag.On(panel.Transform.Find("Face")!.GameObject.GetComponent<Image>()!, TagPanel);
        var title = SceneKit.MakeText(Controls.ClothingTitle, panel.Transform, "", SceneKit.TitleSize, Palette.Cocoa, UiTextAlign.MiddleLeft);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(56, -24), new Vector2(700, 100));
        var close = SceneKit.MakeRoundButton(Controls.CloseListButton, panel.Transform, Icons.Close, Palette.Coral, 104);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-36, -24), new Vector2(104, 104));

        var list = SceneKit.MakeRect(Controls.ClothingList, panel.Transform);
        list.Stretch(36, 36, 36, 150);
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        // An invisible surface behind the entries: a drag that starts between or beside them scrolls too.
        var dragArea = SceneKit.MakePanel("DragArea", list.Transform, Color.Clear, 0);
        dragArea.RectTransform.Stretch(0, 0, 0, 0);
        var content = SceneKit.MakeRect("Content", list.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 600);
        content.AnchoredPosition = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = EntrySize;
        grid.Spacing = new Vector2(32, 28);
        grid.Padding = new Padding(10, 10, 8, 16);
        grid.ColumnCount = 4;
        grid.FitHeightToContent = true;
        grid.ChildAlignment = UiTextAlign.UpperLeft;
        scroll.Content = content;
        scroll.Vertical = true;

        // The entry template, which becomes the take-off entry; copies of it are the accessory entries.
        var entry = MakeEntry(Controls.TakeOff, content.Transform);

        var station = Configure<BearClothing>(new GameObject("BearClothing"), s =>
        {
            s._nextButton = next.GameObject;
            s._clothingItemUi = entry;
            s._accessories = new ContentLabelReference(ContentLabels.Accessories);
            s._tutorial = hint;
            s._title = title;
            s._rect = scroll;
        });
        next.OnClick += station.Done;
        close.OnClick += station.Hide;
    }

    /// <summary>One entry of the clothing list: a card with the icon, and a lock overlay.</summary>
    private static ClothingItemUI MakeEntry(string name, Transform content)
    {
        var card = SceneKit.MakePanel(name, content, Palette.Edge, 36);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, EntrySize);
        var face = SceneKit.MakePanel("Face", card.Transform, Palette.Paper, 32, blocksPointer: false);
        face.RectTransform.Stretch(5, 8, 5, 5);
        card.GameObject.AddComponent<Button>();
        // The template is the take-off entry: a hanger over "Take off", unlike the list's round close button.
        var icon = SceneKit.MakeIcon("Icon", face.Transform, StationIcons.Hanger, Palette.CocoaSoft);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140));
        var caption = SceneKit.MakeText(Controls.TakeOffCaption, face.Transform, "Take off", 34, Palette.Cocoa);
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(190, 48));
        var locked = SceneKit.MakePanel("Lock", card.Transform, Palette.Scrim, 36, blocksPointer: false);
        var lockIcon = SceneKit.MakeIcon("LockIcon", locked.Transform, Icons.Lock, Palette.Paper);
        lockIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        locked.GameObject.SetActive(false);
        return Configure<ClothingItemUI>(card.GameObject, e =>
        {
            e._iconImage = icon;
            e._locked = locked.GameObject;
            e._takeOffCaption = caption.GameObject;
        });
    }

    // ---- view (7) ----

    /// <summary>Where the turntable stands relative to the order bear's anchor: beside it on the counter, in camera 0's picture.</summary>
    internal static Vector3 TurntableOffset => Stage.ResultBearSpot - Stage.OrderBearSpot;

    public static void BuildView(Scene scene)
    {
        // The turntable stands beside the order bear, so both are in camera 0's picture.
        var turntable = new GameObject("Turntable").Transform;
        var rig = EngineObject.FindObjectOfType<CameraController>();
        var anchor = rig?.OrderBearParent;
        if (anchor != null)
        {
            turntable.Position = anchor.Position + Vector3.Transform(TurntableOffset, anchor.Rotation);
            turntable.Rotation = anchor.Rotation;
        }

        var safe = StationCanvas(Controls.ViewCanvas);

        // Score card: three score bars and the EXP bar with the level badge.
        var card = SceneKit.MakeCard("ScoreCard", safe.Transform);
        card.RaycastTarget = false;
        // Kept short so that a tall hat on the turntable bear stays in sight below it.
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(960, 560));
        SwatchTag.On(card.Transform.Find("Face")!.GameObject.GetComponent<Image>()!, TagPanel);
        var heading = SceneKit.MakeText("ScoreTitle", card.Transform, "Order complete!", SceneKit.TitleSize, Palette.Cocoa);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(860, 96));

        (Image bar, Text number) ScoreRow(string name, string label, Sprite icon, Color color, float y)
        {
            var row = SceneKit.MakeRect(name + "Row", card.Transform);
            row.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(860, 76));
            var ic = SceneKit.MakeIcon("Icon", row.Transform, icon, color);
            ic.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(64, 64));
            var text = SceneKit.MakeText("Label", row.Transform, label, SceneKit.SmallSize, Palette.Cocoa, UiTextAlign.MiddleLeft);
            text.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(250, 70));
            var bar = SceneKit.MakeBar(name + "Bar", row.Transform, color);
            bar.Transform.Parent!.GameObject.GetComponent<Image>()!.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(420, 40));
            // The score as a number at the end of its bar.
            var number = SceneKit.MakeText("Score", row.Transform, "0", SceneKit.SmallSize, Palette.Cocoa, UiTextAlign.MiddleRight);
            number.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(100, 70));
            return (bar, number);
        }
        var (fillBar, fillScore) = ScoreRow("Fill", "Stuffing", Icons.Fill, Palette.Coral, -112);
        var (polishBar, polishScore) = ScoreRow("Polish", "Cleaning", StationIcons.Brush, Palette.Sky, -184);
        var (clothingBar, clothingScore) = ScoreRow("Clothing", "Clothes", Icons.Shirt, Palette.Berry, -256);
        // What the level earned, with any bonus from a double or a share.
        var earned = SceneKit.MakeText("EarnedText", card.Transform, "", SceneKit.SmallSize, Palette.Berry);
        earned.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -316), new Vector2(860, 60));

        var expRow = SceneKit.MakeRect("ExpRow", card.Transform);
        expRow.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(860, 150));
        var badge = SceneKit.MakePanel("LevelBadge", expRow.Transform, Palette.Honey, 70, blocksPointer: false);
        badge.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(140, 140));
        SwatchTag.On(badge, TagAccent);
        var levelText = SceneKit.MakeText("LevelText", badge.Transform, "1", SceneKit.TitleSize, Palette.White);
        var expCaption = SceneKit.MakeText("ExpCaption", expRow.Transform, "EXP", SceneKit.SmallSize - 4, Palette.CocoaSoft, UiTextAlign.MiddleLeft);
        expCaption.RectTransform.Place(new Vector2(0, 1), new Vector2(170, 0), new Vector2(200, 60));
        var expText = SceneKit.MakeText("ExpText", expRow.Transform, "0", SceneKit.SmallSize, Palette.Cocoa, UiTextAlign.MiddleRight);
        expText.RectTransform.Place(new Vector2(1, 1), new Vector2(-170, 0), new Vector2(260, 60));
        var slash = SceneKit.MakeText("ExpOf", expRow.Transform, "/", SceneKit.SmallSize, Palette.CocoaSoft);
        slash.RectTransform.Place(new Vector2(1, 1), new Vector2(-134, 0), new Vector2(36, 60));
        var required = SceneKit.MakeText("ExpRequired", expRow.Transform, "200", SceneKit.SmallSize, Palette.CocoaSoft, UiTextAlign.MiddleLeft);
        required.RectTransform.Place(new Vector2(1, 1), new Vector2(0, 0), new Vector2(134, 60));
        var expBar = SceneKit.MakeBar(Controls.ExpBar, expRow.Transform, Palette.Honey);
        expBar.Transform.Parent!.GameObject.GetComponent<Image>()!.RectTransform.Place(new Vector2(1, 0), new Vector2(0, 16), new Vector2(690, 48));
        SwatchTag.On(expBar, TagBar);

        // On a soft pill of its own, so it reads against the counter whatever its colour.
        var swipePill = SceneKit.MakePanel("SwipeHintPill", safe.Transform, Palette.Paper.WithAlpha(0.9f), 36, blocksPointer: false);
        swipePill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(600, 72));
        var swipe = SceneKit.MakeText("SwipeHint", swipePill.Transform, "Swipe to turn your bear", SceneKit.SmallSize - 4, Palette.Cocoa);
        swipe.RectTransform.Stretch(20, 0, 20, 0);

        // Result buttons: next on its own at the bottom, the two ways to double the EXP side by side above it.
        var next = GoOnButton(Controls.NextButton, safe.Transform, "Next");
        next.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(560, SceneKit.ButtonHeight));
        var wide = new Vector2(474, SceneKit.ButtonHeight);
        var doubleButton = Tagged(SceneKit.MakeButton(Controls.DoubleButton, safe.Transform, "x2 EXP", StationIcons.Video, Palette.Honey, wide), TagAccent);
        doubleButton.RectTransform.Place(new Vector2(0, 0), new Vector2(48, 240), wide);
        var share = SceneKit.MakeButton(Controls.ShareButton, safe.Transform, "Share", StationIcons.Share, Palette.Sky, wide);
        share.RectTransform.Place(new Vector2(1, 0), new Vector2(-48, 240), wide);

        // The unlock screen, over everything, with a flash and turning rays behind the presented bear.
        var unlockCanvas = SceneKit.MakeCanvas("UnlockCanvas", CanvasOrder + 5);
        var unlockSafe = SceneKit.MakeRect("SafeArea", unlockCanvas.Transform);
        unlockCanvas.GameObject.AddComponent<SafeAreaCanvas>();
        var banner = SceneKit.MakeCard("UnlockBanner", unlockSafe.Transform);
        banner.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(920, 250));
        var star = SceneKit.MakeIcon("Star", banner.Transform, Icons.Star, Palette.Honey);
        star.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 50), new Vector2(130, 130));
        var unlockTitle = SceneKit.MakeText(Controls.UnlockTitle, banner.Transform, "Level up!", SceneKit.TitleSize, Palette.Cocoa);
        unlockTitle.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(860, 90));
        var unlockText = SceneKit.MakeText("UnlockText", banner.Transform, "Something new is waiting in the workshop", SceneKit.SmallSize, Palette.CocoaSoft);
        unlockText.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(860, 80));
        var closeUnlock = Tagged(SceneKit.MakeButton(Controls.CloseUnlockButton, unlockSafe.Transform, "Great!", Icons.Check, Palette.Mint,
            new Vector2(480, SceneKit.ButtonHeight)), TagButton);
        closeUnlock.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(480, SceneKit.ButtonHeight));

        var effect = SceneKit.MakeCanvas("UnlockEffect", CanvasOrder + 4);
        // The rays stand in the world just behind the presented bear, so the bear is always in front of them.
        if (anchor != null) UnlockRays.Create(effect.Transform, anchor, 1.6f, Palette.HoneyLight.WithAlpha(0.6f));
        var flash = SceneKit.MakePanel("Flash", effect.Transform, Palette.Paper, 0, blocksPointer: false);
        flash.GameObject.AddComponent<CanvasGroup>();
        Configure<AutoFlash>(flash.GameObject, f => { f._fadeTime = 0.8f; f._maxAlpha = 0.9f; });
        effect.GameObject.SetActive(false);

        var host = new GameObject("BearView");
        var panel = Configure<FillUI>(host, p =>
        {
            p._fillImage = fillBar;
            p._polishImage = polishBar;
            p._clothingImage = clothingBar;
            p._fillText = fillScore;
            p._polishText = polishScore;
            p._clothingText = clothingScore;
            p._earnedText = earned;
            p._progressionImage = expBar;
            p._progressionText = expText;
            p._progressionRequiredText = required;
            p._progressionLevelText = levelText;
        });
        var view = Configure<BearView>(host, v =>
        {
            v._rotationTransform = turntable;
            v._nextButton = next.GameObject;
            v._doubleButton = doubleButton.GameObject;
            v._shareButton = share.GameObject;
            v._unlockScreen = unlockCanvas;
            v._unlockEffect = effect.GameObject;
            v._unlockTitle = unlockTitle;
            v._unlockText = unlockText;
            v._resultPanel = card.GameObject;
            v._demoBear = new AssetReference(ContentLabels.DemoBear);
            v._accessories = new ContentLabelReference(ContentLabels.Accessories);
        });
        next.OnClick += view.Done;
        doubleButton.OnClick += view.DoubleAd;
        share.OnClick += view.Share;
        closeUnlock.OnClick += view.CloseUnlock;
    }
}
