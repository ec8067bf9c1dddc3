/*
 * Checks how ShelfManager fills its slots from a content catalog: the order of the bears, the
 * placeholders, a repeated population and the state of each display copy. The nested Store writes
 * a catalog to a temporary folder, starts a host on it, prepares the content and configures a
 * shelf. A test then calls Populate and looks at the slots directly or through Item. Store owns
 * both the host and the folder, so it has to be disposed.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.Assets;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Flow;

public class ShelfTests
{
    /// <summary>A store with a number of slots and catalog bears of the given unlock levels under the bears label.</summary>
    private sealed class Store : IDisposable
    {
        /// <summary>
        /// A fresh name for each store keeps tests that run side by side out of each other's files.
        /// </summary>
        private readonly string _root = Path.Combine(Path.GetTempPath(), "plushworks-shelf-" + Guid.NewGuid().ToString("N"));
        public readonly TestHost Host;
        public IList<IResourceLocation> Locations = Array.Empty<IResourceLocation>();
        /// <summary>
        /// Filled by Setup, which runs inside the constructor, so a store that was built without an
        /// exception has it.
        /// </summary>
        public Material Locked = null!;
        public Transform[] Slots = Array.Empty<Transform>();
        public ShelfManager Shelf = null!;

        public Store(int[] levels, int slots)
        {
            // The catalog comes first because the host's options need the address it returns.
            var remote = FlowCatalog.Write(_root, levels);
            Host = new TestHost(new RuntimeOptions { Seed = 3, DataDir = Path.Combine(_root, "data"), ContentUrl = remote });
            // A set-up that fails takes its world and folder with it, so the failure stays this test's own.
            try { Setup(levels, slots); }
            catch { Dispose(); throw; }
        }

        private void Setup(int[] levels, int slots)
        {
            // The content must be prepared before the label lookup and the material load below can
            // use it.
            Run(FlowCatalog.Prepare());
            Locations = Run(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Bears)))!;
            Locked = Run(AssetHandler.LoadAssetAsync<Material>(new AssetReference(ContentLabels.LockedMaterial)))!;
            Slots = Enumerable.Range(0, slots).Select(i =>
            {
                var t = new GameObject($"Slot{i}").Transform;
                t.LocalPosition = new Vector3(i * 2, 0, 0);
                return t;
            }).ToArray();
            Shelf = GameBoot.Configured<ShelfManager>("Shelf", s => s.Setup(Slots, new ContentLabelReference(ContentLabels.Bears),
                new AssetReference(ContentLabels.LockedBear), new AssetReference(ContentLabels.LockedMaterial)));
        }

        /// <summary>
        /// The call to the other overload returns only once the task has succeeded, so reading
        /// Result here neither blocks nor wraps an exception.
        /// </summary>
        public T Run<T>(Task<T> task) { Run((Task)task); return task.Result; }

        public void Run(Task task)
        {
            // Steps the host while waiting instead of blocking the thread, and gives up at a limit
            // of 10 so that a stuck operation fails the test.
            Assert.True(FlowWorld.RunUntil(Host, () => task.IsCompleted, 10), "the content operation did not finish");
            // Rethrows a failed task's own exception, not an AggregateException.
            task.GetAwaiter().GetResult();
        }

        public void Populate()
        {
            Run(Shelf.PopulateShelfs());
            Host.StepFrames(1); // the end-of-frame destroys of the stripped children
        }

        /// <summary>
        /// Null has two meanings: the slot is empty, or its first child is a placeholder without a
        /// BearSelectItem. Tests that care about the difference check ChildCount as well.
        /// </summary>
        public BearSelectItem? Item(int slot) => Slots[slot].ChildCount == 0 ? null : Slots[slot].GetChild(0).GameObject.GetComponent<BearSelectItem>();

        public void Dispose()
        {
            // The host goes first because its data folder lies under the root deleted next. A
            // folder that is still in use is left behind and does not fail the test.
            Host.Dispose();
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The second array gives the catalog index for each slot: levels 2, 0, 1 become 1, 2, 0, and
    /// equal levels keep their catalog order. A level of -1 is not sorted as the smallest number:
    /// it comes last for 5, -1, 3, first for -1, 5, 3 and second for 0, -1, 0, 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0, 1 }, new[] { 1, 2, 0 })]
    [InlineData(new[] { 1, 1, 0 }, new[] { 2, 0, 1 })]
    [InlineData(new[] { 5, -1, 3 }, new[] { 2, 0, 1 })]
    [InlineData(new[] { -1, 5, 3 }, new[] { 0, 2, 1 })]
    [InlineData(new[] { 0, -1, 0, 2 }, new[] { 0, 1, 2, 3 })]
    public void Bears_fill_the_slots_in_order_of_their_unlock_level(int[] levels, int[] catalogIndexBySlot)
    {
        // The order is checked on its own first, so a failure here points to the sorting and one
        // below to the filling of the slots.
        Assert.Equal(catalogIndexBySlot, ShelfManager.DisplayOrder(levels));
        using var store = new Store(levels, levels.Length);
        store.Populate();
        for (int slot = 0; slot < levels.Length; slot++)
        {
            var item = store.Item(slot)!;
            Assert.Equal($"bears/bear-{catalogIndexBySlot[slot]}", item.ResourceLocation!.PrimaryKey);
            Assert.Equal(levels[catalogIndexBySlot[slot]], item.UnlockLevel);
        }
    }

    [Fact]
    public void Spare_slots_get_the_locked_placeholder_and_a_second_population_rebuilds_the_shelf()
    {
        using var store = new Store(new[] { 0, 0, 1, 2 }, slots: 6);
        store.Populate();
        // Repeated on purpose: if the first population were left in place, the slots would hold
        // two children instead of one.
        store.Populate();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(1, store.Slots[i].ChildCount);
            Assert.NotNull(store.Item(i));
        }
        foreach (var i in new[] { 4, 5 })
        {
            Assert.Equal(1, store.Slots[i].ChildCount);
            // An instantiated copy may carry "(Clone)" in its name, so that is removed before
            // comparing.
            Assert.Equal("LockedBear", store.Slots[i].GetChild(0).Name.Replace("(Clone)", "").Trim());
            Assert.Null(store.Item(i));
        }
    }

    [Fact]
    public void A_shelf_bear_is_a_display_copy_on_the_selection_layer_showing_locked_or_own_material()
    {
        // The player is at level 1, so the level 0 bear in slot 0 is open and the level 2 bear in
        // slot 1 is locked.
        using var store = new Store(new[] { 0, 2 }, slots: 2);
        store.Populate();
        Assert.Equal(1, Tellwick.PlushWorks.Game.ProgressionLevel);
        for (int slot = 0; slot < 2; slot++)
        {
            var bear = store.Slots[slot].GetChild(0).GameObject;
            Assert.Equal(BearSelect.SELECTION_LAYER, bear.Layer);
            var box = bear.GetComponent<BoxCollider>()!;
            // With height 2 and its centre at Y 1, the box reaches from 0 to 2, so it stands on
            // the slot and does not sink into it.
            Assert.Equal(new Vector3(1, 2, 1), box.Size);
            Assert.Equal(new Vector3(0, 1, 0), box.Center);
            Assert.Equal(Vector3.Zero, bear.Transform.LocalPosition);
            Assert.Null(bear.GetComponent<Instance>());
            Assert.Empty(bear.GetComponentsInChildren<BodyPartRenderer>(true));
            Assert.Empty(bear.GetComponentsInChildren<BodyPartDirtRenderer>(true));
            Assert.Equal(1, bear.Transform.ChildCount); // colliders and dirt went at the end of the frame

            var renderers = bear.GetComponentsInChildren<SkinnedMeshRenderer>(true);
            Assert.NotEmpty(renderers);
            // Compared by reference: a locked bear draws the very material instance that the store
            // loaded, on all of its renderers.
            if (slot == 1) Assert.All(renderers, r => Assert.Same(store.Locked, r.DrawMaterial));
            else Assert.All(renderers, r => Assert.NotSame(store.Locked, r.DrawMaterial));
        }
    }
}
