using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Assets;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.PlushWorks;

/// <summary>
/// Fills the store shelves: every bear of the catalogs goes into a slot, ordered by the level that unlocks
/// it, as a static display copy on the selection layer with a <see cref="BearSelectItem"/>; slots left over
/// get a locked-bear placeholder. The controller calls <see cref="PopulateShelfs"/> once, when the store
/// scene has loaded, and opens the first order when it is done.
/// </summary>
public sealed class ShelfManager : Behaviour
{
    private Transform[] _slots = Array.Empty<Transform>();
    private ContentLabelReference? _dolls;
    private AssetReference? _lockedBear;
    private AssetReference? _lockedMaterial;

    /// <summary>The slots in display order: column by column from the left, top row first.</summary>
    public Transform[] Slots { get => _slots; set => _slots = value ?? Array.Empty<Transform>(); }

    /// <summary>The label of the bears the shelf shows.</summary>
    public ContentLabelReference? Bears { get => _dolls; set => _dolls = value; }

    /// <summary>The placeholder of a slot no bear fills, and the material of a locked bear.</summary>
    public AssetReference? LockedBear { get => _lockedBear; set => _lockedBear = value; }
    public AssetReference? LockedMaterial { get => _lockedMaterial; set => _lockedMaterial = value; }

    /// <summary>Scene set-up: the slots in display order, the bears' label, the placeholder and the locked material.</summary>
    internal void Setup(Transform[] slots, ContentLabelReference dolls, AssetReference? lockedBear, AssetReference? lockedMaterial)
    {
        _slots = slots;
        _dolls = dolls;
        _lockedBear = lockedBear;
        _lockedMaterial = lockedMaterial;
    }

    /// <summary>Rebuilds the shelves; completes when every bear and placeholder is in its slot.</summary>
    public async Task PopulateShelfs()
    {
        foreach (var slot in _slots)
            for (int c = slot.ChildCount - 1; c >= 0; c--)
                DestroyImmediate(slot.GetChild(c).GameObject);

        Material? locked = _lockedMaterial is null ? null : await AssetHandler.LoadAssetAsync<Material>(_lockedMaterial);

        var locations = await AssetHandler.GetResourcesAsync(_dolls)
            ?? throw new InvalidOperationException($"The bears of label '{_dolls?.RuntimeKey}' could not be listed.");
        var templates = await AssetHandler.LoadAsync(locations)
            ?? throw new InvalidOperationException($"The bears of label '{_dolls?.RuntimeKey}' could not be loaded.");

        var levels = new int[templates.Count];
        for (int i = 0; i < templates.Count; i++)
        {
            var doll = templates[i]?.GetComponent<Instance>()
                ?? throw new InvalidDataException($"Bear template '{locations[i].PrimaryKey}' has no bear component.");
            levels[i] = doll.UnlockLevel;
        }

        var order = DisplayOrder(levels);
        if (order.Count > _slots.Length)
            Log.Error($"The store has {_slots.Length} shelf slots for {order.Count} bears; the last {order.Count - _slots.Length} are not shown.");

        var tasks = new List<Task>();
        for (int i = 0; i < order.Count && i < _slots.Length; i++)
        {
            var location = locations[order[i]];
            tasks.Add(AssetHandler.InstantiateAsync(location, _slots[i], bear => _SetupShelfBear(bear, location, locked)));
        }
        for (int i = locations.Count; i < _slots.Length; i++)
            if (_lockedBear is not null) tasks.Add(AssetHandler.InstantiateAsync(_lockedBear, _slots[i]));
        await Task.WhenAll(tasks);
    }

    /// <summary>
    /// The display order of bears by unlock level, as template indices: each bear in catalog order goes
    /// before the first bear already placed whose level is higher, unless its own level is negative; else
    /// at the end. Bears of equal level keep their catalog order.
    /// </summary>
    public static List<int> DisplayOrder(IReadOnlyList<int> levels)
    {
        var order = new List<int>(levels.Count);
        for (int j = 0; j < levels.Count; j++)
        {
            int at = -1;
            for (int k = 0; k < order.Count; k++)
                if (levels[j] < levels[order[k]]) { at = k; break; }
            if (at >= 0 && levels[j] >= 0) order.Insert(at, j);
            else order.Add(j);
        }
        return order;
    }

    private static void _SetupShelfBear(GameObject? bear, IResourceLocation location, Material? locked)
    {
        if (bear == null)
        {
            Log.Error($"Shelf bear '{location.PrimaryKey}' could not be made; its slot stays empty.");
            return;
        }
        bear.Transform.LocalPosition = Vector3.Zero;
        bear.Transform.LocalRotation = Quaternion.Identity;
        int unlockLevel = bear.GetComponent<Instance>()?.UnlockLevel ?? 0;
        var active = bear.GetComponentInChildren<BodyPartRenderer>(includeInactive: true)?.SkinnedMeshRenderer?.Material;

        CleanBear(bear);

        var box = bear.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 1);
        box.Center = new Vector3(0, 1, 0);
        bear.Layer = BearSelect.SELECTION_LAYER;

        var item = bear.AddComponent<BearSelectItem>();
        item.Setup(location, unlockLevel, active, locked);
        item.RefreshMaterial();
    }

    /// <summary>
    /// Strips a bear down to a display copy: no bear logic, no dirt, no fill control; the model (the first
    /// child) keeps the materials it has. Its second and third children go at the end of the frame.
    /// </summary>
    public static void CleanBear(GameObject bearObject)
    {
        var doll = bearObject.GetComponent<Instance>();
        if (doll is not null) DestroyImmediate(doll);
        var t = bearObject.Transform;
        if (t.ChildCount > 2) Destroy(t.GetChild(2).GameObject);
        if (t.ChildCount > 1) Destroy(t.GetChild(1).GameObject);
        if (t.ChildCount == 0) return;
        var model = t.GetChild(0).GameObject;
        foreach (var d in model.GetComponentsInChildren<BodyPartDirtRenderer>(includeInactive: true)) DestroyImmediate(d);
        foreach (var r in model.GetComponentsInChildren<BodyPartRenderer>(includeInactive: true)) DestroyImmediate(r);
    }
}
