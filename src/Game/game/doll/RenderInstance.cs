using System.Numerics;
using PlushWorks.Engine;

namespace Tellwick.PlushWorks.Doll;

/// <summary>
/// The base of every bear: the renderers of its parts, the fill of each part and the overfill meshes,
/// turned into blend-shape weights and material values.
/// </summary>
public abstract class RenderInstance : Behaviour
{
    [NonCopied] protected Transform? _transform;
    protected readonly Dictionary<BodyPartType, List<BodyPartRenderer>> _renderers = new(BodyPartTypeComparer.Instance);
    protected readonly Dictionary<BodyPartType, BodyPartFillRange> _fillRange = new(BodyPartTypeComparer.Instance);
    private readonly Dictionary<BodyPartType, List<BodyPartFillRenderer>> _fillRenderer = new(BodyPartTypeComparer.Instance);
    // The parts in the order their first renderer registered; every "each part" visit follows it.
    private readonly List<BodyPartType> _registryOrder = new();

    /// <summary>World position of the bear.</summary>
    public Vector3 Position
    {
        get => (_transform ?? Transform).Position;
        set => (_transform ?? Transform).Position = value;
    }

    /// <summary>The parts that have renderers, in registry order.</summary>
    public IReadOnlyList<BodyPartType> Parts => _registryOrder;

    protected override void Awake() => _transform = Transform;

    public void Register(BodyPartRenderer renderer)
    {
        if (!_renderers.TryGetValue(renderer.Type, out var list))
        {
            _renderers[renderer.Type] = list = new List<BodyPartRenderer>();
            _registryOrder.Add(renderer.Type);
        }
        list.Add(renderer);
    }

    public void Register(BodyPartFillRange fillRange)
    {
        if (_fillRange.ContainsKey(fillRange.Type))
            throw BodyPartTypeHelper.Duplicate(Name, "fill range", fillRange.Type, fillRange.Name);
        _fillRange.Add(fillRange.Type, fillRange);
    }

    public void Register(BodyPartFillRenderer fillRenderer)
    {
        if (!_fillRenderer.TryGetValue(fillRenderer.Type, out var list))
            _fillRenderer[fillRenderer.Type] = list = new List<BodyPartFillRenderer>();
        list.Add(fillRenderer);
    }

    /// <summary>Sets one part's fill (clamped by its range) and shows it; the legs follow the belly.</summary>
    public void ChangeFill(BodyPartType bodyPartType, float newFill)
    {
        if (!_fillRange.TryGetValue(bodyPartType, out var range)) return;
        range.UpdateFill(newFill);
        if (!_renderers.TryGetValue(bodyPartType, out var renderers))
            throw BodyPartTypeHelper.Missing(Name, "renderer", bodyPartType);
        foreach (var r in renderers) r.UpdateFillShape(range);
        if (bodyPartType == BodyPartType.Belly) ChangeFill(BodyPartType.Legs, newFill);
    }

    /// <summary>Sets the fill of every part that has renderers.</summary>
    public void ChangeFill(float newFill)
    {
        foreach (var part in _registryOrder.ToArray()) ChangeFill(part, newFill);
    }

    /// <summary>Adds a signed amount to the overfill of a part; nothing when the part has no overfill mesh.</summary>
    public void AddOverFill(BodyPartType bodyPartType, float newFill)
    {
        if (!_fillRenderer.TryGetValue(bodyPartType, out var list)) return;
        float fill = GetFill(bodyPartType);
        foreach (var fr in list) fr.UpdateFillShape(fill, fr.Current + newFill);
    }

    public float GetFill(BodyPartType type) =>
        _fillRange.TryGetValue(type, out var range) ? range.Current : throw BodyPartTypeHelper.Missing(Name, "fill range", type);

    public float GetOverFill(BodyPartType type) =>
        _fillRenderer.TryGetValue(type, out var list) && list.Count > 0
            ? list[0].Current
            : throw BodyPartTypeHelper.Missing(Name, "overfill mesh", type);

    /// <summary>The renderer map itself; read it, never change it.</summary>
    public IReadOnlyDictionary<BodyPartType, List<BodyPartRenderer>> GetRenderers() => _renderers;

    /// <summary>A copy of one part's renderers (empty when the part has none).</summary>
    public BodyPartRenderer[] GetRenderers(BodyPartType type) =>
        _renderers.TryGetValue(type, out var list) ? list.ToArray() : Array.Empty<BodyPartRenderer>();

    /// <summary>Shows another bear's fills on this bear, clamped by this bear's own ranges.</summary>
    public void OverrideInstanceFill(Instance instance)
    {
        foreach (var part in _registryOrder.ToArray()) ChangeFill(part, instance.GetFill(part));
    }

    /// <summary>Gives each renderer of this bear the shared material of the other bear's renderer of the same name.</summary>
    public void OverrideInstanceMaterials(Instance instance)
    {
        var others = instance.GetComponentsInChildren<BodyPartRenderer>();
        foreach (var part in _registryOrder)
            foreach (var other in others)
                foreach (var own in _renderers[part])
                    if (string.Equals(own.Name, other.Name, StringComparison.Ordinal) && own.SkinnedMeshRenderer is { } mine)
                        mine.SharedMaterial = other.SkinnedMeshRenderer?.SharedMaterial;
    }
}

/// <summary>A render-only bear: the fill station's preview of the order's fill.</summary>
public sealed class MockInstance : RenderInstance { }
