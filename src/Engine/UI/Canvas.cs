using System.Numerics;

namespace PlushWorks.Engine.UI;

/// <summary>
/// The root of a screen of interface elements, drawn over the 3D view. Root canvases draw in order of
/// <see cref="SortOrder"/> (higher on top), then in the order they were enabled. A canvas under another
/// canvas only switches its part of the tree on and off.
/// <para>
/// Scaling: the canvas measures ReferenceResolution reference pixels at that window size; at other sizes
/// one reference pixel is <see cref="ScaleFactor"/> window pixels, where the factor blends the width ratio
/// and the height ratio logarithmically by <see cref="MatchWidthOrHeight"/> (0 = width, 1 = height).
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;
    private Vector2 _referenceResolution = new(1080, 1920);
    private float _matchWidthOrHeight = 0.5f;

    public int SortOrder { get => _sortOrder; set => UiSystem.Set(ref _sortOrder, value); }
    public Vector2 ReferenceResolution { get => _referenceResolution; set => UiSystem.Set(ref _referenceResolution, value); }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => UiSystem.Set(ref _matchWidthOrHeight, value); }

    [NonCopied] internal long _seq;

    /// <summary>The enabled canvases of the current world.</summary>
    internal static List<Canvas> Live => Runtime.Current.Canvases;

    protected override void OnEnable()
    {
        var rt = World;
        _seq = ++rt.CanvasSeq;
        if (!rt.Canvases.Contains(this)) rt.Canvases.Add(this);
    }

    protected override void OnDisable() => World.Canvases.Remove(this);

    /// <summary>Window pixels per reference pixel for a window size.</summary>
    public float ScaleFactorFor(int windowWidth, int windowHeight)
    {
        float rw = ReferenceResolution.X > 0 ? windowWidth / ReferenceResolution.X : 1;
        float rh = ReferenceResolution.Y > 0 ? windowHeight / ReferenceResolution.Y : 1;
        if (rw <= 0 || rh <= 0) return 1;
        float m = MathX.Clamp01(MatchWidthOrHeight);
        return MathF.Exp(MathX.LerpUnclamped(MathF.Log(rw), MathF.Log(rh), m));
    }

    /// <summary>Window pixels per reference pixel at the current screen size.</summary>
    public float ScaleFactor => ScaleFactorFor(Screen.Width, Screen.Height);

    /// <summary>The canvas's area in window pixels (origin bottom-left): the whole window.</summary>
    public RectF PixelRect => new(0, 0, Screen.Width, Screen.Height);

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }
}

/// <summary>
/// Fades and gates a subtree of the interface: Alpha multiplies the colours below it, Interactable false
/// makes the buttons and toggles below it inert, BlocksRaycasts false lets the pointer pass through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;
    public float Alpha { get => _alpha; set => UiSystem.Set(ref _alpha, float.IsNaN(value) ? 0 : MathX.Clamp01(value)); }
    public bool Interactable { get => _interactable; set => UiSystem.Set(ref _interactable, value); }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => UiSystem.Set(ref _blocksRaycasts, value); }
    /// <summary>When set, groups above this one do not affect the subtree.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => UiSystem.Set(ref _ignoreParentGroups, value); }
}
