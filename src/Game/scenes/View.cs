using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.Assets;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

public static partial class StationScenes
{
    /// <summary>The scene file of the result screen.</summary>
    public const string ViewFile = "View.json";

    /// <summary>How far the unlock rays reach around the presented bear, in metres.</summary>
    private const float UnlockRaysRadius = 1.6f;
    private static readonly Color UnlockRaysColor = Palette.HoneyLight.WithAlpha(0.6f);

    /// <summary>The result screen: the bear on its turntable, the scores and EXP, and the unlock screen.</summary>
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

        var file = SceneFiles.Load(ViewFile);
        var effect = file.Object(Controls.UnlockEffect);
        // The rays stand in the world just behind the presented bear, so the bear is always in front of them.
        if (anchor != null) UnlockRays.Create(effect.Transform, anchor, UnlockRaysRadius, UnlockRaysColor);

        var next = file.Get<Button>(Controls.NextButton);
        var doubleButton = file.Get<Button>(Controls.DoubleButton);
        var share = file.Get<Button>(Controls.ShareButton);
        var host = new GameObject("BearView");
        Configure<FillUI>(host, p =>
        {
            p._fillImage = file.Get<Image>(Controls.FillScoreRow + "/FillBar/Fill");
            p._polishImage = file.Get<Image>(Controls.PolishScoreRow + "/PolishBar/Fill");
            p._clothingImage = file.Get<Image>(Controls.ClothingScoreRow + "/ClothingBar/Fill");
            p._fillText = file.Get<Text>(Controls.FillScoreRow + "/Score");
            p._polishText = file.Get<Text>(Controls.PolishScoreRow + "/Score");
            p._clothingText = file.Get<Text>(Controls.ClothingScoreRow + "/Score");
            p._earnedText = file.Get<Text>(Controls.EarnedText);
            p._progressionImage = file.Get<Image>(Controls.ExpBar + "/Fill");
            p._progressionText = file.Get<Text>(Controls.ExpText);
            p._progressionRequiredText = file.Get<Text>(Controls.ExpRequired);
            p._progressionLevelText = file.Get<Text>(Controls.LevelBadge + "/LevelText");
        });
        var view = Configure<BearView>(host, v =>
        {
            v._rotationTransform = turntable;
            v._nextButton = next.GameObject;
            v._doubleButton = doubleButton.GameObject;
            v._shareButton = share.GameObject;
            v._unlockScreen = file.Get<Canvas>(Controls.UnlockCanvas);
            v._unlockEffect = effect;
            v._unlockTitle = file.Get<Text>(Controls.UnlockTitle);
            v._unlockText = file.Get<Text>(Controls.UnlockText);
            v._resultPanel = file.Object(Controls.ScoreCard);
            v._demoBear = new AssetReference(ContentLabels.DemoBear);
            v._accessories = new ContentLabelReference(ContentLabels.Accessories);
        });
        next.OnClick += view.Done;
        doubleButton.OnClick += view.DoubleAd;
        share.OnClick += view.Share;
        file.Get<Button>(Controls.CloseUnlockButton).OnClick += view.CloseUnlock;
    }
}
