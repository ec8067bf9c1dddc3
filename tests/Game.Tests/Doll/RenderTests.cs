/*
 * Checks how a bear's part components turn fill, overfill and dirt into blend shapes, scales and
 * materials, and how those components register with their bear. Most tests edit a template first
 * and instantiate it afterwards, because the authored ranges, weights and materials have to be in
 * place when the copy starts up. They then change values through the bear and compare its stored
 * numbers with what the renderers hold. Others cover name detection, duplicate or missing
 * components, nested bears and textures loaded over several frames.
 */
using System.Numerics;
using PlushWorks.Engine;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Doll;

public class RenderTests
{
    /// <summary>
    /// Reads blend shape 0 from the mesh itself, so a test can tell a stored fill from one that
    /// reached the renderer.
    /// </summary>
    private static float Weight(RenderInstance bear, BodyPartType part) =>
        bear.Part(part).GetComponent<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0);

    /// <summary>
    /// DrawMaterial gives the renderer's own instance once it has one and the shared material
    /// before that, so reading it does not create an instance.
    /// </summary>
    private static Material Mat(RenderInstance bear, BodyPartType part) =>
        bear.Part(part).GetComponent<SkinnedMeshRenderer>()!.DrawMaterial!;

    /// <summary>
    /// Belly is passed along with each name, yet an unmatched name gives None, so the first
    /// argument is no fallback. Underscores are dropped before comparing, which makes NOSE_EYES a
    /// match, while a space, a digit or a missing letter prevents one.
    /// </summary>
    [Theory]
    [InlineData("head", BodyPartType.Head)]
    [InlineData("NOSE_EYES", BodyPartType.Head)]
    [InlineData("Ear_L", BodyPartType.Head)]
    [InlineData("L_HAND", BodyPartType.LeftHand)]
    [InlineData("hand_r", BodyPartType.RightHand)]
    [InlineData("LegL", BodyPartType.LeftLeg)]
    [InlineData("r_leg", BodyPartType.RightLeg)]
    [InlineData("Legs", BodyPartType.Legs)]
    [InlineData("Belly", BodyPartType.Belly)]
    [InlineData("nose eyes", BodyPartType.None)]
    [InlineData("head2", BodyPartType.None)]
    [InlineData("head (1)", BodyPartType.None)]
    [InlineData(" head", BodyPartType.None)]
    [InlineData("hea", BodyPartType.None)]
    [InlineData("LeftHand", BodyPartType.None)]
    [InlineData("", BodyPartType.None)]
    public void Detect_matches_whole_names_ignoring_case_and_underscores(string name, BodyPartType expected) =>
        Assert.Equal(expected, BodyPartTypeHelper.Detect(BodyPartType.Belly, name));

    [Fact]
    public void A_fresh_bear_starts_at_its_minimum_fill_and_clean_with_overfill_meshes_hidden()
    {
        using var w = new BearWorld();
        var bear = Bears.Spawn();
        foreach (var part in BodyPartTypeHelper.ScoredParts)
        {
            Assert.Equal(-60f, bear.GetFill(part));
            Assert.Equal(0f, bear.GetDirt(part));
            Assert.Equal(0f, bear.GetOverFill(part));
            Assert.False(bear.OverMesh(part).Enabled);
        }
        // The comparison includes the order of the parts. Legs belongs to Parts although it is not
        // one of the six scored parts.
        Assert.Equal(new[] { BodyPartType.Head, BodyPartType.Belly, BodyPartType.LeftHand, BodyPartType.RightHand,
            BodyPartType.LeftLeg, BodyPartType.RightLeg, BodyPartType.Legs }, bear.Parts);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Fill_is_clamped_reaches_the_blend_shape_and_the_legs_follow_the_belly_only()
    {
        using var w = new BearWorld();
        var bear = Bears.Spawn();

        // The upper limit is 130, beyond the usual blend shape maximum of 100, and the mesh
        // receives the full 130 rather than a value cut to 100.
        bear.ChangeFill(BodyPartType.Head, 500);
        Assert.Equal(130f, bear.GetFill(BodyPartType.Head));
        Assert.Equal(130f, Weight(bear, BodyPartType.Head));

        bear.ChangeFill(BodyPartType.Belly, 50);
        Assert.Equal(50f, bear.GetFill(BodyPartType.Legs));
        Assert.Equal(50f, Weight(bear, BodyPartType.Legs));

        // The link runs one way: setting the belly sets the legs too, but setting the legs leaves
        // the belly at 50.
        bear.ChangeFill(BodyPartType.Legs, 20);
        Assert.Equal(50f, bear.GetFill(BodyPartType.Belly));
        Assert.Equal(20f, bear.GetFill(BodyPartType.Legs));

        // ChangeFill sets a value and does not add to it: parts standing at 130, 50 and 20 all end
        // at -20.
        bear.ChangeFill(-20);
        Assert.All(bear.Parts, p => Assert.Equal(-20f, bear.GetFill(p)));

        // A part without a fill range is left alone; reading it is a missing-key error.
        bear.ChangeFill(BodyPartType.None, 10);
        var e = Assert.Throws<KeyNotFoundException>(() => bear.GetFill(BodyPartType.None));
        Assert.Contains("fill range", e.Message);
    }

    [Fact]
    public void Overfill_is_shown_from_1_hidden_below_scaled_to_110_percent_and_capped_at_100()
    {
        using var w = new BearWorld();
        var bear = Bears.Spawn();
        bear.ChangeFill(BodyPartType.Belly, 60);
        var over = bear.OverMesh(BodyPartType.Belly);

        // AddOverFill accumulates, unlike ChangeFill: 0.5 stays under the threshold of 1, and the
        // second 0.5 reaches it exactly.
        bear.AddOverFill(BodyPartType.Belly, 0.5f);
        Assert.False(over.Enabled);
        bear.AddOverFill(BodyPartType.Belly, 0.5f);
        Assert.True(over.Enabled);
        Assert.Equal(1f, bear.GetOverFill(BodyPartType.Belly));
        Assert.Equal(60f, over.GetBlendShapeWeight(0)); // the overfill mesh takes the part's shape

        // The total goes from 1 to 3 and then to -2, which is held at 0. The mesh must be hidden
        // again and its scale back at one.
        bear.AddOverFill(BodyPartType.Belly, 2f);
        bear.AddOverFill(BodyPartType.Belly, -5f);
        Assert.Equal(0f, bear.GetOverFill(BodyPartType.Belly));
        Assert.False(over.Enabled);
        Assert.Equal(Vector3.One, over.Transform.LocalScale);

        // 250 is cut to 100, and the scale grows in proportion up to 1.1 at that maximum.
        bear.AddOverFill(BodyPartType.Belly, 250f);
        Assert.Equal(100f, bear.GetOverFill(BodyPartType.Belly));
        Assert.Equal(1.1f, over.Transform.LocalScale.X, 5);

        // The overfill mesh's shape stays within the authored range even when the part is past it.
        bear.ChangeFill(BodyPartType.Belly, 120);
        // Adding 0 keeps the overfill at 100, so only the part's fill of 120 could push the shape
        // past 100.
        bear.AddOverFill(BodyPartType.Belly, 0);
        Assert.Equal(100f, over.GetBlendShapeWeight(0));

        // A part without overfill meshes ignores overfill.
        bear.AddOverFill(BodyPartType.None, 10);
    }

    [Fact]
    public void Overfill_starts_at_the_authored_weight_of_the_overfill_mesh()
    {
        using var w = new BearWorld();
        var template = Bears.Template();
        // The weight is set on the template so that it is already there when the copy reads its
        // starting overfill.
        template.Transform.Find("head/head_over")!.GetComponent<SkinnedMeshRenderer>()!.SetBlendShapeWeight(0, 30);
        var bear = EngineObject.Instantiate(template).GetComponent<Instance>()!;
        Assert.Equal(30f, bear.GetOverFill(BodyPartType.Head));
        // An overfill of 30 is above the display threshold of 1, yet the mesh stays hidden: the
        // authored weight sets the amount without showing the mesh.
        Assert.False(bear.OverMesh(BodyPartType.Head).Enabled);
    }

    [Fact]
    public void Dirt_and_saturation_go_to_each_renderers_own_material_instance()
    {
        using var w = new BearWorld();
        var shared = Bears.Plush("fur");
        // Inactive children are included so that every part renderer of the template shares this
        // one material. Both bears then start from the same object, and a write to it would show
        // up in each of them.
        var template = Bears.Template();
        foreach (var r in template.GetComponentsInChildren<BodyPartRenderer>(includeInactive: true))
            r.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial = shared;
        var a = EngineObject.Instantiate(template).GetComponent<Instance>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Instance>()!;

        // 1.7 is limited to 1 on all parts; the next call then sets the head alone to 0.4, leaving
        // the belly at 1.
        a.ChangeDirt(1.7f);
        a.ChangeDirt(BodyPartType.Head, 0.4f);
        foreach (var r in a.GetRenderers(BodyPartType.Head)) r.UpdateSaturationLevel(0.4f);

        Assert.Equal(0.4f, Mat(a, BodyPartType.Head).GetFloat("_DirtLevel"));
        Assert.Equal(0.4f, Mat(a, BodyPartType.Head).GetFloat("_Saturation"));
        Assert.Equal(1f, Mat(a, BodyPartType.Belly).GetFloat("_DirtLevel"));
        Assert.Equal(1f, a.GetDirt(BodyPartType.Belly));
        // Dirt is set and not added: -0.2 gives the lower limit 0, where adding it to 1 would have
        // given 0.8.
        a.ChangeDirt(BodyPartType.Belly, -0.2f);
        Assert.Equal(0f, a.GetDirt(BodyPartType.Belly));

        // The property is absent from the shared material, so the writes went to instances of bear
        // a. Bear b still draws with the shared object itself.
        Assert.False(shared.HasProperty("_DirtLevel"));
        Assert.False(Mat(b, BodyPartType.Head).HasProperty("_DirtLevel"));
        Assert.Same(shared, Mat(b, BodyPartType.Head));
    }

    [Fact]
    public void A_preview_shows_the_order_fills_within_its_own_bounds_and_can_take_its_materials()
    {
        using var w = new BearWorld();
        var order = Bears.Spawn("Order");
        var orderFur = Bears.Plush("order fur");
        order.Part(BodyPartType.Head).GetComponent<SkinnedMeshRenderer>()!.SharedMaterial = orderFur;

        var template = Bears.Template("Preview", mock: true);
        // The preview's belly gets a lower maximum than the order's, so the copied 80 has to stop
        // at 40 while the head's 70 passes unchanged.
        template.Transform.Find("belly")!.GetComponent<BodyPartFillRange>()!.MaxFill = 40f;
        var extra = Bears.Child(template, "tail");
        Bears.Mesh(extra);
        // The tail is a second Belly renderer with a name the order bear does not have, which
        // tests that materials are matched by renderer name and not by part.
        extra.AddComponent<BodyPartRenderer>().Type = BodyPartType.Belly;
        var preview = EngineObject.Instantiate(template).GetComponent<MockInstance>()!;
        // Taken from the template's renderer; the copy refers to the same material object, so
        // Assert.Same can compare against it later.
        var tailFur = extra.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial;

        order.ChangeFill(BodyPartType.Head, 70);
        order.ChangeFill(BodyPartType.Belly, 80);
        preview.OverrideInstanceFill(order);
        Assert.Equal(70f, preview.GetFill(BodyPartType.Head));
        Assert.Equal(40f, preview.GetFill(BodyPartType.Belly));
        Assert.Equal(40f, Weight(preview, BodyPartType.Belly));

        preview.OverrideInstanceMaterials(order);
        Assert.Same(orderFur, preview.Part(BodyPartType.Head).GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);
        var tail = preview.GetRenderers(BodyPartType.Belly).Single(r => r.Name == "tail");
        Assert.Same(tailFur, tail.SkinnedMeshRenderer!.SharedMaterial); // no namesake: kept
    }

    [Fact]
    public void A_second_component_of_a_part_is_rejected_and_the_first_stays()
    {
        using var w = new BearWorld();
        var template = Bears.Template();
        // The twin stands away from the real head so that a tap can hit one collider without
        // hitting the other.
        var twin = Bears.Child(template, "head twin", new Vector3(1.75f, 2.2f, 0));
        // The twin's minimums differ from the first head's, so a wrong winner would show: the fill
        // would read 5 instead of -60 and the dirt 0.5 instead of 0.
        twin.AddComponent<BodyPartFillRange>().With(r => { r.Type = BodyPartType.Head; r.MinFill = 5f; });
        twin.AddComponent<BodyPartDirtLevel>().With(d => { d.Type = BodyPartType.Head; d.MinDirt = 0.5f; });
        twin.AddComponent<BoxCollider>();
        twin.AddComponent<BodyPartCollider>().Type = BodyPartType.Head;
        var bear = EngineObject.Instantiate(template).GetComponent<Instance>()!;

        // One error each for the fill range, the dirt level and the collider.
        Assert.Equal(3, w.Errors.Count(e => e.Contains("already has a") && e.Contains("Head")));
        Assert.Equal(-60f, bear.GetFill(BodyPartType.Head));
        Assert.Equal(0f, bear.GetDirt(BodyPartType.Head));

        // The registered collider is the first one: fill mode reacts to it and not to the twin.
        var fills = new List<BodyPartType>();
        // Each reported part is appended to the list, so an empty list after the first tap and a
        // single Head after the second show which collider reacted.
        bear.OnFill += fills.Add;
        bear.EnableFill();
        var twinAt = Camera.Main!.WorldToScreenPoint(bear.Transform.Find("head twin")!.Position);
        w.Host.Input.Tap(twinAt.X, twinAt.Y);
        // Tap only queues the touch; RunInput has to play it before the list is checked.
        w.Host.RunInput();
        Assert.Empty(fills);
        var p = bear.ScreenOf(BodyPartType.Head);
        w.Host.Input.Tap(p.X, p.Y);
        w.Host.RunInput();
        Assert.Equal(new[] { BodyPartType.Head }, fills);
    }

    [Fact]
    public void Parts_register_with_the_nearest_bear_among_their_ancestors()
    {
        using var w = new BearWorld();
        var outer = Bears.Template("Outer", new[] { BodyPartType.Belly });
        var inner = Bears.Template("Inner", new[] { BodyPartType.Head });
        // The inner bear hangs below the outer bear's belly, so its head has two bears among its
        // ancestors and must pick the closer one.
        inner.Transform.SetParent(outer.Transform.Find("belly"));
        var bear = EngineObject.Instantiate(outer).GetComponent<Instance>()!;
        // The search can return the outer bear as well, hence the selection by name.
        var nested = bear.GetComponentsInChildren<Instance>().Single(i => i.Name == "Inner");

        Assert.Equal(new[] { BodyPartType.Belly }, bear.Parts);
        Assert.Equal(new[] { BodyPartType.Head }, nested.Parts);
        Assert.Throws<KeyNotFoundException>(() => bear.GetDirt(BodyPartType.Head));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_part_with_renderers_but_no_collider_makes_the_modes_fail_with_a_missing_key()
    {
        using var w = new BearWorld();
        var template = Bears.Template(parts: new[] { BodyPartType.Head });
        var tail = Bears.Child(template, "belly");
        Bears.Mesh(tail);
        // No type is assigned here. Reset derives Belly from the object's name, as the part named
        // in the error below confirms.
        tail.AddComponent<BodyPartRenderer>().Reset();
        var bear = EngineObject.Instantiate(template).GetComponent<Instance>()!;

        var e = Assert.Throws<KeyNotFoundException>(() => bear.EnableDress());
        Assert.Contains("collider", e.Message);
        Assert.Contains("Belly", e.Message);
        // The belly has no dirt level either, so setting dirt on all parts fails on it too.
        Assert.Throws<KeyNotFoundException>(() => bear.ChangeDirt(0.5f));
    }

    [Fact]
    public void A_dirt_renderer_puts_one_of_its_textures_on_its_own_material_and_without_any_leaves_it_alone()
    {
        using var w = new BearWorld(seed: 7);
        var t1 = new Texture2D(2, 2) { Name = "dirt1" };
        var t2 = new Texture2D(2, 2) { Name = "dirt2" };
        var template = Bears.Template(parts: new[] { BodyPartType.Head, BodyPartType.Belly });
        // The references are set on the template so that the copy already has them when it starts
        // loading.
        template.Transform.Find("head")!.GameObject.AddComponent<BodyPartDirtRenderer>()
            .DirtTextureRefs = new[] { w.Content.Reference("dirt1", t1), w.Content.Reference("dirt2", t2) };
        template.Transform.Find("belly")!.GameObject.AddComponent<BodyPartDirtRenderer>();
        var bear = EngineObject.Instantiate(template).GetComponent<Instance>()!;
        w.Host.StepFrames(3);

        var head = bear.Part(BodyPartType.Head).GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(head.HasMaterialInstance);
        // Which texture is chosen depends on the random draw, so either is accepted.
        Assert.Contains(head.Material!.GetTexture("_DirtTexture"), new[] { t1, t2 });
        Assert.Null(head.SharedMaterial!.GetTexture("_DirtTexture"));
        Assert.False(bear.Part(BodyPartType.Belly).GetComponent<SkinnedMeshRenderer>()!.HasMaterialInstance);
        // One load for two references: only the chosen texture is fetched, and the belly without
        // references requests nothing.
        Assert.Equal(1, w.Content.Loads);
    }
}
