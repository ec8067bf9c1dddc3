/*
 * Faults come together from two sides here: the checks add their own messages, and a log handler
 * adds each error or exception the runtime logs, so both must share one list. Run builds the host
 * and hands it to Check, which prepares the catalogs first, then loads assets, then examines bears
 * and accessories through CheckBear and CheckAccessory. Finish is the bridge between this
 * synchronous code and the asynchronous loaders: it steps the host's frames until a task ends.
 * Check hands back its summary even when faults were found; Run decides from the list whether to
 * print it.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.Assets;

/// <summary>
/// Checks a built content location end to end, the way the game will use it: fetches every catalog and
/// bundle into a fresh cache (hashes checked), loads every asset, instantiates every bear and its preview,
/// checks what the bear and clothing code relies on, and prints one summary line. Runs its own headless
/// world, so call it when no other world runs.
/// </summary>
public static class ContentCheck
{
    /// <summary>The exit code for content the game cannot use (the one the command line's help names).</summary>
    public const int UnusableContent = 3;

    /// <returns>
    /// 0 when the content is sound (fields the formats do not know are printed as warnings, and the game
    /// ignores them); <see cref="UnusableContent"/> with the faults written to output.
    /// </returns>
    public static int Run(string contentUrlOrFolder, TextWriter output)
    {
        // The random name gives each run an empty cache of its own, so content left from an
        // earlier run cannot stand in for a failed fetch.
        var data = Path.Combine(Path.GetTempPath(), "plushworks-check-" + Guid.NewGuid().ToString("N"));
        var faults = new List<string>();
        // Declared outside the try so the catch block can still print the warnings gathered before
        // an exception.
        var warnings = new List<string>();
        try
        {
            ContentTypes.Register();
            // The host is disposed when the try block is left, which comes before the finally
            // block deletes the data folder it works in.
            using var host = new TestHost(new RuntimeOptions { DataDir = data, ContentUrl = contentUrlOrFolder, LogToConsole = false });
            // Failures the engine only logs, without throwing, become faults this way. It must be
            // subscribed before Check starts, or early errors would be missed.
            host.Runtime.Log.Logged += e => { if (e.Kind is LogKind.Error or LogKind.Exception) faults.Add(e.Message); };
            ContentCatalogs.System.Warned += warnings.Add;
            var summary = Check(host, faults);
            foreach (var w in warnings.Distinct()) output.WriteLine($"content check: warning: {w}");
            // Repeats are dropped by message text: logged messages A, A, B are printed as two
            // lines and counted as 2 problems.
            if (faults.Count > 0)
            {
                foreach (var f in faults.Distinct()) output.WriteLine($"content check: {f}");
                output.WriteLine($"content check failed: {faults.Distinct().Count()} problem(s) in {contentUrlOrFolder}");
                return UnusableContent;
            }
            output.WriteLine(summary);
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or InvalidOperationException or TimeoutException)
        {
            // Reached when a step throws and the check cannot go on, for example on a timeout from
            // Finish. Exception types outside the filter leave Run after the cleanup.
            foreach (var w in warnings.Distinct()) output.WriteLine($"content check: warning: {w}");
            output.WriteLine($"content check: {e.Message}");
            output.WriteLine($"content check failed for {contentUrlOrFolder}");
            return UnusableContent;
        }
        finally
        {
            // An IOException while deleting leaves the folder behind but does not replace the exit
            // code already chosen.
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Steps the world until the task is done (real I/O runs beside it), or fails after the wall-clock limit.</summary>
    private static T Finish<T>(TestHost host, Task<T> task, string what, double seconds = 60)
    {
        // The limit is measured in real time, not stepped frames, because downloads and disk reads
        // do not speed up with the number of frames.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (wall.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what} did not finish in {seconds} s.");
            // The awaited work may continue inside the world's frames, so blocking on the task
            // here instead of stepping could wait forever.
            host.StepFrames(1);
            Thread.Yield();
        }
        // GetResult rethrows the task's own exception rather than an AggregateException, which
        // lets Run's catch filter recognise it by type.
        return task.GetAwaiter().GetResult();
    }

    private static string Check(TestHost host, List<string> faults)
    {
        var content = ContentCatalogs.System;
        // Everything below reads labels and locations from the catalogs, so this has to finish
        // first.
        Finish(host, Prepare(), "Fetching the catalogs and bundles");
        foreach (var label in new[] { ContentLabels.Startup, ContentLabels.Bears, ContentLabels.Accessories })
            if (!content.Labels.Contains(label)) faults.Add($"no asset carries the label '{label}'.");

        // Every asset loads as what it is. Addresses that name the same bytes read the same way are loaded once:
        // a catalog may list one entry under many addresses, and loading each copy would only repeat the work
        // (and hold every copy in memory) without telling anything new.
        int textures = 0;
        var loaded = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var loc in content.AllLocations)
        {
            // The source key, not the address, decides whether a load is repeated; the dictionary
            // remembers for each key whether it gave a texture.
            var source = content.SourceKey(loc);
            if (!loaded.TryGetValue(source, out var isTexture))
            {
                isTexture = false;
                Finish(host, LoadAny(loc, () => isTexture = true), $"Loading '{loc}'");
                loaded[source] = isTexture;
            }
            // Counts addresses, not loads: one texture listed under three addresses is loaded once
            // and adds 3.
            if (isTexture) textures++;
        }

        // A null list is treated as empty, so a label without assets ends as a fault below instead
        // of a null reference.
        var bears = Finish(host, AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Bears)), "Listing the bears") ?? new List<IResourceLocation>();
        var accessories = Finish(host, AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Accessories)), "Listing the accessories") ?? new List<IResourceLocation>();
        if (bears.Count == 0) faults.Add("the bears label lists no bear.");
        if (accessories.Count == 0) faults.Add("the accessories label lists no accessory.");

        var parent = new GameObject("ContentCheck");
        // The demonstration bear is appended by its fixed address and gets the same checks, but
        // the summary counts the label's list alone: 12 labelled bears mean 13 instantiations and
        // "bears: 12".
        foreach (var loc in bears.Append(new StringKeyLocation(ContentLabels.DemoBear)))
        {
            var go = Finish(host, AssetHandler.InstantiateAsync(loc, parent.Transform), $"Instantiating '{loc.PrimaryKey}'");
            if (go is null) { faults.Add($"bear '{loc.PrimaryKey}' cannot be instantiated."); continue; }
            // Gives the new bear's components frames to run in, so errors they log reach the fault
            // list.
            host.StepFrames(2);
            CheckBear(loc.PrimaryKey, go, faults);
            var doll = go.GetComponent<Instance>();
            // A missing Instance, a missing MockAsset and an invalid key all end in the else
            // branch. A bear without an Instance is therefore reported twice, here and in
            // CheckBear.
            if (doll?.MockAsset is { } mock && mock.RuntimeKeyIsValid())
            {
                var preview = Finish(host, AssetHandler.InstantiateAsync(mock, parent.Transform), $"Instantiating '{mock.AssetId}'");
                if (preview?.GetComponent<MockInstance>() is null) faults.Add($"bear '{loc.PrimaryKey}': its preview '{mock.AssetId}' has no MockInstance at its root.");
                else if (preview.GetComponentsInChildren<BodyPartFillRange>(true).Count == 0) faults.Add($"bear '{loc.PrimaryKey}': its preview has no fill ranges.");
                AssetHandler.Destroy(preview);
            }
            else faults.Add($"bear '{loc.PrimaryKey}': no preview template (MockAsset).");
            // Each bear is destroyed before the next is created, so bears do not pile up under the
            // parent.
            AssetHandler.Destroy(go);
        }

        // Templates are matched to addresses by index, so the result must keep the order of the
        // accessories list; otherwise faults would name the wrong item and the pair check would
        // compare wrong addresses.
        var templates = Finish(host, AssetHandler.LoadAsync(accessories), "Loading the accessories");
        for (int i = 0; templates is not null && i < templates.Count; i++)
            CheckAccessory(host, accessories[i].PrimaryKey, templates[i], faults);
        host.StepFrames(2);
        return $"bears: {bears.Count}, accessories: {accessories.Count}, textures: {textures}";
    }

    /// <summary>
    /// Finish needs a Task with a result, so this wraps the plain task; the true carries no
    /// meaning.
    /// </summary>
    private static async Task<bool> Prepare()
    {
        await ContentCatalogs.PrepareAllAsync();
        return true;
    }

    private static async Task<bool> LoadAny(ResourceLocation loc, Action onTexture)
    {
        // The entries are delegates, so building the array starts no load. The kind's numeric
        // value is the index, so a new or reordered AssetKind needs the same change here.
        var kinds = new Func<Task<object?>>[] // in the order of AssetKind
        {
            async () => await ContentCatalogs.LoadAssetAsync<GameObject>(loc).Task,
            async () => await ContentCatalogs.LoadAssetAsync<Material>(loc).Task,
            async () => await ContentCatalogs.LoadAssetAsync<Mesh>(loc).Task,
            async () => await ContentCatalogs.LoadAssetAsync<Texture2D>(loc).Task,
            async () => await ContentCatalogs.LoadAssetAsync<global::PlushWorks.Engine.Audio.AudioClip>(loc).Task,
        };
        // Only the load of the location's own kind is tried.
        var kind = ContentCatalogs.System.KindOf(loc);
        var result = await kinds[(int)kind]();
        // The callback runs only when a texture was really delivered, which keeps failed loads out
        // of the texture count.
        if (kind == AssetKind.Texture && result is not null) onTexture();
        return result is not null;
    }

    private static void CheckBear(string address, GameObject go, List<string> faults)
    {
        void Fault(string m) => faults.Add($"bear '{address}': {m}");
        if (go.GetComponent<Instance>() is null) Fault("no Doll.Instance at its root.");
        // Stops here because the remaining checks take child 0 as the model; a bear with 2
        // children gets this fault and no follow-on ones.
        if (go.Transform.ChildCount < 3) { Fault($"{go.Transform.ChildCount} children; the model must be child 0 of at least three."); return; }
        var model = go.Transform.GetChild(0).GameObject;
        var renderers = model.GetComponentsInChildren<BodyPartRenderer>(true);
        if (renderers.Count == 0) Fault("child 0 (the model) holds no body-part renderer.");
        // The name is compared without regard to case but in full: "Head" passes, "Head_01" does
        // not.
        if (!renderers.Any(r => r.Type == BodyPartType.Head && r.Name.ToLowerInvariant() == "head")) Fault("no Head renderer named \"head\".");
        // Several renderers may share a part, so the parts are made distinct before the
        // one-per-part counts below.
        var parts = renderers.Select(r => r.Type).Distinct().ToList();
        var colliders = go.GetComponentsInChildren<BodyPartCollider>(true);
        var dirt = go.GetComponentsInChildren<BodyPartDirtLevel>(true);
        var fill = go.GetComponentsInChildren<BodyPartFillRange>(true);
        var overfill = go.GetComponentsInChildren<BodyPartFillRenderer>(true);
        foreach (var p in parts)
        {
            if (colliders.Count(c => c.Type == p) != 1) Fault($"{colliders.Count(c => c.Type == p)} colliders for {p}; one is needed.");
            if (dirt.Count(c => c.Type == p) != 1) Fault($"{dirt.Count(c => c.Type == p)} dirt levels for {p}; one is needed.");
            if (fill.Count(c => c.Type == p) != 1) Fault($"{fill.Count(c => c.Type == p)} fill ranges for {p}; one is needed.");
        }
        // Equal bounds fail too: a range from 0.2 to 0.2 does not rise.
        foreach (var f in fill)
            if (!(f.MinFill < f.MaxFill)) Fault($"the fill range of {f.Type} runs from {f.MinFill} to {f.MaxFill}; it must rise.");
        // Goes by the game's list of scored parts, since the loop over the model's own parts
        // cannot notice a part that is missing altogether.
        foreach (var p in BodyPartTypeHelper.ScoredParts)
        {
            if (!parts.Contains(p)) Fault($"no renderer for the scored part {p}.");
            if (!overfill.Any(o => o.Type == p)) Fault($"no overfill mesh for the scored part {p}.");
        }
        // Overfill renderers must meet the same blend shape rule as the body parts, so both sets
        // go through one loop.
        foreach (var r in renderers.Select(r => r.GetComponent<SkinnedMeshRenderer>()).Concat(overfill.Select(o => o.GetComponent<SkinnedMeshRenderer>())))
        {
            if (r is null) { Fault("a body-part renderer has no skinned mesh renderer."); continue; }
            if (r.SharedMesh is not { BlendShapeCount: > 0 }) Fault($"mesh of '{r.Name}' has no blend shape 0 (the stuffed shape).");
        }
        foreach (var r in renderers)
        {
            // Null for a missing skinned mesh renderer as well as a missing material, so the
            // former is reported by both loops.
            var m = r.GetComponent<SkinnedMeshRenderer>()?.SharedMaterial;
            if (m is null) { Fault($"renderer '{r.Name}' has no material."); continue; }
            foreach (var prop in new[] { "_DirtLevel", "_Saturation", "_DirtTexture" })
                if (!m.HasProperty(prop)) Fault($"material '{m.Name}' of '{r.Name}' has no {prop}.");
        }
    }

    private static void CheckAccessory(TestHost host, string address, GameObject? template, List<string> faults)
    {
        void Fault(string m) => faults.Add($"accessory '{address}': {m}");
        // A null template ends in the same fault as one without the component, and the later
        // checks are skipped.
        var acc = template?.GetComponent<BodyPartAccessory>();
        if (acc is null) { Fault("no BodyPartAccessory at its root."); return; }
        if (acc.Type == BodyPartType.None) Fault("worn on no part.");
        if (template!.GetComponent<SkinnedMeshRenderer>() is not { SharedMesh: not null }) Fault("no skinned mesh renderer with a mesh.");
        var icon = Finish(host, acc.GetIcon(), $"Loading the icon of '{address}'");
        if (icon is null) Fault("no icon.");
        // An accessory without a pair, or with an invalid pair key, is accepted as a single item.
        if (acc.Pair is { } pair && pair.RuntimeKeyIsValid())
        {
            var other = Finish(host, AssetHandler.LoadAssetAsync<GameObject>(pair), $"Loading the pair of '{address}'")?.GetComponent<BodyPartAccessory>();
            // Pairs must be mutual: if A names B, then B's pair must carry A's exact address, so a
            // B that names C or nothing is a fault.
            if (other is null) Fault($"its pair '{pair.AssetId}' is not an accessory.");
            else if (other.Pair?.AssetId != address) Fault($"its pair '{pair.AssetId}' does not point back at it.");
        }
        // An accessory worn on the head may have pieces on other parts, but a piece typed Head or
        // None is a fault.
        foreach (var sub in template.GetComponentsInChildren<BodyPartSubAccessory>(true))
            if (sub.Type == BodyPartType.None || sub.Type == acc.Type) Fault($"piece '{sub.Name}' sits on {sub.Type}; pieces go on other parts.");
    }

    /// <summary>A location by address, for templates outside the labels.</summary>
    private sealed record StringKeyLocation(string PrimaryKey) : IResourceLocation;
}
