using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace PlushWorks.Sdk;

/// <summary>The local SDKs' screens: overlays above the game's interface, in a look of their own.</summary>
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

    /// <summary>The sound an ad card or a dialog makes as it opens (a name in the game's sounds).</summary>
    public const string OpenSound = "open";

    public static void PlayOpen() => Runtime.Current.Audio.Play(OpenSound);

    /// <summary>A screen-filling overlay canvas that survives scene loads and stays out of listings.</summary>
    public static Canvas Overlay(string name, int sortOrder)
    {
        EventSystem.EnsureExists();
        var canvas = Ui.CreateCanvas(name, sortOrder);
        canvas.GameObject.Hidden = true;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        return canvas;
    }

    public static Image Panel(Component parent, string name, Color color, float radius) => Ui.CreateImage(parent.Transform, name, color, cornerRadius: radius);

    public static Text Label(Component parent, string name, string value, float size, Color color, UiTextAlign align = UiTextAlign.MiddleCenter)
    {
        var t = Ui.CreateText(parent.Transform, name, value, size, color, align);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a darker lip under it.</summary>
    public static Button Button(Component parent, string name, string label, Color face, Color lip, Color text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The lip is made first so that it draws below the face.
        var shadow = Ui.CreateRect(parent.Transform, name + "Lip").Place(anchor, position + new Vector2(0, -10), size);
        var img = shadow.GameObject.AddComponent<Image>();
        img.Color = lip;
        img.CornerRadius = size.Y / 2;
        img.RaycastTarget = false;
        var b = Ui.CreateButton(parent.Transform, name, label, face, text, fontSize: size.Y * 0.42f, cornerRadius: size.Y / 2);
        b.RectTransform.Place(anchor, position, size);
        return b;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
