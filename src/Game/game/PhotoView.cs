using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// The photo overlay, loaded once per session. A small canvas (the camera button in its frame) is up during
/// selection, filling and cleaning; the large canvas is the photo mode: a frame around the bear, and buttons
/// to save a picture (a PNG in photos/ of the data folder) or to close.
/// </summary>
public sealed class PhotoView : Behaviour
{
    private bool _wantsToQuit;
    /// <summary>The small overlay.</summary>
    public Canvas? ViewCanvas;
    /// <summary>The photo mode.</summary>
    public Canvas? ViewCanvasBig;
    /// <summary>The controls of the photo mode, hidden while a photo is taken.</summary>
    public CanvasGroup? PhotoControls;
    private bool _saving;
    [Needs] private IBackend _backend = null!;



    protected override void Start()
    {
        if (_wantsToQuit) return;
        _SetCanvas(ViewCanvas, false);
        _SetCanvas(ViewCanvasBig, false);
    }

    protected override void OnEnable()
    {
        Application.Current.WantsToQuit += _ApplicationWantsToQuit;
        SceneManager.SceneUnloaded += _OnSceneUnload;
    }

    protected override void OnDisable()
    {
        Application.Current.WantsToQuit -= _ApplicationWantsToQuit;
        SceneManager.SceneUnloaded -= _OnSceneUnload;
    }

    private bool _ApplicationWantsToQuit()
    {
        _wantsToQuit = true;
        return true;
    }

    private void _OnSceneUnload(Scene scene)
    {
        if (_wantsToQuit || scene.BuildIndex == (int)Scenes.Intro) return;
        HideBigCanvas();
        bool show = scene.BuildIndex != (int)Scenes.Clothing && scene.BuildIndex != (int)Scenes.View;
        _SetCanvas(ViewCanvas, show);
    }

    /// <summary>Opens the photo mode.</summary>
    public void ShowBigCanvas()
    {
        _SetCanvas(ViewCanvasBig, true);
        _SetCanvas(ViewCanvas, false);
    }

    /// <summary>Closes the photo mode.</summary>
    public void HideBigCanvas()
    {
        _SetCanvas(ViewCanvasBig, false);
        _SetCanvas(ViewCanvas, true);
    }

    /// <summary>Hides both overlays (a level given up goes back to the order, where none is shown).</summary>
    internal void HideOverlays()
    {
        _SetCanvas(ViewCanvasBig, false);
        _SetCanvas(ViewCanvas, false);
    }

    private static void _SetCanvas(Canvas? canvas, bool on)
    {
        if (canvas != null) canvas.Enabled = on;
    }

    /// <summary>The save button of the photo mode: a picture of the screen without the photo controls.</summary>
    public void SavePhoto()
    {
        if (_saving || _wantsToQuit) return;
        StartCoroutine(_TakePhoto());
    }

    private System.Collections.IEnumerator _TakePhoto()
    {
        _saving = true;
        if (PhotoControls != null) PhotoControls.Alpha = 0;
        // The picture shows the bear in its frame, without the buttons and panels of the other screens.
        var hidden = new List<Canvas>();
        foreach (var c in FindObjectsOfType<Canvas>())
            if (c != ViewCanvasBig && c.Enabled && c.IsRootCanvas) { c.Enabled = false; hidden.Add(c); }
        yield return null;
        // Asked for before this frame is drawn, the picture is taken of this frame, already without the controls.
        string? path = null;
        try
        {
            path = NextPhotoPath(Path.Combine(Application.DataPath, "photos"), DateTime.Now);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Only the bear inside the paper frame: not the frame's empty band, not its caption.
            bool taken = PhotoArea() is RectF area ? _backend.Screenshot(path, area) : _backend.Screenshot(path);
            if (!taken) path = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The photo could not be saved in '{Path.Combine(Application.DataPath, "photos")}': {e.Message}");
            path = null;
        }
        yield return null; // the picture is written at the end of the frame's drawing
        if (PhotoControls != null) PhotoControls.Alpha = 1;
        foreach (var c in hidden) if (c != null) c.Enabled = true;
        _saving = false;
        if (path is null)
        {
            ScreenMessage.Show("The photo could not be saved.");
        }
        else
        {
            Log.Info($"photo saved: {path}");
            ScreenMessage.Show("Photo saved!\nin " + ShownPath(Path.GetDirectoryName(path)!), 4f);
        }
    }

    /// <summary>The parts of the paper frame, by name under the photo mode's canvas, whose inside is the photo.</summary>
    private static readonly string[] _frameParts = { "FrameTop", "FrameBottom", "FrameLeft", "FrameRight" };

    /// <summary>The inside of the paper frame in screen pixels, or null without a frame.</summary>
    internal RectF? PhotoArea()
    {
        if (ViewCanvasBig == null) return null;
        var rects = new RectF[4];
        for (int i = 0; i < 4; i++)
        {
            if (ViewCanvasBig.Transform.Find(_frameParts[i])?.GameObject.GetComponent<RectTransform>() is not { } r) return null;
            rects[i] = r.WorldRect;
        }
        float x0 = rects[2].XMax, x1 = rects[3].X, y0 = rects[1].YMax, y1 = rects[0].Y;
        if (x1 - x0 < 8 || y1 - y0 < 8) return null;
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A path as a player reads it: the home folder as "~".</summary>
    internal static string ShownPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "~" + path[home.Length..];
        return path;
    }

    /// <summary>A file name in the folder for a photo taken at a time, never one that exists already.</summary>
    internal static string NextPhotoPath(string folder, DateTime when)
    {
        string stem = $"bear-{when:yyyyMMdd-HHmmss}";
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }
}
