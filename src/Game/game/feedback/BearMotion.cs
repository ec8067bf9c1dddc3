using System.Numerics;
using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>
/// Squash and stretch when a part of the bear fills, and a slight idle sway on the order and result
/// screens. The bear keeps the scale and rotation the stations give it: the wobble goes on top after the
/// frame's updates and comes off again at the start of the next, so game code never sees it (and a pose a
/// station set in between wins).
/// </summary>
public sealed class BearMotion : Behaviour
{
    /// <summary>How far the bear sways, in degrees, and how fast (cycles a second).</summary>
    internal float _swayDegrees = 2.2f;
    internal float _swaySpeed = 0.35f;
    [NonCopied] private bool _sway;
    [NonCopied] private float _swayWeight;
    [NonCopied] private float _swayTime;
    [NonCopied] private float _squash;
    [NonCopied] private float _squashVelocity;
    [NonCopied] private bool _applied;
    [NonCopied] private Vector3 _plainScale = Vector3.One, _appliedScale;
    [NonCopied] private Quaternion _plainRotation = Quaternion.Identity, _appliedRotation;

    /// <summary>The motion component of a bear, added on first use.</summary>
    public static BearMotion Of(Component bear) => bear.GetComponent<BearMotion>() ?? bear.GameObject.AddComponent<BearMotion>();

    /// <summary>Switches the idle sway on or off (it fades in and out).</summary>
    public bool Sway
    {
        get => _sway;
        set => _sway = value;
    }

    /// <summary>A squash that springs back: strength 1 is a full bounce, smaller values a light pulse.</summary>
    public void Squash(float strength = 1f)
    {
        if (World.ReduceMotion) return;
        _squashVelocity += 1.6f * Math.Clamp(strength, 0f, 2f);
    }

    protected override void Update() => _Restore();

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        // A damped spring pulls the squash back to rest.
        _squashVelocity += (-90f * _squash - 9f * _squashVelocity) * dt;
        _squash += _squashVelocity * dt;
        if (MathF.Abs(_squash) < 1e-4f && MathF.Abs(_squashVelocity) < 1e-3f) { _squash = 0; _squashVelocity = 0; }
        _swayWeight = Math.Clamp(_swayWeight + (_sway ? dt : -dt) * 1.5f, 0f, 1f);
        if (_swayWeight > 0) _swayTime += dt; else _swayTime = 0;
        if (_squash == 0 && _swayWeight == 0) return;

        var t = Transform;
        _plainScale = t.LocalScale;
        _plainRotation = t.LocalRotation;
        float k = Math.Clamp(_squash, -0.25f, 0.25f);
        _appliedScale = _plainScale * new Vector3(1 + k * 0.6f, 1 - k, 1 + k * 0.6f);
        float a = MathF.Sin(_swayTime * _swaySpeed * MathF.Tau) * _swayDegrees * _swayWeight * MathX.Deg2Rad;
        _appliedRotation = _plainRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        t.LocalScale = _appliedScale;
        t.LocalRotation = _appliedRotation;
        // What the transform keeps (it normalises rotations), so the check at the next frame compares like with like.
        _appliedScale = t.LocalScale;
        _appliedRotation = t.LocalRotation;
        _applied = true;
    }

    /// <summary>Takes the wobble off, unless someone has placed the bear anew since.</summary>
    private void _Restore()
    {
        if (!_applied) return;
        _applied = false;
        var t = Transform;
        if (t.LocalScale == _appliedScale) t.LocalScale = _plainScale;
        if (t.LocalRotation == _appliedRotation) t.LocalRotation = _plainRotation;
    }

    protected override void OnDisable() => _Restore();
}
