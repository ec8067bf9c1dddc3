/*
 * Checks how a bear puts on, replaces and removes clothing, and how an item finds its pair and its
 * icon. Each test creates a BearWorld first, registers clothing templates in its TestContent and
 * calls AddAccessory with the resulting location. Since that content answers a frame later,
 * results are read only after stepping frames. Faults inside components end up in the world's log,
 * so the tests look at Errors rather than expect exceptions.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Doll;

public class ClothingTests
{
    [Fact]
    public void An_item_put_on_over_another_leaves_exactly_one_and_the_old_pieces_are_gone()
    {
        using var w = new BearWorld();
        var bear = Bears.Spawn();
        // The two fills differ, so the later checks can tell that the shirt follows the belly (55)
        // and its sleeve follows the hand (35).
        bear.ChangeFill(BodyPartType.Belly, 55);
        bear.ChangeFill(BodyPartType.LeftHand, 35);
        var shirt = w.Content.Add("shirt", Clothes.Item("Shirt", BodyPartType.Belly, pieceOn: BodyPartType.LeftHand));
        var vest = w.Content.Add("vest", Clothes.Item("Vest", BodyPartType.Belly));

        bear.AddAccessory(BodyPartType.Belly, shirt, BodyPartType.None);
        // One frame passes before the content answers; the others let the new item start and
        // register with the bear.
        w.Host.StepFrames(3);
        var worn = bear.GetClothing(BodyPartType.Belly)!;
        Assert.Equal("Shirt", worn.Name);
        Assert.Equal(55f, worn.GetComponent<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0));
        var sleeve = bear.GetSubAccessory(BodyPartType.LeftHand)!;
        Assert.Same(bear.Part(BodyPartType.LeftHand).Transform, sleeve.Transform.Parent);
        Assert.Equal(Vector3.Zero, sleeve.Transform.LocalPosition);
        Assert.Equal(35f, sleeve.GetComponent<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0));
        Assert.Same(bear.Part(BodyPartType.Belly).Transform, worn.Transform.Parent);

        bear.AddAccessory(BodyPartType.Belly, vest, BodyPartType.None);
        Assert.Equal("Shirt", bear.GetClothing(BodyPartType.Belly)!.Name); // still worn until the vest starts
        w.Host.StepFrames(3);

        Assert.Equal("Vest", bear.GetClothing(BodyPartType.Belly)!.Name);
        Assert.Single(bear.GetComponentsInChildren<BodyPartAccessory>());
        Assert.Empty(bear.GetComponentsInChildren<BodyPartSubAccessory>());
        // Both variables still hold their objects. The comparison is true because a destroyed
        // engine object equals null through its own operator, which Assert.Null would not use.
        Assert.True(worn == null && sleeve == null);
        Assert.Null(bear.GetSubAccessory(BodyPartType.LeftHand));
        // The old item has to go back through the content source, not just be destroyed, so that
        // whatever loaded it can release it.
        Assert.Contains(w.Content.Released, go => go.Name == "Shirt");

        // A null location takes the item off. Nothing needs loading, so a single frame is enough.
        bear.AddAccessory(BodyPartType.Belly, null, BodyPartType.None);
        w.Host.StepFrames(1);
        Assert.Null(bear.GetClothing(BodyPartType.Belly));
        Assert.Empty(bear.GetComponentsInChildren<BodyPartAccessory>());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_right_leg_item_brings_its_pair_onto_the_left_leg()
    {
        using var w = new BearWorld();
        var bear = Bears.Spawn();
        var left = w.Content.Reference("shoe left", Clothes.Item("Shoe L", BodyPartType.LeftLeg));
        var right = w.Content.Add("shoe right", Clothes.Item("Shoe R", BodyPartType.RightLeg, pair: left));

        // The last argument names the part that receives the pair; the other tests pass None
        // there. The pair is known only from the right shoe's component, so its instantiation
        // follows the first one and needs more frames.
        bear.AddAccessory(BodyPartType.RightLeg, right, BodyPartType.LeftLeg);
        w.Host.StepFrames(4);

        Assert.Equal("Shoe R", bear.GetClothing(BodyPartType.RightLeg)!.Name);
        Assert.Equal("Shoe L", bear.GetClothing(BodyPartType.LeftLeg)!.Name);
        Assert.Same(bear.Part(BodyPartType.LeftLeg).Transform, bear.GetClothing(BodyPartType.LeftLeg)!.Transform.Parent);
    }

    [Fact]
    public void Clothing_on_a_part_without_an_anchor_does_nothing_and_an_item_whose_part_has_no_fill_is_refused()
    {
        using var w = new BearWorld();
        // With the belly as the only regular part, this bear has no fill for the head or the right
        // hand, and both halves of the test depend on that.
        var template = Bears.Template(parts: new[] { BodyPartType.Belly });
        var face = Bears.Child(template, "face");
        Bears.Mesh(face);
        face.AddComponent<BodyPartRenderer>().Type = BodyPartType.Head; // a head without a "head" object
        var bear = EngineObject.Instantiate(template).GetComponent<Instance>()!;
        var hat = w.Content.Add("hat", Clothes.Item("Hat", BodyPartType.Head));

        bear.AddAccessory(BodyPartType.Head, hat, BodyPartType.None);
        bear.AddAccessory(BodyPartType.None, hat, BodyPartType.None);
        w.Host.StepFrames(3);
        Assert.Empty(bear.GetComponentsInChildren<BodyPartAccessory>());

        // An item of a part the bear cannot fill, put under the belly: its registration is a missing-key error.
        var odd = w.Content.Add("odd", Clothes.Item("Odd", BodyPartType.RightHand));
        // The belly does have an anchor, so the item is instantiated; it fails only later, when it
        // registers for its own part, the right hand.
        bear.AddAccessory(BodyPartType.Belly, odd, BodyPartType.None);
        w.Host.StepFrames(3);
        Assert.Contains(w.Errors, e => e.Contains("KeyNotFoundException") && e.Contains("RightHand"));
        Assert.Null(bear.GetClothing(BodyPartType.RightHand));
    }

    [Fact]
    public void A_failed_instantiation_leaves_the_part_as_it_was()
    {
        using var w = new BearWorld();
        var bear = Bears.Spawn();
        var cap = w.Content.Add("cap", Clothes.Item("Cap", BodyPartType.Head));
        bear.AddAccessory(BodyPartType.Head, cap, BodyPartType.None);
        w.Host.StepFrames(3);

        // This key was never added, so the content gives null. The cap must stay on, which means
        // that the old item may be removed only once its replacement exists.
        bear.AddAccessory(BodyPartType.Head, new TestLocation("missing"), BodyPartType.None);
        w.Host.StepFrames(3);
        Assert.Equal("Cap", bear.GetClothing(BodyPartType.Head)!.Name);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public async Task An_icon_is_loaded_through_its_reference_and_an_item_without_one_gives_none_without_loading()
    {
        using var w = new BearWorld();
        var sprite = new Sprite { Name = "bow icon" };
        var withIcon = Clothes.Item("Bow", BodyPartType.Head, icon: w.Content.Reference("bow icon", sprite));
        var without = Clothes.Item("Plain", BodyPartType.Head, icon: new AssetReference(""));

        var a = withIcon.GetComponent<BodyPartAccessory>()!.GetIcon();
        var b = without.GetComponent<BodyPartAccessory>()!.GetIcon();
        // Checked before any frame is stepped: an answer that needed the content source could not
        // be complete yet.
        Assert.True(b.IsCompletedSuccessfully);
        Assert.Null(await b); // already complete
        Assert.True(w.Host.RunUntil(() => a.IsCompleted, 1));
        Assert.Same(sprite, await a);
        // Two icons were asked for but only one load was made, so the item without an icon never
        // reached the content source.
        Assert.Equal(1, w.Content.Loads);
    }
}
