/*
 * Reads the command line and either writes the program's icons or builds the content catalog. A
 * build goes through Build.Run, which loads and checks the JSON sources, repeats them if copies
 * are asked for, fills one ContentPackage with textures, materials, meshes, sounds and templates,
 * and then writes it with its index. Assets refer to each other by address strings, so the same
 * address has to be used where an asset is added and where a template or material names it. The
 * exit code is 0 on success, 1 when the work fails and 2 when the arguments are wrong.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using PlushWorks.ContentBuilder;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Assets;

// Builds the game's content catalogs from content/: procedural bears, accessories with rendered icons,
// dirt and fabric textures, the shared locked material, the locked-bear placeholder and the demonstration bear.
// Usage: ContentBuilder <content folder> <output folder>
// With --preview <folder>, also renders every bear and a sheet of all icons there, for a look at the content.
// With --icons <folder>, also bakes the game's interface icons there (one PNG each, read by the game at run time).
// With --copies <N>, every bear and accessory is built N times under ids ending in -2, -3 ... (a catalog N
// times larger, to measure how the game's start-up grows with its content).
// ContentBuilder --app-icon <file.png> <size> writes the program's icon at one size.
// ContentBuilder --app-icons <folder> writes every icon the packages carry (theme PNGs, .ico, .icns) there.
if (args.Length == 2 && args[0] == "--app-icons")
{
    // This form is tested before the ordinary one because two arguments would otherwise be taken
    // as a content folder and an output folder.
    try { AppIcon.WriteAll(args[1]); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"ContentBuilder: cannot write the icons into {args[1]}: {e.Message}");
        return 1;
    }
    return 0;
}
if (args.Length == 3 && args[0] == "--app-icon")
{
    // Both limits are allowed sizes. A bad size is an argument error and ends with 2, while a
    // failed write below ends with 1.
    if (!int.TryParse(args[2], out int size) || size < AppIcon.MinSize || size > AppIcon.MaxSize)
    {
        Console.Error.WriteLine($"ContentBuilder: --app-icon size '{args[2]}' is not a whole number from {AppIcon.MinSize} to {AppIcon.MaxSize}.");
        return 2;
    }
    try { AppIcon.Write(args[1], size); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"ContentBuilder: cannot write the icon {args[1]}: {e.Message}");
        return 1;
    }
    return 0;
}
string? preview = null, icons = null;
int copies = 1;
// Two folders followed by flag and value pairs always make an even count, so a flag without its
// value is caught here.
bool usable = args.Length >= 2 && args.Length % 2 == 0;
// Steps over whole pairs and stops at the first unknown flag. If a flag is given twice, the later
// value wins.
for (int i = 2; usable && i < args.Length; i += 2)
{
    if (args[i] == "--preview") preview = args[i + 1];
    else if (args[i] == "--icons") icons = args[i + 1];
    else if (args[i] == "--copies")
    {
        // A failed parse sets copies to 0, which does no harm because the program ends here before
        // using it.
        if (!int.TryParse(args[i + 1], out copies) || copies < 1 || copies > Build.MaxCopies)
        {
            Console.Error.WriteLine($"ContentBuilder: --copies '{args[i + 1]}' is not a whole number from 1 to {Build.MaxCopies}.");
            return 2;
        }
    }
    else usable = false;
}
if (!usable)
{
    Console.Error.WriteLine("usage: ContentBuilder <content folder> <output folder> [--preview <folder>] [--icons <folder>] [--copies <N>]");
    return 2;
}
try
{
    var sw = System.Diagnostics.Stopwatch.StartNew();
    var result = Build.Run(args[0], args[1], preview, copies);
    // Runs after the catalog is written, so a build that fails leaves the interface icons folder
    // as it was.
    if (icons is not null) result += $", {InterfaceIcons.Bake(icons)} interface icons";
    Console.WriteLine($"ContentBuilder: {result} in {sw.ElapsedMilliseconds} ms -> {Path.GetFullPath(args[1])}");
    return 0;
}
catch (Exception e) when (e is InvalidDataException or JsonException or IOException or ArgumentException)
{
    // The expected input and file errors end as one line and code 1. Load turns its own parse and
    // colour errors into InvalidDataException so that they arrive here with the file and item
    // named.
    Console.Error.WriteLine($"ContentBuilder: error: {e.Message}");
    return 1;
}

namespace PlushWorks.ContentBuilder
{
    /// <summary>
    /// The parsed input as it passes from Load through Multiply to the package and the preview.
    /// </summary>
    public sealed class ContentSources
    {
        public List<BearDef> Bears { get; set; } = new();
        /// <summary>
        /// Kept apart from Bears because it gets a fixed address and goes into the start-up bundle.
        /// It stays null until Load fills it, and Run skips it when null.
        /// </summary>
        public BearDef? DemoBear { get; set; }
        public List<AccessoryDef> Accessories { get; set; } = new();
    }

    /// <summary>The game's interface icons, drawn from their shapes once here instead of at the game's first use.</summary>
    public static class InterfaceIcons
    {
        /// <summary>Writes every icon as a PNG named after its texture; unchanged files are left alone. Returns the count.</summary>
        public static int Bake(string folder)
        {
            Directory.CreateDirectory(folder);
            var all = Tellwick.PlushWorks.BakedIcons.DrawAll();
            var keep = new HashSet<string>();
            foreach (var t in all)
            {
                var file = t.Name + ".png";
                keep.Add(file);
                // The name goes into keep whether or not the file changes on disk, so an unchanged
                // icon survives the clean-up below.
                ContentPackage.WriteIfChanged(Path.Combine(folder, file), Images.Png(t.Pixels, t.Width, t.Height));
            }
            // Deletes PNGs directly in the folder that were not drawn in this run, such as the old
            // file of a renamed icon. The folder must therefore hold no other PNGs that anyone
            // wants to keep.
            foreach (var f in Directory.GetFiles(folder, "*.png"))
                if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
            return all.Count;
        }
    }

    /// <summary>The labels and fixed addresses the game's scenes refer to.</summary>
    public static class Addresses
    {
        public const string Fabric = "shared/fabric";
        /// <summary>
        /// Takes an index from 0 but numbers the address from 1: Dirt(0) is "shared/dirt/dirt-1".
        /// </summary>
        public static string Dirt(int i) => $"shared/dirt/dirt-{i + 1}";
        /// <summary>
        /// Run draws Images.Dirt for indexes 0 to DirtCount - 1, so raising this needs a drawing
        /// for each new index.
        /// </summary>
        public const int DirtCount = 3;
        public const string SoundsLabel = "sounds";
        public static string Sound(string name) => $"sounds/{name}";
    }

    /// <summary>
    /// Turns the sources into package entries. The Add methods each put meshes and materials in
    /// first and then a template, a JSON node tree that names them by address.
    /// </summary>
    public static class Build
    {
        /// <summary>
        /// A field the definitions do not have stops the load, so a misspelt name is reported
        /// instead of quietly leaving a default value. Comments and trailing commas are accepted
        /// because the files are written by hand.
        /// </summary>
        private static readonly JsonSerializerOptions _read = new()
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };

        /// <summary>
        /// The part names an accessory may use. They match the part types AddBear gives to the
        /// bear's nodes and the keys in Preview.WriteWorn, so a new part has to be added in all
        /// three.
        /// </summary>
        private static readonly string[] _parts = { "Head", "Belly", "LeftHand", "RightHand", "LeftLeg", "RightLeg", "Legs" };

        /// <summary>The most copies of the catalog one build makes.</summary>
        public const int MaxCopies = 8;

        /// <summary>
        /// Returns the summary line that the program prints. Loading and checking come first, so
        /// faulty sources stop the build before anything is written to the output folder.
        /// </summary>
        public static string Run(string contentDir, string outDir, string? previewDir = null, int copies = 1)
        {
            // The checks in Load see the sources as written. The copies are derived from them
            // afterwards and are not checked again.
            var src = Multiply(Load(contentDir), copies);
            var p = new ContentPackage("plushworks");
            // The addresses of the dirt textures, in index order. Bears refer to the whole list,
            // and their materials name the first.
            var dirt = Enumerable.Range(0, Addresses.DirtCount).Select(Addresses.Dirt).ToArray();

            // Start-up content: textures and the shared pieces every bear and the shelf use.
            for (int i = 0; i < Addresses.DirtCount; i++)
                p.Add(dirt[i], AssetKind.Texture, "startup", Images.Dirt(i), new[] { ContentLabels.Startup });
            p.Add(Addresses.Fabric, AssetKind.Texture, "startup", Images.Fabric(), new[] { ContentLabels.Startup });
            // Locked bears keep their shape but lose their colours (their meshes carry the fur colour).
            var locked = J.Material("Plush", new Color(0.56f, 0.55f, 0.62f), Addresses.Fabric, dirt[0]);
            // Relies on J.Material giving the material a "floats" object.
            locked["floats"]!["_Saturation"] = 0;
            AddMaterial(p, ContentLabels.LockedMaterial, "startup", locked, new[] { ContentLabels.Startup });
            AddLockedBear(p);
            // The sounds come with the start-up content, so the first order already has them.
            int sounds = 0;
            // Add may return null, and such a sound is then left out of the count in the summary.
            foreach (var (name, wav) in Sounds.All())
                sounds += p.Add(Addresses.Sound(name), AssetKind.Sound, "sounds", wav, new[] { ContentLabels.Startup, Addresses.SoundsLabel }) is null ? 0 : 1;
            // Has the same structure as any other bear, but its address is the label the game
            // looks for and not "bears/" with its id.
            if (src.DemoBear is { } demo) AddBear(p, demo, ContentLabels.DemoBear, "startup", new[] { ContentLabels.Startup }, dirt);

            foreach (var bear in src.Bears)
                AddBear(p, bear, $"bears/{bear.Id}", "bears", new[] { ContentLabels.Bears }, dirt);
            foreach (var acc in src.Accessories)
                AddAccessory(p, acc, src);

            // The game ignores fields it does not know; here they are most likely mistakes, so say so.
            p.ReportUnknownFields(w => Console.Error.WriteLine($"ContentBuilder: warning: {w}"));
            // Gets the sources after Multiply, so with copies the pictures show each copy too.
            if (previewDir is not null) Preview.Write(previewDir, src, p);
            // Write returns the catalog's entry, which the index needs, so the index can only
            // follow it.
            var entry = p.Write(outDir);
            ContentPackage.WriteIndex(outDir, new[] { entry });
            // Bundles that the catalog no longer lists are left-overs of an older build.
            var keep = new HashSet<string>(p.Assets.Select(a => $"{a.Bundle}.zip"));
            // Comes after Write, so a build that fails earlier deletes no bundle. An asset in
            // bundle "startup" keeps "startup.zip"; a file no asset accounts for is removed.
            foreach (var f in Directory.GetFiles(Path.Combine(outDir, "bundles")))
                if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
            // The bear count covers the listed bears, copies included, but not the demonstration
            // bear or the locked placeholder.
            return $"{src.Bears.Count} bears, {src.Accessories.Count} accessories, {Addresses.DirtCount} dirt textures, {sounds} sounds, {p.Assets.Count} assets";
        }

        /// <summary>
        /// The sources with every bear and accessory repeated: copy k (from 2) of an item has the id "-k" added to
        /// its own (and to its pair's) and k after its name, so each copy is an item of its own with the same shape,
        /// colours and unlock level.
        /// </summary>
        public static ContentSources Multiply(ContentSources src, int copies)
        {
            // Hands back the same object, not a copy, when there is nothing to repeat.
            if (copies <= 1) return src;
            var bears = new List<BearDef>(src.Bears);
            var accessories = new List<AccessoryDef>(src.Accessories);
            // Loops over the lists in src and adds to the new ones, so a copy is never copied
            // again. One bear "x" with 3 copies gives "x", "x-2" and "x-3".
            for (int k = 2; k <= copies; k++)
            {
                foreach (var b in src.Bears)
                {
                    var copy = b.Copy();
                    copy.Id = $"{b.Id}-{k}";
                    copy.Name = $"{b.Name} {k}";
                    bears.Add(copy);
                }
                foreach (var a in src.Accessories)
                {
                    var copy = a.Copy();
                    copy.Id = $"{a.Id}-{k}";
                    copy.Name = $"{a.Name} {k}";
                    // Gives the copy a colour list of its own, so changing one item's colours
                    // cannot change the other's.
                    copy.Colors = new List<string>(a.Colors);
                    // Moves the pair along with the copy: if "a" and "b" are a pair, "a-2" names
                    // "b-2" and the other way round, so pairs stay mutual.
                    copy.Pair = a.Pair is null ? null : $"{a.Pair}-{k}";
                    accessories.Add(copy);
                }
            }
            // The demonstration bear is not repeated, because it has one fixed address.
            return new ContentSources { Bears = bears, DemoBear = src.DemoBear, Accessories = accessories };
        }

        /// <summary>
        /// Reads the three source files and checks them, throwing InvalidDataException at the first
        /// problem. Later code relies on these checks: ids fit into addresses, parts and shapes are
        /// known, and colours can be parsed.
        /// </summary>
        public static ContentSources Load(string contentDir)
        {
            T Read<T>(string file)
            {
                var path = Path.Combine(contentDir, file);
                if (!File.Exists(path)) throw new InvalidDataException($"{path} is missing.");
                // Deserialize returns null when the file holds just the JSON word null, which is
                // reported as empty. Malformed JSON throws, and is wrapped so that the message
                // names the file.
                try { return JsonSerializer.Deserialize<T>(File.ReadAllBytes(path), _read) ?? throw new InvalidDataException($"{path} is empty."); }
                catch (JsonException e) { throw new InvalidDataException($"{path}: {e.Message}"); }
            }
            var src = new ContentSources
            {
                Bears = Read<List<BearDef>>("bears/bears.json"),
                Accessories = Read<List<AccessoryDef>>("accessories/accessories.json"),
            };
            src.DemoBear = Read<BearDef>("bears/demo-bear.json");
            // One set serves both kinds. The prefixes let a bear and an accessory share an id,
            // since their addresses start differently.
            var ids = new HashSet<string>();
            foreach (var b in src.Bears)
            {
                // Add returns false for an id already in the set, so this one test covers both a
                // name that is not allowed and a repeat.
                if (!CatalogFormat.IsSafeName(b.Id) || !ids.Add("bear:" + b.Id)) throw new InvalidDataException($"bears.json: bear id '{b.Id}' is not allowed or repeated.");
                if (string.IsNullOrWhiteSpace(b.Name)) throw new InvalidDataException($"bears.json: bear '{b.Id}' has no name.");
                CheckBear(b, "bears.json");
            }
            // Gets the colour, shape and size checks but is not entered in ids, as its address
            // comes from a label.
            CheckBear(src.DemoBear, "demo-bear.json");
            var names = new HashSet<string>();
            foreach (var a in src.Accessories)
            {
                var at = $"accessories.json: accessory '{a.Id}'";
                if (!CatalogFormat.IsSafeName(a.Id) || !ids.Add("acc:" + a.Id)) throw new InvalidDataException($"{at}: the id is not allowed or repeated.");
                // Unlike bear names, accessory names must also differ from each other. The
                // comparison is exact, so case counts.
                if (string.IsNullOrWhiteSpace(a.Name) || !names.Add(a.Name)) throw new InvalidDataException($"{at}: the name '{a.Name}' is empty or used twice.");
                if (!_parts.Contains(a.Part)) throw new InvalidDataException($"{at}: part '{a.Part}' is not one of {string.Join(", ", _parts)}.");
                if (!AccessoryMeshes.Shapes.Contains(a.Shape)) throw new InvalidDataException($"{at}: shape '{a.Shape}' is not one of {string.Join(", ", AccessoryMeshes.Shapes)}.");
                // Parsed just to see that it can be; the result is dropped. An accessory with an
                // empty colour list passes.
                foreach (var c in a.Colors) _ = ParseColor(c, $"{at}, colours");
            }
            // A second pass, because an accessory may name a pair that stands later in the list.
            foreach (var a in src.Accessories.Where(a => a.Pair is not null))
            {
                var other = src.Accessories.FirstOrDefault(o => o.Id == a.Pair)
                    ?? throw new InvalidDataException($"accessories.json: accessory '{a.Id}': pair '{a.Pair}' does not exist.");
                // Pairing has to hold both ways: if "a" names "b" but "b" names "c" or nothing,
                // the build stops.
                if (other.Pair != a.Id) throw new InvalidDataException($"accessories.json: accessory '{a.Id}' pairs with '{a.Pair}', which does not pair back.");
            }
            return src;
        }

        /// <summary>
        /// Checks the values that choose a shape or feed the geometry. The colours are parsed here
        /// only to report a bad one early.
        /// </summary>
        private static void CheckBear(BearDef b, string file)
        {
            var at = $"{file}: bear '{b.Id}'";
            _ = ParseColor(b.Fur, $"{at}, fur"); _ = ParseColor(b.Patch, $"{at}, patch"); _ = ParseColor(b.Eyes, $"{at}, eyes");
            if (b.Ears is not ("round" or "pointy" or "floppy" or "small")) throw new InvalidDataException($"{at}: ears '{b.Ears}' (round, pointy, floppy or small).");
            if (b.Snout is not ("round" or "long" or "button")) throw new InvalidDataException($"{at}: snout '{b.Snout}' (round, long or button).");
            // Both limits are allowed, so 0.5 and 1.3 pass and 1.31 does not. These factors go
            // straight into the layout and the hit areas of AddBear.
            foreach (var (n, v) in new[] { ("head", b.Head), ("body", b.Body), ("limbs", b.Limbs), ("chubby", b.Chubby) })
                if (v < 0.5f || v > 1.3f) throw new InvalidDataException($"{at}: {n} {v} is outside 0.5 to 1.3.");
        }

        /// <summary>
        /// Replaces the FormatException, which the program's final catch does not handle, with one
        /// that it does and that says where the bad text stands.
        /// </summary>
        private static Color ParseColor(string s, string where)
        {
            try { return Color.FromHex(s); }
            catch (FormatException) { throw new InvalidDataException($"{where}: '{s}' is not a colour (#RRGGBB)."); }
        }

        /// <summary>
        /// Reads the dependencies out of the finished material, so they cannot drift from what it
        /// names. A missing or null main texture adds none, but an entry under "textures" must be a
        /// string.
        /// </summary>
        private static void AddMaterial(ContentPackage p, string address, string bundle, JsonObject material, IEnumerable<string>? labels = null)
        {
            var deps = new List<string>();
            if (material["mainTexture"] is JsonValue mt) deps.Add(mt.GetValue<string>());
            if (material["textures"] is JsonObject tex) deps.AddRange(tex.Select(t => t.Value!.GetValue<string>()));
            p.Add(address, AssetKind.Material, bundle, J.Bytes(material), labels, deps);
        }

        /// <summary>A template's dependencies: every mesh and material its renderers name.</summary>
        private static List<string> Dependencies(JsonNode node)
        {
            var list = new List<string>();
            // Goes down through objects and arrays at any depth. Plain values and nulls end the
            // descent.
            void Walk(JsonNode? n)
            {
                switch (n)
                {
                    case JsonObject o:
                        foreach (var kv in o)
                        {
                            // The "or" belongs to the key pattern, so this means one of the two
                            // keys together with a plain value. A null under either key falls
                            // through to Walk, which ignores it.
                            if (kv.Key is "SharedMesh" or "SharedMaterial" && kv.Value is JsonValue v) list.Add(v.GetValue<string>());
                            else Walk(kv.Value);
                        }
                        break;
                    case JsonArray a: foreach (var x in a) Walk(x); break;
                }
            }
            Walk(node);
            // Parts share materials, so the same address turns up many times and is listed once.
            return list.Distinct().ToList();
        }

        /// <summary>
        /// Meshes and materials are found by searching the template. Anything else it names, such
        /// as a texture, icon, pair or preview, is not found that way and has to be passed in
        /// references.
        /// </summary>
        private static void AddTemplate(ContentPackage p, string address, string bundle, JsonObject template, IEnumerable<string>? labels, IEnumerable<string>? references = null)
            => p.Add(address, AssetKind.Template, bundle, J.Bytes(template), labels, Dependencies(template), references);

        /// <summary>
        /// Builds a component tied to one body part. A JSON node can have just one parent, so a
        /// value passed in must not already sit in another tree.
        /// </summary>
        private static JsonObject C(string type, string part, params (string key, JsonNode? value)[] settings)
        {
            var s = new JsonObject { ["_bodyPart"] = part };
            foreach (var (k, v) in settings) s[k] = v;
            return J.Comp(type, s);
        }

        /// <summary>
        /// Where a leg's hit sphere sits in the leg's space: it reaches from the sole up to where the leg meets the
        /// hips, so the top of the leg seen beside the belly is the leg's too.
        /// </summary>
        private static readonly Vector3 LegHitCentre = new(0, -0.31f, 0.06f);

        /// <summary>
        /// Mesh is the short key from AddBear's mesh table, not an address. ColliderCentre is in
        /// the bear's space and ColliderRadius is already scaled, because the nodes under Parts get
        /// no rotation or scale. The radius is 0 for "Legs", which uses a box.
        /// </summary>
        private sealed record PartSpec(string Name, string Type, BearLayout.Place Place, string Mesh, Vector3 ColliderCentre, float ColliderRadius);

        /// <summary>
        /// A workable bear: child 0 the model (renderers), child 1 the parts (collider, dirt level and fill range
        /// of each part), child 2 the overfill meshes of the six scored parts; and its translucent preview.
        /// </summary>
        private static void AddBear(ContentPackage p, BearDef d, string address, string bundle, string[] labels, string[] dirt)
        {
            var pal = BodyMeshes.PaletteOf(d);
            var layout = new BearLayout(d);
            // The keys become the ends of the mesh addresses, and the part list and the head's
            // sub-nodes look meshes up by them, so a key has to be changed in each place.
            var meshes = new Dictionary<string, Mesh>
            {
                ["head"] = BodyMeshes.Head($"{d.Id}-head", pal),
                ["earl"] = BodyMeshes.Ear($"{d.Id}-earl", pal, d.Ears, left: true),
                ["earr"] = BodyMeshes.Ear($"{d.Id}-earr", pal, d.Ears, left: false),
                ["nose_eyes"] = BodyMeshes.NoseEyes($"{d.Id}-nose_eyes", pal, d.Snout),
                ["belly"] = BodyMeshes.Belly($"{d.Id}-belly", pal, 1),
                ["legs"] = BodyMeshes.Hips($"{d.Id}-legs", pal, 1),
                ["lhand"] = BodyMeshes.Arm($"{d.Id}-lhand", pal),
                ["rhand"] = BodyMeshes.Arm($"{d.Id}-rhand", pal),
                ["lleg"] = BodyMeshes.Leg($"{d.Id}-lleg", pal),
                ["rleg"] = BodyMeshes.Leg($"{d.Id}-rleg", pal),
            };
            foreach (var (k, m) in meshes) p.Add($"{address}/meshes/{k}", AssetKind.Mesh, bundle, GlbWriter.Write(m));
            string Mesh(string k) => $"{address}/meshes/{k}";
            var fur = $"{address}/materials/fur";
            var overfill = $"{address}/materials/overfill";
            var mock = $"{address}/materials/mock";
            AddMaterial(p, fur, bundle, J.Material("Plush", pal.Material, Addresses.Fabric, dirt[0]));
            // The overfill material is the fur colour made see-through.
            AddMaterial(p, overfill, bundle, J.Material("Glass", new Color(pal.Material.R, pal.Material.G, pal.Material.B, 0.45f), null, dirt[0], transparent: true));
            AddMaterial(p, mock, bundle, J.Material("Glass", new Color(0.95f, 0.97f, 1f, 0.35f), null, dirt[0], transparent: true));

            float hs = d.Head, bs = d.Body;
            // Arms and legs have their hit centre away from the mesh origin, so World carries it
            // from the limb's space into the bear's. The belly's radius follows both size factors:
            // body 1 and chubby 1.1 give 0.44 * 1.1 = 0.484.
            var parts = new[]
            {
                new PartSpec("head", "Head", layout.Head, "head", layout.Head.Position, 0.5f * hs),
                new PartSpec("belly", "Belly", layout.Belly, "belly", layout.Belly.Position, 0.44f * bs * d.Chubby),
                new PartSpec("lhand", "LeftHand", layout.LeftArm, "lhand", BearLayout.World(layout.LeftArm, BodyMeshes.ArmCentre), 0.2f * layout.LeftArm.Scale),
                new PartSpec("rhand", "RightHand", layout.RightArm, "rhand", BearLayout.World(layout.RightArm, BodyMeshes.ArmCentre), 0.2f * layout.RightArm.Scale),
                new PartSpec("lleg", "LeftLeg", layout.LeftLeg, "lleg", BearLayout.World(layout.LeftLeg, LegHitCentre), 0.3f * d.Limbs),
                new PartSpec("rleg", "RightLeg", layout.RightLeg, "rleg", BearLayout.World(layout.RightLeg, LegHitCentre), 0.3f * d.Limbs),
                new PartSpec("legs", "Legs", layout.Hips, "legs", layout.Hips.Position, 0),
            };
            // A master copy: each dirt renderer gets a DeepClone, since one array cannot be placed
            // in several trees.
            var dirtRefs = new JsonArray(dirt.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());

            // Serves the bear and its translucent preview alike. With workable false the dirt
            // renderers are left out.
            JsonObject ModelPart(PartSpec s, string material, bool workable)
            {
                var comps = new List<JsonObject> { J.Renderer(Mesh(s.Mesh), material), C("BodyPartRenderer", s.Type) };
                if (workable) comps.Add(C("BodyPartDirtRenderer", s.Type, ("_dirtTextureRefs", dirtRefs.DeepClone())));
                var node = J.Node(s.Name, s.Place.Position, s.Place.Euler, s.Place.Scale3, comps.ToArray());
                // Ears, nose and eyes become children of the head node without a place of their
                // own, so they move with the head and count as part of it.
                if (s.Type == "Head")
                    foreach (var sub in new[] { "earl", "earr", "nose_eyes" })
                    {
                        var sc = new List<JsonObject> { J.Renderer(Mesh(sub), material), C("BodyPartRenderer", "Head") };
                        // Nose and eyes get no dirt renderer, so dirt shows on the fur of the head
                        // and ears but not on them.
                        if (workable && sub != "nose_eyes") sc.Add(C("BodyPartDirtRenderer", "Head", ("_dirtTextureRefs", dirtRefs.DeepClone())));
                        node.Children(J.Node(sub, components: sc.ToArray()));
                    }
                return node;
            }

            // Shared by the bear and its preview, so both carry the same range.
            JsonObject FillRange(string part) => C("BodyPartFillRange", part, ("_minFill", -60), ("_maxFill", 130));

            var model = J.Node("Model");
            foreach (var s in parts) model.Children(ModelPart(s, fur, true));
            var partsNode = J.Node("Parts");
            foreach (var s in parts)
            {
                // The trousers' hit area: a box over the front of the hips, from the lower belly down to where the
                // legs begin (it reaches over the tops of the leg spheres), in front of the belly's sphere. Fill mode
                // turns it off, so while stuffing a tap on the top of a leg reaches the leg.
                float legsBottom = -0.04f - 0.15f * d.Limbs, legsTop = -0.04f + 0.2f * bs;
                // The box is measured from the hips' position. With body, limbs and chubby all 1
                // it runs from y -0.19 to 0.16, so its centre is at -0.015 and its height 0.35. In
                // depth it spans 0.29 - 0.19 = 0.10 to 0.48, all in front of the hips.
                JsonObject collider = s.Type == "Legs"
                    ? J.Comp("BoxCollider", new JsonObject
                    {
                        ["Center"] = J.V(new Vector3(0, (legsBottom + legsTop) / 2, 0.29f * bs * d.Chubby)),
                        ["Size"] = J.V(new Vector3(0.8f * bs * d.Chubby, legsTop - legsBottom, 0.38f * bs * d.Chubby)),
                    })
                    : J.Comp("SphereCollider", new JsonObject { ["Radius"] = Math.Round(s.ColliderRadius, 4) });
                // The trousers' node sits at the hips and lets the box carry its own offset. The
                // other nodes sit at the centre of their sphere, which needs none.
                partsNode.Children(J.Node(s.Name, s.Type == "Legs" ? s.Place.Position : s.ColliderCentre, components: new[]
                {
                    collider,
                    C("BodyPartCollider", s.Type),
                    C("BodyPartDirtLevel", s.Type, ("_minDirt", 0), ("_maxDirt", 1)),
                    FillRange(s.Type),
                }));
            }
            var over = J.Node("Overfill");
            // The pivot holds the part's place and the node inside holds none, so scaling the
            // inner node works about the part's own origin and leaves the place alone. The hips
            // have no overfill mesh.
            foreach (var s in parts.Where(x => x.Type != "Legs"))
                over.Children(J.Node(s.Name + "_pivot", s.Place.Position, s.Place.Euler, s.Place.Scale3).Children(
                    J.Node(s.Name, components: new[] { J.Renderer(Mesh(s.Mesh), overfill), C("BodyPartFillRenderer", s.Type) })));

            var mockAddress = address + "/mock";
            // The preview has the same Model and Parts order as the bear, but its parts carry just
            // the fill range, and it has no Overfill node.
            var mockModel = J.Node("Model");
            foreach (var s in parts) mockModel.Children(ModelPart(s, mock, false));
            var mockParts = J.Node("Parts");
            foreach (var s in parts) mockParts.Children(J.Node(s.Name, components: FillRange(s.Type)));
            var mockRoot = J.Node(d.Name + "Preview", components: J.Comp("MockInstance")).Children(mockModel, mockParts);
            // Has no label, as it is reached through the bear's _mockAsset and not looked up by
            // label.
            AddTemplate(p, mockAddress, bundle, mockRoot, null);

            var root = J.Node(d.Name, components: J.Comp("Doll.Instance", new JsonObject { ["unlockLevel"] = d.UnlockLevel, ["_mockAsset"] = mockAddress }))
                .Children(model, partsNode, over);
            // The dirt textures and the preview are named under keys that Dependencies does not
            // search, so they are listed here.
            AddTemplate(p, address, bundle, root, labels, dirt.Append(mockAddress));
        }

        /// <summary>The placeholder for shelf slots beyond the last bear: a plain grey silhouette.</summary>
        private static void AddLockedBear(ContentPackage p)
        {
            // Sets just the id and colours; sizes keep the defaults of BearDef, and the ear shape
            // is given directly below.
            var d = new BearDef { Id = "locked", Fur = "#8E8C9E", Patch = "#A9A7B8", Eyes = "#6E6C7E" };
            var pal = BodyMeshes.PaletteOf(d);
            var layout = new BearLayout(d);
            var a = ContentLabels.LockedBear;
            // Leaves out the nose, eyes and hips. The ears take the head's place, as on a workable
            // bear.
            var meshes = new (string name, Mesh mesh, BearLayout.Place place)[]
            {
                ("head", BodyMeshes.Head("locked-head", pal), layout.Head),
                ("earl", BodyMeshes.Ear("locked-earl", pal, "round", true), layout.Head),
                ("earr", BodyMeshes.Ear("locked-earr", pal, "round", false), layout.Head),
                ("belly", BodyMeshes.Belly("locked-belly", pal, 1), layout.Belly),
                ("lhand", BodyMeshes.Arm("locked-lhand", pal), layout.LeftArm),
                ("rhand", BodyMeshes.Arm("locked-rhand", pal), layout.RightArm),
                ("lleg", BodyMeshes.Leg("locked-lleg", pal), layout.LeftLeg),
                ("rleg", BodyMeshes.Leg("locked-rleg", pal), layout.RightLeg),
            };
            var root = J.Node("LockedBear");
            foreach (var (name, mesh, place) in meshes)
            {
                p.Add($"{a}/meshes/{name}", AssetKind.Mesh, "startup", GlbWriter.Write(mesh));
                // Unlike a workable bear, the parts hang directly under the root and have nothing
                // but a renderer. They share the one locked material that Run adds beforehand.
                root.Children(J.Node(name, place.Position, place.Euler, place.Scale3,
                    J.Comp("MeshRenderer", new JsonObject { ["SharedMesh"] = $"{a}/meshes/{name}", ["SharedMaterial"] = ContentLabels.LockedMaterial, ["BlendShapeWeights"] = new JsonArray(100) })));
            }
            AddTemplate(p, a, "startup", root, new[] { ContentLabels.Startup });
        }

        private static void AddAccessory(ContentPackage p, AccessoryDef d, ContentSources src)
        {
            var a = $"accessories/{d.Id}";
            var made = AccessoryMeshes.Make(d);
            p.Add($"{a}/mesh", AssetKind.Mesh, "accessories", GlbWriter.Write(made.Main));
            var material = $"{a}/material";
            // White, because the colours of an accessory are in its mesh and the material should
            // not shift them.
            AddMaterial(p, material, "accessories", J.Material("Plush", Color.White, Addresses.Fabric, null));
            var icon = $"{a}/icon";
            var refs = new List<string>();
            // Without an icon no texture is added, and _iconReference below is left empty, so the
            // template never names an address that is not there.
            if (d.Icon)
            {
                var iconParts = AccessoryMeshes.IconModel(d, made);
                var (yaw, pitch, roll) = AccessoryMeshes.IconView(d);
                p.Add(icon, AssetKind.Texture, "accessories", Images.Icon(iconParts, Color.White, yaw: yaw, pitch: pitch, roll: roll));
                refs.Add(icon);
            }
            // Two paired accessories name each other, so the first one added refers to an address
            // not yet in the package. References can therefore not be checked at the moment of
            // adding.
            if (d.Pair is not null) refs.Add($"accessories/{d.Pair}");
            var root = J.Node(d.Name, components: new[]
            {
                J.Renderer($"{a}/mesh", material),
                C("BodyPartAccessory", d.Part, ("_unlockLevel", d.UnlockLevel), ("_iconReference", d.Icon ? icon : ""), ("_pair", d.Pair is null ? "" : $"accessories/{d.Pair}")),
            });
            // Pieces are numbered from 1 in their addresses. Each names its own body part, which
            // can differ from the accessory's, and shares the accessory's material.
            for (int i = 0; i < made.Pieces.Count; i++)
            {
                var (part, name, mesh, _) = made.Pieces[i];
                var ma = $"{a}/piece-{i + 1}";
                p.Add(ma, AssetKind.Mesh, "accessories", GlbWriter.Write(mesh));
                root.Children(J.Node(name, components: new[] { J.Renderer(ma, material), C("BodyPartSubAccessory", part) }));
            }
            // Comes after the pieces are attached, because the dependencies are read from the tree
            // as it stands at this call.
            AddTemplate(p, a, "accessories", root, new[] { ContentLabels.Accessories }, refs);
            _ = src;
        }
    }
}
