namespace PlushWorks.Engine;

/// <summary>
/// Draws a mesh with materials (one per submesh; this engine's meshes have one) and blend-shape weights.
/// Reading <see cref="Material"/> makes a per-renderer copy of the shared material on first use.
/// Disabled renderers (or renderers on inactive objects) are not drawn.
/// </summary>
public class MeshRenderer : Behaviour
{
    private Mesh? _sharedMesh;

    /// <summary>
    /// Grows whenever a renderer's mesh or an object's layer changes, which can bring an object into a
    /// camera's view without it moving. Shared by every world of the process and counted atomically, so a
    /// change is never lost; another world's change only makes a renderer look once more.
    /// </summary>
    internal static int SetupVersion;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            if (ReferenceEquals(value, _sharedMesh)) return;
            _sharedMesh = value;
            Interlocked.Increment(ref SetupVersion);
        }
    }
    private Material? _sharedMaterial;
    [NonCopied] private Material? _instance;
    public float[] BlendShapeWeights = Array.Empty<float>();
    /// <summary>Bumped whenever a weight changes; the backend re-blends only then.</summary>
    [NonCopied] public int WeightsVersion;

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _instance = null; }
    }

    /// <summary>This renderer's own material (a copy of the shared one, made on first use).</summary>
    public Material? Material
    {
        get
        {
            if (_instance is null && _sharedMaterial is not null) _instance = new Material(_sharedMaterial) { Name = _sharedMaterial.Name + " (Instance)" };
            return _instance;
        }
        set { _instance = value; }
    }

    /// <summary>What the backend draws: the instance when one was made, else the shared material.</summary>
    public Material? DrawMaterial => _instance ?? _sharedMaterial;

    public bool HasMaterialInstance => _instance is not null;

    public float GetBlendShapeWeight(int index) => index < BlendShapeWeights.Length ? BlendShapeWeights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (SharedMesh is null || index < 0 || index >= SharedMesh.BlendShapeCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"Renderer '{Name}' has no blend shape {index}.");
        if (BlendShapeWeights.Length < SharedMesh.BlendShapeCount)
            Array.Resize(ref BlendShapeWeights, SharedMesh.BlendShapeCount);
        if (BlendShapeWeights[index] == weight) return;
        BlendShapeWeights[index] = weight;
        WeightsVersion++;
    }
}

/// <summary>A mesh renderer whose mesh deforms by blend shapes (the body parts of a bear).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer { }
