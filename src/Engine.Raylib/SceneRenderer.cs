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

    /// <summary>A compiled program with the locations and last values of our own uniforms.</summary>
    private sealed class Program
    {
        public RMaterial Material;
        public int DirtLevel, Saturation, DirtTextured, ViewPos;
        public float LastDirt = float.NaN, LastSaturation = float.NaN, LastDirtTextured = float.NaN;
        public Vector3 LastViewPos = new(float.NaN);

        public Program(string fragment, bool vertexColors)
        {
            var shader = Raylib.LoadShaderFromMemory(Shaders.Build(Shaders.Vertex, vertexColors), Shaders.Build(fragment, vertexColors));
            if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("a world shader did not compile (see the log above)");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            DirtLevel = Raylib.GetShaderLocation(shader, "dirtLevel");
            Saturation = Raylib.GetShaderLocation(shader, "saturation");
            DirtTextured = Raylib.GetShaderLocation(shader, "dirtTextured");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        }

        public void Set(int loc, float value, ref float last)
        {
            if (loc < 0 || value == last) return;
            last = value;
            Raylib.SetShaderValue(Material.Shader, loc, value, ShaderUniformDataType.Float);
        }

        public void SetViewPos(Vector3 p)
        {
            if (ViewPos < 0 || p == LastViewPos) return;
            LastViewPos = p;
            Raylib.SetShaderValue(Material.Shader, ViewPos, p, ShaderUniformDataType.Vec3);
        }

        public void Unload()
        {
            Raylib.UnloadShader(Material.Shader);
            // The maps array belongs to the material; the textures in it belong to the texture cache.
            Raylib.MemFree(Material.Maps);
        }
    }

    private struct DrawCall
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public Matrix4x4 World;
        public float Depth;
    }

    private readonly TextureCache _textures;
    private readonly EngineLog? _log;
    private readonly Program _plush, _plushColored, _glass, _glassColored, _unlit;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly Dictionary<MeshRenderer, GpuMesh> _own = new();
    private readonly Dictionary<PlushWorks.Engine.Mesh, GpuMesh> _shared = new();
    private readonly HashSet<PlushWorks.Engine.Mesh> _broken = new();
    private DrawCall[] _transparent = new DrawCall[64];
    private int _transparentCount;
    private readonly PlushWorks.Engine.Material _fallback = new() { Name = "Default" };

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
        _plush = new Program(Shaders.PlushFragment, vertexColors: false);
        _plushColored = new Program(Shaders.PlushFragment, vertexColors: true);
        _glass = new Program(Shaders.GlassFragment, vertexColors: false);
        _glassColored = new Program(Shaders.GlassFragment, vertexColors: true);
        _unlit = new Program(Shaders.UnlitFragment, vertexColors: true);
    }

    public void Add(MeshRenderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }

    public void Remove(MeshRenderer r)
    {
        _renderers.Remove(r);
        if (_own.Remove(r, out var m)) m.Dispose();
    }

    /// <summary>Draws every visible renderer as seen by the camera. Call between BeginDrawing and the interface.</summary>
    public void Draw(Camera camera, int width, int height, Vector2 shakePixels, long frame)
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
        _plush.SetViewPos(eye); _plushColored.SetViewPos(eye); _glass.SetViewPos(eye); _glassColored.SetViewPos(eye);

        _transparentCount = 0;
        int drawn = 0, blends = 0, culled = 0;
        long freshTicks = 0, freshLimit = (long)(NewMeshBudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000);
        int mask = camera.CullingMask;
        FrustumPlanes(view * proj, _planes);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.SharedMesh;
            if (mesh is null || mesh.VertexCount == 0 || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var world = r.Transform.LocalToWorld;
            // Renderers wholly outside the view cost a software rasteriser their vertices all the same.
            if (!InView(_planes, mesh, world)) { culled++; continue; }
            // A renderer whose mesh is new to the graphics card waits for the next frame once this frame
            // has spent its share on new ones: a shelf of bears appearing at once no longer stalls a frame.
            bool fresh = IsFresh(r, mesh);
            if (fresh && freshTicks > freshLimit) continue;
            long f0 = fresh ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            var gpu = Resolve(r, mesh, frame, ref blends);
            if (gpu is null) continue;
            var mat = r.DrawMaterial ?? _fallback;
            if (mat.Mode == RenderMode.Transparent || mat.Shader == "Glass")
            {
                var (min, max) = mesh.Bounds;
                var center = Vector3.Transform((min + max) * 0.5f, world);
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparentCount * 2);
                _transparent[_transparentCount++] = new DrawCall { Renderer = r, Mesh = gpu, World = world, Depth = Vector3.Transform(center, view).Z };
                if (fresh) freshTicks += System.Diagnostics.Stopwatch.GetTimestamp() - f0;
                continue;
            }
            Submit(gpu, mat, world, frame);
            drawn++;
            if (fresh) freshTicks += System.Diagnostics.Stopwatch.GetTimestamp() - f0;
        }

        if (_transparentCount > 0)
        {
            SortFarthestFirst(_transparent, _transparentCount);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++)
            {
                ref var d = ref _transparent[i];
                Submit(d.Mesh, d.Renderer.DrawMaterial ?? _fallback, d.World, frame);
                drawn++;
            }
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        DrawnLastFrame = drawn;
        BlendsLastFrame = blends;
        CulledLastFrame = culled;
    }

    private readonly Vector4[] _planes = new Vector4[6];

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
    /// False when a mesh's bounding sphere under a world matrix lies wholly outside the planes. Generous: the
    /// sphere grows for blend shapes (which may swell past the base shape) and for the screen shake.
    /// </summary>
    public static bool InView(Vector4[] planes, PlushWorks.Engine.Mesh mesh, in Matrix4x4 world)
    {
        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float radius = (max - min).Length() * 0.5f * scale * (mesh.BlendShapeCount > 0 ? 1.6f : 1.1f) + 1e-3f;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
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

    private void Submit(GpuMesh gpu, PlushWorks.Engine.Material mat, in Matrix4x4 world, long frame)
    {
        var program = mat.Shader switch
        {
            "Unlit" => _unlit,
            "Glass" => gpu.HasColors ? _glassColored : _glass,
            _ => gpu.HasColors ? _plushColored : _plush,
        };
        var maps = program.Material.Maps;
        maps[0].Texture = _textures.Get(mat.MainTexture, frame);
        var c = mat.Color;
        maps[0].Color = new RColor(GpuMesh.Byte(c.R), GpuMesh.Byte(c.G), GpuMesh.Byte(c.B), GpuMesh.Byte(c.A));
        if (program != _unlit)
        {
            var dirt = mat.GetTexture(DirtTextureId);
            maps[1].Texture = dirt is null ? _textures.White : _textures.Get(dirt, frame);
            program.Set(program.DirtTextured, dirt is null ? 0f : 1f, ref program.LastDirtTextured);
            program.Set(program.DirtLevel, Math.Clamp(mat.GetFloat(DirtLevelId), 0f, 1f), ref program.LastDirt);
            program.Set(program.Saturation, mat.HasProperty(SaturationId) ? Math.Clamp(mat.GetFloat(SaturationId), 0f, 1f) : 1f, ref program.LastSaturation);
        }
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        Raylib.DrawMesh(gpu.Mesh, program.Material, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.SetCullFace(1);
    }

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
        _own.Clear(); _shared.Clear(); _renderers.Clear();
        _plush.Unload(); _plushColored.Unload(); _glass.Unload(); _glassColored.Unload(); _unlit.Unload();
    }
}
