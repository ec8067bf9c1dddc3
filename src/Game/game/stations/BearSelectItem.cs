using System.Numerics;
using PlushWorks.Engine;
using Tellwick.Assets;

namespace Tellwick.PlushWorks;

/// <summary>
/// One bear on the store shelf: where its template lives, the level that unlocks it, and its look, its
/// own material when unlocked and the shared locked material otherwise. It refreshes that look whenever
/// a level is completed, so a bear unlocks on the shelf without rebuilding it.
/// </summary>
public sealed class BearSelectItem : Behaviour, global::PlushWorks.Engine.UI.IKeyboardTarget
{
    private Game? _game;
    private bool _wantsToQuit;
    private IResourceLocation? _resourceLocation;
    private int _unlockLevel;
    private Material? _activeMaterial;
    private Material? _lockedMaterial;
    private SkinnedMeshRenderer[]? _renderers;

    /// <summary>Where the bear's template lives in the content catalogs.</summary>
    public IResourceLocation? ResourceLocation => _resourceLocation;

    /// <summary>The progression level from which the bear can be chosen; negative means always.</summary>
    public int UnlockLevel => _unlockLevel;

    /// <summary>True when the player may choose this bear now.</summary>
    public bool IsUnlocked => Game.ProgressionLevel >= _unlockLevel;

    public void Setup(IResourceLocation? resourceLocation, int unlockLevel, Material? activeMaterial, Material? lockedMaterial)
    {
        _resourceLocation = resourceLocation;
        _unlockLevel = unlockLevel;
        _activeMaterial = activeMaterial;
        _lockedMaterial = lockedMaterial;
    }

    protected override void Awake() => _game = FindObjectOfType<Game>();

    protected override void OnEnable()
    {
        global::PlushWorks.Engine.UI.EventSystem.AddTarget(this);
        Application.Current.WantsToQuit += _ApplicationWantsToQuit;
        if (_game != null) _game.OnLevelCompleted += _OnLevelCompleted;
    }

    protected override void OnDisable()
    {
        global::PlushWorks.Engine.UI.EventSystem.RemoveTarget(this);
        Application.Current.WantsToQuit -= _ApplicationWantsToQuit;
        if (_game != null) _game.OnLevelCompleted -= _OnLevelCompleted;
    }

    // ---- the keyboard: on the shelf screen, Enter or Space on the bear the focus is on taps it ----

    public System.Numerics.Vector2? FocusPoint
    {
        get
        {
            if (Camera.Main is not { } camera || FindObjectOfType<BearSelect>() is not { IsReady: true }) return null;
            var box = GetComponent<BoxCollider>();
            var centre = box != null ? Transform.TransformPoint(box.Center) : Transform.Position + new System.Numerics.Vector3(0, 0.35f, 0);
            var p = camera.WorldToScreenPoint(centre);
            return p.Z > 0 ? new System.Numerics.Vector2(p.X, p.Y) : null;
        }
    }

    public float FocusSize => Screen.Height * 0.12f;

    public void KeyPressed()
    {
        if (FindObjectOfType<BearSelect>() is { } select) select.Tap(this);
    }

    public void KeyHeld() { }
    public void KeyReleased() { }

    private bool _ApplicationWantsToQuit()
    {
        _wantsToQuit = true;
        return true;
    }

    private void _OnLevelCompleted(int level) => RefreshMaterial();

    /// <summary>Steps the bear one unit forward out of its slot.</summary>
    public void Select() => Transform.LocalPosition = new Vector3(0, 0, 1);

    /// <summary>Puts the bear back into its slot.</summary>
    public void Deselect() => Transform.LocalPosition = Vector3.Zero;

    /// <summary>Shows the locked material while the bear is locked, its own material otherwise.</summary>
    public void RefreshMaterial()
    {
        if (_wantsToQuit) return;
        _renderers ??= GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).ToArray();
        bool locked = Game.ProgressionLevel < _unlockLevel;
        bool lost = false;
        foreach (var r in _renderers)
        {
            if (r == null) { lost = true; continue; }
            r.Material = locked ? _lockedMaterial : _activeMaterial;
        }
        if (lost) _renderers = null;
    }
}
