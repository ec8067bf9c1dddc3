using System.Numerics;

namespace PlushWorks.Engine.Cameras;

/// <summary>
/// A smooth path through waypoints (in the path object's local space), walked by distance: position 0 is
/// the first waypoint, 1 the last, 0.5 halfway along the length.
/// </summary>
public sealed class DollyPath : Behaviour
{
    private Vector3[] _waypoints = Array.Empty<Vector3>();
    [NonCopied] private float[]? _lengths; // cumulative length at each sample
    [NonCopied] private Vector3[]? _samples;
    private const int SamplesPerSegment = 24;

    /// <summary>The waypoints in local space; assign a new array to change them.</summary>
    public Vector3[] Waypoints
    {
        get => _waypoints;
        set { _waypoints = value ?? Array.Empty<Vector3>(); _lengths = null; _samples = null; }
    }

    /// <summary>The point at a normalized position (clamped to 0..1), in local space.</summary>
    public Vector3 EvaluateLocal(float position)
    {
        Build();
        var s = _samples!; var l = _lengths!;
        if (s.Length == 0) return Vector3.Zero;
        if (s.Length == 1 || l[^1] <= 0) return s[0];
        float d = MathX.Clamp01(float.IsNaN(position) ? 0 : position) * l[^1];
        int hi = Array.BinarySearch(l, d);
        if (hi >= 0) return s[hi];
        hi = ~hi;
        if (hi >= s.Length) return s[^1];
        int lo = hi - 1;
        float seg = l[hi] - l[lo];
        return seg <= 0 ? s[lo] : Vector3.Lerp(s[lo], s[hi], (d - l[lo]) / seg);
    }

    /// <summary>The point at a normalized position, in world space.</summary>
    public Vector3 Evaluate(float position) => Transform.TransformPoint(EvaluateLocal(position));

    private void Build()
    {
        if (_lengths is not null) return;
        var w = _waypoints;
        if (w.Length <= 1) { _samples = w.ToArray(); _lengths = new float[w.Length]; return; }
        int n = (w.Length - 1) * SamplesPerSegment + 1;
        _samples = new Vector3[n];
        _lengths = new float[n];
        int k = 0;
        for (int i = 0; i < w.Length - 1; i++)
        {
            var p0 = w[Math.Max(0, i - 1)]; var p1 = w[i]; var p2 = w[i + 1]; var p3 = w[Math.Min(w.Length - 1, i + 2)];
            for (int j = 0; j < SamplesPerSegment; j++) _samples[k++] = CatmullRom(p0, p1, p2, p3, j / (float)SamplesPerSegment);
        }
        _samples[k] = w[^1];
        for (int i = 1; i < n; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}

/// <summary>
/// The body of a virtual camera that places it on a <see cref="DollyPath"/> at <see cref="PathPosition"/>
/// (0 = start, 1 = end; values outside are clamped). The camera keeps its own rotation unless it has a
/// LookAt target.
/// </summary>
public sealed class TrackedDolly : Behaviour
{
    public DollyPath? Path;
    private float _pathPosition;

    public float PathPosition
    {
        get => _pathPosition;
        set { _pathPosition = float.IsNaN(value) ? 0 : MathX.Clamp01(value); Apply(); }
    }

    protected override void OnEnable() => Apply();

    /// <summary>Moves the camera's object to its place on the path.</summary>
    public void Apply()
    {
        if (Path == null) return;
        Transform.Position = Path!.Evaluate(_pathPosition);
    }
}
