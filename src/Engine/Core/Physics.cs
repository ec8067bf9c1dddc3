using System.Numerics;

namespace PlushWorks.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float d) => Origin + Direction * d;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

/// <summary>A shape that ray casts can hit; its layer is its object's layer.</summary>
public abstract class Collider : Behaviour
{
    protected override void OnEnable() => Physics.Add(this);
    protected override void OnDisable() => Physics.Remove(this);

    /// <summary>Distance along the (normalised) ray to the first hit, or null.</summary>
    public abstract float? Intersect(Ray ray);
}

/// <summary>An oriented box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center = Vector3.Zero;
    public Vector3 Size = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size / 2; var max = Center + Size / 2;
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-9f) { if (oi < lo || oi > hi) return null; continue; }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        // t is in the same units as the world ray because the direction was transformed, not renormalised.
        return tmin;
    }
}

/// <summary>A sphere in the object's local space (radius scaled by the largest world scale).</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center = Vector3.Zero;
    public float Radius = 0.5f;

    public override float? Intersect(Ray ray)
    {
        var c = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0) t = -b + sq;
        return t < 0 ? null : t;
    }
}

/// <summary>Ray casts against the live colliders, nearest hit first.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    // The enabled colliders of the current world.
    private static List<Collider> _colliders => Runtime.Current.Colliders;

    internal static void Add(Collider c) { var all = c.World.Colliders; if (!all.Contains(c)) all.Add(c); }
    internal static void Remove(Collider c) => c.World.Colliders.Remove(c);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        bool found = false;
        var r = ray with { Direction = Vector3.Normalize(ray.Direction) };
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var t = c.Intersect(r);
            if (t is float d && d <= maxDistance && (!found || d < hit.Distance))
            {
                hit = new RaycastHit(c, r.GetPoint(d), d);
                found = true;
            }
        }
        return found;
    }
}

/// <summary>A perspective camera looking down its local -Z.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 40f;
    public float NearClip = 0.05f;
    public float FarClip = 100f;
    public int Depth;
    public Color Background = new(0.98f, 0.93f, 0.88f);
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask = Physics.AllLayers;

    // The enabled cameras of the current world.
    private static List<Camera> _cameras => Runtime.Current.Cameras;

    protected override void OnEnable() { var all = World.Cameras; if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() => World.Cameras.Remove(this);

    /// <summary>The live camera tagged "MainCamera", else the one with the lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                if (best is null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    public static IReadOnlyList<Camera> All => _cameras;

    public float Aspect => Screen.Width / (float)Math.Max(1, Screen.Height);

    public Matrix4x4 View => Transform.WorldToLocal;

    public Matrix4x4 Projection => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathX.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = 2 * screen.X / Math.Max(1, Screen.Width) - 1;
        float ny = 2 * screen.Y / Math.Max(1, Screen.Height) - 1;
        float th = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2);
        var local = new Vector3(nx * th * Aspect, ny * th, -1);
        var dir = Vector3.Normalize(Vector3.TransformNormal(local, Transform.LocalToWorld));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Screen pixels (origin bottom-left) and depth in front of the camera of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, View);
        var clip = Vector4.Transform(new Vector4(v, 1), Projection);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0, 0, -v.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1) / 2 * Screen.Width, (ny + 1) / 2 * Screen.Height, -v.Z);
    }
}
