using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace PlushWorks.Sdk;

/// <summary>
/// The local SDKs' screens: overlays above the game's interface, in a look of their own. Their layout is in
/// scene files (<see cref="SdkScreens"/>); these are their colours (named "Sdk" + the field's name in the files)
/// and the sort orders their canvases keep.
/// </summary>
internal static class SdkUi
{
    public const int BannerOrder = 29_000;
    public const int CardOrder = 30_000;
    public const int DialogOrder = 31_000;

    public static readonly Color Ink = Color.FromHex("#2B2230");
    public static readonly Color InkSoft = Color.FromHex("#6E6275");
    public static readonly Color Paper = Color.FromHex("#FFFFFF");
    public static readonly Color Mist = Color.FromHex("#F1EEF4");
    public static readonly Color Line = Color.FromHex("#DDD6E3");
    public static readonly Color Social = Color.FromHex("#4267B2");
    public static readonly Color SocialDeep = Color.FromHex("#30508F");
    public static readonly Color Scrim = new(0.10f, 0.07f, 0.12f, 0.62f);
    public static readonly Color Black = Color.Black;
    // The ad cards'.
    public static readonly Color Plum = Color.FromHex("#3A2A44");
    public static readonly Color Honey = Color.FromHex("#F4BE55");
    public static readonly Color Cocoa = Color.FromHex("#7A4E36");
    public static readonly Color Caramel = Color.FromHex("#C98A5A");
    public static readonly Color Cream = Color.FromHex("#F6E0C4");
    public static readonly Color Mint = Color.FromHex("#5DB597");
    public static readonly Color MintDeep = Color.FromHex("#44977B");

    /// <summary>The sound an ad card or a dialog makes as it opens (a name in the game's sounds).</summary>
    public const string OpenSound = "open";

    public static void PlayOpen(Runtime world) => world.Audio.Play(OpenSound);

    /// <summary>
    /// Builds a screen file's one overlay canvas (hidden from listings in the file itself), kept across scene
    /// loads, and returns its component of type T.
    /// </summary>
    public static T Show<T>(string file) where T : Component
    {
        EventSystem.EnsureExists();
        var screen = SdkScreens.Load(file);
        var root = screen.Roots[0];
        EngineObject.DontDestroyOnLoad(root);
        return root.GetComponent<T>()!; // checked when the file was read
    }
}
