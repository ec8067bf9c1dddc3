using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.Doll;

/// <summary>
/// Turns the primary pointer into clicks, holds and drags on one part of a bear. Sits on a scene object
/// with a physics collider and registers with the nearest bear among its ancestors when created.
/// While the pointer is held, one ray per frame is cast for all of them.
/// </summary>
public sealed class BodyPartCollider : Behaviour, IKeyboardTarget
{
    public delegate void OnPressEvent(BodyPartType type);
    public delegate void OnDragEvent(BodyPartType type, float delta);

    [NonCopied] private Instance? _instance;
    [NonCopied] private Collider? _collider;
    private BodyPartType _bodyPart;
    [NonCopied] private bool _isClicking;
    [NonCopied] private Vector2 _lastMousePosition = new(float.PositiveInfinity, float.PositiveInfinity);
    /// <summary>Smallest pointer movement (pixels) that counts as a drag.</summary>
    private float _minDragThreshold = 10f;
    /// <summary>A movement at or above this (pixels) is a jump, not a drag.</summary>
    private float _maxDragThreshold = 100f;

    private OnPressEvent? _onClick;
    private OnPressEvent? _onPress;
    private OnDragEvent? _onDrag;

    public BodyPartType Type { get => _bodyPart; internal set => _bodyPart = value; }

    /// <summary>Raised in the frame the pointer goes down over this part.</summary>
    public event OnPressEvent OnClick { add => _onClick += value; remove => _onClick -= value; }

    /// <summary>Raised every later frame while a held pointer is over this part.</summary>
    public event OnPressEvent OnHold { add => _onPress += value; remove => _onPress -= value; }

    /// <summary>Raised when a held pointer moved over this part by at least the drag threshold (distance in pixels).</summary>
    public event OnDragEvent OnDrag { add => _onDrag += value; remove => _onDrag -= value; }

    /// <summary>Authoring: the part from the object's name.</summary>
    public void Reset() => _bodyPart = BodyPartTypeHelper.Detect(BodyPartType.None, Name);

    protected override void Awake()
    {
        _instance = GetComponentInParent<Instance>();
        _collider = GetComponent<Collider>();
        if (_instance == null)
            throw new InvalidOperationException($"Body-part collider '{Name}' ({_bodyPart}) has no bear instance among its ancestors.");
        _instance.Register(this);
    }

    /// <summary>Whether taps and rays can reach this part's collider; when off, they pass on to whatever lies behind it.</summary>
    public bool Hittable
    {
        get => _collider != null && _collider.Enabled;
        set { if (_collider != null) _collider.Enabled = value; }
    }

    protected override void OnEnable() => EventSystem.AddTarget(this);
    protected override void OnDisable() => EventSystem.RemoveTarget(this);

    // ---- the keyboard: a part the focus is on is tapped, held and rubbed with Enter or Space ----

    /// <summary>Rubbing distance (pixels) each frame the key is held, as a brisk drag would be.</summary>
    private const float KeyDrag = 30f;

    /// <summary>On screen while some station listens to this part (stuffing, cleaning, dressing).</summary>
    public Vector2? FocusPoint
    {
        get
        {
            if (_onClick is null && _onPress is null && _onDrag is null) return null;
            if (_collider == null || Camera.Main is not { } camera) return null;
            var centre = _collider switch
            {
                BoxCollider b => b.Transform.TransformPoint(b.Center),
                SphereCollider s => s.Transform.TransformPoint(s.Center),
                _ => _collider.Transform.Position,
            };
            var p = camera.WorldToScreenPoint(centre);
            return p.Z > 0 ? new Vector2(p.X, p.Y) : null;
        }
    }

    public float FocusSize => Screen.Height * 0.07f;
    public void KeyPressed() => _onClick?.Invoke(_bodyPart);
    public void KeyHeld()
    {
        _onPress?.Invoke(_bodyPart);
        _onDrag?.Invoke(_bodyPart, KeyDrag);
    }
    public void KeyReleased() { }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            _HitCheck();
            _isClicking = true;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            _lastMousePosition = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
            _isClicking = false;
        }
        else if (_isClicking && Input.GetMouseButton(0))
        {
            _HitCheck();
        }
    }

    // Every part of every bear asks the same question in a frame: what is under the pointer? The first
    // to ask casts the ray; the rest read the answer (each world keeps its own).
    private sealed class WorldState
    {
        public long _castFrame = -1;
        public Vector2 _castPoint;
        public Collider? _castHit;
    }

    private static Collider? _PointerHit(Runtime world, Vector2 p)
    {
        var w = world.Service<WorldState>();
        if (w._castFrame == world.FrameCount && w._castPoint == p) return w._castHit;
        w._castFrame = world.FrameCount; w._castPoint = p; w._castHit = null;
        var camera = Camera.Main;
        if (camera == null) return null;
        if (!Physics.Raycast(camera.ScreenPointToRay(p), out var hit)) return null;
        // Only a pointer over some part needs the (dearer) question whether the interface is in front.
        if (Helpers.IsOverUIElement(p)) return null;
        w._castHit = hit.Collider;
        return w._castHit;
    }

    private void _HitCheck()
    {
        var p = Input.MousePosition;
        var hitCollider = _PointerHit(World, p);
        if (hitCollider == null || _collider == null || !ReferenceEquals(hitCollider, _collider)) return;

        if (!_isClicking)
        {
            _onClick?.Invoke(_bodyPart);
            return;
        }

        _onPress?.Invoke(_bodyPart);

        float d = Vector2.Distance(_lastMousePosition, p);
        if (d < _minDragThreshold) return; // small moves add up until they reach the threshold
        _lastMousePosition = p;
        if (d >= _maxDragThreshold) return; // a jump (always so right after a press)
        _onDrag?.Invoke(_bodyPart, d);
    }
}
