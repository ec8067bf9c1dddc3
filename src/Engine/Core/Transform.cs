using System.Numerics;

namespace PlushWorks.Engine;

/// <summary>Placement in the world: parent, children and local position, rotation and scale.</summary>
public class Transform : Component
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;
    private int _version;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Starts at a value _version does not have, so the first read computes the inverse.
    /// </summary>
    private int _inverseVersion = -1;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    // Writing the value a transform already has changes nothing, so nothing below it is recomputed (an
    // animation holding still writes the same placement every frame).
    public Vector3 LocalPosition { get => _localPosition; set { if (value == _localPosition) return; _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == _localRotation) return;
            _localRotation = q;
            MarkDirty();
            InterfaceMoved();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { if (value == _localScale) return; _localScale = value; MarkDirty(); InterfaceMoved(); } }

    /// <summary>An interface element's scale and turn are the layout's to apply: it lays out again.</summary>
    private void InterfaceMoved() { if (GameObject._uiParts is not null) UI.UiSystem.Changed(); }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, then rotation, then translation.
    /// With scale 2, no rotation and position (5, 0, 0), the local point (1, 0, 0) becomes (7, 0,
    /// 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector convention (System.Numerics): world = local * LocalToWorld.</summary>
    /// <remarks>
    /// A transform marked dirty marks every clean descendant, and computing one computes its ancestors
    /// first, so a dirty transform never has a clean descendant: a clean transform's ancestors are clean
    /// too, and its own flag is all there is to read (the renderer reads this for every object every frame).
    /// </remarks>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _dirty = false;
                _version++;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Bumped whenever <see cref="LocalToWorld"/> takes a new value (brought up to date first), so a
    /// renderer can keep what it derives from the placement (bounds, matrices) until the number moves.
    /// </summary>
    public int Version
    {
        get
        {
            if (_dirty) _ = LocalToWorld;
            return _version;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Read first because it may recompute the matrix and raise _version, which the next
            // test depends on.
            var m = LocalToWorld;
            if (_inverseVersion != _version)
            {
                // A matrix without an inverse, such as one with a zero scale, gives the identity
                // instead.
                _worldToLocal = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                _inverseVersion = _version;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Counts the times one of this transform's children was marked moved; <see cref="RootMoves"/> counts
    /// it for transforms without a parent. A renderer may leave a whole family of objects outside the view
    /// alone for as long as the number stays put (moving an ancestor marks every descendant too).
    /// </summary>
    internal int ChildMoves;
    internal static int RootMoves;

    private void MarkDirty()
    {
        // Counted atomically: every world of the process shares the root count, and a lost count could let a
        // renderer miss a move of its own world (another world's count only wakes it once more).
        if (_parent is null) Interlocked.Increment(ref RootMoves); else _parent.ChildMoves++;
        if (_dirty) { MarkChildren(); return; }
        _dirty = true;
        MarkChildren();
    }

    private void MarkChildren()
    {
        // Clean children only: below a dirty child everything is dirty already, so repeated
        // changes do not walk the whole subtree again.
        foreach (var c in _children) if (!c._dirty) c.MarkDirty();
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Under an unrotated, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores the local
        // position (2, 0, 0).
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Multiplies the rotations up the chain on each read instead of taking them from the
        // matrix, where scale is mixed in.
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies component by component and ignores rotation, so it is only approximate
            // under a rotated parent with uneven scale.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        var q = Quaternion.Normalize(r);
        if (p == _localPosition && q == _localRotation) return;
        bool turned = q != _localRotation;
        _localPosition = p; _localRotation = q; MarkDirty();
        if (turned) InterfaceMoved();
    }

    /// <summary>
    /// The new turn is multiplied on the right, so the axis is taken in the transform's own rotated
    /// space.
    /// </summary>
    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>Turns so that Forward points at the target.</summary>
    public void LookAt(Vector3 target)
    {
        var pos = Position;
        var dir = target - pos;
        // Closer than 0.0001 units there is no usable direction, and the rotation stays as it is.
        if (dir.LengthSquared() < 1e-8f) return;
        // Up must not be parallel to the view direction, so within about 2.6 degrees of vertical Z
        // replaces Y.
        var view = Matrix4x4.CreateLookAt(pos, target, MathF.Abs(Vector3.Normalize(dir).Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY);
        // The inverse of a view matrix is the viewer's world placement. It looks along negative Z,
        // as Forward does.
        Matrix4x4.Invert(view, out var world);
        Rotation = Quaternion.CreateFromRotationMatrix(world);
    }

    /// <summary>Re-parents; with worldPositionStays the world placement is kept, else the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        var go = GameObject;
        if (go._world is { } world) world.StructureVersion++;
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        if (parent is not null && go._world is not null && parent.GameObject._world is { } other && !ReferenceEquals(other, go._world))
            throw new InvalidOperationException($"'{go.Name}' cannot be parented under '{parent.GameObject.Name}': they live in different worlds.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        if (_parent is not null) _parent._children.Remove(this);
        else go._scene?.Roots.Remove(go);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            go._scene = parent.GameObject._scene;
            SetSceneRecursive(go, go._scene);
            if (parent.GameObject._isAsset != go._isAsset && !go._isAsset)
                throw new InvalidOperationException("A live object cannot be parented under a template.");
        }
        else if (!go._isAsset)
        {
            var rt = go.World;
            var scene = go._scene ?? rt.Scenes.SceneForNewObjects;
            rt.Scenes.AddRoot(scene, go);
        }
        if (worldPositionStays)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        go.RefreshActive();
    }

    /// <summary>
    /// Returns the scale undivided when the parent's is almost zero, which avoids infinite or NaN
    /// values.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>
    /// Changes only the scene reference; keeping the Roots lists right is left to the caller.
    /// </summary>
    internal static void SetSceneRecursive(GameObject go, SceneData? scene)
    {
        go._scene = scene;
        foreach (var c in go.Transform._children) SetSceneRecursive(c.GameObject, scene);
    }

    /// <summary>Links a template child under a template parent (no scene bookkeeping).</summary>
    internal void SetParentTemplate(Transform parent)
    {
        // Does not unlink from an earlier parent or look for cycles, so the child must not have a
        // parent yet.
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentOnDestroy()
    {
        // Only the parent link is cut here; the scene's Roots list is not touched.
        _parent?._children.Remove(this);
        _parent = null;
    }

    public Transform? Find(string path)
    {
        var t = this;
        // Goes down one level per part and takes the first child whose name matches exactly,
        // without trying later children of the same name. "arm/hand" needs a direct child "arm"
        // that has a direct child "hand".
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>"a/b/c" path of this transform below the given root.</summary>
    public string PathFrom(Transform root)
    {
        var parts = new List<string>();
        // The root's own name is left out, so the root itself gives an empty path. If the given
        // root is not an ancestor, the path runs from the topmost transform.
        for (var t = this; t is not null && !ReferenceEquals(t, root); t = t._parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
