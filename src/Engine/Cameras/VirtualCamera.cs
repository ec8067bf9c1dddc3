using System.Numerics;

namespace PlushWorks.Engine.Cameras;

/// <summary>Where a camera is, where it looks and how wide it sees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>
/// A framing the main camera can take. The <see cref="CameraBrain"/> shows the live virtual camera with the
/// highest <see cref="Priority"/> (among equals, the one that came to life last). The pose comes from the
/// object's transform, from a <see cref="TrackedDolly"/> on the same object when it has one, or from
/// <see cref="Follow"/>; <see cref="LookAt"/> turns it towards a target.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int Priority;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 40f;
    /// <summary>When set (and no dolly places the camera), the camera sits at this target plus FollowOffset.</summary>
    public Transform? Follow;
    public Vector3 FollowOffset;
    /// <summary>When set, the camera looks at this target.</summary>
    public Transform? LookAt;

    [NonCopied] internal long _seq;

    /// <summary>Live virtual cameras of the world.</summary>
    public static IReadOnlyList<VirtualCamera> All => Runtime.Current.VirtualCameras;

    protected override void OnEnable()
    {
        var rt = World;
        _seq = ++rt.VirtualCameraSeq;
        if (!rt.VirtualCameras.Contains(this)) rt.VirtualCameras.Add(this);
    }

    protected override void OnDisable() => World.VirtualCameras.Remove(this);

    /// <summary>The tracked-dolly body of this camera, or null.</summary>
    public TrackedDolly? Dolly => GameObject.GetComponent<TrackedDolly>();

    /// <summary>The pose this camera asks for now.</summary>
    public CameraPose State
    {
        get
        {
            var dolly = Dolly;
            if (dolly is not null && dolly.IsActiveAndEnabled) dolly.Apply();
            else if (Follow != null) Transform.Position = Follow!.Position + FollowOffset;
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            if (LookAt != null)
            {
                var dir = LookAt!.Position - pos;
                if (dir.LengthSquared() > 1e-8f) rot = LookRotation(dir);
            }
            return new CameraPose(pos, rot, FieldOfView);
        }
    }

    /// <summary>A rotation whose forward (-Z) points along dir, with +Y kept up.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        var f = Vector3.Normalize(dir);
        var up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, f, up);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    /// <summary>The live camera with the highest priority (latest to come to life among equals), or null.</summary>
    public static VirtualCamera? Highest() => Highest(Runtime.Current);

    /// <summary>The live camera of a world with the highest priority (latest to come to life among equals), or null.</summary>
    public static VirtualCamera? Highest(Runtime world)
    {
        VirtualCamera? best = null;
        foreach (var c in world.VirtualCameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || c.Priority == best.Priority && c._seq > best._seq) best = c;
        }
        return best;
    }
}
