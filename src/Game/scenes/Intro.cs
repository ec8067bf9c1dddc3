using PlushWorks.Engine;
using Tellwick.Assets;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    // ---------------------------------------------------------------- intro (0)

    /// <summary>The splash of the intro scene.</summary>
    public const string IntroFile = "Intro.json";

    private static void BuildIntro(Scene scene)
    {
        EnsureEventSystem();
        SceneFiles.Load(IntroFile);

        // The download screen first: the content loader looks for it when it comes to life.
        SceneFiles.Load(DownloadScreen.File);
        var intro = new GameObject("Intro");
        intro.AddComponent<AssetManager>();
        intro.AddComponent<Intro>();
    }
}
