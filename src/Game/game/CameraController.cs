using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Cameras;
using Tellwick.Platforms.Mobile.TouchControls;

namespace Tellwick.PlushWorks;

/// <summary>
/// The camera rig of the game scene: one virtual camera per workshop step (order, selection and result on
/// camera 0, fill, cleaning and clothing on 1 to 3), an intro camera in front until the first order
/// starts, and a dolly along the store shelves that the player drives with sideways swipes while choosing
/// a bear. It also holds the two anchors under which the controller keeps the level's bears.
/// </summary>
public sealed class CameraController : Behaviour
{
    private Game? _game;
    private bool _wantsToQuit;
    private CameraBrain? _brain;
    private VirtualCamera? _introCam;
    private VirtualCamera[] _cameras = Array.Empty<VirtualCamera>();
    private Transform? _bearParent;
    private Transform? _orderBearParent;
    public float MoveSpeed = 1f;
    public float MaxSpeed = 2f;
    private float _slowTime = 0.5f;
    private TrackedDolly? _dolly;
    private float _currentSpeed;
    private float _slowT;

    /// <summary>True while the brain blends from one virtual camera to another.</summary>
    public bool IsBlending => _brain != null && _brain.IsBlending;

    /// <summary>The anchor of the bear the player works on.</summary>
    public Transform? BearParent { get => _bearParent; set => _bearParent = value; }

    /// <summary>The anchor of the order bear.</summary>
    public Transform? OrderBearParent { get => _orderBearParent; set => _orderBearParent = value; }

    /// <summary>The dolly the player drives now, or null while driving is off.</summary>
    public TrackedDolly? Dolly => _dolly;

    /// <summary>The current dolly speed in path units per second.</summary>
    public float CurrentSpeed => _currentSpeed;

    /// <summary>The step cameras, by index.</summary>
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    public VirtualCamera? IntroCamera { get => _introCam; set => _introCam = value; }

    /// <summary>The brain of the main camera, which shows the live camera.</summary>
    public CameraBrain? Brain { get => _brain; set => _brain = value; }

    /// <summary>The step cameras in order: 0 on the shelf dolly, then the fill, cleaning and clothing cameras.</summary>
    public VirtualCamera[] StepCameras { get => _cameras; set => _cameras = value ?? Array.Empty<VirtualCamera>(); }

    /// <summary>Scene set-up: the brain, the intro camera, the step cameras and the two bear anchors.</summary>
    internal void Setup(CameraBrain brain, VirtualCamera introCam, VirtualCamera[] cameras, Transform bearParent, Transform orderBearParent,
        float moveSpeed = 1f, float maxSpeed = 2f, float slowTime = 0.5f)
    {
        Wire(brain, introCam, cameras, bearParent, orderBearParent);
        MoveSpeed = moveSpeed;
        MaxSpeed = maxSpeed;
        _slowTime = slowTime;
    }

    /// <summary>The cameras and anchors the rig drives, keeping its speeds (a scene file sets those).</summary>
    internal void Wire(CameraBrain brain, VirtualCamera introCam, VirtualCamera[] cameras, Transform bearParent, Transform orderBearParent)
    {
        _brain = brain;
        _introCam = introCam;
        _cameras = cameras;
        _bearParent = bearParent;
        _orderBearParent = orderBearParent;
    }

    protected override void Awake()
    {
        _game = FindObjectOfType<Game>();
        _ClearAnchor(_bearParent);
        _ClearAnchor(_orderBearParent);
        _currentSpeed = 0;
        if (_introCam != null) _introCam.Priority = 2;
    }

    private static void _ClearAnchor(Transform? anchor)
    {
        if (anchor is null) return;
        for (int i = anchor.ChildCount - 1; i >= 0; i--) Destroy(anchor.GetChild(i).GameObject);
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

    /// <summary>Lowers the intro camera behind the step cameras, so the view blends to the order.</summary>
    public void RemoveIntroCamera()
    {
        if (_introCam != null) _introCam.Priority = 0;
    }

    private void _OnSceneUnload(Scene scene)
    {
        if (_wantsToQuit) return;
        int active = 0;
        switch ((Scenes)scene.BuildIndex)
        {
            case Scenes.Order:
                _dolly = _cameras.Length > 0 ? _cameras[0].Dolly : null;
                if (_dolly != null) _dolly.PathPosition = 0;
                // Start measuring gestures now, so the first press of the selection already reports its swipe.
                TouchHandler.GetSwipe();
                break;
            case Scenes.Select:
                active = 1;
                _dolly = null;
                break;
            case Scenes.Fill:
                active = 2;
                break;
            case Scenes.Clean:
                active = 3;
                break;
            case Scenes.Clothing:
                if (_cameras.Length > 0 && _cameras[0].Dolly is { } d) d.PathPosition = 0;
                _dolly = null;
                break;
        }
        _Show(active);
    }

    /// <summary>Back to the order framing with the dolly at the start and not driveable (a level given up).</summary>
    internal void ShowOrderView()
    {
        if (_cameras.Length > 0 && _cameras[0].Dolly is { } d) d.PathPosition = 0;
        _dolly = null;
        _currentSpeed = 0;
        _Show(0);
    }

    private void _Show(int active)
    {
        for (int i = 0; i < _cameras.Length; i++)
            if (_cameras[i] != null) _cameras[i].Priority = i == active ? 1 : 0;
    }

    /// <summary>Path units one notch of the mouse wheel moves the shelf.</summary>
    internal const float WheelStep = 0.08f;

    [NonCopied] private float _wheelPending;

    protected override void Update()
    {
        if (_dolly == null) return;
        float dt = Time.DeltaTime;
        // The wheel steps the shelf along, easing to each step.
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0 && !Helpers.IsOverUIElement()) { _wheelPending += -wheel * 10f * WheelStep; _currentSpeed = 0; }
        if (_wheelPending != 0)
        {
            float step = _wheelPending * MathX.Clamp01(1 - MathF.Exp(-14f * dt));
            if (MathF.Abs(_wheelPending) < 1e-4f) step = _wheelPending;
            _wheelPending -= step;
            float before = _dolly.PathPosition;
            _dolly.PathPosition = MathX.Clamp01(before + step);
            if (_dolly.PathPosition == before) _wheelPending = 0; // at an end of the shelf
        }
        if (Input.GetMouseButtonDown(0))
        {
            _currentSpeed = 0;
            _wheelPending = 0;
        }
        else if (!Input.GetMouseButton(0) || Helpers.IsOverUIElement())
        {
            // Let go: the shelf glides on and slows to a stop.
            _currentSpeed = MathX.LerpUnclamped(_currentSpeed, 0, MathX.Clamp01(_slowTime > 0 ? _slowT / _slowTime : 1));
            _slowT += dt;
        }
        else
        {
            // Held over the shelf: it follows the finger one to one, and the speed it went at is kept for the glide.
            float perPixel = PathPerPixel();
            float moved = -TouchHandler.GetSwipe().X * perPixel;
            _dolly.PathPosition = MathX.Clamp01(_dolly.PathPosition + moved);
            float speed = dt > 0 ? Math.Clamp(moved / dt, -MaxSpeed, MaxSpeed) : 0;
            _currentSpeed = MathX.LerpUnclamped(_currentSpeed, speed, 0.5f);
            _slowT = 0;
            return;
        }
        // Left and Right held are the keyboard's swipe along the shelves.
        float keys = (Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0);
        if (keys != 0) { _currentSpeed = keys * MaxSpeed * 0.5f; _slowT = 0; }
        if (MathF.Abs(_currentSpeed) > 0.01f)
            _dolly.PathPosition = MathX.Clamp01(_dolly.PathPosition + _currentSpeed * dt);
    }

    /// <summary>
    /// Path units that move the shelf by one screen pixel: the path's length over the pixels a world unit at the
    /// shelf's depth covers, so what is under the finger stays under it.
    /// </summary>
    internal float PathPerPixel()
    {
        var path = _dolly?.Path;
        var camera = Camera.Main;
        if (path == null || camera == null) return MoveSpeed / 60f;
        float length = Vector3.Distance(path.Evaluate(0), path.Evaluate(1));
        if (length < 1e-4f) return 0;
        var forward = Vector3.Transform(-Vector3.UnitZ, camera.Transform.Rotation);
        float depth = 0;
        var item = FindObjectOfType<BearSelectItem>();
        if (item != null) depth = Vector3.Dot(item.Transform.Position - camera.Transform.Position, forward);
        if (depth < 0.5f) depth = 8f;
        float pixelsPerUnit = Screen.Height / (2 * depth * MathF.Tan(camera.FieldOfView * MathX.Deg2Rad / 2));
        return 1f / (length * pixelsPerUnit);
    }
}

/// <summary>
/// Turns a camera (or any object) towards a point or along a direction when it comes to life, so a scene file
/// frames a camera by where it stands and what it looks at: { "type": "CameraAim", "settings": { "Target": [x, y, z] } },
/// or "Direction" for a fixed look (a dolly camera). World units.
/// </summary>
public sealed class CameraAim : Behaviour
{
    /// <summary>The point looked at (when no direction is given).</summary>
    public Vector3 Target;

    /// <summary>The direction looked along, of any length; unused while zero.</summary>
    public Vector3 Direction;

    protected override void Awake()
    {
        var look = Direction != Vector3.Zero ? Direction : Target - Transform.Position;
        if (look.LengthSquared() > 1e-12f) Transform.Rotation = VirtualCamera.LookRotation(look);
    }
}
