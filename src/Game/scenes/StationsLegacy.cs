using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;
using Tellwick.Assets;
using Tellwick.ColorSwatch;
using Tellwick.PlushWorks.UI;
using Tellwick.ResultsCanvas;

namespace Tellwick.PlushWorks;

// Still built in code; to become Clothing.json / View.json.
public static partial class StationScenes
{
    private const int CanvasOrder = 20;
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
    private static GameObject Hint(string name, Transform parent, string text, HandMotion? hand = null)
    {
        var card = SceneKit.MakeCard(name, parent);
        card.RaycastTarget = false;
        // Wide enough that the longest hint stays on one line (no word left alone on a second one).
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1000, 150));
        var t = SceneKit.MakeText("Text", card.Transform, text, SceneKit.LabelSize - 6, Palette.Cocoa);
        t.RectTransform.Stretch(28, 10, 28, 6);
        if (hand != null) { };
        return card.GameObject;
    }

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
