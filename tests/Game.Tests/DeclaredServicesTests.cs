using System.Reflection;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Game.Tests;

/// <summary>
/// What the game's and the SDKs' components declare they need is what a world offers: a declaration of a
/// service no world has would refuse its component only when a scene first makes it.
/// </summary>
public class DeclaredServicesTests
{
    [Fact]
    public void Every_service_a_component_of_the_game_declares_is_offered_by_a_world()
    {
        using var host = new TestHost();
        var assemblies = new[] { typeof(Tellwick.PlushWorks.SceneFiles).Assembly, typeof(Sdk.GameAnalytics.GameAnalyticsSdk).Assembly };
        var declared = new List<string>();
        var missing = new List<string>();
        foreach (var t in assemblies.SelectMany(a => a.GetTypes()).Where(t => typeof(Component).IsAssignableFrom(t)))
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NeedsAttribute>() is not { } needs) continue;
                declared.Add($"{t.Name}.{f.Name}");
                if (needs.PerWorld || needs.Optional) continue;
                if (host.Runtime.GetService(f.FieldType) is null) missing.Add($"{t.Name}.{f.Name} ({f.FieldType.Name})");
            }
        // The stations, the settings and the services say what they use: the check has something to look at.
        Assert.Contains("BearFill._audio", declared);
        Assert.Contains("AdsManager._state", declared);
        Assert.True(missing.Count == 0, "declared services no world offers: " + string.Join(", ", missing));
    }
}
