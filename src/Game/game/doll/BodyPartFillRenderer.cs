using System.Numerics;
using PlushWorks.Engine;

namespace Tellwick.PlushWorks.Doll;

/// <summary>
/// An overfill mesh: a slightly larger copy of a part, shown once the part is stuffed beyond its target
/// and growing with the overfill (0 to 100, scale 1.0 to 1.1).
/// </summary>
public sealed class BodyPartFillRenderer : Behaviour
{
    [NonCopied] private Instance? _instance;
    [NonCopied] private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private BodyPartType _bodyPart;
    [NonCopied] private float _current;

    public BodyPartType Type { get => _bodyPart; internal set => _bodyPart = value; }
    public float Current => _current;

    /// <summary>Authoring: the part from the object's name.</summary>
    public void Reset() => _bodyPart = BodyPartTypeHelper.Detect(BodyPartType.None, Name);

    protected override void Awake()
    {
        _instance = GetComponentInParent<Instance>();
        _skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        if (_instance == null)
            throw new InvalidOperationException($"Overfill mesh '{Name}' ({_bodyPart}) is not on a workable bear.");
        if (_skinnedMeshRenderer != null)
        {
            _current = _skinnedMeshRenderer.GetBlendShapeWeight(0);
            _skinnedMeshRenderer.Enabled = false;
        }
        _instance.Register(this);
    }

    /// <summary>Takes the part's shape, the new overfill (clamped to 0..100), its scale and visibility.</summary>
    public void UpdateFillShape(float partFill, float overFill)
    {
        _current = Math.Clamp(overFill, 0f, 100f);
        var r = _skinnedMeshRenderer;
        if (r != null && r.SharedMesh is { BlendShapeCount: > 0 })
            r.SetBlendShapeWeight(0, Math.Clamp(partFill, 0f, 100f));
        float s = 1f + 0.1f * _current / 100f;
        Transform.LocalScale = new Vector3(s, s, s);
        bool show = _current >= 1f;
        if (r != null && r.Enabled != show) r.Enabled = show;
    }
}
