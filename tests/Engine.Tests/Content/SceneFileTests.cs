/*
 * Tests how scene files, JSON descriptions of object trees, are read, checked and turned into live
 * objects. Most tests open a host, pass JSON text through SceneFile with a resolver that refuses
 * assets, then look objects up by path and compare rectangles, settings and references, or catch
 * the ContentException and check its address, message and field. Tally is the component that the
 * JSON points at others from and connects controls to, so its fields and counters show what was
 * wired. The pieces tests cover reusable subtrees, which come from the file's own "pieces" or from
 * the shared Kit, and the limits on expanding them. The last test works on real paths on disk and
 * checks what is refused before any JSON is parsed.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine.Tests.Content;

public class SceneFileTests
{
    /// <summary>
    /// A label rather than a path that gets opened: the JSON is handed over as bytes, and the tests
    /// look for this text in the error messages and in the exception's Address.
    /// </summary>
    private const string Address = "scenes/Test.json";

    /// <summary>
    /// Runs once, before the first test uses the class. The names must be registered before any
    /// JSON that mentions them is read, and xUnit makes a new instance for each case, so an
    /// instance constructor would repeat the registrations.
    /// </summary>
    static SceneFileTests()
    {
        ColorNames.Register("SceneTestCocoa", Color.FromHex("#5B4036"));
        // The registered name differs from the class name on purpose of the checks below: a
        // missing component is reported as SceneTestTally, the name the file used, while a bad
        // setting or method is reported against Tally.
        ComponentRegistry.Register<Tally>("SceneTestTally");
    }

    /// <summary>A component a scene file points at others from and connects controls to.</summary>
    public sealed class Tally : Behaviour
    {
        /// <summary>
        /// Written in JSON as the path of an object. The reader finds the Image on that object, and
        /// fails with "has no Image" if there is none.
        /// </summary>
        public Image? Target;
        /// <summary>
        /// An array of paths, each resolved by itself, so an error names the element: in ["P", "Q"]
        /// without a Q the field is Items[1].
        /// </summary>
        public GameObject[] Items = Array.Empty<GameObject>();
        /// <summary>
        /// Has the component's own type, so a file can point a Tally at itself and the test can see
        /// that each copy refers to itself.
        /// </summary>
        public Tally? Partner;
        /// <summary>
        /// Not public, so naming it in "settings" must be refused. Making it public would break the
        /// "_hidden" case.
        /// </summary>
        internal float _hidden = 1;
        [NonCopied] public int Clicks;
        /// <summary>
        /// Keeps what Awake saw. Looking at Target after the build could not tell a reference set
        /// before Awake from one set later.
        /// </summary>
        [NonCopied] public bool TargetSeenAtAwake;
        /// <summary>
        /// Keeps each value in order, so a test can tell one call with true from repeated calls or
        /// a wrong value.
        /// </summary>
        [NonCopied] public readonly List<bool> Values = new();

        /// <summary>
        /// If references were filled in after the objects came to life, this would store false even
        /// though Target ends up set.
        /// </summary>
        protected override void Awake() => TargetSeenAtAwake = Target != null;

        /// <summary>
        /// Fits an event without an argument, such as Button.OnClick. Connected to
        /// Toggle.OnValueChanged it must be refused, because there the reader looks for
        /// Count(Boolean).
        /// </summary>
        public void Count() => Clicks++;

        public void Changed(bool on) => Values.Add(on);

        /// <summary>
        /// Public and without parameters, but it returns a value, so the reader must not accept it
        /// as a handler. Changing the return type to void would break the "Sum()" case.
        /// </summary>
        public int Sum() => Clicks;
    }

    /// <summary>
    /// The expected rectangles are worked out from this 1080 x 1920 size, so changing it changes
    /// nearly all the numbers asserted below.
    /// </summary>
    private static TestHost Host() => new(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });

    /// <summary>
    /// Throws for whatever address it is asked, so a file that reads without error has needed no
    /// asset. The "icon:none" case relies on this message and on the field name being passed
    /// through to the exception.
    /// </summary>
    private static object? NoAssets(string address, Type wanted, string field) => throw new ContentException($"Scene file '{Address}', field '{field}': no asset '{address}'.", Address, field);

    /// <summary>
    /// Builds live objects at once, unlike Check, which returns templates to instantiate later.
    /// Call it with a host open.
    /// </summary>
    private static SceneFile Read(string json) => SceneFile.Read(Encoding.UTF8.GetBytes(json), Address, NoAssets);

    /// <summary>A canvas with the placement forms side by side; at 1080 x 1920 reference pixels are window pixels.</summary>
    private const string Canvas = """
        { "format": 1, "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Pill", "rect": { "anchor": [0, 1], "offset": [32, -36], "size": [236, 112] },
              "components": [ { "type": "Image", "settings": { "Color": "SceneTestCocoa@0.5", "CornerRadius": 10, "RaycastTarget": false } } ] },
            { "name": "Inset", "rect": { "stretch": [10, 20, 30, 40] } },
            { "name": "Bar", "rect": { "anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "pivot": [0.5, 0], "offset": [0, 100], "size": [-200, 50] } },
            { "name": "Row", "rect": { "anchor": [0, 0], "size": [600, 100] },
              "components": [ { "type": "HorizontalLayoutGroup", "settings": { "Spacing": 20, "Padding": { "Left": 10 }, "ChildAlignment": "MiddleLeft" } } ],
              "children": [ { "name": "A", "rect": { "size": [100, 50] } }, { "name": "B", "rect": { "size": [200, 50] } } ] },
            { "name": "Centred", "rect": { "anchor": [1, 1], "size": [600, 100] },
              "components": [ { "type": "HorizontalLayoutGroup", "settings": { "Spacing": 10, "ControlChildHeight": false, "ChildAlignment": "LowerCenter" } } ],
              "children": [ { "name": "C", "rect": { "size": [100, 40] } }, { "name": "D", "rect": { "size": [100, 60] } } ] },
            { "name": "Label", "rect": {}, "components": [ { "type": "Text", "settings": { "Value": "Order ", "FontSize": 46, "Color": "#FFFFFF" } } ] }
        ] } ] }
        """;

    [Fact]
    public void A_scene_file_places_its_interface_by_anchors_pivot_offset_size_stretch_and_a_horizontal_group()
    {
        using var host = Host();
        var file = Read(Canvas);
        // A frame is stepped between building and measuring, so the rectangles below are those of
        // a world that has run once.
        host.StepFrames(1);

        RectF World(string name) => file.Get<RectTransform>(name).WorldRect;
        // With "anchor" alone the pivot follows the anchor, here the top left. The corner sits at
        // (32, 1884), and taking off the height of 112 puts the bottom at 1772, as y runs upwards.
        Assert.Equal(new RectF(32, 1920 - 36 - 112, 236, 112), World("Pill"));
        // The stretch numbers are left, bottom, right and top insets: 1080 - 10 - 30 = 1040 wide
        // and 1920 - 20 - 40 = 1860 high.
        Assert.Equal(new RectF(10, 20, 1040, 1860), World("Inset"));
        // Where the anchors span the parent, size is added to the span: 1080 - 200 = 880, centred
        // by the 0.5 pivot so that 100 is left on each side. The pivot's y of 0 puts the bottom
        // edge at 960 + 100.
        Assert.Equal(new RectF(100, 960 + 100, 880, 50), World("Bar"));
        // The row starts after the padding, each child at its width, the group's height.
        Assert.Equal(new RectF(10, 0, 100, 100), World("Row/A"));
        // Starts at padding 10 + A's width 100 + spacing 20 = 130.
        Assert.Equal(new RectF(130, 0, 200, 100), World("Row/B"));
        // Centred as a whole in the group (210 of 600 wide), children at their own heights on the group's bottom.
        var left = 1080 - 600 + (600 - 210) / 2f;
        // The children take 100 + 10 + 100 = 210, so left is 480 + 195 = 675. The group hangs from
        // the top right corner, which puts its bottom at 1820.
        Assert.Equal(new RectF(left, 1920 - 100, 100, 40), World("C"));
        // One child and one gap further on, 675 + 110 = 785. It keeps its height of 60 because
        // ControlChildHeight is false; in Row, which leaves that setting out, the children were
        // stretched to 100.
        Assert.Equal(new RectF(left + 110, 1920 - 100, 100, 60), World("D"));

        var pill = file.Get<Image>("Pill");
        Assert.Equal(Color.FromHex("#5B4036").WithAlpha(0.5f), pill.Color);
        Assert.False(pill.RaycastTarget);
        // The JSON gives no layer, so the UI layer comes from the reader or the components.
        Assert.Equal(LayerMask.UI, pill.GameObject.Layer);
        // The trailing space must survive, so text values may not be trimmed.
        Assert.Equal("Order ", file.Get<Text>("Label").Value);
        // Only top-level objects are roots; the canvas's children are reached by name or path.
        Assert.Equal(new[] { "Canvas" }, file.Roots.Select(r => r.Name));
        Assert.True(file.Roots[0].ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives a file with one mistake, a fragment of the message and the exact field.
    /// Nested places have their own spelling: "rect.offset", "Padding.Lft", "Items[1]",
    /// "on.Button.OnClick". Rewording a message in the reader breaks the rows that quote it.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "rect": { "anchor": [1.5, 0] } } ] }""", "anchors and pivots are fractions", "rect.anchor")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "rect": { "offset": [1] } } ] }""", "wrong value", "rect.offset")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "rect": { "stretch": [1, 2, 3, 4], "size": [5, 5] } } ] }""", "cannot also have", "rect.stretch")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "rect": [0, 1] } ] }""", "must be a JSON object", "rect")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "layer": "Floor" } ] }""", "'Floor' is not a layer name", "layer")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "Image", "settings": { "Color": "Mauve" } } ] } ] }""", "'Mauve' is not a colour name", "Color")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "Image", "settings": { "Color": "SceneTestCocoa@2" } } ] } ] }""", "must be a number from 0 to 1", "Color")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "Imag" } ] } ] }""", "unknown component type 'Imag'", "type")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "Text", "settings": { "FontSize": "big" } } ] } ] }""", "wrong value", "FontSize")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "Image", "settings": { "Sprite": "icon:none" } } ] } ] }""", "no asset 'icon:none'", "Sprite")]
    [InlineData("""{ "format": 1, "objects": { "name": "P" } }""", "must be an array", "objects")]
    [InlineData("""{ "objects": [] }""", "missing; this program reads format 1", "format")]
    [InlineData("""{ "format": 2, "objects": [] }""", "this program reads format 1", "format")]
    [InlineData("""{ "format": 1, "objects": [ """, "not valid JSON", null)]
    // Every key is known: a misspelt one would be lost without a word.
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "rect": { "ofset": [1, 2] } } ] }""", "unknown rect field", "rect.ofset")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "Image", "settings": { "Colr": "#FFFFFF" } } ] } ] }""", "unknown field of Image", "Colr")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "Image", "setings": {} } ] } ] }""", "unknown component field", "setings")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "chidren": [] } ] }""", "unknown object field", "chidren")]
    [InlineData("""{ "format": 1, "objects": [], "peices": {} }""", "unknown key", "peices")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "HorizontalLayoutGroup", "settings": { "Padding": { "Lft": 1 } } } ] } ] }""", "unknown field of", "Padding.Lft")]
    // Settings are public: a private field's name is the code's business.
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "SceneTestTally", "settings": { "_hidden": 1 } } ] } ] }""", "'_hidden' is not a setting of Tally", "_hidden")]
    // References name objects of the file by path.
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "SceneTestTally", "settings": { "Target": "Nowhere" } } ] } ] }""", "the file has no object named 'Nowhere'", "Target")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "SceneTestTally", "settings": { "Target": "P" } } ] } ] }""", "'P' has no Image", "Target")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "SceneTestTally", "settings": { "Target": "./Face" } } ] } ] }""", "'P' has no child 'Face'", "Target")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "components": [ { "type": "SceneTestTally", "settings": { "Items": ["P", "Q"] } } ] } ] }""", "no object named 'Q'", "Items[1]")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "P", "children": [ { "name": "Q" } ] }, { "name": "Q", "components": [ { "type": "SceneTestTally", "settings": { "Partner": "Q" } } ] } ] }""", "2 objects named 'Q'", "Partner")]
    // Connections name an event of the object and a public method of a component of the file.
    [InlineData("""{ "format": 1, "objects": [ { "name": "B", "components": [ { "type": "Button" } ], "on": { "Button.OnClik": "B:SceneTestTally.Count" } } ] }""", "Button has no event 'OnClik'", "on.Button.OnClik")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "B", "components": [ { "type": "Button" }, { "type": "SceneTestTally" } ], "on": { "Button.OnClick": "B:SceneTestTally.Cont" } } ] }""", "Tally has no public method 'Cont()'", "on.Button.OnClick")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "B", "components": [ { "type": "Button" }, { "type": "SceneTestTally" } ], "on": { "Button.OnClick": "B:SceneTestTally.Sum" } } ] }""", "no public method 'Sum()'", "on.Button.OnClick")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "B", "components": [ { "type": "Toggle" }, { "type": "SceneTestTally" } ], "on": { "Toggle.OnValueChanged": "B:SceneTestTally.Count" } } ] }""", "no public method 'Count(Boolean)'", "on.Toggle.OnValueChanged")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "B", "components": [ { "type": "Button" } ], "on": { "Button.OnClick": "Gone:SceneTestTally.Count" } } ] }""", "no object named 'Gone'", "on.Button.OnClick")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "B", "components": [ { "type": "Button" } ], "on": { "Button.OnClick": "B:SceneTestTally.Count" } } ] }""", "'B' has no SceneTestTally", "on.Button.OnClick")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "B", "on": { "Button.OnClick": "B:SceneTestTally.Count" } } ] }""", "'B' has no Button", "on.Button.OnClick")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "B", "components": [ { "type": "Button" } ], "on": { "Button.OnClick": "Count" } } ] }""", "is not a handler", "on.Button.OnClick")]
    public void A_bad_scene_file_fails_naming_the_file_and_the_field_and_builds_nothing(string json, string problem, string? field)
    {
        using var host = Host();
        // Assert.Throws accepts exactly this type, so a JSON parser's own exception must be turned
        // into a ContentException before it gets here.
        var e = Assert.Throws<ContentException>(() => Read(json));
        Assert.Contains($"'{Address}'", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal(Address, e.Address);
        // Null is for text that is not valid JSON, where there is no field to name.
        if (field is not null)
        {
            // The quotes matter: they keep a short name such as 'rect' from matching inside
            // 'rect.offset'.
            Assert.Contains($"'{field}'", e.Message);
            Assert.Equal(field, e.Field);
        }
        // Some mistakes, such as a bad handler, concern how objects fit together, so they could
        // surface after building has begun. Nothing may be left behind even then.
        Assert.Null(EngineObject.FindObjectOfType<RectTransform>());
    }

    /// <summary>
    /// The rows cover the ways a lookup can fail: an unknown name, a bare name that fits two
    /// objects, a path whose last step is missing, and an object without the wanted component.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "has no object named 'Nowhere'")]
    [InlineData("Face", "has 2 objects named 'Face'")]
    [InlineData("Pill/Nothing", "object 'Pill' has no child 'Nothing'")]
    [InlineData("Other", "object 'Other' has no Image")]
    public void Wiring_code_asking_for_a_control_the_file_lacks_gets_an_error_naming_the_file(string name, string problem)
    {
        using var host = Host();
        var file = Read("""
            { "format": 1, "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Pill", "rect": {}, "components": [ { "type": "Image" } ], "children": [ { "name": "Face", "rect": {} } ] },
                { "name": "Other", "rect": {}, "children": [ { "name": "Face", "rect": {} } ] }
            ] } ] }
            """);
        // A path settles what a bare name cannot: "Face" alone fits two objects and is an error,
        // while "Pill/Face" fits one.
        Assert.Same(file.Object("Pill/Face"), file.Get<RectTransform>("Pill/Face").GameObject);
        // The file itself reads without error, so two objects may share a name; the failure comes
        // when code asks for the ambiguous one.
        var e = Assert.Throws<ContentException>(() => file.Get<Image>(name));
        Assert.Contains($"'{Address}'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>A shared piece (a switch with a face and an icon) and a file that makes two objects from it.</summary>
    private static readonly Dictionary<string, JsonElement> Kit = new()
    {
        ["Switch"] = JsonDocument.Parse("""
            { "name": "Switch", "rect": { "anchor": [0.5, 0.5], "size": [96, 96] }, "components": [ { "type": "Image", "settings": { "Color": "#336699" } }, { "type": "Toggle" } ],
              "children": [ { "name": "Face", "rect": { "stretch": [0, 12, 0, 0] }, "children": [ { "name": "Icon", "rect": {}, "components": [ { "type": "Image" } ] } ] } ] }
            """).RootElement.Clone(),
    };

    [Fact]
    public void Objects_made_from_a_piece_take_their_own_name_place_parts_and_fields()
    {
        using var host = Host();
        // Pieces come from two places here: "Tag" is defined in the file and "Switch" comes from
        // Kit, the last argument. Music overrides much of its piece, while Sound changes only the
        // name and shows that the overrides did not leak into the shared piece.
        var file = SceneFile.Read(Encoding.UTF8.GetBytes("""
            { "format": 1,
              "pieces": { "Tag": { "name": "Tag", "rect": { "anchor": [0, 0], "size": [10, 10] }, "components": [ { "type": "Text", "settings": { "Value": "tag" } } ] } },
              "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Music", "use": "Switch", "rect": { "anchor": [1, 1], "offset": [-32, -44], "size": [96, 96] },
                  "set": { "Face/Icon:Image.Color": "SceneTestCocoa", "Image.RaycastTarget": false, "Face/Icon:rect": { "anchor": [0.5, 0.5], "size": [40, 40] }, "Face:CanvasGroup.Alpha": 0.5 },
                  "add": { "Face": [ { "type": "CanvasGroup" } ] },
                  "components": [ { "type": "CanvasGroup" } ], "children": [ { "use": "Tag", "name": "Badge" } ] },
                { "name": "Sound", "use": "Switch" }
            ] } ] }
            """), Address, NoAssets, null, Kit);
        host.StepFrames(1);

        // The object's own rect replaces the piece's: right and top edges at 1048 and 1876, so the
        // lower left corner is at (952, 1780).
        Assert.Equal(new RectF(1080 - 32 - 96, 1920 - 44 - 96, 96, 96), file.Get<RectTransform>("Music").WorldRect);
        // Gives no rect, so the piece's centred 96 x 96 stays, with its corner at (492, 912).
        Assert.Equal(new RectF(1080 / 2f - 48, 1920 / 2f - 48, 96, 96), file.Get<RectTransform>("Sound").WorldRect);
        // The icon placed anew in Music's face (96 x 84 above the 12 of the lip); Sound's still fills its face.
        Assert.Equal(new RectF(1080 - 32 - 48 - 20, 1920 - 44 - 96 + 12 + 42 - 20, 40, 40), file.Get<RectTransform>("Music/Face/Icon").WorldRect);
        // The face's bottom inset of 12 leaves 96 - 12 = 84 of height, and the icon's empty rect
        // fills its parent.
        Assert.Equal(new RectF(1080 / 2f - 48, 1920 / 2f - 48 + 12, 96, 84), file.Get<RectTransform>("Sound/Face/Icon").WorldRect);
        Assert.Equal(Color.FromHex("#5B4036"), file.Get<Image>("Music/Face/Icon").Color);
        // The piece sets no colour on the icon, so this is Image's default. Cocoa here would mean
        // that Music's override had changed the shared piece.
        Assert.Equal(Color.White, file.Get<Image>("Sound/Face/Icon").Color);
        // A "set" key without a path before the colon, "Image.RaycastTarget", applies to the
        // piece's top object.
        Assert.False(file.Get<Image>("Music").RaycastTarget);
        Assert.True(file.Get<Image>("Sound").RaycastTarget);
        Assert.NotNull(file.Get<Toggle>("Music"));
        // Comes from the object's own "components", which are added to the piece's Image and
        // Toggle and do not replace them.
        Assert.NotNull(file.Get<CanvasGroup>("Music"));
        Assert.Equal("tag", file.Get<Text>("Music/Badge").Value);
        // A component added to a part, its field set like the piece's own; the other use of the piece has none.
        Assert.Equal(0.5f, file.Get<CanvasGroup>("Music/Face").Alpha);
        Assert.Null(file.Object("Sound/Face").GetComponent<CanvasGroup>());
        // The piece's children come first, then those the object adds. Sibling order is part of
        // the contract.
        Assert.Equal(new[] { "Face", "Badge" }, Enumerable.Range(0, 2).Select(i => file.Object("Music").Transform.GetChild(i).GameObject.Name));
    }

    /// <summary>
    /// Each row is a single object, put into a file that also defines the piece "Loop". Errors in
    /// "set" and "add" carry the whole key in the field, as in "set.Face:Image.Color".
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "P", "use": "Knob" }""", "there is no piece 'Knob' (pieces: Loop, Switch)", "use")]
    [InlineData("""{ "name": "P", "use": "Loop" }""", "piece 'Loop' is made from itself", "use")]
    [InlineData("""{ "name": "P", "use": "Switch", "set": { "Face/Nothing:Image.Color": "#FFFFFF" } }""", "the piece has no child 'Face/Nothing'", "set.Face/Nothing:Image.Color")]
    [InlineData("""{ "name": "P", "use": "Switch", "set": { "Face:Image.Color": "#FFFFFF" } }""", "'Face' has no Image", "set.Face:Image.Color")]
    [InlineData("""{ "name": "P", "use": "Switch", "set": { "Face/Nothing:rect": { "size": [1, 1] } } }""", "the piece has no child 'Face/Nothing'", "set.Face/Nothing:rect")]
    [InlineData("""{ "name": "P", "use": "Switch", "set": { "Image.Colour": "#FFFFFF" } }""", "Image has no field 'Colour'", "set.Image.Colour")]
    [InlineData("""{ "name": "P", "use": "Switch", "set": { "Color": "#FFFFFF" } }""", "a set key is", "set.Color")]
    [InlineData("""{ "name": "P", "use": "Switch", "set": { "Image.Color": "Mauve" } }""", "'Mauve' is not a colour name", "set.Image.Color")]
    [InlineData("""{ "name": "P", "set": { "Image.Color": "#FFFFFF" } }""", "only an object made from a piece", "set")]
    [InlineData("""{ "name": "P", "use": "Switch", "add": { "Face/Nothing": [ { "type": "CanvasGroup" } ] } }""", "the piece has no part 'Face/Nothing'", "add.Face/Nothing")]
    [InlineData("""{ "name": "P", "use": "Switch", "add": { "Face": { "type": "CanvasGroup" } } }""", "must be an array of components", "add.Face")]
    [InlineData("""{ "name": "P", "add": { "Face": [] } }""", "only an object made from a piece", "add")]
    public void A_bad_use_of_a_piece_fails_naming_the_file_and_the_field(string obj, string problem, string field)
    {
        using var host = Host();
        // With two dollar signs a hole needs double braces, so the JSON's single braces stay
        // literal. Loop is present in all rows, yet the others expect their own error, so a piece
        // that contains itself may only fail where it is used.
        var json = $$"""{ "format": 1, "pieces": { "Loop": { "name": "Loop", "children": [ { "name": "Again", "use": "Loop" } ] } }, "objects": [ {{obj}} ] }""";
        var e = Assert.Throws<ContentException>(() => SceneFile.Read(Encoding.UTF8.GetBytes(json), Address, NoAssets, null, Kit));
        Assert.Contains($"'{Address}'", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Contains($"'{field}'", e.Message);
        Assert.Equal(field, e.Field);
        Assert.Null(EngineObject.FindObjectOfType<RectTransform>());
    }

    /// <summary>
    /// Checks the two-step way of building, Check once and then Instantiate for each copy, with
    /// references and handlers that cross between top-level objects.
    /// </summary>
    [Fact]
    public void References_and_connections_reach_the_copies_across_top_level_objects_before_they_come_to_life()
    {
        using var host = Host();
        // Station stands before Canvas but points into it, so references can be resolved only when
        // all top-level objects exist. "./Part" starts from the object that holds the component,
        // the other paths from the top of the file.
        const string json = """
            { "format": 1, "objects": [
              { "name": "Station", "components": [ { "type": "SceneTestTally", "settings": { "Target": "Canvas/Icon", "Items": ["Canvas", "./Part"], "Partner": "Station" } } ],
                "children": [ { "name": "Part" } ] },
              { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Icon", "rect": {}, "components": [ { "type": "Image" } ] },
                { "name": "Go", "rect": {}, "components": [ { "type": "Button" } ], "on": { "Button.OnClick": ["Station:SceneTestTally.Count", "Station:SceneTestTally.Count"] } },
                { "name": "Switch", "rect": {}, "components": [ { "type": "Toggle" } ], "on": { "Toggle.OnValueChanged": "Station:SceneTestTally.Changed" } }
              ] }
            ] }
            """;
        var templates = SceneFile.Check(Encoding.UTF8.GetBytes(json), Address, NoAssets);
        // Counts handlers, not events: two in Go's list and one on Switch.
        Assert.Equal(3, templates.ConnectionCount);
        var first = SceneFile.Instantiate(templates, Address);
        var second = SceneFile.Instantiate(templates, Address);

        var tally = first.Get<Tally>("Station");
        // Target lies in a later top-level object, so this holds only if no object wakes before
        // the references of the whole file are set.
        Assert.True(tally.TargetSeenAtAwake);
        Assert.Same(first.Get<Image>("Canvas/Icon"), tally.Target);
        Assert.Equal(new[] { first.Object("Canvas"), first.Object("Station/Part") }, tally.Items);
        Assert.Same(tally, tally.Partner);
        // The same handler is listed twice and must run twice, so one click makes Clicks 2.
        first.Get<Button>("Go").Click();
        // Setting the property is enough to raise OnValueChanged, which passes the new value to
        // Changed.
        first.Get<Toggle>("Switch").IsOn = true;
        Assert.Equal(2, tally.Clicks);
        Assert.Equal(new[] { true }, tally.Values);
        // The second copy has its own references and handlers.
        var other = second.Get<Tally>("Station");
        Assert.Same(second.Get<Image>("Canvas/Icon"), other.Target);
        second.Get<Button>("Go").Click();
        Assert.Equal(2, other.Clicks);
        // Still 2 after the click in the second copy. A handler bound to the template or to the
        // first copy would have made it 4.
        Assert.Equal(2, tally.Clicks);
    }

    /// <summary>
    /// Small files that grow large once their pieces are expanded. The field tells which check
    /// stopped them: "use" for depth, "children" for the count during expansion, "objects" for the
    /// plain length of the top-level list.
    /// </summary>
    [Theory]
    // A chain of pieces, each made from the next.
    [InlineData("chain", "made from pieces more than 16 deep", "use")]
    // Each piece uses the one below twice: 2^12 objects from a few lines.
    [InlineData("doubling", "more than the 50 objects a scene file may have (counted with its pieces expanded)", "children")]
    // Many small top-level objects: the budget is the whole file's, not each object's.
    [InlineData("wide", "more than the 50 objects a scene file may have", "children")]
    [InlineData("flat", "60 objects, more than the 50", "objects")]
    public void Pieces_are_bounded_after_expansion_across_the_whole_file(string shape, string problem, string field)
    {
        using var host = Host();
        // Lowers only the object count. The depth of 16 in the chain row is not set here.
        var limits = new ContentLimits { MaxTemplateObjects = 50 };
        var pieces = new StringBuilder();
        string objects;
        switch (shape)
        {
            case "chain":
                // Each piece adds one level and one object, so the depth limit of 16 is reached
                // long before the limit of 50 objects.
                for (int i = 0; i < 1000; i++) pieces.Append($$"""{{(i > 0 ? "," : "")}}"P{{i}}": { "name": "x", "children": [ { "name": "c", "use": "P{{i + 1}}" } ] }""");
                pieces.Append(""", "P1000": { "name": "end" }""");
                objects = """{ "name": "Top", "use": "P0" }""";
                break;
            case "doubling":
                // Twelve levels stay below the depth limit, so the count has to stop this one.
                // Fully expanded it would be 2^13 - 1 = 8191 objects, so counting must happen
                // while expanding, not afterwards.
                for (int i = 0; i < 12; i++) pieces.Append($$"""{{(i > 0 ? "," : "")}}"D{{i}}": { "name": "x", "children": [ { "name": "a", "use": "D{{i + 1}}" }, { "name": "b", "use": "D{{i + 1}}" } ] }""");
                pieces.Append(""", "D12": { "name": "leaf" }""");
                objects = """{ "name": "Top", "use": "D0" }""";
                break;
            case "wide":
                pieces.Append("\"Pair\": { \"name\": \"x\", \"children\": [ { \"name\": \"a\" } ] }");
                // 30 objects pass as a list, but each brings a child, making 60. A budget started
                // afresh for each top-level object would see just 2 and let the file through.
                objects = string.Join(",", Enumerable.Range(0, 30).Select(i => $$"""{ "name": "O{{i}}", "use": "Pair" }"""));
                break;
            default:
                pieces.Append("\"Unused\": { \"name\": \"x\" }");
                // 60 objects without any use of a piece, so the list itself is already over the
                // limit.
                objects = string.Join(",", Enumerable.Range(0, 60).Select(i => $$"""{ "name": "O{{i}}" }"""));
                break;
        }
        var json = $$"""{ "format": 1, "pieces": { {{pieces}} }, "objects": [ {{objects}} ] }""";
        // Check is enough: the limits apply while templates are made, before any object is
        // instantiated.
        var e = Assert.Throws<ContentException>(() => SceneFile.Check(Encoding.UTF8.GetBytes(json), Address, NoAssets, null, null, limits));
        Assert.Contains($"'{Address}'", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal(field, e.Field);
    }

    [Theory]
    [InlineData("missing", "is missing")]
    [InlineData("folder", "is a folder")]
    [InlineData("pipe", "not a regular file")]
    [InlineData("huge", "at most 4194304 are read")]
    public async Task A_scene_file_that_is_not_a_readable_regular_file_is_an_error_naming_it(string kind, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("plush-scene-file-");
        try
        {
            var path = Path.Combine(dir.FullName, "Test.json");
            // "missing" has no case, so nothing is created and the path stays empty.
            switch (kind)
            {
                case "folder": Directory.CreateDirectory(path); break;
                case "pipe":
                    // Needs the mkfifo command, so this row runs on Unix-like systems. It is
                    // awaited so that the pipe exists before it is read.
                    using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) await mk.WaitForExitAsync();
                    // Shows that the pipe was made, and that an existence check alone cannot tell
                    // it from a regular file.
                    Assert.True(File.Exists(path));
                    break;
                // One byte over the limit, the smallest size that must be refused.
                case "huge": File.WriteAllBytes(path, new byte[SceneFile.MaxBytes + 1]); break;
            }
            // Opening a pipe the plain way would wait for a writer for good.
            var read = Task.Run(() => Assert.Throws<ContentException>(() => SceneFile.ReadBytes(path, Address)));
            // If the read blocks on the pipe, the test fails with a TimeoutException after 20
            // seconds and does not hang the run.
            var e = await read.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Contains($"'{Address}' ", e.Message);
            Assert.Contains(problem, e.Message);
            // The message must give the path on disk as well as the scene's address, which differ
            // here.
            Assert.Contains(path, e.Message);
        }
        finally { dir.Delete(recursive: true); }
    }
}
