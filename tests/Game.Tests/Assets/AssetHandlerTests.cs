/*
 * Checks looking up, loading, instantiating and destroying assets through AssetHandler, against
 * the built content read straight from its folder. Each test builds a host, prepares the catalogs,
 * asks for the locations under a label, and hands those locations to the load or instantiate
 * calls. The last test goes further and dresses an instantiated bear, so it also covers
 * accessories that load while frames run.
 */
using PlushWorks.Engine;
using Tellwick.Assets;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Assets;

public class AssetHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's data
    /// folder.
    /// </summary>
    private readonly string _data = AssetFixture.TempDir();

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException is
        // ignored.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void Unusable_keys_give_no_list_at_once_and_an_unknown_label_an_empty_list_after_two_waits()
    {
        using var host = AssetFixture.Host(_data, AssetFixture.BuiltContent);
        host.Prepare();
        foreach (var key in new IContentKey?[] { new StringKey(""), new StringKey(null), new ContentLabelReference(""), null })
        {
            var t = AssetHandler.GetResourcesAsync(key);
            // Checked before any frame runs: the task must already be complete when the call
            // returns.
            Assert.True(t.IsCompletedSuccessfully);
            Assert.Null(host.Finish(t));
        }
        Assert.False(new StringKey("").RuntimeKeyIsValid());
        Assert.True(new StringKey("bears").RuntimeKeyIsValid());

        double start = host.Runtime.Time;
        var none = host.Finish(AssetHandler.GetResourcesAsync(new StringKey("no such label")));
        Assert.NotNull(none);
        Assert.Empty(none!);
        // The two waits add up to 0.1 s of engine time; the small margin allows for rounding in
        // the summed clock.
        Assert.True(host.Runtime.Time - start >= 0.1 - 1e-6);
    }

    [Fact]
    public void LoadAsync_returns_templates_in_location_order_whatever_order_the_loads_finish_in()
    {
        using var host = AssetFixture.Host(_data, AssetFixture.BuiltContent);
        host.Prepare();
        var bears = host.Finish(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Bears)))!;
        Assert.True(bears.Count >= 8);
        // The last one is loaded first, so it is ready before the others have started.
        var last = host.Finish(AssetHandler.LoadAsync(new[] { bears[^1] }));
        var all = host.Finish(AssetHandler.LoadAsync(bears));
        // The same object must come back, not an equal one, which shows that the second load
        // reuses the template from the first.
        Assert.Same(last[0], all[^1]);
        // This list and the one below pin the exact bears and their order, so a change to the
        // shipped bears has to be made in both.
        Assert.Equal(new[] { "Honey", "Cocoa", "Snow", "Mint", "Berry", "Sky", "Sunny", "Midnight", "Button" }, all.Select(t => t.Name));
        Assert.Equal(new[] { 0, 0, 1, 2, 3, 4, 6, 8, -1 }, all.Select(t => t.GetComponent<Instance>()!.UnlockLevel));
        var typed = host.Finish(AssetHandler.LoadAssetsAsync<GameObject>(bears));
        Assert.Equal(all, typed);
    }

    [Fact]
    public void Instantiation_under_a_parent_keeps_local_placement_gives_the_callback_the_same_object_and_Destroy_releases_it()
    {
        using var host = AssetFixture.Host(_data, AssetFixture.BuiltContent);
        host.Prepare();
        var accessories = host.Finish(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Accessories)))!;
        var parent = new GameObject("Anchor");
        // The offset makes the two placements differ: an object kept at the world origin would
        // have the local position (-3, 0, 0) under this parent, not zero.
        parent.Transform.LocalPosition = new System.Numerics.Vector3(3, 0, 0);

        var plain = host.Finish(AssetHandler.InstantiateAsync(accessories[0], parent.Transform));
        Assert.NotNull(plain);
        Assert.Same(parent.Transform, plain!.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, plain.Transform.LocalPosition);

        GameObject? given = null;
        int calls = 0;
        var made = host.Finish(AssetHandler.InstantiateAsync(accessories[1], parent.Transform, go => { given = go; calls++; }));
        Assert.Same(made, given);
        Assert.Equal(1, calls);

        AssetHandler.Destroy(made!);
        // Destruction is checked after a frame has run; the one child left is the first, plain
        // object.
        host.StepFrames(1);
        Assert.True(made!.IsDestroyed);
        Assert.Equal(1, parent.Transform.ChildCount);

        // A failed instantiation calls back with no object.
        GameObject? failed = parent;
        var none = host.Finish(AssetHandler.InstantiateAsync(new Missing("accessories/none"), parent.Transform, go => failed = go));
        Assert.Null(none);
        Assert.Null(failed);
    }

    /// <summary>
    /// A location whose key is in no bundle, used to make an instantiation fail.
    /// </summary>
    private sealed record Missing(string PrimaryKey) : IResourceLocation;

    [Fact]
    public void A_catalog_bear_works_with_the_bear_code_fill_dirt_and_paired_shoes()
    {
        using var host = AssetFixture.Host(_data, AssetFixture.BuiltContent);
        host.Prepare();
        var bears = host.Finish(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Bears)))!;
        var accessories = host.Finish(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Accessories)))!;
        var go = host.Finish(AssetHandler.InstantiateAsync(bears[0], null));
        host.StepFrames(2);
        var bear = go!.GetComponent<Instance>()!;
        bear.ChangeFill(BodyPartType.Belly, 50);
        Assert.Equal(50, bear.GetFill(BodyPartType.Belly));
        // Filling the belly must carry over to the legs, which were not filled themselves.
        Assert.Equal(50, bear.GetFill(BodyPartType.Legs));
        bear.ChangeDirt(0.5f);
        Assert.Equal(0.5f, bear.GetDirt(BodyPartType.Head));

        var templates = host.Finish(AssetHandler.LoadAsync(accessories));
        // LoadAsync keeps the order of the locations, so an index found among the templates also
        // picks the matching location in accessories.
        int right = Enumerable.Range(0, templates.Count).First(i => templates[i].Name == "SneakerR");
        bear.AddAccessory(BodyPartType.RightLeg, accessories[right], BodyPartType.LeftLeg);
        // AddAccessory hands back nothing to wait on, so frames run until the paired shoe appears
        // on the other leg.
        host.RunRealtime(() => bear.GetClothing(BodyPartType.LeftLeg) != null, 10);
        Assert.Equal("SneakerR", bear.GetClothing(BodyPartType.RightLeg)!.Name);
        Assert.Equal("SneakerL", bear.GetClothing(BodyPartType.LeftLeg)!.Name);

        int shirt = Enumerable.Range(0, templates.Count).First(i => templates[i].Name == "TShirt");
        bear.AddAccessory(BodyPartType.Belly, accessories[shirt], BodyPartType.None);
        host.RunRealtime(() => bear.GetClothing(BodyPartType.Belly) != null, 10);
        host.StepFrames(2);
        var sleeves = go.GetComponentsInChildren<BodyPartSubAccessory>();
        // Sorted first, so the check does not depend on the order in which the children are found.
        Assert.Equal(new[] { BodyPartType.LeftHand, BodyPartType.RightHand }, sleeves.Select(s => s.Type).OrderBy(t => t));
    }
}
