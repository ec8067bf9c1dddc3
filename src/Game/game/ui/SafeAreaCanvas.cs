using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

/// <summary>
/// Keeps a canvas's "SafeArea" child inside the screen's safe area (clear of notches and rounded corners)
/// and reports orientation and resolution changes. The first live canvas watches the screen for all.
/// </summary>
public sealed class SafeAreaCanvas : Behaviour
{
    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public Action? onOrientationChange;
        public Action? onResolutionChange;
        public bool isLandscape;
        public readonly List<SafeAreaCanvas> helpers = new();
        public bool screenChangeVarsInitialized;
        public ScreenOrientation lastOrientation = ScreenOrientation.Portrait;
        public Vector2 lastResolution;
        public RectF lastSafeArea;
    }

    private static WorldState W => World<WorldState>.Current;
    [Needs(PerWorld = true)] private WorldState _state = null!;

    public static event Action? onOrientationChange { add => W.onOrientationChange += value; remove => W.onOrientationChange -= value; }
    public static event Action? onResolutionChange { add => W.onResolutionChange += value; remove => W.onResolutionChange -= value; }

    /// <summary>
    /// Written just before either event is raised, so handlers already read the new value.
    /// </summary>
    public static bool isLandscape { get => W.isLandscape; private set => W.isLandscape = value; }

    [NonCopied] private Canvas? canvas;
    [NonCopied] private RectTransform? rectTransform;
    [NonCopied] private RectTransform? safeAreaTransform;


    /// <summary>The "SafeArea" child this canvas keeps in the safe area, if it has one.</summary>
    public RectTransform? SafeAreaTransform => safeAreaTransform;

    protected override void Awake()
    {
        if (!_state.helpers.Contains(this)) _state.helpers.Add(this);
        canvas = GetComponent<Canvas>();
        rectTransform = GetComponent<RectTransform>();
        safeAreaTransform = Transform.Find("SafeArea")?.GameObject.GetComponent<RectTransform>();
        if (!_state.screenChangeVarsInitialized)
        {
            _state.lastOrientation = Screen.Orientation;
            _state.lastResolution = new Vector2(Screen.Width, Screen.Height);
            _state.lastSafeArea = Screen.SafeArea;
            _state.screenChangeVarsInitialized = true;
        }
    }

    protected override void Start() => ApplySafeArea();

    protected override void OnDestroy() => _state.helpers.Remove(this);

    protected override void Update()
    {
        // The world's state is looked up once: every canvas asks each frame, and only the first acts.
        var w = W;
        if (w.helpers.Count == 0 || !ReferenceEquals(w.helpers[0], this)) return;
        if (Screen.Orientation != w.lastOrientation) OrientationChanged();
        if (Screen.SafeArea != w.lastSafeArea) SafeAreaChanged();
        if (Screen.Width != (int)w.lastResolution.X || Screen.Height != (int)w.lastResolution.Y) ResolutionChanged();
    }

    private void ApplySafeArea()
    {
        if (safeAreaTransform == null) return;
        var area = Screen.SafeArea;
        var pixels = canvas != null ? canvas.PixelRect : new RectF(0, 0, Screen.Width, Screen.Height);
        // At least 1, so an empty canvas rectangle cannot cause a division by zero.
        float w = MathF.Max(1, pixels.Width), h = MathF.Max(1, pixels.Height);
        // Anchors are fractions of the canvas: an area at (0, 100) sized 1000x1800 on 1000x2000
        // pixels gives (0, 0.05) to (1, 0.95).
        safeAreaTransform.AnchorMin = new Vector2(area.X / w, area.Y / h);
        safeAreaTransform.AnchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
    }

    private static void OrientationChanged()
    {
        W.lastOrientation = Screen.Orientation;
        W.lastResolution = new Vector2(Screen.Width, Screen.Height);
        isLandscape = W.lastOrientation == ScreenOrientation.Landscape;
        W.onOrientationChange?.Invoke();
    }

    private static void SafeAreaChanged()
    {
        if (Screen.SafeArea == W.lastSafeArea) return;
        W.lastSafeArea = Screen.SafeArea;
        // Iterates over a copy, so the loop survives a change to the list.
        foreach (var helper in W.helpers.ToArray()) helper.ApplySafeArea();
    }

    private static void ResolutionChanged()
    {
        if (Screen.Width == (int)W.lastResolution.X && Screen.Height == (int)W.lastResolution.Y) return;
        W.lastResolution = new Vector2(Screen.Width, Screen.Height);
        // Judged by size here, not by the reported orientation; a square screen counts as not
        // landscape.
        isLandscape = Screen.Height < Screen.Width;
        W.onResolutionChange?.Invoke();
    }

    /// <summary>The size of the first canvas's rectangle (reference units).</summary>
    public static Vector2 GetCanvasSize()
    {
        if (W.helpers.Count == 0 || W.helpers[0].rectTransform == null) return Vector2.Zero;
        var r = W.helpers[0].rectTransform!.Rect;
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>The size of the first "SafeArea" rectangle, else the canvas size.</summary>
    public static Vector2 GetSafeAreaSize()
    {
        // Goes in registration order and skips canvases without a "SafeArea" child.
        foreach (var helper in W.helpers)
            if (helper.safeAreaTransform != null)
            {
                var r = helper.safeAreaTransform.Rect;
                return new Vector2(r.Width, r.Height);
            }
        return GetCanvasSize();
    }
}
