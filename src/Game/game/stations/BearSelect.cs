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
    public GameObject? NextButton;
    public GameObject? Tutorial;
    public Camera? Camera;
    private BearSelectItem? _lastItem;
    private OnSelectHandler? _onSelect;
    public Transform? Marker;
    /// <summary>The lock badge (lock and unlock level) copied over each locked bear; inactive itself.</summary>
    public GameObject? LockBadge;
    [NonCopied] private readonly List<GameObject> _badges = new();
    /// <summary>The shelf bear a press began on, while it can still become a tap.</summary>
    [NonCopied] private BearSelectItem? _pressItem;
    [NonCopied] private System.Numerics.Vector2 _pressAt;

    /// <summary>Pointer travel (pixels) after which a press on a bear is a swipe of the shelf, not a tap.</summary>
    public const float TapSlop = 12f;

    /// <summary>What a tap on a locked bear tells the player.</summary>
    public static string LockedMessage(int unlockLevel) => global::PlushWorks.Engine.UI.Texts.Format("Unlocks at level {0}", unlockLevel);

    /// <summary>Raised when the player commits a selection, with the chosen bear's location.</summary>
    public event OnSelectHandler OnSelect
    {
        add => _onSelect += value;
        remove => _onSelect -= value;
    }

    /// <summary>The bear that is stepped forward, or null.</summary>
    public BearSelectItem? SelectedItem => _lastItem;

    /// <summary>True once the shelf takes taps.</summary>
    public bool IsReady => _isReady;

    protected override void Awake()
    {
        if (!DisableOutsideGame()) return;
        Tellwick.Platforms.Mobile.TouchControls.TouchHandler.MinDrag = 30;
        if (NextButton != null) NextButton.SetActive(false);
        _isReady = true;
    }

    /// <summary>Puts a lock badge with its unlock level over every bear that is still locked.</summary>
    protected override void Start()
    {
        if (LockBadge != null) _badges.AddRange(AddLockBadges(LockBadge));
    }

    /// <summary>
    /// Copies of the badge template (a lock and a "Level N" caption that follows a world point) beside it, one
    /// over every shelf bear that is still locked.
    /// </summary>
    internal static List<GameObject> AddLockBadges(GameObject template)
    {
        var badges = new List<GameObject>();
        foreach (var item in FindObjectsOfType<BearSelectItem>())
        {
            if (item.IsUnlocked) continue;
            var badge = Instantiate(template, template.Transform.Parent);
            badge.Name = "LockBadge";
            foreach (var text in badge.GetComponentsInChildren<global::PlushWorks.Engine.UI.Text>(includeInactive: true))
                if (text.Name == Controls.LockLevel) text.SetFormat("Level {0}", item.UnlockLevel);
            if (badge.GetComponent<UI.FollowWorldPoint>() is { } follow) follow._target = item.Transform;
            badge.SetActive(true);
            badges.Add(badge);
        }
        return badges;
    }

    /// <summary>The lock badges shown over locked bears.</summary>
    public IReadOnlyList<GameObject> LockBadges => _badges;

    /// <summary>Keeps the glow behind the chosen bear (the marker belongs to this scene, the bears to the store).</summary>
    protected override void LateUpdate()
    {
        if (Marker is null) return;
        bool show = _lastItem != null && _lastItem.Transform.LocalPosition != System.Numerics.Vector3.Zero;
        if (Marker.GameObject.ActiveSelf != show) Marker.GameObject.SetActive(show);
        if (show)
        {
            // The marker stands where the bear's slot is; the scene places its own offset in the marker's children.
            var slot = _lastItem!.Transform.Parent ?? _lastItem.Transform;
            Marker.Position = slot.Position;
            Marker.Rotation = slot.Rotation;
        }
    }

    protected override void Update()
    {
        if (Camera == null) Camera = Camera.Main;
        if (Camera == null) return;
        // A bear is picked by a tap: a press and a release on it without moving past the slop. A press
        // that travels further is a swipe of the shelf and picks nothing.
        if (Input.GetMouseButtonDown(0))
        {
            _pressItem = Helpers.IsOverUIElement() ? null : _ItemUnder(Input.MousePosition);
            _pressAt = Input.MousePosition;
        }
        if (_pressItem != null && System.Numerics.Vector2.Distance(Input.MousePosition, _pressAt) > TapSlop) _pressItem = null;
        if (Input.GetMouseButtonUp(0))
        {
            var item = _pressItem;
            _pressItem = null;
            if (item != null && ReferenceEquals(_ItemUnder(Input.MousePosition), item)) Tap(item);
        }
    }

    private BearSelectItem? _ItemUnder(System.Numerics.Vector2 screen)
    {
        var ray = Camera!.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << SELECTION_LAYER)) return null;
        return hit.Collider.GameObject.GetComponent<BearSelectItem>();
    }

    /// <summary>What a tap on a shelf bear does.</summary>
    internal void Tap(BearSelectItem item)
    {
        // A locked bear is not taken, and the choice stays as it was: the player is told when it unlocks.
        if (!item.IsUnlocked)
        {
            ScreenMessage.Show(LockedMessage(item.UnlockLevel), 2f);
            return;
        }
        if (_lastItem != null)
        {
            _lastItem.Deselect();
            if (ReferenceEquals(_lastItem, item))
            {
                if (NextButton != null) NextButton.SetActive(false);
                _lastItem = null;
                return;
            }
        }
        _lastItem = item;
        global::PlushWorks.Engine.Audio.Sound.Play(GameSounds.Pick);
        item.Select();
        if (NextButton != null) NextButton.SetActive(true);
        if (Tutorial != null && Tutorial.ActiveInHierarchy) Tutorial.SetActive(false);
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
