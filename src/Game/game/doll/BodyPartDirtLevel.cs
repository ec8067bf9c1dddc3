using PlushWorks.Engine;

namespace Tellwick.PlushWorks.Doll;

/// <summary>How dirty one part of a bear is, within the template's bounds (0 clean to 1 fully dirty by default).</summary>
public sealed class BodyPartDirtLevel : Behaviour
{
    [NonCopied] private Instance? _instance;
    private BodyPartType _bodyPart;
    private float _minDirt = 0f;
    private float _maxDirt = 1f;
    [NonCopied] private float _currentDirt;

    public BodyPartType Type { get => _bodyPart; internal set => _bodyPart = value; }
    internal float MinDirt { get => _minDirt; set => _minDirt = value; }
    public float Current => _currentDirt;

    /// <summary>Authoring: the part from the object's name.</summary>
    public void Reset() => _bodyPart = BodyPartTypeHelper.Detect(BodyPartType.None, Name);

    protected override void Awake()
    {
        if (_minDirt > _maxDirt)
            throw new InvalidDataException($"Dirt level '{Name}' ({_bodyPart}): its lower bound {_minDirt} is above its upper bound {_maxDirt}.");
        _instance = GetComponentInParent<Instance>();
        _currentDirt = _minDirt;
        if (_instance == null)
            throw new InvalidOperationException($"Dirt level '{Name}' ({_bodyPart}) has no bear instance among its ancestors.");
        _instance.Register(this);
    }

    /// <summary>Sets the dirt, clamped to the bounds.</summary>
    public void UpdateDirt(float newPolish) => _currentDirt = Math.Max(_minDirt, Math.Min(_maxDirt, newPolish));
}
