using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.PlushWorks;

/// <summary>
/// The order card beside the order bear: the order number, and for each scored part how full the customer
/// wants it (a bar) and what it wears (the item's icon, or a dash). It follows the order bear while its
/// clothes come on, which takes a few frames after the order is made.
/// </summary>
public sealed class OrderCard : Behaviour
{
    /// <summary>One row of the card.</summary>
    internal sealed class Row
    {
        public BodyPartType Part;
        public Image Bar = null!;
        public Text Percent = null!;
        public Image ClothingIcon = null!;
        public Text NoClothing = null!;
        [NonCopied] public BodyPartAccessory? Shown;
        [NonCopied] public bool HasShown;
        [NonCopied] public int PercentShown = -1;
    }

    /// <summary>The scored parts in the order the card lists them.</summary>
    public static readonly BodyPartType[] Parts =
        { BodyPartType.Head, BodyPartType.Belly, BodyPartType.LeftHand, BodyPartType.RightHand, BodyPartType.LeftLeg, BodyPartType.RightLeg };

    private BearOrder? _order;
    private Text? _title;
    private Row[] _rows = Array.Empty<Row>();
    [NonCopied] private Instance? _bear;

    internal void Setup(BearOrder order, Text title, Row[] rows)
    {
        _order = order;
        _title = title;
        _rows = rows;
    }

    /// <summary>The name the card gives a part.</summary>
    public static string PartName(BodyPartType part) => part switch
    {
        BodyPartType.Head => "Head",
        BodyPartType.Belly => "Belly",
        BodyPartType.LeftHand => "Left arm",
        BodyPartType.RightHand => "Right arm",
        BodyPartType.LeftLeg => "Left leg",
        BodyPartType.RightLeg => "Right leg",
        _ => part.ToString(),
    };

    protected override void OnEnable()
    {
        if (_title is not null) _title.Value = $"Order #{Game.OrderNumber}";
        if (_order != null) _order.OrderReady += _OnOrderReady;
        if (_order != null && _order.OrderBear != null) _OnOrderReady(_order.OrderBear);
    }

    protected override void OnDisable()
    {
        if (_order != null) _order.OrderReady -= _OnOrderReady;
    }

    private void _OnOrderReady(Instance bear)
    {
        _bear = bear;
        Refresh();
    }

    protected override void Update()
    {
        if (_bear != null) Refresh();
    }

    /// <summary>Shows the order bear's fills and clothes.</summary>
    internal void Refresh()
    {
        if (_bear == null) return;
        foreach (var row in _rows)
        {
            float fill;
            try { fill = _bear.GetFill(row.Part); }
            catch (KeyNotFoundException) { fill = 0; }
            float shown = MathX.Clamp01(fill / 100f);
            row.Bar.FillAmount = shown;
            int percent = (int)MathF.Round(shown * 100);
            if (percent != row.PercentShown)
            {
                row.PercentShown = percent;
                row.Percent.Value = $"{percent}%";
            }

            var item = _bear.GetClothing(row.Part);
            if (row.HasShown && ReferenceEquals(item, row.Shown)) continue;
            row.Shown = item;
            row.HasShown = true;
            row.ClothingIcon.GameObject.SetActive(false);
            row.NoClothing.GameObject.SetActive(item == null);
            if (item != null) _ShowIcon(row, item).Forget("order card icon");
        }
    }

    private static async Task _ShowIcon(Row row, BodyPartAccessory item)
    {
        var icon = await item.GetIcon();
        if (!ReferenceEquals(row.Shown, item) || row.ClothingIcon == null) return;
        if (icon is null)
        {
            // An item without an icon of its own still shows that something is worn.
            icon = Icons.Check;
        }
        row.ClothingIcon.Sprite = icon;
        row.ClothingIcon.GameObject.SetActive(true);
    }
}
