using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Animation;
using Tellwick.Platforms.Mobile.MouseView.Animations;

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
/// The four workshop steps in which the player works on the bear: fill, clean, clothing and the result view.
/// Their objects and layout are Fill.json, Clean.json, Clothing.json and View.json; the files beside them
/// (Fill.cs...) are their wiring. Every control carries a stable name (the autoplay bot finds them by name).
/// </summary>
public static partial class StationScenes
{
    // Swatch tags of the interface (see the built-in colour swatch settings).
    public const string TagButton = "Button";
    public const string TagButtonAlt = "ButtonAlt";
    public const string TagPanel = "Panel";
    public const string TagBar = "Bar";
    public const string TagAccent = "Accent";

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

    internal enum HandMotion { Tap, Rub, Hold }

    /// <summary>
    /// Sets a hint's pointing hand (the "PointingHand" piece) moving: tapping, rubbing or pressing around where
    /// the scene file placed it; it stops after a few loops.
    /// </summary>
    private static void AnimateHand(GameObject holder, HandMotion motion)
    {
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
        var at = holder.GetComponent<global::PlushWorks.Engine.UI.RectTransform>()!.AnchoredPosition;
        foreach (var track in clip.Tracks)
        {
            float offset = track.Property == AnimatedProperty.AnchoredX ? at.X : track.Property == AnimatedProperty.AnchoredY ? at.Y : 0;
            if (offset == 0) continue;
            for (int i = 0; i < track.Keys.Count; i++) track.Keys[i] = track.Keys[i] with { Value = track.Keys[i].Value + offset };
        }
        Configure<Animator>(holder, a =>
        {
            var state = a.AddState("Hint", clip);
            state.SpeedParameter = "Speed";
            state.Behaviours.Add(new LoopCounter("Hint", 8));
        });
        Configure<Speed>(holder, s => s._startSpeed = 1f);
    }

    /// <summary>Where the turntable stands relative to the order bear's anchor: beside it on the counter, in camera 0's picture.</summary>
    internal static Vector3 TurntableOffset => Stage.ResultBearSpot - Stage.OrderBearSpot;
}
