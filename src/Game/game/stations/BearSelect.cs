using PlushWorks.Engine;
using Tellwick.Assets;

namespace Tellwick.PlushWorks;

/// <summary>
/// The selection step: the player taps a bear on the store shelf (it steps forward), may change their
/// mind, and commits with the next button; the station then tells the controller where the chosen bear's
/// template lives. Locked bears cannot be chosen.
/// </summary>
public sealed class BearSelect : StationBase
{
    /// <summary>The physics layer of the shelf bears; the tap ray hits only this layer.</summary>
    public const int SELECTION_LAYER = 8;

    public delegate void OnSelectHandler(IResourceLocation bear);

    private bool _isReady;
    private GameObject? _nextButton;
    private GameObject? _tutorial;
    private Camera? _camera;
    private BearSelectItem? _lastItem;
    private OnSelectHandler? _onSelect;
    private Transform? _marker;

    /// <summary>Raised when the player commits a selection, with the chosen bear's location.</summary>
    public event OnSelectHandler OnSelect
    {
        add => _onSelect += value;
        remove => _onSelect -= value;
    }

    /// <summary>The bear that is stepped forward (or was, before a tap on a locked bear), or null.</summary>
    public BearSelectItem? SelectedItem => _lastItem;

    /// <summary>Scene set-up: the next button, the hint and the camera taps are cast through (null: the main camera).</summary>
    internal void Setup(GameObject? nextButton, GameObject? tutorial, Camera? camera = null, Transform? marker = null)
    {
        _nextButton = nextButton;
        _tutorial = tutorial;
        _camera = camera;
        _marker = marker;
    }

    protected override void Awake()
    {
        if (!DisableOutsideGame()) return;
        Tellwick.Platforms.Mobile.TouchControls.TouchHandler.MinDrag = 30;
        if (_nextButton != null) _nextButton.SetActive(false);
        _isReady = true;
    }

    /// <summary>Keeps the glow behind the chosen bear (the marker belongs to this scene, the bears to the store).</summary>
    protected override void LateUpdate()
    {
        if (_marker is null) return;
        bool show = _lastItem != null && _lastItem.Transform.LocalPosition != System.Numerics.Vector3.Zero;
        if (_marker.GameObject.ActiveSelf != show) _marker.GameObject.SetActive(show);
        if (show)
        {
            // The marker stands where the bear's slot is; the scene places its own offset in the marker's children.
            var slot = _lastItem!.Transform.Parent ?? _lastItem.Transform;
            _marker.Position = slot.Position;
            _marker.Rotation = slot.Rotation;
        }
    }

    protected override void Update()
    {
        if (_camera == null) _camera = Camera.Main;
        if (_camera == null) return;
        if (!Input.GetMouseButtonDown(0) || Helpers.IsOverUIElement()) return;

        var ray = _camera.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << SELECTION_LAYER)) return;
        var item = hit.Collider.GameObject.GetComponent<BearSelectItem>();
        if (item is null) return;
        Tap(item);
    }

    /// <summary>What a tap on a shelf bear does.</summary>
    internal void Tap(BearSelectItem item)
    {
        if (_lastItem != null)
        {
            _lastItem.Deselect();
            if (ReferenceEquals(_lastItem, item))
            {
                if (_nextButton != null) _nextButton.SetActive(false);
                _lastItem = null;
                return;
            }
        }
        // A locked bear is not taken; the earlier choice stays committed by the next button.
        if (Game.ProgressionLevel < item.UnlockLevel) return;

        _lastItem = item;
        global::PlushWorks.Engine.Audio.Sound.Play(GameSounds.Pick);
        item.Select();
        if (_nextButton != null) _nextButton.SetActive(true);
        if (_tutorial != null && _tutorial.ActiveInHierarchy) _tutorial.SetActive(false);
    }

    /// <summary>The next button: commits the selected bear.</summary>
    public void Select()
    {
        if (!_isReady || _lastItem == null) return;
        var item = _lastItem;
        item.Deselect();
        if (item.ResourceLocation is { } location) _onSelect?.Invoke(location);
        else Log.Error($"Shelf bear '{item.Name}' has no content location; it cannot be chosen.");
        _lastItem = null;
    }

    /// <summary>Puts the selected bear back into its slot and clears the selection.</summary>
    public void Deselect()
    {
        if (_lastItem == null) return;
        _lastItem.Deselect();
        _lastItem = null;
    }
}
