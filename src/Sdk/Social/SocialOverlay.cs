using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using static PlushWorks.Sdk.SdkUi;

namespace PlushWorks.Sdk.Social;

/// <summary>
/// Draws the social SDK's dialogs over the game: the log-in dialog lists the read permissions asked for
/// (continue / cancel); the share dialog shows the post's preview, title, description and link (post /
/// cancel).
/// </summary>
internal sealed class SocialOverlay : Behaviour
{
    private SocialDialog? _shown;
    private Canvas? _canvas;

    internal Button? AcceptButton { get; private set; }
    internal Button? CancelButton { get; private set; }
    internal Canvas? DialogCanvas => _canvas;

    protected override void Update() => Sync();

    protected override void OnDestroy()
    {
        if (_canvas != null) Destroy(_canvas.GameObject);
    }

    internal void Sync()
    {
        var d = SocialSdk.CurrentDialog;
        if (ReferenceEquals(d, _shown)) return;
        if (_canvas != null) DestroyImmediate(_canvas.GameObject);
        _canvas = null;
        AcceptButton = CancelButton = null;
        _shown = d;
        if (d is not null) Build(d);
    }

    private void Build(SocialDialog d)
    {
        bool login = d.Kind == SocialDialogKind.Login;
        _canvas = Overlay(login ? "PlushWorks_LoginDialog" : "PlushWorks_ShareDialog", DialogOrder);
        PlayOpen();
        var scrim = Panel(_canvas, "Scrim", SdkUi.Scrim, 0);
        scrim.RaycastTarget = true;

        float height = login ? 900 : 1460;
        var card = Panel(_canvas, "Dialog", Paper, 48);
        card.RectTransform.Place(V(0.5f, 0.5f), V(0, 0), V(920, height));
        card.RaycastTarget = true;

        var header = Panel(card, "Header", SdkUi.Social, 48);
        header.RectTransform.SetAnchors(V(0, 1), V(1, 1));
        header.RectTransform.Pivot = V(0.5f, 1);
        header.RectTransform.SizeDelta = V(0, 170);
        header.RectTransform.AnchoredPosition = Vector2.Zero;
        // Square off the header's lower corners.
        var square = Panel(header, "Square", SdkUi.Social, 0);
        square.RectTransform.SetAnchors(V(0, 0), V(1, 0));
        square.RectTransform.Pivot = V(0.5f, 0);
        square.RectTransform.SizeDelta = V(0, 60);
        square.RectTransform.AnchoredPosition = Vector2.Zero;
        square.RaycastTarget = false;
        Label(header, "Title", login ? "Log in" : "Share a link", 60, Paper);

        var app = SocialSdk.Settings.AppName;
        if (string.IsNullOrWhiteSpace(app)) app = "This game";
        var body = Ui.CreateRect(card, "Body").Stretch(60, 330, 60, 210);

        if (login) BuildLogin(body, d, app);
        else BuildShare(body, d, app);

        string ok = login ? "Continue" : "Post";
        AcceptButton = SdkUi.Button(card, "Accept", ok, SdkUi.Social, SocialDeep, Paper, V(0.5f, 0), V(0, 176), V(780, 130));
        AcceptButton.OnClick += d.Accept;
        CancelButton = SdkUi.Button(card, "Cancel", "Cancel", Mist, Line, Ink, V(0.5f, 0), V(0, 40), V(780, 100));
        CancelButton.OnClick += d.Cancel;
    }

    private static void BuildLogin(RectTransform body, SocialDialog d, string app)
    {
        var ask = Label(body, "Ask", "", 48, Ink, UiTextAlign.UpperLeft);
        ask.SetFormat("{0} would like to receive:", app);
        ask.RectTransform.Place(V(0, 1), V(0, 0), V(800, 80));
        float y = -110;
        foreach (var p in d.Permissions)
        {
            var line = Label(body, "Permission", "", 44, InkSoft, UiTextAlign.UpperLeft);
            line.SetFormat("•  {0}", Texts.Get(Describe(p)));
            line.RectTransform.Place(V(0, 1), V(20, y), V(780, 70));
            y -= 76;
        }
        Label(body, "Note", "You can change this later in your account settings.", 36, InkSoft, UiTextAlign.UpperLeft)
            .RectTransform.Place(V(0, 1), V(0, y - 30), V(800, 110));
    }

    private static string Describe(string permission) => permission switch
    {
        "email" => "your e-mail address",
        "public_profile" => "your public profile (name and picture)",
        "user_friends" => "your list of friends",
        _ => permission,
    };

    private static void BuildShare(RectTransform body, SocialDialog d, string app)
    {
        var who = Label(body, "Who", "", 42, InkSoft, UiTextAlign.UpperLeft);
        who.SetFormat("Post from {0}", app);
        who.RectTransform.Place(V(0, 1), V(0, 0), V(800, 70));

        var preview = Panel(body, "Preview", Mist, 32);
        preview.RectTransform.Place(V(0.5f, 1), V(0, -90), V(800, 760));
        var picture = Panel(preview, "Picture", Color.FromHex("#F4BE55"), 32);
        picture.RectTransform.SetAnchors(V(0, 1), V(1, 1));
        picture.RectTransform.Pivot = V(0.5f, 1);
        picture.RectTransform.SizeDelta = V(0, 400);
        picture.RectTransform.AnchoredPosition = Vector2.Zero;
        picture.RaycastTarget = false;
        if (LoadPicture(d.PictureFile) is { } sprite)
        {
            var shot = Ui.CreateImage(picture.Transform, "PicturePhoto", Color.White, sprite);
            shot.RectTransform.Stretch(0, 0, 0, 0);
            shot.CornerRadius = 32;
            shot.RaycastTarget = false;
        }
        else Label(picture, "PictureName", "", 36, Ink.WithAlpha(0.7f)).SetVerbatim(PictureName(d.Photo));

        Label(preview, "PostTitle", d.Title ?? "", 50, Ink, UiTextAlign.UpperLeft)
            .RectTransform.Place(V(0, 1), V(30, -430), V(740, 80));
        Label(preview, "PostDescription", d.Description ?? "", 40, InkSoft, UiTextAlign.UpperLeft)
            .RectTransform.Place(V(0, 1), V(30, -520), V(740, 120));
        var link = Label(preview, "PostLink", "", 36, SdkUi.Social, UiTextAlign.UpperLeft);
        link.SetVerbatim(d.Link?.Host ?? "");
        link.RectTransform.Place(V(0, 1), V(30, -660), V(740, 60));
    }

    /// <summary>The middle band of a picture, cropped to the preview's 2:1 shape; null when there is none or it cannot be read.</summary>
    private static Sprite? LoadPicture(string? file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return null;
        try
        {
            var full = PlushWorks.Engine.Content.PngReader.Read(File.ReadAllBytes(file), file);
            int w = full.Width, h = Math.Min(full.Height, Math.Max(1, full.Width / 2));
            int top = Math.Clamp((int)(full.Height * 0.55f) - h / 2, 0, full.Height - h);
            var crop = new Texture2D(w, h) { Name = "share preview" };
            Array.Copy(full.Pixels, top * w * 4, crop.Pixels, 0, w * h * 4);
            return Sprite.FromTexture(crop);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlushWorks.Engine.Content.ContentException)
        {
            Runtime.Current.Log.Warning($"Social: the share picture '{file}' cannot be shown: {e.Message}");
            return null;
        }
    }

    private static string PictureName(Uri? photo)
    {
        if (photo is null) return "";
        var file = photo.Segments.Length > 0 ? Uri.UnescapeDataString(photo.Segments[^1]) : "";
        return string.IsNullOrEmpty(file) || file == "/" ? photo.Host : file;
    }
}
