using System.Reflection;
using System.Runtime.CompilerServices;

namespace PlushWorks.Game.Tests;

/// <summary>
/// State belongs to a world: a static that changes is shared by every world of the process (two games on two
/// threads, the tests side by side) and mixes their values. Only the fields below may change, each for its reason.
/// </summary>
public class StaticStateTests
{
    /// <summary>The statics that may change, and why each is no world's state.</summary>
    private static readonly Dictionary<string, string> _allowed = new(StringComparer.Ordinal)
    {
        // Counters and slots the whole process shares on purpose.
        ["PlushWorks.Engine.EngineObject._nextId"] = "ids unique across worlds, so an object of one world never equals one of another",
        ["PlushWorks.Engine.Runtime._serviceSlots"] = "the number of service slots, the same for every world",
        ["PlushWorks.Engine.SceneData._nextHandle"] = "scene handles unique across worlds",
        // Change counters a renderer compares with the value it last saw: counted up atomically, so no change of
        // a world is lost, and another world's change only makes a renderer look once more.
        ["PlushWorks.Engine.Transform.RootMoves"] = "counts moves of transforms without a parent, to wake sleeping renderers",
        ["PlushWorks.Engine.MeshRenderer.SetupVersion"] = "counts mesh and layer changes, to wake sleeping renderers",
        // Registries the program fills once at start, the same for every world.
        ["PlushWorks.Engine.Resources._generated"] = "the JSON contracts of the program's settings types",
        ["PlushWorks.Engine.Content.ComponentRegistry._types"] = "the component types content may create",
        ["PlushWorks.Engine.Content.ColorNames._colors"] = "the palette's names",
        ["Tellwick.Assets.ContentTypes._registered"] = "the content types are registered once",
        ["Tellwick.PlushWorks.SceneFiles._registered"] = "the scene files' components are registered once",
        // Tables filled when their type is made and only read after.
        ["PlushWorks.Engine.Content.CatalogFormat._catalogFields"] = "the fields a catalog knows",
        ["PlushWorks.Engine.Content.CatalogFormat._indexFields"] = "the fields a catalog list knows",
        ["Tellwick.PlushWorks.Doll.BodyPartTypeHelper._names"] = "the body parts' names",
        ["Tellwick.PlushWorks.SceneLookups._byFile"] = "what the code looks up in each scene file",
        // Caches of what does not differ between worlds: reflection, shapes, icons, files read from the program's folder.
        ["PlushWorks.Engine.Behaviour._overrides"] = "which lifecycle methods a type overrides",
        ["PlushWorks.Engine.Cloner._fields"] = "the fields a type's copies take",
        ["PlushWorks.Engine.Needs._fields"] = "the fields a type declares it needs from its world",
        ["PlushWorks.Engine.Content.TemplateReader+Members._cache"] = "the settable members of a type",
        ["PlushWorks.Engine.Material._ids"] = "property names to ids, the same in every world",
        ["PlushWorks.Engine.Material._names"] = "property ids to names, the same in every world",
        ["Tellwick.PlushWorks.SceneShapes._meshes"] = "the scene shapes' meshes (materials are per world)",
        ["Tellwick.PlushWorks.UnlockRays._mesh"] = "the unlock rays' mesh",
        ["Tellwick.PlushWorks.Icons._cache"] = "the icons' sprites",
        ["Tellwick.PlushWorks.StationIcons._cache"] = "the station icons' sprites",
        ["Tellwick.PlushWorks.BakedIcons._warned"] = "one warning a process about missing baked icons",
        ["Tellwick.PlushWorks.SceneFiles._sprites"] = "icon names to sprites",
        ["Tellwick.PlushWorks.SceneFiles._parsed"] = "the scene files as read from the program's folder, read again when edited",
        ["Tellwick.PlushWorks.Stage._read"] = "Stage.json as read from the program's folder, read again when edited",
        ["PlushWorks.Sdk.GameAnalytics.GameAnalyticsSdk._osVersion"] = "the machine's OS version, worked out once",
        // Scratch space of one thread, never shared.
        ["PlushWorks.Sdk.GameAnalytics.GameAnalyticsEvents._buffer"] = "[ThreadStatic] scratch buffer",
        ["PlushWorks.Sdk.GameAnalytics.GameAnalyticsEvents._writer"] = "[ThreadStatic] scratch writer",
    };

    private static readonly Type[] _mutableCollections =
    {
        typeof(Dictionary<,>), typeof(List<>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(System.Collections.Concurrent.ConcurrentDictionary<,>), typeof(System.Collections.Concurrent.ConcurrentQueue<>),
    };

    /// <summary>A static the program can change: assignable, or a read-only reference to a collection that can grow.</summary>
    private static bool Changes(FieldInfo f)
    {
        if (f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.Contains('<') || f.DeclaringType!.Name.Contains('<')) return false;
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        return t.IsGenericType && _mutableCollections.Contains(t.GetGenericTypeDefinition());
    }

    [Fact]
    public void No_static_of_the_program_changes_outside_the_reasoned_list()
    {
        var assemblies = new[] { typeof(Engine.Runtime).Assembly, typeof(Tellwick.PlushWorks.SceneFiles).Assembly, typeof(Sdk.GameAnalytics.GameAnalyticsSdk).Assembly };
        var found = assemblies.SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(Changes).Select(f => $"{f.DeclaringType!.FullName}.{f.Name}").ToHashSet(StringComparer.Ordinal);

        var unexplained = found.Where(f => !_allowed.ContainsKey(f)).OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.True(unexplained.Count == 0, "statics that change, shared by every world (keep the state in the world, or add it with its reason): " + string.Join(", ", unexplained));
        // A reason for a field that is gone (or no longer changes) would hide the next one of that name.
        var stale = _allowed.Keys.Where(k => !found.Contains(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "listed statics that no longer change: " + string.Join(", ", stale));
    }
}
