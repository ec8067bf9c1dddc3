using PlushWorks.Engine;
using PlushWorks.Engine.Cameras;
using PlushWorks.Engine.UI;
using Tellwick.Assets;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// Every object the game's code and the autoplay bot look up in a scene file by name, with what they need it
/// to carry: the start check finds each in the file's objects, so a renamed control stops the start with the
/// file and the name instead of a half-built screen. A scene's code can only look up what is listed here
/// (<see cref="SceneFile.Declared"/>); references and handlers that data can say are in the files themselves.
/// </summary>
internal static class SceneLookups
{
    private readonly record struct Lookup(string Path, Type Type);

    private static Lookup L<T>(string path) => new(path, typeof(T));

    private static readonly Dictionary<string, Lookup[]> _byFile = new(StringComparer.Ordinal)
    {
        [StationScenes.FillFile] = new[]
        {
            L<GameObject>(Controls.FillHint + "/PointingHand"),
            L<Button>(Controls.FillButton), L<Button>(Controls.DoneButton),
        },
        [StationScenes.CleanFile] = new[]
        {
            L<GameObject>(Controls.CleanHint2 + "/PointingHand"),
            L<Button>(Controls.BrushToggle), L<Button>(Controls.WireToggle), L<Button>(Controls.DoneButton),
        },
        [StationScenes.ClothingFile] = new[]
        {
            L<GameObject>(Controls.ClothingHint + "/PointingHand"),
            L<Button>(Controls.NextButton), L<Button>(Controls.CloseListButton),
        },
        [StationScenes.ViewFile] = new[]
        {
            L<GameObject>(Controls.Turntable), L<GameObject>(Controls.UnlockEffect),
            L<Button>(Controls.NextButton), L<Button>(Controls.DoubleButton), L<Button>(Controls.ShareButton), L<Button>(Controls.CloseUnlockButton),
        },
        [DownloadScreen.File] = new[]
        {
            L<DownloadCanvas>(Controls.Download), L<Canvas>(Controls.DownloadCanvas), L<Text>(Controls.DownloadError),
            L<Text>(Controls.DownloadCard + "/Parts"), L<Text>(Controls.DownloadCard + "/Progress"), L<Image>(Controls.DownloadCard + "/Bar/Fill"),
            L<StartupProgress>(Controls.Setup), L<Canvas>(Controls.SetupCanvas), L<Text>(Controls.SetupCard + "/Progress"),
            L<Image>(Controls.SetupCard + "/Bar/Fill"),
        },
        [GameBoot.GameFile] = new[]
        {
            L<GameObject>(Controls.MainCamera), L<GameObject>(Controls.CameraRig), L<VirtualCamera>(Controls.IntroCamera),
            L<DollyPath>(Controls.ShelfDollyPath), L<VirtualCamera>(Controls.StepCamera + 0), L<TrackedDolly>(Controls.StepCamera + 0),
            L<VirtualCamera>(Controls.StepCamera + 1), L<VirtualCamera>(Controls.StepCamera + 2), L<VirtualCamera>(Controls.StepCamera + 3),
            L<GameObject>(Controls.BearParent), L<GameObject>(Controls.OrderBearParent),
            L<ScreenMessage>(Controls.MessageCanvas), L<CanvasGroup>(Controls.MessageCanvas), L<Text>(Controls.MessageText),
        },
        [GameBoot.OrderFile] = Order(),
        [GameBoot.SelectFile] = new[]
        {
            L<Button>(Controls.SelectNextButton), L<GameObject>(nameof(BearSelect)), L<GameObject>(Controls.SelectHint),
            L<GameObject>(Controls.SelectionGlow), L<GameObject>(Controls.LockBadge),
        },
        [GameBoot.PhotoViewFile] = new[]
        {
            L<GameObject>(nameof(PhotoView)), L<Canvas>(Controls.PhotoSmallCanvas), L<Canvas>(Controls.PhotoBigCanvas),
            L<CanvasGroup>(Controls.PhotoControls), L<Button>(Controls.PhotoButton), L<Button>(Controls.ClosePhotoButton),
            L<Button>(Controls.SavePhotoButton),
        },
        [GameBoot.StoreFile] = Store(),
    };

    private static Lookup[] Order()
    {
        var list = new List<Lookup>
        {
            L<GameObject>(Controls.PlayPanel), L<GameObject>(Controls.OrderView), L<Button>(Controls.PlayButton), L<Button>(Controls.NextButton),
            L<GameObject>(nameof(BearOrder)), L<OrderCard>(Controls.OrderView), L<Text>(Controls.OrderTitle), L<CanvasGroup>(Controls.OrderView),
        };
        foreach (var part in OrderCard.Rows)
        {
            var row = Controls.OrderRow + part;
            list.Add(L<GameObject>(row));
            list.Add(L<Text>(row + "/" + Controls.PartName));
            list.Add(L<Image>(row + "/" + Controls.ClothingSlot + "/" + Controls.ClothingIcon));
            list.Add(L<Text>(row + "/" + Controls.ClothingSlot + "/" + Controls.NoClothing));
        }
        return list.ToArray();
    }

    private static Lookup[] Store()
    {
        var list = new List<Lookup> { L<GameObject>(nameof(ShelfManager)) };
        for (int i = 0; i < Stage.SlotCount; i++) list.Add(L<GameObject>($"{Controls.ShelfSlot}{i:00}"));
        return list.ToArray();
    }

    /// <summary>Whether the code may look up that object of the file (the start check found it).</summary>
    public static bool IsDeclared(string file, string path, Type type)
        => _byFile.TryGetValue(file, out var lookups) && lookups.Any(l => l.Path == path && (l.Type == type || type == typeof(GameObject)));

    /// <summary>Finds every listed object in the file's objects; a missing one is a <see cref="ContentException"/> naming the file, the object and what the code needs it for.</summary>
    public static void Check(string file, string address, SceneTemplates templates)
    {
        if (!_byFile.TryGetValue(file, out var lookups)) return;
        foreach (var l in lookups)
        {
            var go = templates.Find(l.Path)
                ?? throw new ContentException($"Scene file '{address}', object '{l.Path}': missing or not unique, but the game looks it up by that name (renamed or removed?).", address, l.Path);
            if (l.Type != typeof(GameObject) && go.GetComponent(l.Type) is null)
                throw new ContentException($"Scene file '{address}', object '{l.Path}': has no {l.Type.Name}, which the game needs there.", address, l.Path);
        }
    }
}
