using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.PlushWorks;

/// <summary>
/// The row of tiles on the unlock screen that shows each newly unlocked item by its icon, large enough to see
/// (a flower crown on the bear's head is small). A pair (two slippers) has one tile. The card sits on this
/// object; its tiles are the children named "Item" of <see cref="Row"/>, and the card takes the width of
/// the tiles it shows.
/// </summary>
public sealed class UnlockItemRow : Behaviour
{
    public RectTransform? Row;
    /// <summary>Width of a tile, the space between two and the card's margin at each end (reference pixels).</summary>
    public float TileWidth = 170f;
    public float Spacing = 24f;
    public float Margin = 32f;
    [NonCopied] private int _shown;

    /// <summary>How many tiles the row shows.</summary>
    public int Shown => _shown;

    /// <summary>Shows one tile per item (a pair once), as many as there are tiles; nothing to show hides the card.</summary>
    public void Show(IReadOnlyList<BodyPartAccessory> items)
    {
        var tiles = _Tiles();
        var seen = new HashSet<string>();
        _shown = 0;
        foreach (var item in items)
        {
            if (_shown >= tiles.Count) break;
            if (!seen.Add(PairKey(item))) continue;
            var tile = tiles[_shown++];
            tile.GameObject.SetActive(true);
            var icon = tile.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
            if (icon != null) _LoadIcon(icon, item).Forget("an unlocked item's icon");
        }
        for (int i = _shown; i < tiles.Count; i++) tiles[i].GameObject.SetActive(false);
        if (GetComponent<RectTransform>() is { } card && _shown > 0)
            card.SizeDelta = new System.Numerics.Vector2(_shown * TileWidth + (_shown - 1) * Spacing + 2 * Margin, card.SizeDelta.Y);
        GameObject.SetActive(_shown > 0);
    }

    public void Hide()
    {
        _shown = 0;
        GameObject.SetActive(false);
    }

    /// <summary>The two items of a pair share a key: the template's name without its side letter.</summary>
    internal static string PairKey(BodyPartAccessory item)
    {
        bool sided = item.Type is BodyPartType.LeftHand or BodyPartType.RightHand or BodyPartType.LeftLeg or BodyPartType.RightLeg;
        var name = item.Name;
        return sided && name.Length > 1 && name[^1] is 'L' or 'R' ? name[..^1] : name;
    }

    private List<RectTransform> _Tiles()
    {
        var tiles = new List<RectTransform>();
        if (Row == null) return tiles;
        for (int i = 0; i < Row.Transform.ChildCount; i++)
            if (Row.Transform.GetChild(i).GameObject.GetComponent<RectTransform>() is { } t && t.GameObject.Name == "Item") tiles.Add(t);
        return tiles;
    }

    private static async Task _LoadIcon(Image icon, BodyPartAccessory item)
    {
        icon.Enabled = false;
        var sprite = await item.GetIcon();
        if (icon == null || sprite == null) return;
        icon.Sprite = sprite;
        icon.Enabled = true;
    }
}
