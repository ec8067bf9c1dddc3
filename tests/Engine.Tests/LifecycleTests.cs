/*
 * Checks the engine's object model: lifecycle calls, scenes, destruction, cloning, transforms and
 * searches by type. A test opens its own TestHost, builds objects in that world and steps frames
 * by hand, because loading, unloading and Destroy take effect only when a frame runs. Recorder
 * writes lifecycle calls to a static journal, so tests that compare the journal clear it first.
 * Linker carries fields for the cloning tests, and the small Shape family serves the type queries.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests;

/// <summary>Records the lifecycle calls of every instance into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test and its host. A test that compares the whole list has to
    /// clear it beforehand.
    /// </summary>
    public static readonly List<string> Journal = new();
    private int _updates;
    /// <summary>
    /// Looked up at each call, so an entry carries the object's name at that moment.
    /// </summary>
    private string Tag => Name;

    protected override void Awake() => Journal.Add($"{Tag}:awake");
    protected override void OnEnable() => Journal.Add($"{Tag}:enable");
    protected override void Start() => Journal.Add($"{Tag}:start");
    /// <summary>
    /// Only an instance's first update is written, so the journal does not depend on how many
    /// frames a test steps.
    /// </summary>
    protected override void Update() { if (_updates++ == 0) Journal.Add($"{Tag}:update"); }
    protected override void OnDisable() => Journal.Add($"{Tag}:disable");
    protected override void OnDestroy() => Journal.Add($"{Tag}:destroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Has to be called after the host is created, since registrations belong to the current world.
    /// Each scene builds a single recording object, which keeps the expected journal short.
    /// </summary>
    private static void RegisterScenes()
    {
        SceneManager.Register(40, "A", _ => new GameObject("a").AddComponent<Recorder>());
        SceneManager.Register(41, "B", _ => new GameObject("b").AddComponent<Recorder>());
    }

    /// <summary>
    /// Loads two scenes side by side, unloads the second, and follows the same events through three
    /// views: the operations, the scene notices and the journal.
    /// </summary>
    [Fact]
    public void Additive_loads_and_an_unload_give_notices_lifecycle_order_and_null_objects()
    {
        using var host = new TestHost();
        RegisterScenes();
        Recorder.Journal.Clear();
        var notices = new List<string>();
        SceneManager.SceneLoaded += (s, m) => notices.Add($"loaded {s.BuildIndex} {m}");
        SceneManager.SceneUnloaded += s => notices.Add($"unloaded {s.BuildIndex}");

        // Both loads are requested before any frame runs, so one step must finish both, in the
        // order they were requested.
        var opA = SceneManager.LoadSceneAsync(40, LoadSceneMode.Additive);
        var opB = SceneManager.LoadSceneAsync(41, LoadSceneMode.Additive);
        bool completed = false;
        opB.Completed += _ => completed = true;
        Assert.False(opA.IsDone); // never in the same frame
        host.StepFrames(1);
        Assert.True(opA.IsDone && opB.IsDone && completed);
        Assert.True(SceneManager.IsLoaded(40) && SceneManager.IsLoaded(41));
        host.StepFrames(1);

        // The object and its component are fetched before the unload so that the test holds
        // references to them after they are destroyed.
        var b = SceneManager.GetSceneByBuildIndex(41).GetRootGameObjects()[0];
        var rec = b.GetComponent<Recorder>()!;
        var unload = SceneManager.UnloadSceneAsync(41)!;
        host.StepFrames(1);
        Assert.True(unload.IsDone);
        Assert.False(SceneManager.IsLoaded(41));
        Assert.True(SceneManager.IsLoaded(40));

        Assert.Equal(new[] { "loaded 40 Additive", "loaded 41 Additive", "unloaded 41" }, notices);
        // Both scenes' awake and enable calls come before either start, and both starts before
        // either update. Objects in scenes loaded together can therefore rely on each other being
        // awake by the time Start runs.
        Assert.Equal(new[]
        {
            "a:awake", "a:enable", "b:awake", "b:enable",
            "a:start", "b:start", "a:update", "b:update",
            "b:disable", "b:destroy",
        }, Recorder.Journal);
        // The variable still holds a C# object, or this call would throw. Equals, == and the
        // conversion to bool all treat a destroyed object as null; a plain reference check or the
        // ?. operator would not.
        Assert.True(rec.Equals(null));
        Assert.True(b == null);
        Assert.True(rec == null);
        Assert.False(b);
    }

    /// <summary>
    /// Covers a component added under an inactive parent, then two rounds of activation.
    /// </summary>
    [Fact]
    public void Inactive_objects_wait_with_awake_and_deactivation_disables_children()
    {
        using var host = new TestHost();
        Recorder.Journal.Clear();
        var parent = new GameObject("p");
        // The parent is switched off before the child is attached and given its component, so
        // Awake has no chance to run early.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        // Awake was only postponed: it runs at the first activation, directly before OnEnable and
        // without waiting for a frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:awake", "c:enable" }, Recorder.Journal);
        parent.SetActive(false);
        Assert.Equal("c:disable", Recorder.Journal[^1]);
        // Searches skip objects that are inactive through a parent, although the child itself was
        // never switched off.
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        parent.SetActive(true);
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_does_not()
    {
        using var host = new TestHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        EngineObject.Destroy(a);
        // Until the frame ends, an object marked with Destroy still compares as alive, so code
        // later in the same frame can go on using it.
        Assert.True(a != null);
        EngineObject.DestroyImmediate(b);
        Assert.True(b == null);
        host.StepFrames(1);
        Assert.True(a == null);
    }

    /// <summary>
    /// A Single load clears away the objects of the scenes before it, except those marked with
    /// DontDestroyOnLoad.
    /// </summary>
    [Fact]
    public void Persistent_objects_survive_a_single_load_and_new_objects_land_in_the_active_scene()
    {
        using var host = new TestHost();
        SceneManager.Register(42, "C", _ => new GameObject("c"));
        var keep = new GameObject("keep");
        var lose = new GameObject("lose");
        EngineObject.DontDestroyOnLoad(keep);
        SceneManager.LoadSceneAsync(42, LoadSceneMode.Single);
        host.StepFrames(1);
        Assert.True(keep != null);
        Assert.True(lose == null);
        Assert.Equal(42, SceneManager.GetActiveScene().BuildIndex);
        // Created after the load, so it belongs to scene 42 without being told to.
        var fresh = new GameObject("fresh");
        Assert.Equal(42, fresh.Scene.BuildIndex);

        var empty = SceneManager.CreateScene("Mine");
        SceneManager.MoveGameObjectToScene(fresh, empty);
        Assert.Equal("Mine", fresh.Scene.Name);
        // With index 42 registered the count is 43, one past that index, and not the number of
        // registrations made in this test.
        Assert.Equal(43, SceneManager.SceneCountInBuildSettings); // this world's scenes only
    }

    /// <summary>
    /// The recorder sits at the top and the collider at the bottom of a chain of three, so both
    /// searches have to pass through an object that has neither.
    /// </summary>
    [Fact]
    public void Components_are_found_among_ancestors_and_children()
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var mid = new GameObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        var top = root.AddComponent<Recorder>();
        var low = leaf.AddComponent<BoxCollider>();
        Assert.Same(top, leaf.GetComponentInParent<Recorder>());
        Assert.Same(low, root.GetComponentInChildren<BoxCollider>());
        leaf.SetActive(false);
        // The default search passes over inactive objects, so switching the leaf off hides its
        // collider until includeInactive is given.
        Assert.Null(root.GetComponentInChildren<BoxCollider>());
        Assert.Same(low, root.GetComponentInChildren<BoxCollider>(includeInactive: true));
    }

    /// <summary>
    /// Builds a template of two objects where a field on one refers to the other, the case in which
    /// a plain field copy would leave the clone pointing into the template.
    /// </summary>
    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_tree()
    {
        using var host = new TestHost();
        var template = GameObject.CreateTemplate("bear");
        var part = GameObject.CreateTemplate("arm");
        part.Transform.SetParentTemplate(template.Transform);
        var linker = template.AddComponent<Linker>();
        linker.Target = part.Transform;
        linker.Values.Add(3);
        linker.Count = 7;

        var copy = EngineObject.Instantiate(template);
        var l2 = copy.GetComponent<Linker>()!;
        Assert.Equal(7, l2.Count);
        // The reference pointed at the template's arm, so in the copy it must point at the copy's
        // own arm.
        Assert.Same(copy.Transform.GetChild(0), l2.Target);
        // The copy gets a list of its own; a shared one would let changes to the clone reach the
        // template.
        Assert.NotSame(linker.Values, l2.Values);
        // The template's count of 0 was copied and the clone's own Awake then added one.
        Assert.Equal(1, l2.Awakes);
        Assert.Equal(0, linker.Awakes); // templates never run
    }

    /// <summary>
    /// Fields without an attribute are copied when cloning, Awakes included, and those marked
    /// NonCopied start at their defaults in the clone.
    /// </summary>
    public sealed class Linker : Behaviour
    {
        public Transform? Target;
        public List<int> Values = new();
        public int Count;
        public int Awakes;
        [NonCopied] public List<int>? Scratch;
        [NonCopied] public int Seen;
        protected override void Awake() => Awakes++;
    }

    /// <summary>
    /// Unlike a template, a live object has already run Awake, so its counter stands at 1 when it
    /// is cloned.
    /// </summary>
    [Fact]
    public void Cloning_a_live_object_copies_its_fields_but_leaves_non_copied_ones_at_their_defaults()
    {
        using var host = new TestHost();
        var live = new GameObject("bear");
        var linker = live.AddComponent<Linker>();
        linker.Count = 5;
        linker.Scratch = new List<int> { 1 };
        linker.Seen = 9;

        var copy = EngineObject.Instantiate(live).GetComponent<Linker>()!;
        Assert.Equal(5, copy.Count);
        Assert.Null(copy.Scratch);
        Assert.Equal(0, copy.Seen);
        Assert.Equal(2, copy.Awakes); // the copied count, then its own Awake
        // The original keeps its values: cloning neither resets the fields left out of the copy
        // nor wakes it again.
        Assert.Equal((9, 1), (linker.Seen, linker.Awakes));
    }

    /// <summary>
    /// The parent's scale of 2 doubles the child's local x of 1, and adding the parent's x gives 1
    /// + 2 = 3; y and z come straight from the parent.
    /// </summary>
    [Fact]
    public void World_placement_follows_parents()
    {
        using var host = new TestHost();
        var p = new GameObject("p");
        p.Transform.LocalPosition = new(1, 2, 3);
        p.Transform.LocalScale = new(2, 2, 2);
        var c = new GameObject("c");
        c.Transform.SetParent(p.Transform, worldPositionStays: false);
        c.Transform.LocalPosition = new(1, 0, 0);
        Assert.Equal(new System.Numerics.Vector3(3, 2, 3), c.Transform.Position);
        // Leaving the parent with worldPositionStays keeps the world position, so the local
        // position has to be rewritten from (1, 0, 0) to (3, 2, 3).
        c.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(3, 2, 3), c.Transform.Position);
        // An object can't be its own parent, as that would close a loop in the chain of ancestors.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(p.Transform));
    }

    [Fact]
    public void A_cached_world_matrix_is_never_stale_whichever_ancestor_moved_or_was_read_last()
    {
        using var host = new TestHost();
        // A root with two branches of three; moves, re-parenting and reads in a random order, each read
        // checked against the product of the local matrices up the chain.
        var nodes = new List<Transform>();
        var root = new GameObject("root").Transform;
        nodes.Add(root);
        foreach (var branch in new[] { "a", "b" })
        {
            var parent = root;
            for (int depth = 0; depth < 3; depth++)
            {
                var t = new GameObject($"{branch}{depth}").Transform;
                t.SetParent(parent, worldPositionStays: false);
                nodes.Add(t);
                parent = t;
            }
        }
        // Works the matrix out from scratch on each call, so it can't share a caching error with
        // LocalToWorld. The local matrix stands on the left because System.Numerics transforms row
        // vectors: the node's own step applies first, then its parent's.
        static System.Numerics.Matrix4x4 Expected(Transform t) =>
            t.Parent is null ? t.LocalMatrix : t.LocalMatrix * Expected(t.Parent);

        // The fixed seed replays the same sequence on each run, so the step number in a failure
        // message can be reproduced.
        var rng = new Random(7);
        for (int step = 0; step < 2000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(5))
            {
                case 0: t.LocalPosition = new(rng.Next(-3, 4), rng.Next(-3, 4), rng.Next(-3, 4)); break;
                case 1: t.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(rng.Next(4), rng.Next(4), 0); break;
                // The x scale is 1, 2 or 3 and never zero, so no matrix in the chain collapses.
                case 2: t.LocalScale = new(1 + rng.Next(3), 1, 1); break;
                // When the root is drawn, the guard fails and the step falls to the default
                // branch, a read. Any other node may move, taking its whole subtree along.
                case 3 when t != root:
                    // Move a leaf-most node under another node that is not its descendant.
                    var to = nodes[rng.Next(nodes.Count)];
                    bool below = false;
                    // Walks up from the new parent. Meeting t on the way, or starting at t itself,
                    // means the move would form a loop, so it is skipped.
                    for (var p = to; p is not null; p = p.Parent) below |= p == t;
                    if (!below) t.SetParent(to, worldPositionStays: rng.Next(2) == 0);
                    break;
                default:
                    var e = Expected(t);
                    var got = t.LocalToWorld;
                    // The tolerance grows with the expected value, because rounding errors do:
                    // about 0.001 near zero and about 0.1 at 100.
                    for (int i = 0; i < 4; i++)
                        for (int j = 0; j < 4; j++)
                            Assert.True(MathF.Abs(e[i, j] - got[i, j]) <= 1e-3f * (1 + MathF.Abs(e[i, j])), $"step {step}: {t.GameObject.Name}[{i},{j}] is {got[i, j]}, expected {e[i, j]}");
                    break;
            }
        }
    }
}

/// <summary>
/// Checks searches by type: that they cover derived types in order of creation, and that the
/// bookkeeping behind them does not keep destroyed components in memory.
/// </summary>
public class TypeQueryTests
{
    public class Shape : Behaviour { }
    public sealed class Round : Shape { }
    public sealed class Square : Shape { }
    /// <summary>
    /// No query names this type directly; it is only reached through its base type Behaviour.
    /// </summary>
    public sealed class Unasked : Behaviour { }

    [Fact]
    public void Queries_answer_in_creation_order_across_derived_types_and_skip_the_dead_and_inactive()
    {
        using var host = new TestHost();
        // The derived types are created before the base type and in mixed order, so results
        // grouped by type would not match the expected list.
        var square = new GameObject("square").AddComponent<Square>();
        var round = new GameObject("round").AddComponent<Round>();
        var shape = new GameObject("shape").AddComponent<Shape>();
        Assert.Same(square, EngineObject.FindObjectOfType<Shape>());
        Assert.Equal(new Shape[] { square, round, shape }, EngineObject.FindObjectsOfType<Shape>());
        Assert.Equal(new[] { round }, EngineObject.FindObjectsOfType<Round>());

        // A kind first seen after the query was answered is found too.
        var late = new GameObject("late").AddComponent<Unasked>();
        // Uses Contains because a search for Behaviour also returns the shapes made above.
        Assert.Contains<Behaviour>(late, EngineObject.FindObjectsOfType<Behaviour>());

        // One shape is switched off and another destroyed, two different reasons for a query to
        // leave an object out.
        square.GameObject.SetActive(false);
        EngineObject.DestroyImmediate(round.GameObject);
        Assert.Same(shape, EngineObject.FindObjectOfType<Shape>());
        Assert.Equal(new Shape[] { shape }, EngineObject.FindObjectsOfType<Shape>());
    }

    [Fact]
    public void Destroyed_components_of_a_kind_nobody_asks_for_are_let_go()
    {
        using var host = new TestHost();
        // Weak references let the test watch the components without keeping them alive.
        var refs = new List<WeakReference>();
        // The components are created in a separate function so that no leftover local of the test
        // method still refers to one during the collection.
        void Make()
        {
            for (int i = 0; i < 20; i++)
            {
                var go = new GameObject("temp" + i);
                refs.Add(new WeakReference(go.AddComponent<Unasked>()));
                EngineObject.Destroy(go);
            }
        }
        Make();
        // Destroy waits for the end of a frame, so frames must run before the components can be
        // released.
        host.StepFrames(2);
        // The second collection picks up objects that had to wait for their finalizers to run
        // after the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(refs, r => Assert.False(r.IsAlive));
    }
}
