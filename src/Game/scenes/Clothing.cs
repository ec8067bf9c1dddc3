using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;
using Tellwick.Assets;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

public static partial class StationScenes
{
    /// <summary>The scene file of the clothing station.</summary>
    public const string ClothingFile = "Clothing.json";

    /// <summary>The clothing station: press and hold a part of the bear, then pick what it wears from the list.</summary>
    public static void BuildClothing(Scene scene)
    {
        var file = SceneFiles.Load(ClothingFile);
        AnimateHand(file.Object(Controls.ClothingHint + "/PointingHand"), HandMotion.Hold);
        var next = file.Get<Button>(Controls.NextButton);
        var scroll = file.Get<ScrollRect>(Controls.ClothingList);
        scroll.Content = file.Get<RectTransform>(Controls.ClothingList + "/Content");

        // The entry template, which is the take-off entry; copies of it are the accessory entries.
        var entry = Configure<ClothingItemUI>(file.Object(Controls.TakeOff), e =>
        {
            e._iconImage = file.Get<Image>(Controls.TakeOff + "/Face/Icon");
            e._locked = file.Object(Controls.TakeOff + "/Lock");
            e._takeOffCaption = file.Object(Controls.TakeOffCaption);
        });

        var station = Configure<BearClothing>(new GameObject("BearClothing"), s =>
        {
            s._nextButton = next.GameObject;
            s._clothingItemUi = entry;
            s._accessories = new ContentLabelReference(ContentLabels.Accessories);
            s._tutorial = file.Object(Controls.ClothingHint);
            s._title = file.Get<Text>(Controls.ClothingTitle);
            s._rect = scroll;
        });
        next.OnClick += station.Done;
        file.Get<Button>(Controls.CloseListButton).OnClick += station.Hide;
    }
}
