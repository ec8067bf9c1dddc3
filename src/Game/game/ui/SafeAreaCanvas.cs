using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

/// <summary>
/// Keeps a canvas's "SafeArea" child inside the screen's safe area (clear of notches and rounded corners)
/// and reports orientation and resolution changes. The first live canvas watches the screen for all.
/// </summary>
public sealed class SafeAreaCanvas : Behaviour
{
    public static event Action? onOrientationChange;
    public static event Action? onResolutionChange;

    public static bool isLandscape { get; private set; }

    private static readonly List<SafeAreaCanvas> helpers = new();
    private static bool screenChangeVarsInitialized;
    private static ScreenOrientation lastOrientation = ScreenOrientation.Portrait;
    private static Vector2 lastResolution;
    private static RectF lastSafeArea;

    [NonCopied] private Canvas? canvas;
    [NonCopied] private RectTransform? rectTransform;
    [NonCopied] private RectTransform? safeAreaTransform;

    static SafeAreaCanvas() => Runtime.Started += () =>
    {
        onOrientationChange = null;
        onResolutionChange = null;
        isLandscape = false;
        helpers.Clear();
        screenChangeVarsInitialized = false;
        lastOrientation = ScreenOrientation.Portrait;
        lastResolution = Vector2.Zero;
        lastSafeArea = default;
    };

    /// <summary>The "SafeArea" child this canvas keeps in the safe area, if it has one.</summary>
    public RectTransform? SafeAreaTransform => safeAreaTransform;

    protected override void Awake()
    {
        if (!helpers.Contains(this)) helpers.Add(this);
        canvas = GetComponent<Canvas>();
        rectTransform = GetComponent<RectTransform>();
        safeAreaTransform = Transform.Find("SafeArea")?.GameObject.GetComponent<RectTransform>();
        if (!screenChangeVarsInitialized)
        {
            lastOrientation = Screen.Orientation;
            lastResolution = new Vector2(Screen.Width, Screen.Height);
            lastSafeArea = Screen.SafeArea;
            screenChangeVarsInitialized = true;
        }
    }

    protected override void Start() => ApplySafeArea();

    protected override void OnDestroy() => helpers.Remove(this);

    protected override void Update()
    {
        if (helpers.Count == 0 || !ReferenceEquals(helpers[0], this)) return;
        if (Screen.Orientation != lastOrientation) OrientationChanged();
        if (Screen.SafeArea != lastSafeArea) SafeAreaChanged();
        if (Screen.Width != (int)lastResolution.X || Screen.Height != (int)lastResolution.Y) ResolutionChanged();
    }

    private void ApplySafeArea()
    {
        if (safeAreaTransform == null) return;
        var area = Screen.SafeArea;
        var pixels = canvas != null ? canvas.PixelRect : new RectF(0, 0, Screen.Width, Screen.Height);
        float w = MathF.Max(1, pixels.Width), h = MathF.Max(1, pixels.Height);
        safeAreaTransform.AnchorMin = new Vector2(area.X / w, area.Y / h);
        safeAreaTransform.AnchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
    }

    private static void OrientationChanged()
    {
        lastOrientation = Screen.Orientation;
        lastResolution = new Vector2(Screen.Width, Screen.Height);
        isLandscape = lastOrientation == ScreenOrientation.Landscape;
        onOrientationChange?.Invoke();
    }

    private static void SafeAreaChanged()
    {
        if (Screen.SafeArea == lastSafeArea) return;
        lastSafeArea = Screen.SafeArea;
        foreach (var helper in helpers.ToArray()) helper.ApplySafeArea();
    }

    private static void ResolutionChanged()
    {
        if (Screen.Width == (int)lastResolution.X && Screen.Height == (int)lastResolution.Y) return;
        lastResolution = new Vector2(Screen.Width, Screen.Height);
        isLandscape = Screen.Height < Screen.Width;
        onResolutionChange?.Invoke();
    }

    /// <summary>The size of the first canvas's rectangle (reference units).</summary>
    public static Vector2 GetCanvasSize()
    {
        if (helpers.Count == 0 || helpers[0].rectTransform == null) return Vector2.Zero;
        var r = helpers[0].rectTransform!.Rect;
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>The size of the first "SafeArea" rectangle, else the canvas size.</summary>
    public static Vector2 GetSafeAreaSize()
    {
        foreach (var helper in helpers)
            if (helper.safeAreaTransform != null)
            {
                var r = helper.safeAreaTransform.Rect;
                return new Vector2(r.Width, r.Height);
            }
        return GetCanvasSize();
    }
}
