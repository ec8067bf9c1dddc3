namespace PlushWorks.Engine.Cameras;

/// <summary>
/// Sits on the main camera and drives it from the virtual cameras: it shows the live virtual camera with
/// the highest priority and, when that changes, moves the camera there with an eased blend of
/// <see cref="BlendTime"/> seconds. The first camera it shows is taken at once.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>Length of a blend in seconds.</summary>
    public float BlendTime = 0.7f;

    [NonCopied] private VirtualCamera? _active;
    [NonCopied] private bool _blending;
    [NonCopied] private float _blendT;
    [NonCopied] private CameraPose _from;

    /// <summary>The virtual camera shown (or being blended to), or null before any.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active == null ? null : _active;

    /// <summary>
    /// True while the camera moves from one virtual camera to another, and also from the moment the
    /// priorities change until the blend they cause has ended.
    /// </summary>
    public bool IsBlending
    {
        get
        {
            if (_blending) return true;
            if (!IsActiveAndEnabled || _active == null) return false;
            var best = VirtualCamera.Highest(World);
            return best is not null && !ReferenceEquals(best, _active);
        }
    }

    /// <summary>The camera this brain moves: the one on its object, else the main camera.</summary>
    public Camera? OutputCamera => GameObject.GetComponent<Camera>() ?? Camera.Main;

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Chooses the camera and advances the blend by dt seconds.</summary>
    public void Step(float dt)
    {
        var output = OutputCamera;
        var best = VirtualCamera.Highest(World);
        if (best is null) { _active = null; _blending = false; return; }

        if (!ReferenceEquals(best, _active))
        {
            bool first = _active == null;
            _active = best;
            if (first || BlendTime <= 0 || output is null) _blending = false;
            else
            {
                _from = new CameraPose(output.Transform.Position, output.Transform.Rotation, output.FieldOfView);
                _blendT = 0;
                _blending = true;
                dt = 0; // the blend starts from where the camera is in this frame
            }
        }

        var target = best.State;
        CameraPose pose;
        if (_blending)
        {
            _blendT += dt;
            float t = BlendTime > 0 ? _blendT / BlendTime : 1;
            if (t >= 1) { _blending = false; pose = target; }
            else pose = CameraPose.Lerp(in _from, in target, MathX.EaseInOutCubic(t));
        }
        else pose = target;

        if (output is null) return;
        output.Transform.Position = pose.Position;
        output.Transform.Rotation = pose.Rotation;
        output.FieldOfView = pose.FieldOfView;
    }
}
