using PlushWorks.Engine;

namespace Tellwick.PlushWorks.Doll;

/// <summary>
/// How full one part is stuffed, within the template's bounds (-60 to 130 by default). The value is used
/// directly as the weight of the stuffed blend shape. A fresh part starts at its minimum.
/// </summary>
public sealed class BodyPartFillRange : Behaviour
{
    [NonCopied] private RenderInstance? _instance;
    private BodyPartType _bodyPart;
    private float _minFill = -60f;
    private float _maxFill = 130f;
    [NonCopied] private float _currentFill;

    public BodyPartType Type { get => _bodyPart; internal set => _bodyPart = value; }
    internal float MinFill { get => _minFill; set => _minFill = value; }
    internal float MaxFill { get => _maxFill; set => _maxFill = value; }
    public float Current => _currentFill;

    /// <summary>Authoring: the part from the object's name.</summary>
    public void Reset() => _bodyPart = BodyPartTypeHelper.Detect(BodyPartType.None, Name);

    protected override void Awake()
    {
        if (_minFill > _maxFill)
            throw new InvalidDataException($"Fill range '{Name}' ({_bodyPart}): its lower bound {_minFill} is above its upper bound {_maxFill}.");
        _instance = GetComponentInParent<RenderInstance>();
        _currentFill = _minFill;
        if (_instance == null)
            throw new InvalidOperationException($"Fill range '{Name}' ({_bodyPart}) has no bear among its ancestors.");
        _instance.Register(this);
    }

    /// <summary>Sets the fill, clamped to the bounds.</summary>
    public void UpdateFill(float newFill) => _currentFill = Math.Max(_minFill, Math.Min(_maxFill, newFill));
}
