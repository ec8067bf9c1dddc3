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
    /// <summary>An object the code looks up and what it must carry; an optional one may be missing (a part some rows lack).</summary>
    private readonly record struct Lookup(string Path, Type Type, bool Optional = false);

    private static Lookup L<T>(string path) => new(path, typeof(T));

    private static Lookup Maybe<T>(string path) => new(path, typeof(T), Optional: true);

    private static readonly Dictionary<string, Lookup[]> _byFile = new(StringComparer.Ordinal)
    {
        // The hints' pointing hands are set moving in code; the buttons are the ones the bot presses.
        [StationScenes.FillFile] = new[] { L<GameObject>(Controls.FillHint + "/PointingHand"), L<Button>(Controls.FillButton), L<Button>(Controls.DoneButton) },
        [StationScenes.CleanFile] = new[]
        {
            L<GameObject>(Controls.CleanHint2 + "/PointingHand"),
            L<Button>(Controls.BrushToggle), L<Button>(Controls.WireToggle), L<Button>(Controls.DoneButton),
        },
        [StationScenes.ClothingFile] = new[]
        {
            L<GameObject>(Controls.ClothingHint + "/PointingHand"), L<Button>(Controls.NextButton), L<Button>(Controls.CloseListButton),
        },
        // The turntable and the rays stand beside the order bear, which only the live game scene knows.
        [StationScenes.ViewFile] = new[]
        {
            L<GameObject>(Controls.Turntable), L<GameObject>(Controls.UnlockEffect),
            L<Button>(Controls.NextButton), L<Button>(Controls.DoubleButton), L<Button>(Controls.ShareButton), L<Button>(Controls.CloseUnlockButton),
        },
        // The bears' anchors stand where Stage.json puts the bears.
        [GameBoot.GameFile] = new[] { L<GameObject>(Controls.BearParent), L<GameObject>(Controls.OrderBearParent) },
        [GameBoot.OrderFile] = Order(),
        [GameBoot.SelectFile] = new[] { L<Button>(Controls.SelectNextButton) },
        // The bot leaves the settings screen by its Back button.
        [SettingsScreen.File] = new[] { L<Button>(Controls.SettingsBackButton) },
    };

    /// <summary>The order card's rows, one per part, and the buttons the bot presses.</summary>
    private static Lookup[] Order()
    {
        var list = new List<Lookup> { L<Button>(Controls.PlayButton), L<Button>(Controls.StartSettingsButton), L<Button>(Controls.NextButton), L<OrderCard>(Controls.OrderView) };
        foreach (var part in OrderCard.Rows)
        {
            var row = Controls.OrderRow + part + "/";
            list.Add(L<Text>(row + Controls.PartName));
            list.Add(Maybe<Image>(row + Controls.FillBar + "/Fill"));
            list.Add(Maybe<Text>(row + Controls.FillPercent));
            list.Add(L<Image>(row + Controls.ClothingSlot + "/" + Controls.ClothingIcon));
            list.Add(L<Text>(row + Controls.ClothingSlot + "/" + Controls.NoClothing));
        }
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
            if (l.Optional) continue;
            var go = templates.Find(l.Path)
                ?? throw new ContentException($"Scene file '{address}', object '{l.Path}': missing or not unique, but the game looks it up by that name (renamed or removed?).", address, l.Path);
            if (l.Type != typeof(GameObject) && go.GetComponent(l.Type) is null)
                throw new ContentException($"Scene file '{address}', object '{l.Path}': has no {l.Type.Name}, which the game needs there.", address, l.Path);
        }
    }
}
