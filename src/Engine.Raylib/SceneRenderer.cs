using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// Draws the world's mesh renderers through the main camera: opaque ones first, then transparent ones
/// back to front with alpha blending and no depth writes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly int DirtLevelId = PlushWorks.Engine.Material.PropertyToID("_DirtLevel");
    private static readonly int SaturationId = PlushWorks.Engine.Material.PropertyToID("_Saturation");
    private static readonly int DirtTextureId = PlushWorks.Engine.Material.PropertyToID("_DirtTexture");

    /// <summary>A compiled program with the locations and last values of its uniforms.</summary>
    private sealed class Program
    {
        public RMaterial Material;
        public readonly uint Id;
        public readonly bool Lit;
        public int DirtLevel, Saturation, DirtTextured, ViewPos, Mvp, Model, Normal, Tint;
        public float LastDirt = float.NaN, LastSaturation = float.NaN, LastDirtTextured = float.NaN;
        public Vector3 LastViewPos = new(float.NaN);
        public RColor LastTint;
        public bool TintSet;

        public Program(string fragment, bool vertexColors, bool lit)
        {
            var shader = Raylib.LoadShaderFromMemory(Shaders.Build(Shaders.Vertex, vertexColors), Shaders.Build(fragment, vertexColors));
            if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("a world shader did not compile (see the log above)");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            Id = shader.Id;
            Lit = lit;
            DirtLevel = Raylib.GetShaderLocation(shader, "dirtLevel");
            Saturation = Raylib.GetShaderLocation(shader, "saturation");
            DirtTextured = Raylib.GetShaderLocation(shader, "dirtTextured");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            Mvp = Raylib.GetShaderLocation(shader, "mvp");
            Model = Raylib.GetShaderLocation(shader, "matModel");
            Normal = Raylib.GetShaderLocation(shader, "matNormal");
            Tint = Raylib.GetShaderLocation(shader, "colDiffuse");
            // The samplers read fixed texture units for the program's life: the main texture 0, the dirt 1.
            int t0 = Raylib.GetShaderLocation(shader, "texture0"), t1 = Raylib.GetShaderLocation(shader, "texture1");
            Rlgl.EnableShader(Id);
            int unit = 0;
            if (t0 >= 0) Rlgl.SetUniform(t0, &unit, (int)ShaderUniformDataType.Int, 1);
            unit = 1;
            if (t1 >= 0) Rlgl.SetUniform(t1, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DisableShader();
        }

        /// <summary>Sets a float uniform when it differs from the last value set (the program is bound).</summary>
        public void Set(int loc, float value, ref float last)
        {
            if (loc < 0 || value == last) return;
            last = value;
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
        }

        public void SetTint(RColor c)
        {
            if (Tint < 0 || (TintSet && c.R == LastTint.R && c.G == LastTint.G && c.B == LastTint.B && c.A == LastTint.A)) return;
            TintSet = true;
            LastTint = c;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(Tint, &v, (int)ShaderUniformDataType.Vec4, 1);
        }

        public void SetViewPos(Vector3 p)
        {
            if (ViewPos < 0 || p == LastViewPos) return;
            LastViewPos = p;
            Rlgl.SetUniform(ViewPos, &p, (int)ShaderUniformDataType.Vec3, 1);
        }

        public void Unload()
        {
            Raylib.UnloadShader(Material.Shader);
            // The maps array belongs to the material; the textures in it belong to the texture cache.
            Raylib.MemFree(Material.Maps);
        }
    }

    /// <summary>
    /// One renderer and what its frame derives from it, kept until what it came from changes: the
    /// placement (world matrices, the bounding sphere) with the transform's and the mesh's versions, the
    /// material's program, colour and uniforms with the material's fields and version.
    /// </summary>
    private sealed class Entry(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Transform Transform = renderer.Transform;

        public int TransformVersion = int.MinValue;
        public PlushWorks.Engine.Mesh? PlacedMesh;
        public int PlacedMeshVersion;
        public Matrix4x4 World, ModelT, NormalT;
        public Vector3 Centre;
        public float Radius;
        public bool Mirrored;

        /// <summary>The mesh on the card this renderer drew last (its own when it blends, else the shared one).</summary>
        public GpuMesh? Gpu;

        public PlushWorks.Engine.Material? Material;
        public int MaterialVersion;
        public string? Shader;
        public RenderMode Mode;
        public PlushWorks.Engine.Color Color;
        public bool Transparent, Glass, Unlit;
        public RColor Tint;
        public PlushWorks.Engine.Texture2D? Dirt;
        public float DirtLevel, Saturation;

        /// <summary>The last frame anything this renderer draws from changed (placement, mesh, blend, material, textures).</summary>
        public long ChangedFrame = long.MinValue / 2;
        public PlushWorks.Engine.Texture2D? SeenMain, SeenDirt;
        public int SeenMainVersion, SeenDirtVersion;
        /// <summary>Drawn into the still layer as it stands.</summary>
        public bool InLayer;

        public void Place(PlushWorks.Engine.Mesh mesh, int version)
        {
            var world = Transform.LocalToWorld;
            TransformVersion = version;
            // A transform recomputed to where it was (a parent written with its own placement) keeps it all.
            if (world == World && ReferenceEquals(mesh, PlacedMesh) && mesh.Version == PlacedMeshVersion) return;
            World = world;
            PlacedMesh = mesh;
            PlacedMeshVersion = mesh.Version;
            ModelT = Matrix4x4.Transpose(world);
            // Raylib's normal matrix is the transposed inverse of its (column-vector) model matrix: in
            // row-vector form, the plain inverse.
            NormalT = Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
            Mirrored = world.GetDeterminant() < 0;
            (Centre, Radius) = Sphere(mesh, world);
        }

        public void Describe(PlushWorks.Engine.Material mat)
        {
            Material = mat;
            MaterialVersion = mat.Version;
            Shader = mat.Shader;
            Mode = mat.Mode;
            Color = mat.Color;
            Glass = mat.Shader == "Glass";
            Unlit = mat.Shader == "Unlit";
            Transparent = mat.Mode == RenderMode.Transparent || Glass;
            var c = mat.Color;
            Tint = new RColor(GpuMesh.Byte(c.R), GpuMesh.Byte(c.G), GpuMesh.Byte(c.B), GpuMesh.Byte(c.A));
            Dirt = mat.GetTexture(DirtTextureId);
            DirtLevel = Math.Clamp(mat.GetFloat(DirtLevelId), 0f, 1f);
            Saturation = mat.HasProperty(SaturationId) ? Math.Clamp(mat.GetFloat(SaturationId), 0f, 1f) : 1f;
        }

        public bool Describes(PlushWorks.Engine.Material mat) =>
            ReferenceEquals(mat, Material) && mat.Version == MaterialVersion && ReferenceEquals(mat.Shader, Shader) && mat.Mode == Mode && mat.Color == Color;
    }

    /// <summary>
    /// The renderers on the children of one transform (or on objects without a parent). When none of
    /// them was in view, the family sleeps: later frames skip it whole, without touching its renderers,
    /// until one of them moves, the camera moves, or objects, meshes or layers change.
    /// </summary>
    private sealed class Family
    {
        public Transform? Parent;
        public readonly List<Entry> Members = new();
        public bool Asleep;
        public int SleptMoves, Culled;

        public int Moves => Parent is null ? Transform.RootMoves : Parent.ChildMoves;
    }

    private struct DrawCall
    {
        public Entry Entry;
        public GpuMesh Mesh;
        public float Depth;
        /// <summary>Opaque ones: unchanged long enough to go into the still layer (worked out once a frame).</summary>
        public bool Still;
    }

    private readonly TextureCache _textures;
    private readonly EngineLog? _log;
    private readonly Program _plush, _plushColored, _glass, _glassColored, _unlit;
    private readonly List<Entry> _entries = new();
    private readonly List<Family> _families = new(), _spareFamilies = new();
    private readonly Dictionary<Transform, Family> _familyOf = new();
    private Family? _rootFamily;
    private bool _regroup = true;
    private long _groupedStructure = long.MinValue;
    private int _seenSetup = int.MinValue, _seenMask;
    private Matrix4x4 _seenViewProj;
    private readonly Dictionary<MeshRenderer, GpuMesh> _own = new();
    private readonly Dictionary<PlushWorks.Engine.Mesh, GpuMesh> _shared = new();
    private readonly HashSet<PlushWorks.Engine.Mesh> _broken = new();
    private DrawCall[] _transparent = new DrawCall[64];
    private int _transparentCount;
    // The still layer (see StillLayer): the opaque renderers in view this frame, what the layer holds, and
    // how long the camera has held still.
    private StillLayer? _layer;
    private DrawCall[] _opaque = new DrawCall[128];
    private int _opaqueCount;
    private readonly List<Entry> _layerMembers = new();
    private bool _layerValid;
    private Matrix4x4 _layerViewProj, _lastViewProj;
    private int _layerW, _layerH, _stillViewFrames;
    /// <summary>Frames a renderer and the camera stay unchanged before they go into the still layer.</summary>
    public const int StillFrames = 20;
    /// <summary>Keeps the world's still part in a layer of its own (see <see cref="StillLayer"/>); off, every renderer is drawn every frame.</summary>
    public bool StillLayerOn { get; init; }
    /// <summary>Renderers laid down from the still layer in the last frame instead of being drawn.</summary>
    public int LayeredLastFrame { get; private set; }
    /// <summary>Times the still layer was drawn afresh.</summary>
    public int LayerBuilds { get; private set; }
    private readonly PlushWorks.Engine.Material _fallback = new() { Name = "Default" };
    // What the world pass has bound so far this frame (the interface binds its own in between frames).
    private Program? _bound;
    private uint _boundMain, _boundDirt;

    public int DrawnLastFrame { get; private set; }
    /// <summary>
    /// Milliseconds a frame may spend uploading and first drawing meshes the card has not seen; the rest
    /// follow in the next frames. A software rasteriser spends about half a millisecond on each.
    /// </summary>
    public const double NewMeshBudgetMs = 8;
    /// <summary>Meshes built and uploaded so far, and the time spent on them.</summary>
    public static int MeshUploads;
    public static long MeshUploadTicks;
    public int BlendsLastFrame { get; private set; }
    /// <summary>Renderers left out in the last frame because they lay outside the camera's view.</summary>
    public int CulledLastFrame { get; private set; }

    public SceneRenderer(TextureCache textures, EngineLog? log)
    {
        _textures = textures;
        _log = log;
        _plush = new Program(Shaders.PlushFragment, vertexColors: false, lit: true);
        _plushColored = new Program(Shaders.PlushFragment, vertexColors: true, lit: true);
        _glass = new Program(Shaders.GlassFragment, vertexColors: false, lit: true);
        _glassColored = new Program(Shaders.GlassFragment, vertexColors: true, lit: true);
        _unlit = new Program(Shaders.UnlitFragment, vertexColors: true, lit: false);
    }

    public void Add(MeshRenderer r)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Renderer, r)) return;
        _entries.Add(new Entry(r));
        _regroup = true;
    }

    public void Remove(MeshRenderer r)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (ReferenceEquals(_entries[i].Renderer, r)) { _entries.RemoveAt(i); _regroup = true; break; }
        if (_own.Remove(r, out var m)) m.Dispose();
    }

    /// <summary>Draws every visible renderer as seen by the camera. Call between BeginDrawing and the interface.</summary>
    public void Draw(Camera camera, int width, int height, Vector2 shakePixels, long frame, int viewportX = 0, int viewportY = 0)
    {
        var view = camera.View;
        var proj = Perspective(camera.FieldOfView, width / (float)Math.Max(1, height), camera.NearClip, camera.FarClip);
        if (shakePixels != Vector2.Zero)
        {
            var shift = Matrix4x4.Identity;
            shift.M41 = 2 * shakePixels.X / Math.Max(1, width);
            shift.M42 = -2 * shakePixels.Y / Math.Max(1, height);
            proj *= shift;
        }
        var eye = camera.Transform.Position;

        Raylib.BeginMode3D(new Camera3D { Position = eye, Target = eye + camera.Transform.Forward, Up = Vector3.UnitY, FovY = camera.FieldOfView, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var viewProj = view * proj;
        _bound = null; _boundMain = _boundDirt = uint.MaxValue;

        _transparentCount = 0;
        _opaqueCount = 0;
        bool layered = StillLayerOn && (_layer ??= new StillLayer()).Available;
        int drawn = 0, blends = 0, culled = 0;
        long freshTicks = 0, freshLimit = (long)(NewMeshBudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000);
        int mask = camera.CullingMask;
        FrustumPlanes(viewProj, _planes);
        long structure = Runtime.HasCurrent ? Runtime.Current.StructureVersion : 0;
        if (_regroup || structure != _groupedStructure) Regroup(structure);
        // Sleeping families stay asleep while nothing that could bring them into view changed.
        bool wake = viewProj != _seenViewProj || mask != _seenMask || MeshRenderer.SetupVersion != _seenSetup;
        _seenViewProj = viewProj; _seenMask = mask; _seenSetup = MeshRenderer.SetupVersion;
        var families = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_families);
        for (int f = 0; f < families.Length; f++)
        {
            var family = families[f];
            int moves = family.Moves;
            if (family.Asleep && !wake && moves == family.SleptMoves) { culled += family.Culled; continue; }
            bool anyInView = false;
            int familyCulled = 0;
            var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(family.Members);
            for (int i = 0; i < entries.Length; i++)
            {
                var e = entries[i];
                var r = e.Renderer;
                if (!r.IsActiveAndEnabled) continue;
                var mesh = r.SharedMesh;
                if (mesh is null || mesh.VertexCount == 0 || (mask & (1 << r.GameObject.Layer)) == 0) continue;
                int version = e.Transform.Version;
                if (version != e.TransformVersion || !ReferenceEquals(mesh, e.PlacedMesh) || mesh.Version != e.PlacedMeshVersion)
                {
                    var (before, beforeMesh, beforeMeshVersion) = (e.World, e.PlacedMesh, e.PlacedMeshVersion);
                    e.Place(mesh, version);
                    if (e.World != before || !ReferenceEquals(mesh, beforeMesh) || mesh.Version != beforeMeshVersion) e.ChangedFrame = frame;
                }
                // Renderers wholly outside the view cost a software rasteriser their vertices all the same.
                if (!SphereInView(_planes, e.Centre, e.Radius)) { familyCulled++; continue; }
                anyInView = true;
                // A renderer whose mesh is new to the graphics card waits for the next frame once this frame
                // has spent its share on new ones: a shelf of bears appearing at once no longer stalls a frame.
                GpuMesh? gpu = e.Gpu;
                bool fresh = false;
                long f0 = 0;
                if (gpu is not null && !gpu.Released && ReferenceEquals(gpu.Source, mesh) && gpu.SourceVersion == mesh.Version)
                {
                    if (mesh.BlendShapeCount > 0 && gpu.WeightsVersion != r.WeightsVersion)
                    {
                        gpu.Blend(r.BlendShapeWeights);
                        gpu.WeightsVersion = r.WeightsVersion;
                        blends++;
                        e.ChangedFrame = frame;
                    }
                    gpu.LastUsed = frame;
                }
                else
                {
                    fresh = IsFresh(r, mesh);
                    if (fresh && freshTicks > freshLimit) continue;
                    f0 = fresh ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                    gpu = e.Gpu = Resolve(r, mesh, frame, ref blends);
                    if (gpu is null) continue;
                    e.ChangedFrame = frame;
                }
                var mat = r.DrawMaterial ?? _fallback;
                if (!e.Describes(mat)) { e.Describe(mat); e.ChangedFrame = frame; }
                if (e.Transparent)
                {
                    var (min, max) = mesh.Bounds;
                    var center = Vector3.Transform((min + max) * 0.5f, e.World);
                    if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparentCount * 2);
                    _transparent[_transparentCount++] = new DrawCall { Entry = e, Mesh = gpu, Depth = Vector3.Transform(center, view).Z };
                    if (fresh) freshTicks += System.Diagnostics.Stopwatch.GetTimestamp() - f0;
                    continue;
                }
                // A renderer new to the card is drawn at once, so its first draw counts against this frame's
                // share for new ones (it has just changed, so it is not in the still layer either).
                if (layered && !fresh)
                {
                    // Drawn below, with the still layer or around it.
                    if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaqueCount * 2);
                    _opaque[_opaqueCount++] = new DrawCall { Entry = e, Mesh = gpu };
                }
                else
                {
                    Submit(e, gpu, viewProj, eye, frame);
                    drawn++;
                }
                if (fresh) freshTicks += System.Diagnostics.Stopwatch.GetTimestamp() - f0;
            }
            family.Asleep = !anyInView;
            family.SleptMoves = moves;
            family.Culled = familyCulled;
            culled += familyCulled;
        }

        int layeredCount = 0;
        if (layered) drawn += DrawOpaque(viewProj, eye, frame, width, height, viewportX, viewportY, out layeredCount);
        else if (_layerValid) DropLayer();
        _lastViewProj = viewProj;
        LayeredLastFrame = layeredCount;

        if (_transparentCount > 0)
        {
            SortFarthestFirst(_transparent, _transparentCount);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++)
            {
                ref var d = ref _transparent[i];
                Submit(d.Entry, d.Mesh, viewProj, eye, frame);
                drawn++;
            }
            Rlgl.EnableDepthMask();
        }
        // Leave the state as Raylib's own batch expects it: no vertex array, no textures, its own program.
        Unbind();
        Raylib.EndMode3D();
        DrawnLastFrame = drawn;
        BlendsLastFrame = blends;
        CulledLastFrame = culled;
    }

    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>
    /// Draws this frame's opaque renderers: those in the still layer are laid down with it, the rest drawn.
    /// The layer stands while the camera and every renderer in it are as they were when it was drawn; it is
    /// drawn afresh, with every renderer that has been still for a while, once the camera has held still.
    /// Returns the renderers drawn one by one.
    /// </summary>
    private int DrawOpaque(in Matrix4x4 viewProj, Vector3 eye, long frame, int width, int height, int viewportX, int viewportY, out int layeredCount)
    {
        _stillViewFrames = viewProj == _lastViewProj ? _stillViewFrames + 1 : 0;
        bool intact = _layerValid && viewProj == _layerViewProj && width == _layerW && height == _layerH;
        int members = 0, stillOnes = 0;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var d = ref _opaque[i];
            var e = d.Entry;
            bool still = d.Still = IsStill(e, frame);
            if (still) stillOnes++;
            if (e.InLayer) { if (still) members++; else intact = false; }
        }
        // A renderer of the layer gone from view, switched off or removed leaves its picture behind: drawn afresh.
        if (members != _layerMembers.Count) intact = false;
        if (!intact && _layerValid) DropLayer();
        bool build = !intact && _stillViewFrames >= StillFrames && stillOnes > 0
            || intact && stillOnes > members; // more have come to rest since: take them in
        if (build && _layer!.Ensure(width, height, _log))
        {
            DropLayer();
            // Starting the layer flushes Raylib's batch, which binds programs of its own.
            Unbind();
            _layer.Begin();
            for (int i = 0; i < _opaqueCount; i++)
            {
                ref var d = ref _opaque[i];
                if (!d.Still) continue;
                Submit(d.Entry, d.Mesh, viewProj, eye, frame);
                d.Entry.InLayer = true;
                _layerMembers.Add(d.Entry);
            }
            StillLayer.End(viewportX, viewportY, width, height);
            _layerValid = true;
            _layerViewProj = viewProj;
            _layerW = width; _layerH = height;
            LayerBuilds++;
        }
        int drawn = 0;
        layeredCount = 0;
        if (_layerValid)
        {
            // The layer goes down through Raylib's batch: leave it the state it expects first.
            Unbind();
            _layer!.Draw();
            layeredCount = _layerMembers.Count;
        }
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var d = ref _opaque[i];
            if (_layerValid && d.Entry.InLayer) continue;
            Submit(d.Entry, d.Mesh, viewProj, eye, frame);
            drawn++;
        }
        return drawn;
    }

    /// <summary>
    /// Unchanged for a while, fully opaque, and its textures as they were (a texture drawn on, such as the
    /// dirt being brushed off, changes without its material knowing).
    /// </summary>
    private bool IsStill(Entry e, long frame)
    {
        var main = e.Material?.MainTexture;
        int mainVersion = main?.Version ?? 0, dirtVersion = e.Dirt?.Version ?? 0;
        if (!ReferenceEquals(main, e.SeenMain) || mainVersion != e.SeenMainVersion || !ReferenceEquals(e.Dirt, e.SeenDirt) || dirtVersion != e.SeenDirtVersion)
        {
            e.SeenMain = main; e.SeenMainVersion = mainVersion; e.SeenDirt = e.Dirt; e.SeenDirtVersion = dirtVersion;
            e.ChangedFrame = frame;
        }
        return frame - e.ChangedFrame >= StillFrames && e.Tint.A == 255;
    }

    private void DropLayer()
    {
        foreach (var e in _layerMembers) e.InLayer = false;
        _layerMembers.Clear();
        _layerValid = false;
    }

    private void Unbind()
    {
        if (_bound is null) return;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0); Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _bound = null;
        _boundMain = _boundDirt = uint.MaxValue;
    }

    /// <summary>Sorts the renderers into families by parent again, every family awake; reuses the families it had.</summary>
    private void Regroup(long structure)
    {
        _regroup = false;
        _groupedStructure = structure;
        foreach (var f in _families) { f.Members.Clear(); f.Parent = null; f.Asleep = false; _spareFamilies.Add(f); }
        _families.Clear();
        _familyOf.Clear();
        _rootFamily = null;
        foreach (var e in _entries)
        {
            var parent = e.Transform.Parent;
            Family? family;
            if (parent is null) family = _rootFamily;
            else _familyOf.TryGetValue(parent, out family);
            if (family is null)
            {
                if (_spareFamilies.Count > 0) { family = _spareFamilies[^1]; _spareFamilies.RemoveAt(_spareFamilies.Count - 1); }
                else family = new Family();
                family.Parent = parent;
                _families.Add(family);
                if (parent is null) _rootFamily = family; else _familyOf[parent] = family;
            }
            family.Members.Add(e);
        }
    }

    /// <summary>The six planes (normal towards the inside, normalised) of a row-vector view-projection matrix.</summary>
    public static void FrustumPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2;
        planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0) planes[i] /= len;
        }
    }

    /// <summary>
    /// A mesh's bounding sphere under a world matrix. Generous: it grows for blend shapes (which may swell
    /// past the base shape) and for the screen shake.
    /// </summary>
    public static (Vector3 centre, float radius) Sphere(PlushWorks.Engine.Mesh mesh, in Matrix4x4 world)
    {
        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return (centre, (max - min).Length() * 0.5f * scale * (mesh.BlendShapeCount > 0 ? 1.6f : 1.1f) + 1e-3f);
    }

    /// <summary>False when a sphere lies wholly outside the planes.</summary>
    public static bool SphereInView(Vector4[] planes, Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>False when a mesh's bounding sphere (see <see cref="Sphere"/>) under a world matrix lies wholly outside the planes.</summary>
    public static bool InView(Vector4[] planes, PlushWorks.Engine.Mesh mesh, in Matrix4x4 world)
    {
        var (centre, radius) = Sphere(mesh, world);
        return SphereInView(planes, centre, radius);
    }

    /// <summary>Insertion sort by view depth, most negative (farthest) first: stable, in place and without garbage.</summary>
    private static void SortFarthestFirst(DrawCall[] calls, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var c = calls[i];
            int j = i - 1;
            while (j >= 0 && calls[j].Depth > c.Depth) { calls[j + 1] = calls[j]; j--; }
            calls[j + 1] = c;
        }
    }

    /// <summary>
    /// True when the renderer has never been drawn with a mesh on the card: it may wait a frame. A mesh that
    /// changed, or a renderer that changed mesh, is uploaded again at once, so nothing on screen flickers.
    /// </summary>
    private bool IsFresh(MeshRenderer r, PlushWorks.Engine.Mesh mesh) =>
        mesh.BlendShapeCount > 0 ? !_own.ContainsKey(r) : !_shared.ContainsKey(mesh);

    private GpuMesh? Resolve(MeshRenderer r, PlushWorks.Engine.Mesh mesh, long frame, ref int blends)
    {
        if (_broken.Contains(mesh)) return null;
        try
        {
            if (mesh.BlendShapeCount > 0)
            {
                if (!_own.TryGetValue(r, out var own) || !ReferenceEquals(own.Source, mesh) || own.SourceVersion != mesh.Version)
                {
                    own?.Dispose();
                    own = Create(mesh, dynamic: true);
                    _own[r] = own;
                }
                if (own.WeightsVersion != r.WeightsVersion)
                {
                    own.Blend(r.BlendShapeWeights);
                    own.WeightsVersion = r.WeightsVersion;
                    blends++;
                }
                own.LastUsed = frame;
                return own;
            }
            if (!_shared.TryGetValue(mesh, out var shared) || shared.SourceVersion != mesh.Version)
            {
                shared?.Dispose();
                shared = Create(mesh, dynamic: false);
                _shared[mesh] = shared;
            }
            shared.LastUsed = frame;
            return shared;
        }
        catch (InvalidDataException e)
        {
            _broken.Add(mesh);
            _log?.Error($"mesh '{mesh.Name}' of '{r.GameObject.Name}' cannot be drawn: {e.Message}");
            return null;
        }
    }

    private static GpuMesh Create(PlushWorks.Engine.Mesh mesh, bool dynamic)
    {
        mesh.Validate($"mesh '{mesh.Name}'");
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return new GpuMesh(mesh, dynamic); }
        finally { MeshUploads++; MeshUploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    private void Submit(Entry e, GpuMesh gpu, in Matrix4x4 viewProj, Vector3 eye, long frame)
    {
        var program = e.Unlit ? _unlit
            : e.Glass ? (gpu.HasColors ? _glassColored : _glass)
            : gpu.HasColors ? _plushColored : _plush;
        if (!ReferenceEquals(program, _bound))
        {
            Rlgl.EnableShader(program.Id);
            _bound = program;
            program.SetViewPos(eye);
        }
        uint main = _textures.Get(e.Material!.MainTexture, frame).Id;
        if (main != _boundMain) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(main); _boundMain = main; }
        program.SetTint(e.Tint);
        if (program.Lit)
        {
            uint dirt = e.Dirt is null ? _textures.White.Id : _textures.Get(e.Dirt, frame).Id;
            if (dirt != _boundDirt) { Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(dirt); _boundDirt = dirt; }
            program.Set(program.DirtTextured, e.Dirt is null ? 0f : 1f, ref program.LastDirtTextured);
            program.Set(program.DirtLevel, e.DirtLevel, ref program.LastDirt);
            program.Set(program.Saturation, e.Saturation, ref program.LastSaturation);
        }
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, e.ModelT);
        if (program.Normal >= 0) Rlgl.SetUniformMatrix(program.Normal, e.NormalT);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(e.World * viewProj));
        if (e.Mirrored) Rlgl.SetCullFace(0);
        ref var m = ref gpu.Mesh;
        if (Rlgl.EnableVertexArray(m.VaoId))
        {
            if (m.Indices != null) DrawVertexArrayElements(0, m.TriangleCount * 3, null);
            else DrawVertexArray(0, m.VertexCount);
        }
        else
        {
            // No vertex arrays on this context: Raylib's own path binds the buffers one by one.
            var maps = program.Material.Maps;
            maps[0].Texture = _textures.Get(e.Material!.MainTexture, frame);
            maps[0].Color = e.Tint;
            if (program.Lit) maps[1].Texture = e.Dirt is null ? _textures.White : _textures.Get(e.Dirt, frame);
            Raylib.DrawMesh(m, program.Material, e.ModelT);
            _bound = null; _boundMain = _boundDirt = uint.MaxValue;
        }
        if (e.Mirrored) Rlgl.SetCullFace(1);
    }

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlDrawVertexArrayElements")]
    private static extern void DrawVertexArrayElements(int offset, int count, void* buffer);

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlDrawVertexArray")]
    private static extern void DrawVertexArray(int offset, int count);

    /// <summary>An OpenGL perspective projection (depth -1..1) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Releases shared meshes no renderer drew for a while.</summary>
    public void Sweep(long frame)
    {
        // Removing while enumerating is allowed for a dictionary and, unlike a list of what to remove, never grows.
        foreach (var kv in _shared)
            if (frame - kv.Value.LastUsed > TextureCache.KeepFrames) { kv.Value.Dispose(); _shared.Remove(kv.Key); }
    }

    public void Dispose()
    {
        foreach (var m in _own.Values) m.Dispose();
        foreach (var m in _shared.Values) m.Dispose();
        _own.Clear(); _shared.Clear(); _entries.Clear(); _families.Clear(); _spareFamilies.Clear(); _familyOf.Clear();
        _plush.Unload(); _plushColored.Unload(); _glass.Unload(); _glassColored.Unload(); _unlit.Unload();
        _layer?.Dispose(); _layer = null;
        _layerMembers.Clear(); _layerValid = false;
    }
}
