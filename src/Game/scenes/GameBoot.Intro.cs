/*
 * Builds the intro scene in code: a splash canvas, then the download and setup cards, and last the
 * object whose components run the start-up. RegisterFlowScenes hands BuildIntro to the scene
 * manager as the intro's builder.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.Assets;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    // ---------------------------------------------------------------- intro (0)

    private static void BuildIntro(Scene scene)
    {
        // Does nothing when an event system already exists, since the first one outlives scene
        // changes; building the intro again adds no second.
        EnsureEventSystem();
        var splash = SceneKit.MakeCanvas("IntroCanvas", sortOrder: 50);
        var bg = SceneKit.MakePanel("IntroBackground", splash.Transform, Palette.Cream, 0);
        bg.Fill();
        SceneKit.MakeIcon("IntroBear", splash.Transform, Icons.Head, Palette.Peach).At(0.5f, 0.5f, 0, 330, 380, 380);
        SceneKit.MakeText("IntroTitle", splash.Transform, "Plush Works", 120, Palette.Coral).At(0.5f, 0.5f, 0, 40, 1000, 160);
        SceneKit.MakeText("IntroTagline", splash.Transform, "A teddy-bear workshop", SceneKit.LabelSize, Palette.CocoaSoft).At(0.5f, 0.5f, 0, -70, 1000, 90);

        // The download screen first: the content loader looks for it when it comes to life.
        DownloadScreen.Create();
        DownloadScreen.CreateSetup();
        // Unlike an object made through Configured, this one is active while its components are
        // added, so what they look up on waking must already exist.
        var intro = new GameObject("Intro");
        intro.AddComponent<AssetManager>();
        intro.AddComponent<Intro>();
    }
}
