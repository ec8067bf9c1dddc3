using System.Numerics;
using PlushWorks.Engine;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.PlushWorks;

/// <summary>
/// The little motions that answer the player's actions: cotton puffs while stuffing, dust under the brush,
/// sparkles from the wire, a pop when clothes go on, confetti when an order is complete. All come from the
/// world's pooled particles.
/// </summary>
public static class Effects
{
    // The styles read for this world (resources/ParticleStyles.json).
    private sealed class WorldState
    {
        public ParticleStyles? _styles;
    }

    /// <summary>The particle styles of this world, read from their file on first use.</summary>
    public static ParticleStyles Styles => StylesOf(Runtime.Current);

    /// <summary>The particle styles of a world, read from their file on its first use.</summary>
    public static ParticleStyles StylesOf(Runtime world) => world.Service<WorldState>()._styles ??= ParticleStyles.Load(world);

    public static ParticleStyle CottonPuff => Styles["CottonPuff"];
    public static ParticleStyle Dust => Styles["Dust"];
    public static ParticleStyle Sparkle => Styles["Sparkle"];
    public static ParticleStyle PopRing => Styles["PopRing"];
    public static ParticleStyle PopBits => Styles["PopBits"];

    /// <summary>A confetti style in one colour, fading out in it.</summary>
    private static ParticleStyle _InColour(ParticleStyle style, Color c)
    {
        style.Color = c;
        style.EndColor = c.WithAlpha(0f);
        return style;
    }

    /// <summary>Confetti from both lower corners and a shower from the top of the screen.</summary>
    public static void ConfettiBurst(Runtime world)
    {
        if (world.ReduceMotion) return;
        var styles = StylesOf(world);
        foreach (var colour in styles.ConfettiColours)
        {
            var style = _InColour(styles["Confetti"], colour);
            Particles.EmitScreen(style, new Vector2(60, 500), 9, new Vector2(0.45f, 1f));
            Particles.EmitScreen(style, new Vector2(1020, 500), 9, new Vector2(-0.45f, 1f));
            Particles.EmitScreen(_InColour(styles["ConfettiShower"], colour), new Vector2(540, 1960), 8, new Vector2(0, -1f), width: 1080);
        }
    }

    /// <summary>A pop of a ring and a few bits at a world point.</summary>
    public static void Pop(Vector3 at)
    {
        Particles.Emit(PopRing, at, 1, Vector3.UnitY);
        Particles.Emit(PopBits, at, 14, Vector3.UnitY);
    }

    /// <summary>Where a part of a bear is: the middle of its meshes' bounds in the world (the bear's own place when it has none).</summary>
    public static Vector3 PartCentre(RenderInstance bear, BodyPartType part)
    {
        var renderers = bear.GetRenderers();
        if (renderers.TryGetValue(part, out var list))
            foreach (var r in list)
            {
                var smr = r == null ? null : r.SkinnedMeshRenderer;
                if (smr?.SharedMesh is not { VertexCount: > 0 } mesh) continue;
                var (min, max) = mesh.Bounds;
                return Vector3.Transform((min + max) * 0.5f, smr.Transform.LocalToWorld);
            }
        return bear.Transform.Position;
    }

    /// <summary>The pointer's place on the reference screen (1080 wide, y up) that screen particles use.</summary>
    public static Vector2 PointerOnReferenceScreen()
    {
        var p = Input.MousePosition;
        float scale = ParticleSystem.ReferenceHeight / Math.Max(1, Screen.Height);
        float left = Screen.Width / 2f - 540f / scale;
        return new Vector2((p.X - left) * scale, p.Y * scale);
    }
}

/// <summary>
/// The turning rays of the unlock screen: a fan of soft wedges, bright at the centre and fading out, drawn
/// in the world just behind the presented bear so the bear always stands in front of them.
/// </summary>
public sealed class UnlockRays : Behaviour
{
    public const int RayCount = 12;
    private static Mesh? _mesh;
    internal float _degreesPerSecond = 24f;

    /// <summary>The rays mesh: a disc of radius 1 facing +Z (both sides drawn).</summary>
    public static Mesh Mesh => _mesh ??= _Build();

    internal Transform? _target;
    internal float _height = 0.6f, _behind = 0.7f;
    [NonCopied] private float _angle;

    /// <summary>Makes the rays object: it stands behind a point above the target, as the main camera sees it, facing the camera.</summary>
    public static GameObject Create(Transform parent, Transform target, float radius, Color color)
    {
        var go = new GameObject("UnlockRays");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = new Vector3(radius, radius, radius);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMesh = Mesh;
        r.SharedMaterial = new Material { Name = "Unlock rays", Shader = "Unlit", Color = color, Mode = RenderMode.Transparent };
        go.AddComponent<UnlockRays>()._target = target;
        return go;
    }

    protected override void LateUpdate()
    {
        _angle += _degreesPerSecond * MathX.Deg2Rad * Time.DeltaTime;
        var camera = Camera.Main;
        if (_target == null || camera == null) return;
        var eye = camera.Transform.Position;
        var centre = _target.Position + new Vector3(0, _height, 0);
        var away = centre - eye;
        if (away.LengthSquared() < 1e-6f) return;
        Transform.Position = centre + Vector3.Normalize(away) * _behind;
        Transform.LookAt(eye);
        Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle);
    }

    private static Mesh _Build()
    {
        var p = new List<Vector3>(); var c = new List<Color>(); var idx = new List<int>();
        float half = MathF.PI / RayCount * 0.55f;
        for (int i = 0; i < RayCount; i++)
        {
            float a = i * MathF.Tau / RayCount;
            int b = p.Count;
            p.Add(Vector3.Zero); c.Add(new Color(1, 1, 1, 0.85f));
            p.Add(new Vector3(MathF.Cos(a - half), MathF.Sin(a - half), 0)); c.Add(new Color(1, 1, 1, 0));
            p.Add(new Vector3(MathF.Cos(a + half), MathF.Sin(a + half), 0)); c.Add(new Color(1, 1, 1, 0));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 1 });
        }
        // A soft glow in the middle.
        int centre = p.Count;
        p.Add(Vector3.Zero); c.Add(new Color(1, 1, 1, 0.9f));
        const int ring = 32;
        for (int i = 0; i < ring; i++)
        {
            float a = i * MathF.Tau / ring;
            p.Add(new Vector3(MathF.Cos(a) * 0.45f, MathF.Sin(a) * 0.45f, 0)); c.Add(new Color(1, 1, 1, 0));
        }
        for (int i = 0; i < ring; i++)
        {
            int a = centre + 1 + i, b = centre + 1 + (i + 1) % ring;
            idx.AddRange(new[] { centre, a, b, centre, b, a });
        }
        var n = new Vector3[p.Count];
        Array.Fill(n, Vector3.UnitZ);
        var mesh = new Mesh { Name = "unlock-rays", Positions = p.ToArray(), Normals = n, UVs = new Vector2[p.Count], Colors = c.ToArray(), Indices = idx.ToArray() };
        mesh.Validate("unlock rays");
        return mesh;
    }
}
