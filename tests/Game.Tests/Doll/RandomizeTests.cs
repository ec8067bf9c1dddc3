/*
 * Checks what Randomize does to a freshly spawned bear's fills and clothing. The tests build a
 * BearWorld first, because spawning and content both depend on it, then pass Randomize a list of
 * content locations and a list of templates that must correspond. Results are read after a few
 * stepped frames. Since the outcome is random, the checks use ranges, equality between runs with
 * the same seed, and frequencies over many orders.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Assets;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Doll;

public class RandomizeTests
{
    /// <summary>
    /// Adds to both lists in one call so that index i means the same item in each, which Randomize
    /// needs from its two arguments.
    /// </summary>
    private sealed class Catalog
    {
        public readonly List<IResourceLocation> Locations = new();
        public readonly List<GameObject> Templates = new();

        public void Add(BearWorld w, GameObject template)
        {
            Locations.Add(w.Content.Add(template.Name, template));
            Templates.Add(template);
        }
    }

    [Fact]
    public void Fills_stay_in_their_ranges_the_left_side_follows_the_right_and_a_seed_repeats_the_order()
    {
        var runs = new List<float[]>();
        // Seed 1 stands first and last, so runs[0] and runs[3] must agree while runs[1] must
        // differ. Each pass has its own world, disposed before the next begins.
        foreach (var seed in new[] { 1, 2, 3, 1 })
        {
            using var w = new BearWorld(seed);
            var bear = Bears.Spawn();
            bear.Randomize(Array.Empty<IResourceLocation>(), Array.Empty<GameObject>());
            w.Host.StepFrames(2);

            Assert.InRange(bear.GetFill(BodyPartType.Head), 20f, 85f);
            Assert.InRange(bear.GetFill(BodyPartType.Belly), 20f, 85f);
            Assert.Equal(bear.GetFill(BodyPartType.Belly), bear.GetFill(BodyPartType.Legs));
            Assert.InRange(bear.GetFill(BodyPartType.RightHand), 30f, 90f);
            Assert.InRange(bear.GetFill(BodyPartType.RightLeg), 30f, 90f);
            // Only the difference is bounded, so a left side may leave the 30 to 90 range: 96
            // beside a right side of 90 passes.
            Assert.InRange(bear.GetFill(BodyPartType.LeftHand) - bear.GetFill(BodyPartType.RightHand), -10f, 10f);
            Assert.InRange(bear.GetFill(BodyPartType.LeftLeg) - bear.GetFill(BodyPartType.RightLeg), -10f, 10f);
            Assert.Empty(bear.GetComponentsInChildren<BodyPartAccessory>());
            // ToArray reads the fills now; a lazy query would run only after this world had been
            // disposed.
            runs.Add(bear.Parts.Select(bear.GetFill).ToArray());
        }
        Assert.Equal(runs[0], runs[3]);
        Assert.NotEqual(runs[0], runs[1]);
    }

    [Fact]
    public void Only_unlocked_items_are_offered_about_four_times_in_five_and_a_right_leg_item_brings_its_pair()
    {
        using var w = new BearWorld(seed: 99);
        Prefs.SetInt("ProgressionLevel", 3);
        // This shoe is referenced but never added to the catalog, so it can reach a left leg only
        // as the pair of Shoe R.
        var shoeLeft = w.Content.Reference("shoe left", Clothes.Item("Shoe L", BodyPartType.LeftLeg, unlockLevel: -1));
        var catalog = new Catalog();
        catalog.Add(w, Clothes.Item("Cap", BodyPartType.Head, unlockLevel: 3));      // unlocked at exactly this level
        catalog.Add(w, Clothes.Item("Crown", BodyPartType.Head, unlockLevel: 4));    // too high
        catalog.Add(w, Clothes.Item("Secret", BodyPartType.Head, unlockLevel: -1));  // never offered
        catalog.Add(w, Clothes.Item("Shoe R", BodyPartType.RightLeg, unlockLevel: 0, pair: shoeLeft));
        catalog.Add(w, Clothes.Item("Boot L", BodyPartType.LeftLeg, unlockLevel: 0)); // the left leg draws nothing itself
        catalog.Add(w, Clothes.Item("Mitten", BodyPartType.LeftHand, unlockLevel: 1));
        catalog.Add(w, GameObject.CreateTemplate("Not clothing")); // a template without an item is skipped

        var worn = new Dictionary<string, int>();
        const int orders = 200;
        for (int i = 0; i < orders; i++)
        {
            var bear = Bears.Spawn();
            bear.Randomize(catalog.Locations, catalog.Templates);
            // Clothing is read after several frames so that the content requested by Randomize has
            // time to arrive.
            w.Host.StepFrames(4);
            foreach (var part in bear.Parts)
                if (bear.GetClothing(part) is { } item)
                    worn[$"{part}:{item.Name}"] = worn.GetValueOrDefault($"{part}:{item.Name}") + 1;
            Assert.Equal(bear.GetClothing(BodyPartType.RightLeg) != null, bear.GetClothing(BodyPartType.LeftLeg) != null);
            EngineObject.Destroy(bear.GameObject);
        }

        Assert.Equal(new[] { "Head:Cap", "LeftHand:Mitten", "LeftLeg:Shoe L", "RightLeg:Shoe R" }, worn.Keys.Order());
        // With 200 orders the bounds mean 144 to 176 wearings around the expected 160. The fixed
        // seed keeps the counts the same from run to run.
        foreach (var key in new[] { "Head:Cap", "LeftHand:Mitten", "RightLeg:Shoe R" })
            Assert.InRange(worn[key] / (double)orders, 0.72, 0.88);
        Assert.Equal(worn["RightLeg:Shoe R"], worn["LeftLeg:Shoe L"]);
        Assert.Contains(w.Log, e => e.Kind == LogKind.Warning && e.Message.Contains("Not clothing"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Lists_that_do_not_match_are_refused_before_anything_changes()
    {
        using var w = new BearWorld();
        var bear = Bears.Spawn();
        var template = Clothes.Item("Cap", BodyPartType.Head);
        var e = Assert.Throws<ArgumentException>(() => bear.Randomize(Array.Empty<IResourceLocation>(), new[] { template }));
        Assert.Contains("locations", e.Message);
        // -60 is the fill a new bear starts with, so the refused call has not touched the head.
        Assert.Equal(-60f, bear.GetFill(BodyPartType.Head));
    }
}
