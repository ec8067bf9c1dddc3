/*
 * Runs the clothing step in a test host, from building its lists out of an accessory catalog to
 * dressing the bear and handing on. Open sets the progression level, installs the catalog, loads
 * the Clothing scene and waits until BearClothing is ready. Tests then hold a body part to open
 * its list, tap or drag entries, and read the list, the title, the bear's clothing and its
 * _Saturation values. Icons and accessories load in real time, so results that depend on them are
 * awaited with RunRealtime instead of a fixed number of frames. Two tests build their own world,
 * to act before the lists are ready or to install a damaged catalog.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;
using Tellwick.PlushWorks.UI;
using GameController = Tellwick.PlushWorks.Game;

namespace PlushWorks.Game.Tests.Stations;

public class ClothingStationTests
{
    /// <summary>
    /// The number is the progression level an accessory needs. At level 3 the values 0 to 3 are
    /// listed, while the Crown (4) and the Secret (-1) are not. The right hand has no accessory,
    /// which gives the tests a part whose list cannot open.
    /// </summary>
    private static readonly TestAccessory[] Catalog =
    {
        new("TopHat", BodyPartType.Head, 0),
        new("Beanie", BodyPartType.Head, 3),
        new("Crown", BodyPartType.Head, 4),
        new("Secret", BodyPartType.Head, -1),
        new("Sweater", BodyPartType.Belly, 1),
        new("Trousers", BodyPartType.Legs, 2),
        new("Glove", BodyPartType.LeftHand, 2, Icon: false),
    };

    /// <summary>The clothing step at a progression level, with the catalog's accessories.</summary>
    private static (StationWorld w, BearClothing clothing) Open(int progressionLevel = 3, IEnumerable<TestAccessory>? catalog = null)
    {
        var w = new StationWorld();
        // Adds the experience required for each level below the wanted one: for level 3 that is
        // the amounts for levels 1 and 2, and for level 1 nothing. It comes before the scene load,
        // because the lists are built from the level reached.
        for (int l = 1; l < progressionLevel; l++) GameController.AddProgressionEXP(GameController.GetRequireProgression(l));
        w.Install(StationCatalog.Write(catalog ?? Catalog));
        Tellwick.PlushWorks.Doll.DollContent.Use(null); // the bear dresses from the catalogs
        w.Bear.GameObject.SetActive(true);
        w.Load(Scenes.Clothing);
        var clothing = w.Find<BearClothing>();
        // The lists are built from content that loads in real time, so stepping a fixed number of
        // frames would not be enough. Stopping here with a message keeps a failed build from
        // showing up later as a missing entry.
        Assert.True(w.Host.RunRealtime(() => clothing.IsReady, 10), "the clothing lists were not built");
        w.Host.StepFrames(2);
        return (w, clothing);
    }

    /// <summary>
    /// Presses for a tenth of a second at the part's place on the screen. This opens the part's
    /// list if it has entries; otherwise the list stays closed, so callers check IsListOpen where
    /// it matters.
    /// </summary>
    private static void HoldPart(StationWorld w, BodyPartType part)
    {
        var p = w.Bear.ScreenOf(part);
        w.Host.Input.Hold(p.X, p.Y, 0.1f);
        w.Host.RunInput();
    }

    /// <summary>
    /// Collects the active entries of the parts' lists, sorted by name so the order of the
    /// dictionary does not matter. The take-off and locked entries are kept outside Items and so do
    /// not appear here.
    /// </summary>
    private static List<string> Shown(BearClothing c) =>
        c.Items.Values.SelectMany(l => l).Where(e => e.ActiveSelf).Select(e => e.Name).OrderBy(n => n).ToList();

    [Fact]
    public void Lists_hold_what_the_progression_level_unlocks_with_three_locked_entries_and_the_take_off_entry()
    {
        var (w, clothing) = Open(progressionLevel: 3);
        using var _ = w;
        var names = clothing.Items.Values.SelectMany(l => l).Select(e => e.Name).OrderBy(n => n);
        // Entry names are the part and the accessory joined by an underscore. Head_Crown and
        // Head_Secret are missing because their levels are 4 and -1.
        Assert.Equal(new[] { "Belly_Sweater", "Head_Beanie", "Head_TopHat", "LeftHand_Glove", "Legs_Trousers" }, names);
        Assert.Equal(BearClothing.LockedEntries, clothing.LockedItems.Count);
        Assert.All(clothing.LockedItems, e => Assert.True(e.IsLocked));
        var content = clothing.TakeOffItem!.Transform.Parent!;
        // Entries follow the take-off entry, the locked ones come last.
        Assert.Equal(Controls.TakeOff, content.GetChild(0).Name);
        Assert.All(Enumerable.Range(content.ChildCount - 3, 3), i => Assert.Equal("LockedEntry", content.GetChild(i).Name));
        Assert.False(clothing.IsListOpen);
        Assert.True(StationWorld.Named(Controls.NextButton).ActiveSelf);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Holding_a_part_opens_its_list_with_its_name_and_icons()
    {
        var (w, clothing) = Open();
        using var _ = w;
        var hint = StationWorld.Named(Controls.ClothingHint);
        HoldPart(w, BodyPartType.Head);
        Assert.True(clothing.IsListOpen);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(new[] { "Head_Beanie", "Head_TopHat" }, Shown(clothing));
        Assert.Equal("Head", StationWorld.Named(Controls.ClothingTitle).GetComponent<Text>()!.Value);
        // The Next button is hidden while a list is open, so the step cannot be left through it
        // until the list closes.
        Assert.False(NextButton().ActiveSelf);
        // The icon arrived for entries with one; the glove has none and shows a plain white tile.
        var hat = clothing.Items[BodyPartType.Head].First(e => e.Name == "Head_TopHat").GetComponent<ClothingItemUI>()!;
        Assert.NotNull(hat.Accessory);
        var icon = hat.GameObject.GetComponentsInChildren<Image>().First(i => i.Name == "Icon");
        Assert.NotNull(icon.Sprite);
        Assert.Equal(Color.White, icon.Color);
        // The left hand's list is not the one being shown, so its images have to be searched with
        // inactive objects included.
        var glove = clothing.Items[BodyPartType.LeftHand][0].GetComponentsInChildren<Image>(includeInactive: true).First(i => i.Name == "Icon");
        Assert.Null(glove.Sprite);

        // Only the take-off entry says "Take off" (the close button is the round one by the title).
        bool Captioned(GameObject e) => e.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.Name == Controls.TakeOffCaption).GameObject.ActiveInHierarchy;
        Assert.True(Captioned(clothing.TakeOffItem!.GameObject));
        Assert.All(clothing.Items[BodyPartType.Head], e => Assert.False(Captioned(e)));
        // The caption's own flag is checked here, not its state in the hierarchy, so the test
        // would not pass merely because a parent is hidden.
        Assert.All(clothing.LockedItems, e => Assert.False(e.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.Name == Controls.TakeOffCaption).GameObject.ActiveSelf));

        // The belly is held while the head's list is still open: the list switches straight over
        // and the head's entries disappear.
        HoldPart(w, BodyPartType.Belly);
        Assert.Equal(new[] { "Belly_Sweater" }, Shown(clothing));
        // The title is a display name, which can differ from the enum name: Belly is shown as
        // "Tummy".
        Assert.Equal("Tummy", StationWorld.Named(Controls.ClothingTitle).GetComponent<Text>()!.Value);
    }

    /// <summary>Where a drag of the open list starts.</summary>
    public enum DragStart { OnAnEntry, OnAnEntryAsTheListOpens, BetweenTwoEntries, BesideTheLastColumn }

    [Theory]
    [InlineData(DragStart.OnAnEntry)]
    [InlineData(DragStart.OnAnEntryAsTheListOpens)]
    [InlineData(DragStart.BetweenTwoEntries)]
    [InlineData(DragStart.BesideTheLastColumn)]
    public void A_long_list_opens_at_its_first_row_and_every_drag_scrolls_it(DragStart start)
    {
        // Eleven hats that need level 0, with the take-off entry and three locked ones, make
        // fifteen entries, enough for the list to scroll.
        var hats = Enumerable.Range(0, 11).Select(i => new TestAccessory("Hat" + i, BodyPartType.Head, 0)).ToArray();
        var (w, clothing) = Open(progressionLevel: 3, catalog: hats);
        using var _ = w;
        HoldPart(w, BodyPartType.Head);
        Assert.True(clothing.IsListOpen);
        var scroll = EngineObject.FindObjectOfType<ScrollRect>()!;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition); // the first row, with the take-off entry
        // In the case skipped here the drag starts at once, while the list has only just opened.
        // The other cases give it half a second to settle.
        if (start != DragStart.OnAnEntryAsTheListOpens) w.Host.RunFor(0.5);

        // Brings the rectangles up to date before they are read; the drag's starting point is
        // worked out from them.
        UiSystem.Layout(Screen.Width, Screen.Height);
        var entries = clothing.Items[BodyPartType.Head].Select(e => e.GetComponent<RectTransform>()!.WorldRect).ToList();
        var takeOff = clothing.TakeOffItem!.GetComponent<RectTransform>()!.WorldRect;
        var list = StationWorld.Named(Controls.ClothingList).GetComponent<RectTransform>()!.WorldRect;
        var from = start switch
        {
            DragStart.BetweenTwoEntries => (takeOff.Center + entries[0].Center) / 2,
            // In the list's own margin, right of the last column.
            DragStart.BesideTheLastColumn => new System.Numerics.Vector2(list.XMax - 6, takeOff.Center.Y),
            _ => entries[0].Center,
        };
        // A drag of 120 pixels in a quarter of a second, straight along Y, moves the list away
        // from its top, so the position falls from 1. The limit of 0.95 leaves out tiny shifts
        // that would not be a real scroll.
        w.Host.Input.Drag(from.X, from.Y, from.X, from.Y + 120, 0.25f);
        w.Host.RunInput();
        Assert.True(scroll.VerticalNormalizedPosition < 0.95f, $"a drag from {start} left the list at {scroll.VerticalNormalizedPosition}");
        Assert.True(clothing.IsListOpen); // a drag picks nothing
        Assert.Null(w.Bear.GetClothing(BodyPartType.Head));
    }

    /// <summary>
    /// Each case gives the held part and the saturation expected for each part: 1 for the held one,
    /// 0.4 for its neighbours and 0 for the rest. Holding the belly leaves both hands at 0.4 but
    /// the legs at 0, and the head has no neighbour at 0.4.
    /// </summary>
    public static IEnumerable<object[]> FocusCases() => new[]
    {
        new object[] { BodyPartType.Belly, new Dictionary<BodyPartType, float> { [BodyPartType.Belly] = 1, [BodyPartType.LeftHand] = 0.4f, [BodyPartType.RightHand] = 0.4f, [BodyPartType.Head] = 0, [BodyPartType.LeftLeg] = 0, [BodyPartType.RightLeg] = 0, [BodyPartType.Legs] = 0 } },
        new object[] { BodyPartType.Legs, new Dictionary<BodyPartType, float> { [BodyPartType.Legs] = 1, [BodyPartType.LeftLeg] = 0.4f, [BodyPartType.RightLeg] = 0.4f, [BodyPartType.Head] = 0, [BodyPartType.Belly] = 0, [BodyPartType.LeftHand] = 0, [BodyPartType.RightHand] = 0 } },
        new object[] { BodyPartType.Head, new Dictionary<BodyPartType, float> { [BodyPartType.Head] = 1, [BodyPartType.Belly] = 0, [BodyPartType.LeftHand] = 0, [BodyPartType.RightHand] = 0, [BodyPartType.LeftLeg] = 0, [BodyPartType.RightLeg] = 0, [BodyPartType.Legs] = 0 } },
        // No entries for the right arm: the list stays closed and nothing is dimmed.
        new object[] { BodyPartType.RightHand, Enum.GetValues<BodyPartType>().Where(p => p != BodyPartType.None).ToDictionary(p => p, _ => 1f) },
    };

    [Theory]
    [MemberData(nameof(FocusCases))]
    public void The_part_in_focus_keeps_its_colour_and_its_neighbours_are_dimmed(BodyPartType held, Dictionary<BodyPartType, float> expected)
    {
        var (w, clothing) = Open();
        using var _ = w;
        HoldPart(w, held);
        // The expected values are compared with the first renderer of each part.
        foreach (var (part, saturation) in expected)
            Assert.Equal(saturation, w.Bear.GetRenderers(part)[0].SkinnedMeshRenderer!.Material!.GetFloat("_Saturation"));
        // The right hand is the exception in the three checks that follow: closed list, visible
        // Next button and empty title. The other held parts give the opposite.
        Assert.Equal(held != BodyPartType.RightHand, clothing.IsListOpen);
        Assert.Equal(held == BodyPartType.RightHand, NextButton().ActiveSelf);
        Assert.Equal(held == BodyPartType.RightHand ? "" : Tellwick.PlushWorks.UI.PartNames.Of(held), TitleOf(clothing));
    }

    /// <summary>
    /// Looked up by path from the canvas, so the button is found while an open list hides it.
    /// </summary>
    private static GameObject NextButton() => StationWorld.Named(Controls.ClothingCanvas).Transform.Find("SafeArea/NextButton")!.GameObject;

    /// <summary>
    /// Looked up by path like the Next button, so the title can be read after its list has closed.
    /// </summary>
    private static string TitleOf(BearClothing c) =>
        StationWorld.Named(Controls.ClothingCanvas).Transform.Find("SafeArea/ClothingPanel/ClothingTitle")!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void Choosing_an_entry_puts_the_accessory_on_closes_the_list_and_take_off_removes_it()
    {
        var (w, clothing) = Open();
        using var _ = w;
        HoldPart(w, BodyPartType.Head);
        w.Tap("Head_TopHat");
        Assert.False(clothing.IsListOpen);
        Assert.Equal("", TitleOf(clothing));
        Assert.True(StationWorld.Named(Controls.NextButton).ActiveSelf);
        // Closing the list also clears the remembered part, and the colours dimmed for the focus
        // go back to 1.
        Assert.Equal(BodyPartType.None, clothing.LastType);
        Assert.All(w.Bear.Parts, p => Assert.Equal(1, w.Bear.GetRenderers(p)[0].SkinnedMeshRenderer!.Material!.GetFloat("_Saturation")));
        // The list closes at once, but the accessory arrives later in real time, so the bear is
        // polled for up to 5 seconds.
        Assert.True(w.Host.RunRealtime(() => w.Bear.GetClothing(BodyPartType.Head) != null, 5));
        Assert.Equal("TopHat", w.Bear.GetClothing(BodyPartType.Head)!.Name);

        // A locked entry does nothing.
        HoldPart(w, BodyPartType.Head);
        // Press is called on the entry directly, so the check does not depend on the locked entry
        // being within reach of the pointer.
        clothing.LockedItems[0].Press();
        Assert.True(clothing.IsListOpen);
        w.Tap(Controls.TakeOff);
        Assert.False(clothing.IsListOpen);
        // The removal is checked after two frames, not straight after the tap.
        w.Host.StepFrames(2);
        Assert.Null(w.Bear.GetClothing(BodyPartType.Head));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_entry_whose_icon_fails_to_load_is_shown_locked_and_never_takes_the_accessory_off()
    {
        var (w, clothing) = Open(catalog: Catalog.Append(new("Scarf", BodyPartType.Head, 0, BrokenIcon: true)));
        using var _ = w;
        HoldPart(w, BodyPartType.Head);
        // A hat is put on first, so that an entry without an accessory acting as "take off" would
        // be noticed.
        w.Tap("Head_TopHat");
        Assert.True(w.Host.RunRealtime(() => w.Bear.GetClothing(BodyPartType.Head) != null, 5));

        HoldPart(w, BodyPartType.Head);
        var scarf = clothing.Items[BodyPartType.Head].Single(e => e.Name == "Head_Scarf").GetComponent<ClothingItemUI>()!;
        // The scarf needs level 0 and so starts as a normal entry; it turns locked only once its
        // icon has failed to load, which takes real time.
        Assert.True(w.Host.RunRealtime(() => scarf.IsLocked, 5), "the entry with the broken icon is not shown locked");
        Assert.Null(scarf.Accessory);
        // The entry is tried both ways, by a tap on the screen and by a direct Press, and neither
        // may close the list or change the hat.
        w.Tap("Head_Scarf");
        scarf.Press();
        w.Host.StepFrames(2);
        Assert.True(clothing.IsListOpen);
        Assert.Equal("TopHat", w.Bear.GetClothing(BodyPartType.Head)!.Name);
    }

    [Fact]
    public void Next_hands_on_once_per_press_after_the_lists_are_built_with_the_colours_reset()
    {
        // Open is not used, because it returns only when the lists are ready and this test first
        // calls Done before that.
        var w = new StationWorld();
        using var _ = w;
        w.Install(StationCatalog.Write(Catalog));
        w.Bear.GameObject.SetActive(true);
        w.Load(Scenes.Clothing);
        var clothing = w.Find<BearClothing>();
        int done = 0;
        clothing.OnDone += () => done++;
        // Before IsReady, Done raises no event, so the count stays at 0.
        clothing.Done();
        Assert.Equal(0, done);
        Assert.True(w.Host.RunRealtime(() => clothing.IsReady, 10));
        // Holding the belly dims other parts, which gives Done colours to reset.
        HoldPart(w, BodyPartType.Belly);
        clothing.Done();
        Assert.True(NextButton().GetComponent<Button>()!.IsLatched); // connected in Clothing.json
        clothing.Done();
        // Both calls made after the lists were ready count, one event each; the early one does
        // not.
        Assert.Equal(2, done);
        Assert.All(w.Bear.Parts, p => Assert.Equal(1, w.Bear.GetRenderers(p)[0].SkinnedMeshRenderer!.Material!.GetFloat("_Saturation")));
    }

    [Fact]
    public void Without_the_accessories_the_step_logs_the_error_and_goes_on_with_the_take_off_entry()
    {
        var w = new StationWorld();
        using var _ = w;
        // One accessory template is damaged: the accessories cannot be loaded.
        w.Install(StationCatalog.Write(Catalog, brokenAccessory: true));
        w.Bear.GameObject.SetActive(true);
        w.Load(Scenes.Clothing);
        var clothing = w.Find<BearClothing>();
        // The step becomes ready even though loading failed. Without that, Done would do nothing
        // and the player could not go on.
        Assert.True(w.Host.RunRealtime(() => clothing.IsReady, 10));
        Assert.Empty(clothing.Items);
        Assert.Empty(clothing.Items);
        Assert.Contains(w.Errors, e => e.Contains("the clothing lists"));
        int done = 0;
        clothing.OnDone += () => done++;
        // A real tap on the Next button shows that it is visible and working although there is no
        // list to choose from.
        w.Tap(Controls.NextButton);
        Assert.Equal(1, done);
    }
}
