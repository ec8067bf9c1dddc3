using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using static PlushWorks.Sdk.SdkUi;

namespace PlushWorks.Sdk.Social;

/// <summary>
/// Shows the social SDK's dialogs over the game: the log-in dialog lists the read permissions asked for
/// (continue / cancel); the share dialog shows the post's preview, title, description and link (post /
/// cancel). Their layout is sdk/SocialLogIn.json and sdk/SocialShare.json; here is what each dialog fills in.
/// </summary>
internal sealed class SocialOverlay : Behaviour
{
    private SocialDialog? _shown;
    private SocialDialogView? _view;

    internal Button? AcceptButton => _view == null ? null : _view.Accept;
    internal Button? CancelButton => _view == null ? null : _view.Cancel;
    internal Canvas? DialogCanvas => _view == null ? null : _view.GameObject.GetComponent<Canvas>();

    protected override void Update() => Sync();

    protected override void OnDestroy()
    {
        if (_view != null) Destroy(_view.GameObject);
    }

    internal void Sync()
    {
        var d = SocialSdk.CurrentDialog;
        if (ReferenceEquals(d, _shown)) return;
        if (_view != null) DestroyImmediate(_view.GameObject);
        _view = null;
        _shown = d;
        if (d is null) return;
        _view = Show<SocialDialogView>(d.Kind == SocialDialogKind.Login ? SdkScreens.LogInFile : SdkScreens.ShareFile);
        PlayOpen(World);
        _view.Fill(d);
    }
}

/// <summary>
/// A social dialog as its screen file makes it: the parts the dialog fills in (the game's name, a line per
/// permission, the post), and its continue / cancel buttons, which answer the dialog on screen.
/// </summary>
internal sealed class SocialDialogView : Behaviour
{
    public Button? Accept;
    public Button? Cancel;
    // The log-in dialog's.
    public Text? Ask;
    public Text? Permission;
    public RectTransform? Note;
    /// <summary>How far below each other the permissions' lines stand.</summary>
    public float PermissionSpacing = 76;
    // The share dialog's.
    public Text? Who;
    public Image? Photo;
    public Text? PictureName;
    public Text? PostTitle;
    public Text? PostDescription;
    public Text? PostLink;

    private SocialDialog? _dialog;

    public void AcceptDialog() => _dialog?.Accept();
    public void CancelDialog() => _dialog?.Cancel();

    internal void Fill(SocialDialog d)
    {
        _dialog = d;
        var app = SocialSdk.Settings.AppName;
        if (string.IsNullOrWhiteSpace(app)) app = "This game";
        // The files' texts of the game's name and of a permission are formats: {0} is what goes in.
        if (Ask != null) Ask.SetFormat(Ask.Value, app);
        if (Permission != null) FillPermissions(Permission, d.Permissions);
        if (Who != null) Who.SetFormat(Who.Value, app);
        if (LoadPicture(d.PictureFile) is { } sprite && Photo != null)
        {
            Photo.Sprite = sprite;
            Photo.GameObject.SetActive(true);
            if (PictureName != null) PictureName.GameObject.SetActive(false);
        }
        else if (PictureName != null) PictureName.SetVerbatim(PictureNameOf(d.Photo));
        if (PostTitle != null) PostTitle.Value = d.Title ?? "";
        if (PostDescription != null) PostDescription.Value = d.Description ?? "";
        if (PostLink != null) PostLink.SetVerbatim(d.Link?.Host ?? "");
    }

    /// <summary>The first permission on the file's line, each further one on a copy of it lower down; the note below the last.</summary>
    private void FillPermissions(Text first, IReadOnlyList<string> permissions)
    {
        var rect = first.RectTransform;
        var at = rect.AnchoredPosition;
        var format = first.Value;
        for (int i = 0; i < permissions.Count; i++)
        {
            var line = i == 0 ? first : Instantiate(first.GameObject, first.Transform.Parent).GetComponent<Text>()!;
            line.GameObject.Name = first.GameObject.Name;
            line.RectTransform.AnchoredPosition = at - new System.Numerics.Vector2(0, PermissionSpacing * i);
            line.SetFormat(format, Texts.Get(Describe(permissions[i])));
        }
        if (permissions.Count == 0) first.GameObject.SetActive(false);
        if (Note != null) Note.AnchoredPosition -= new System.Numerics.Vector2(0, PermissionSpacing * (permissions.Count - 1));
    }

    private static string Describe(string permission) => permission switch
    {
        "email" => "your e-mail address",
        "public_profile" => "your public profile (name and picture)",
        "user_friends" => "your list of friends",
        _ => permission,
    };

    /// <summary>The middle band of a picture, cropped to the preview's 2:1 shape; null when there is none or it cannot be read.</summary>
    private Sprite? LoadPicture(string? file)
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
            World.Log.Warning($"Social: the share picture '{file}' cannot be shown: {e.Message}");
            return null;
        }
    }

    private static string PictureNameOf(Uri? photo)
    {
        if (photo is null) return "";
        var file = photo.Segments.Length > 0 ? Uri.UnescapeDataString(photo.Segments[^1]) : "";
        return string.IsNullOrEmpty(file) || file == "/" ? photo.Host : file;
    }
}
