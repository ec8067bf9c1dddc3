using System.Numerics;
using PlushWorks.Engine;
using Tellwick.Assets;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Assets;

/// <summary>Where a tap from the front lands on each shipped bear: every part must have room to be found.</summary>
public class BearHitAreaTests : IDisposable
{
    private readonly string _data = AssetFixture.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Casts rays from in front of the bear over a grid (step in world units) and counts the hits per part.</summary>
    private static Dictionary<BodyPartType, int> HitsFromTheFront(GameObject bear, float step)
    {
        var hits = new Dictionary<BodyPartType, int>();
        var origin = bear.Transform.Position;
        for (float y = -0.5f; y <= 3f; y += step)
            for (float x = -1.5f; x <= 1.5f; x += step)
            {
                var ray = new Ray(origin + new Vector3(x, y, 10), -Vector3.UnitZ);
                if (!Physics.Raycast(ray, out var hit)) continue;
                var part = hit.Collider.GameObject.GetComponent<BodyPartCollider>();
                if (part == null) continue;
                hits[part.Type] = hits.GetValueOrDefault(part.Type) + 1;
            }
        return hits;
    }

    [Fact]
    public void The_trousers_have_a_hit_area_the_size_of_a_leg_and_the_legs_keep_theirs()
    {
        using var host = AssetFixture.Host(_data, AssetFixture.BuiltContent);
        host.Prepare();
        var bears = host.Finish(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Bears)))!;
        Assert.NotEmpty(bears);
        const float step = 0.02f;
        foreach (var location in bears)
        {
            var go = host.Finish(AssetHandler.InstantiateAsync(location, null))!;
            host.StepFrames(2);
            var hits = HitsFromTheFront(go, step);
            int legs = hits.GetValueOrDefault(BodyPartType.Legs);
            int left = hits.GetValueOrDefault(BodyPartType.LeftLeg), right = hits.GetValueOrDefault(BodyPartType.RightLeg);
            string who = location.PrimaryKey;
            // At least a leg's worth of front: a strip across the hips was about a third of that.
            Assert.True(legs >= 0.8f * Math.Min(left, right), $"{who}: trousers {legs} hits against legs {left}/{right}");
            // The legs stay easy to hit below the trousers.
            float legArea = left * step * step;
            Assert.True(legArea >= 0.1f, $"{who}: the left leg is left {legArea:0.000} square units");
            Assert.InRange(left, 0.9f * right, 1.1f * right);
            AssetHandler.Destroy(go);
            host.StepFrames(1);
        }
    }
}
