using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Assets;

namespace Tellwick.PlushWorks.Doll;

/// <summary>
/// A clothing item, at the root of its template. When it first starts it registers with the bear it was
/// put on (replacing what that part wore), takes the part's fill, and hands its pieces on other parts
/// (sleeves, the second leg of trousers) to the bear.
/// </summary>
public sealed class BodyPartAccessory : Behaviour
{
    [NonCopied] private Instance? _instance;
    [NonCopied] private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private BodyPartType _bodyPart;
    /// <summary>Progression level from which the item is offered; negative: never in random orders.</summary>
    private int _unlockLevel = 0;
    /// <summary>Icon for the clothing list; an empty asset id means no icon.</summary>
    private AssetReference? _iconReference = null;
    /// <summary>The matching item for the opposite side.</summary>
    private AssetReference? _pair = null;
    [NonCopied] private BodyPartSubAccessory[] _subAccessories = Array.Empty<BodyPartSubAccessory>();

    public BodyPartType Type { get => _bodyPart; internal set => _bodyPart = value; }
    public AssetReference? Pair { get => _pair; internal set => _pair = value; }
    public int UnlockLevel { get => _unlockLevel; internal set => _unlockLevel = value; }
    internal AssetReference? IconReference { get => _iconReference; set => _iconReference = value; }

    /// <summary>Authoring: the part from the object's name, else from the nearest body renderer above it.</summary>
    public void Reset()
    {
        _bodyPart = BodyPartTypeHelper.Detect(BodyPartType.None, Name);
        if (_bodyPart == BodyPartType.None && GetComponentInParent<BodyPartRenderer>(includeInactive: true) is { } r)
            _bodyPart = r.Type;
    }

    protected override void Start()
    {
        _instance = GetComponentInParent<Instance>();
        _skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        _subAccessories = GetComponentsInChildren<BodyPartSubAccessory>().ToArray();
        if (_instance == null)
            throw new InvalidOperationException($"Clothing item '{Name}' ({_bodyPart}) is not on a bear.");
        _instance.Register(this);
        foreach (var piece in _subAccessories) _instance.Register(piece);
    }

    /// <summary>Removes the item's pieces from the parts they sit on.</summary>
    public void Cleanup()
    {
        if (_instance == null) return;
        foreach (var piece in _subAccessories) _instance.RemoveSubAccessory(piece.Type);
    }

    /// <summary>Takes the stuffed shape of the part it is worn on.</summary>
    public void UpdateFillShape(BodyPartFillRange range)
    {
        if (range.Type != _bodyPart) return;
        var r = _skinnedMeshRenderer ?? GetComponent<SkinnedMeshRenderer>();
        if (r == null || r.SharedMesh is not { BlendShapeCount: > 0 }) return;
        r.SetBlendShapeWeight(0, range.Current);
    }

    /// <summary>The item's icon; null when it has none.</summary>
    public async Task<Sprite?> GetIcon()
    {
        var content = DollContent.Current;
        if (_iconReference is null || content.AssetId(_iconReference).Length == 0) return null;
        return await content.LoadAsync<Sprite>(_iconReference);
    }
}

/// <summary>A piece of a clothing item that sits on another part (a sleeve of a shirt).</summary>
public sealed class BodyPartSubAccessory : Behaviour
{
    [NonCopied] private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private BodyPartType _bodyPart;

    public BodyPartType Type { get => _bodyPart; internal set => _bodyPart = value; }

    /// <summary>Authoring: the part from the object's name, else from the nearest body renderer above it.</summary>
    public void Reset()
    {
        _bodyPart = BodyPartTypeHelper.Detect(BodyPartType.None, Name);
        if (_bodyPart == BodyPartType.None && GetComponentInParent<BodyPartRenderer>(includeInactive: true) is { } r)
            _bodyPart = r.Type;
    }

    protected override void Awake() => _skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();

    /// <summary>Takes the stuffed shape of the part it sits on.</summary>
    public void UpdateFillShape(BodyPartFillRange range)
    {
        if (range.Type != _bodyPart) return;
        var r = _skinnedMeshRenderer ?? GetComponent<SkinnedMeshRenderer>();
        if (r == null || r.SharedMesh is not { BlendShapeCount: > 0 }) return;
        r.SetBlendShapeWeight(0, range.Current);
    }
}
