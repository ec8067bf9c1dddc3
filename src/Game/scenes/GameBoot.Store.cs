using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Assets;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the store room (10).</summary>
    public const string StoreFile = "Store.json";

    /// <summary>The store room: its geometry is Store.json; the wiring hands the shelf its slots (Slot00 up, one per display place).</summary>
    private static void BuildStore(Scene scene)
    {
        var file = SceneFiles.Load(StoreFile);
        var slots = new Transform[Stage.SlotCount];
        for (int i = 0; i < slots.Length; i++) slots[i] = file.Object($"{Controls.ShelfSlot}{i:00}").Transform;
        StationScenes.Configure<ShelfManager>(file.Object(nameof(ShelfManager)), s =>
            s.Setup(slots, new ContentLabelReference(ContentLabels.Bears), new AssetReference(ContentLabels.LockedBear), new AssetReference(ContentLabels.LockedMaterial)));
    }
}
