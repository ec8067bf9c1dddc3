/*
 * Builds the order step from its scene file. The order component is configured first, then the
 * buttons are hooked to it, and last the card receives it together with the rows that OrderRows
 * collects from the same file.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;
using Tellwick.Assets;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the order step (2).</summary>
    public const string OrderFile = "Order.json";

    /// <summary>The order step: its objects are Order.json; the wiring hooks the buttons to the order and fills in the card's rows.</summary>
    private static void BuildOrder(Scene scene)
    {
        var file = SceneFiles.Load(OrderFile);
        var playPanel = file.Object(Controls.PlayPanel);
        var orderView = file.Object(Controls.OrderView);
        var play = file.Get<Button>(Controls.PlayButton);
        var next = file.Get<Button>(Controls.NextButton);

        // Setup runs while Configure holds the object inactive, so the order has its panels and
        // content labels before it comes to life.
        var order = StationScenes.Configure<BearOrder>(file.Object(nameof(BearOrder)), o =>
            o.Setup(playPanel, orderView, next.GameObject, new ContentLabelReference(ContentLabels.Bears), new ContentLabelReference(ContentLabels.Accessories)));
        play.OnClick += order.Play;
        next.OnClick += order.Done;

        file.Get<OrderCard>(Controls.OrderView).Setup(order, file.Get<Text>(Controls.OrderTitle), OrderRows(file), file.Get<CanvasGroup>(Controls.OrderView));
    }

    /// <summary>The card's rows ("Row" and the part): each names its part; the trousers' row has no fill bar.</summary>
    private static OrderCard.Row[] OrderRows(SceneFile file)
    {
        // One row is made for each entry of OrderCard.Rows, in the same order.
        var rows = new OrderCard.Row[OrderCard.Rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var part = OrderCard.Rows[i];
            var row = file.Object(Controls.OrderRow + part).Transform;
            // Paths are searched from the row's own transform, so the rows can share child names.
            // The result is null when the path or the component on it is missing.
            T? Optional<T>(string path) where T : Component => row.Find(path)?.GameObject.GetComponent<T>();
            // A missing required piece stops the build with an error that names the file, the row
            // and the path.
            T Part<T>(string path) where T : Component => Optional<T>(path)
                ?? throw new ContentException($"Scene file '{file.Address}': row '{row.GameObject.Name}' has no {typeof(T).Name} at '{path}', which the scene's code needs.", file.Address, row.GameObject.Name);

            Part<Text>(Controls.PartName).Value = OrderCard.PartName(part);
            // Bar and Percent may be null, so code that uses a row must check them; the clothing
            // icon and the no-clothing text are always set.
            rows[i] = new OrderCard.Row
            {
                Part = part,
                Bar = Optional<Image>(Controls.FillBar + "/Fill"),
                Percent = Optional<Text>(Controls.FillPercent),
                ClothingIcon = Part<Image>(Controls.ClothingSlot + "/" + Controls.ClothingIcon),
                NoClothing = Part<Text>(Controls.ClothingSlot + "/" + Controls.NoClothing),
            };
        }
        return rows;
    }
}
