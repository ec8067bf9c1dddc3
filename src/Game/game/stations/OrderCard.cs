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
        /// <summary>The fill bar and its percentage; none on a row that only shows clothes (the trousers).</summary>
        public Image? Bar;
        public Text? Percent;
        public Image ClothingIcon = null!;
        public Text NoClothing = null!;
        [NonCopied] public BodyPartAccessory? Shown;
        [NonCopied] public bool HasShown;
        [NonCopied] public int PercentShown = -1;
        /// <summary>The clothing slot shows its final content (an icon, or "none").</summary>
        [NonCopied] public bool Resolved;
    }

    /// <summary>Every row of the card: the scored parts, then the trousers, which follow the belly's fill and show only what is worn.</summary>
    public static readonly BodyPartType[] Rows = BodyPartTypeHelper.ScoredParts.Append(BodyPartType.Legs).ToArray();

    private const float _FadeTime = 0.25f;
    /// <summary>Seconds the card waits for slow icons before it comes up anyway.</summary>
    private const float _IconPatience = 1.5f;
    [NonCopied] private float _shownFor;

    public BearOrder? Order;
    public CanvasGroup? Group;
    public Text? Title;
    [NonCopied] private Row[] _rows = Array.Empty<Row>();

    /// <summary>The card's rows, one per part of <see cref="Rows"/> (the scene's code finds them in the file).</summary>
    internal void SetRows(Row[] rows) => _rows = rows;
    [NonCopied] private Instance? _bear;

    /// <summary>The name the card gives a part.</summary>
    public static string PartName(BodyPartType part) => UI.PartNames.Of(part);

    /// <summary>True once the order bear wears all its clothes and every row shows its final content; the card fades in then.</summary>
    public bool IsComplete
    {
        get
        {
            if (_bear == null || _bear.IsDressing) return false;
            foreach (var r in _rows) if (!r.Resolved) return false;
            return true;
        }
    }

    /// <summary>True once the card is fully shown.</summary>
    public bool IsPresented => Group is null ? _bear != null : Group.Alpha >= 1;

    protected override void OnEnable()
    {
        if (Group is not null) Group.Alpha = 0;
        _shownFor = 0;
        if (Title is not null) Title.SetFormat("Order {0}", UI.LevelFormat.Number(Game.OrderNumber)); // as the top bar writes it
        if (Order != null) Order.OrderReady += _OnOrderReady;
        if (Order != null && Order.OrderBear != null) _OnOrderReady(Order.OrderBear);
    }

    protected override void OnDisable()
    {
        if (Order != null) Order.OrderReady -= _OnOrderReady;
    }

    private void _OnOrderReady(Instance bear)
    {
        _bear = bear;
        Refresh();
    }

    protected override void Update()
    {
        if (_bear == null) return;
        Refresh();
        // The card comes up once its icons are there, so it never shows empty slots.
        _shownFor += Time.DeltaTime;
        if (Group is not null && (IsComplete || _shownFor > _IconPatience) && Group.Alpha < 1)
            Group.Alpha = MathF.Min(1, Group.Alpha + Time.DeltaTime / _FadeTime);
    }

    /// <summary>Shows the order bear's fills and clothes.</summary>
    internal void Refresh()
    {
        if (_bear == null) return;
        foreach (var row in _rows)
        {
            if (row.Bar != null)
            {
                float fill;
                try { fill = _bear.GetFill(row.Part); }
                catch (KeyNotFoundException) { fill = 0; }
                float shown = MathX.Clamp01(fill / 100f);
                row.Bar.FillAmount = shown;
                int percent = (int)MathF.Round(shown * 100);
                if (percent != row.PercentShown && row.Percent != null)
                {
                    row.PercentShown = percent;
                    row.Percent.SetFormat("{0}%", percent);
                }
            }

            var item = _bear.GetClothing(row.Part);
            if (row.HasShown && ReferenceEquals(item, row.Shown)) continue;
            row.Shown = item;
            row.HasShown = true;
            row.Resolved = item == null;
            row.ClothingIcon.GameObject.SetActive(false);
            row.NoClothing.GameObject.SetActive(item == null);
            if (item != null) _ShowIcon(row, item).Forget("order card icon");
        }
    }

    private static async Task _ShowIcon(Row row, BodyPartAccessory item)
    {
        Sprite? icon = null;
        try { icon = await item.GetIcon(); }
        catch (Exception e) { Log.Warning($"The icon of '{item.Name}' could not be loaded: {e.Message}"); }
        if (!ReferenceEquals(row.Shown, item) || row.ClothingIcon == null) return;
        if (icon is null)
        {
            // An item without an icon of its own still shows that something is worn.
            icon = Icons.Check;
        }
        row.ClothingIcon.Sprite = icon;
        row.ClothingIcon.GameObject.SetActive(true);
        row.Resolved = true;
    }
}
