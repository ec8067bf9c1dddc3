using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the order step (2).</summary>
    public const string OrderFile = "Order.json";

    /// <summary>The order step: Order.json makes and connects it; here the card's rows get their parts' names and parts.</summary>
    private static void BuildOrder(Scene scene)
    {
        var file = SceneFiles.Load(OrderFile);
        file.Get<OrderCard>(Controls.OrderView).SetRows(OrderRows(file));
    }

    /// <summary>The card's rows ("Row" and the part): each names its part; the trousers' row has no fill bar.</summary>
    private static OrderCard.Row[] OrderRows(SceneFile file)
    {
        var rows = new OrderCard.Row[OrderCard.Rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var part = OrderCard.Rows[i];
            var row = Controls.OrderRow + part + "/";
            file.Get<Text>(row + Controls.PartName).Value = OrderCard.PartName(part);
            rows[i] = new OrderCard.Row
            {
                Part = part,
                Bar = file.Optional<Image>(row + Controls.FillBar + "/Fill"),
                Percent = file.Optional<Text>(row + Controls.FillPercent),
                ClothingIcon = file.Get<Image>(row + Controls.ClothingSlot + "/" + Controls.ClothingIcon),
                NoClothing = file.Get<Text>(row + Controls.ClothingSlot + "/" + Controls.NoClothing),
            };
        }
        return rows;
    }
}
