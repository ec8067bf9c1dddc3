using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Assets;

namespace Tellwick.PlushWorks.Doll;

/// <summary>
/// A workable bear, at the root of every bear template: registries of its colliders, dirt levels and
/// clothing; the fill, polish and dress input modes; clothing; the random order configuration; and the
/// scores of a worked bear against the order bear.
/// </summary>
public sealed partial class Instance : RenderInstance
{
    public delegate void OnFillPress(BodyPartType type);
    public delegate void OnPolishHandler(BodyPartType bodyPart, float currentPolish, float delta);
    public delegate void OnDressPress(BodyPartType bodyPart);

    private readonly Dictionary<BodyPartType, BodyPartCollider> _colliders = new(BodyPartTypeComparer.Instance);
    private readonly Dictionary<BodyPartType, BodyPartDirtLevel> _dirtLevel = new(BodyPartTypeComparer.Instance);
    private readonly Dictionary<BodyPartType, BodyPartAccessory> _accessories = new(BodyPartTypeComparer.Instance);
    private readonly Dictionary<BodyPartType, BodyPartSubAccessory> _subAccessories = new(BodyPartTypeComparer.Instance);
    /// <summary>Progression level from which this bear is offered; negative: never.</summary>
    private int unlockLevel = 0;
    /// <summary>Template of the render-only preview bear the fill station lays over this one.</summary>
    private AssetReference? _mockAsset = null;

    private OnFillPress? _onFill;
    private OnPolishHandler? _onPolish;
    private OnDressPress? _onDress;

    public int UnlockLevel { get => unlockLevel; internal set => unlockLevel = value; }
    public AssetReference? MockAsset { get => _mockAsset; internal set => _mockAsset = value; }

    /// <summary>A part's collider reported a click while fill mode is on.</summary>
    public event OnFillPress OnFill { add => _onFill += value; remove => _onFill -= value; }

    /// <summary>A part's collider reported a drag while polish mode is on (current dirt, drag distance).</summary>
    public event OnPolishHandler OnPolish { add => _onPolish += value; remove => _onPolish -= value; }

    /// <summary>A part's collider reported a hold (every frame of it) while dress mode is on.</summary>
    public event OnDressPress OnDress { add => _onDress += value; remove => _onDress -= value; }

    // ---- registration ----

    public void Register(BodyPartCollider collider)
    {
        if (_colliders.ContainsKey(collider.Type))
            throw BodyPartTypeHelper.Duplicate(Name, "collider", collider.Type, collider.Name);
        _colliders.Add(collider.Type, collider);
    }

    public void Register(BodyPartDirtLevel dirtLevel)
    {
        if (_dirtLevel.ContainsKey(dirtLevel.Type))
            throw BodyPartTypeHelper.Duplicate(Name, "dirt level", dirtLevel.Type, dirtLevel.Name);
        _dirtLevel.Add(dirtLevel.Type, dirtLevel);
    }

    /// <summary>Wears a clothing item: the item worn on its part so far goes, and the new one takes the part's fill.</summary>
    public void Register(BodyPartAccessory accessory)
    {
        var part = accessory.Type;
        if (!_fillRange.TryGetValue(part, out var range))
            throw BodyPartTypeHelper.Missing(Name, "fill range", part);
        if (_accessories.TryGetValue(part, out var worn) && !ReferenceEquals(worn, accessory)) RemoveAccessory(part);
        _accessories[part] = accessory;
        accessory.UpdateFillShape(range);
    }

    /// <summary>Places a clothing piece on its part: the piece there so far goes, and the new one moves under the part.</summary>
    public void Register(BodyPartSubAccessory subAccessory)
    {
        var part = subAccessory.Type;
        if (!_fillRange.TryGetValue(part, out var range))
            throw BodyPartTypeHelper.Missing(Name, "fill range", part);
        if (_subAccessories.TryGetValue(part, out var placed) && !ReferenceEquals(placed, subAccessory)) RemoveSubAccessory(part);
        _subAccessories[part] = subAccessory;
        subAccessory.UpdateFillShape(range);
        var anchor = _GetBodyPartTransform(part);
        if (anchor != null)
        {
            subAccessory.Transform.SetParent(anchor, worldPositionStays: false);
            subAccessory.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    // ---- modes ----

    /// <summary>
    /// Fill mode. The trousers' hit area is out of reach meanwhile: nothing is stuffed there, and from the stuffing
    /// camera it lies over the tops of the legs, so a tap there goes to the leg (or the belly) the player sees.
    /// </summary>
    public void EnableFill()
    {
        foreach (var part in Parts) _Collider(part).OnClick += _OnFill;
        _SetTrousersHittable(false);
    }

    public void DisableFill()
    {
        foreach (var part in Parts) _Collider(part).OnClick -= _OnFill;
        _SetTrousersHittable(true);
    }

    private void _SetTrousersHittable(bool on)
    {
        if (_colliders.TryGetValue(BodyPartType.Legs, out var trousers)) trousers.Hittable = on;
    }

    public void EnablePolish() { foreach (var part in Parts) _Collider(part).OnDrag += _OnPolish; }
    public void DisablePolish() { foreach (var part in Parts) _Collider(part).OnDrag -= _OnPolish; }
    public void EnableDress() { foreach (var part in Parts) _Collider(part).OnHold += _OnDress; }
    public void DisableDress() { foreach (var part in Parts) _Collider(part).OnHold -= _OnDress; }

    private BodyPartCollider _Collider(BodyPartType part) =>
        _colliders.TryGetValue(part, out var c) ? c : throw BodyPartTypeHelper.Missing(Name, "collider", part);

    private void _OnFill(BodyPartType type) => _onFill?.Invoke(type);
    private void _OnPolish(BodyPartType type, float delta) => _onPolish?.Invoke(type, GetDirt(type), delta);
    private void _OnDress(BodyPartType type) => _onDress?.Invoke(type);

    // ---- dirt ----

    /// <summary>Sets the dirt of every part that has renderers.</summary>
    public void ChangeDirt(float newDirt)
    {
        foreach (var part in Parts) ChangeDirt(part, newDirt);
    }

    /// <summary>Sets a part's dirt (clamped by its bounds) and shows it on the part's renderers.</summary>
    public void ChangeDirt(BodyPartType bodyPartType, float newDirt)
    {
        if (!_dirtLevel.TryGetValue(bodyPartType, out var dirt))
            throw BodyPartTypeHelper.Missing(Name, "dirt level", bodyPartType);
        dirt.UpdateDirt(newDirt);
        if (_renderers.TryGetValue(bodyPartType, out var renderers))
            foreach (var r in renderers) r.UpdateDirtLevel(dirt);
    }

    public float GetDirt(BodyPartType type) =>
        _dirtLevel.TryGetValue(type, out var dirt) ? dirt.Current : throw BodyPartTypeHelper.Missing(Name, "dirt level", type);

    // ---- clothing ----

    /// <summary>The scene object clothing of a part hangs under; null when the part has none.</summary>
    private Transform? _GetBodyPartTransform(BodyPartType type)
    {
        if (type is BodyPartType.None or < BodyPartType.None or > BodyPartType.Legs) return null;
        if (!_renderers.TryGetValue(type, out var list) || list.Count == 0) return null;
        if (type == BodyPartType.Head)
        {
            foreach (var r in list)
                if (r.Name.ToLowerInvariant() == "head") return r.Transform;
            return null;
        }
        return list[0].Transform;
    }

    /// <summary>
    /// Puts the item at a location on a part (a null location takes off what the part wears). The item
    /// replaces the worn one when it starts; with a pair side, the item's pair goes on that side too.
    /// </summary>
    public void AddAccessory(BodyPartType type, IResourceLocation? accessory, BodyPartType pairWith)
    {
        var anchor = _GetBodyPartTransform(type);
        if (anchor == null) return;
        if (accessory is null)
        {
            RemoveAccessory(type);
            return;
        }
        _clothesComing++;
        _Dress(accessory, anchor, pairWith).Forget($"clothing for {type} of '{Name}'");
    }

    /// <summary>Clothes asked for and not yet on (or failed): while any are, the bear is still being dressed.</summary>
    [NonCopied] private int _clothesComing;

    /// <summary>True while clothing put on by <see cref="AddAccessory"/> (and its pair) is still being made.</summary>
    public bool IsDressing => _clothesComing > 0;

    private async Task _Dress(IResourceLocation accessory, Transform anchor, BodyPartType pairWith)
    {
        try
        {
            await DollContent.Current.InstantiateAsync(accessory, anchor, item =>
            {
                if (item == null) return; // a failed instantiation leaves the part as it was
                item.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                if (pairWith != BodyPartType.None)
                    _AddAccessory(pairWith, item.GetComponent<BodyPartAccessory>()?.Pair);
            });
        }
        finally { _clothesComing--; }
    }

    private void _AddAccessory(BodyPartType type, AssetReference? accessory)
    {
        var anchor = _GetBodyPartTransform(type);
        if (anchor == null) return;
        if (accessory is null || DollContent.Current.AssetId(accessory).Length == 0)
        {
            RemoveAccessory(type);
            return;
        }
        _clothesComing++;
        _InstantiatePair(accessory, anchor).Forget($"paired clothing for {type} of '{Name}'");
    }

    private async Task _InstantiatePair(AssetReference accessory, Transform anchor)
    {
        try
        {
            var item = await DollContent.Current.InstantiateAsync(accessory, anchor);
            if (item == null) return;
            item.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        finally { _clothesComing--; }
    }

    /// <summary>Takes off the item worn on a part, with its pieces.</summary>
    public void RemoveAccessory(BodyPartType type)
    {
        if (!_accessories.Remove(type, out var item)) return;
        if (item == null) return; // already gone with its scene object
        item.Cleanup();
        DollContent.Current.Destroy(item.GameObject);
    }

    /// <summary>Removes the clothing piece placed on a part.</summary>
    public void RemoveSubAccessory(BodyPartType type)
    {
        if (!_subAccessories.Remove(type, out var piece)) return;
        if (piece == null) return;
        Destroy(piece.GameObject);
    }

    /// <summary>The item worn on a part, or null.</summary>
    public BodyPartAccessory? GetClothing(BodyPartType type) =>
        _accessories.TryGetValue(type, out var item) && item != null ? item : null;

    /// <summary>The clothing piece placed on a part, or null.</summary>
    public BodyPartSubAccessory? GetSubAccessory(BodyPartType type) =>
        _subAccessories.TryGetValue(type, out var piece) && piece != null ? piece : null;
}
