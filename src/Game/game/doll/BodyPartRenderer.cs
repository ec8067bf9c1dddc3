using PlushWorks.Engine;

namespace Tellwick.PlushWorks.Doll;

/// <summary>One body mesh of a bear: shows the part's fill as blend shape 0 and its dirt and saturation as material values.</summary>
public sealed class BodyPartRenderer : Behaviour
{
    private static readonly int _AlbedoBlendName = Material.PropertyToID("_DirtLevel");
    private static readonly int _SaturationName = Material.PropertyToID("_Saturation");

    [NonCopied] private RenderInstance? _instance;
    [NonCopied] private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private BodyPartType _bodyPart;

    public BodyPartType Type { get => _bodyPart; internal set => _bodyPart = value; }

    /// <summary>The mesh renderer this part draws with.</summary>
    public SkinnedMeshRenderer? SkinnedMeshRenderer => _skinnedMeshRenderer ?? GetComponent<SkinnedMeshRenderer>();

    /// <summary>Authoring: the part from the object's name.</summary>
    public void Reset() => _bodyPart = BodyPartTypeHelper.Detect(BodyPartType.None, Name);

    protected override void Awake()
    {
        _instance = GetComponentInParent<RenderInstance>();
        _skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        if (_instance == null)
            throw new InvalidOperationException($"Body renderer '{Name}' ({_bodyPart}) has no bear among its ancestors.");
        _instance.Register(this);
    }

    public void UpdateFillShape(BodyPartFillRange range)
    {
        if (range.Type != _bodyPart) return;
        var r = SkinnedMeshRenderer;
        if (r == null || r.SharedMesh is not { BlendShapeCount: > 0 }) return;
        r.SetBlendShapeWeight(0, range.Current);
    }

    /// <summary>Writes the part's dirt into this renderer's own material.</summary>
    public void UpdateDirtLevel(BodyPartDirtLevel dirt)
    {
        if (dirt.Type != _bodyPart) return;
        SkinnedMeshRenderer?.Material?.SetFloat(_AlbedoBlendName, dirt.Current);
    }

    /// <summary>Writes the saturation (1 full colour, 0 grey) into this renderer's own material.</summary>
    public void UpdateSaturationLevel(float saturation) =>
        SkinnedMeshRenderer?.Material?.SetFloat(_SaturationName, saturation);
}
