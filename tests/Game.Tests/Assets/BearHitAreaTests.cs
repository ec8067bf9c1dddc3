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

    /// <summary>
    /// The first body-part mesh a ray meets, as (renderer, distance): the meshes as drawn, with their blend shapes
    /// at their current weights.
    /// </summary>
    private static (BodyPartRenderer? part, float distance) FirstMesh(IEnumerable<BodyPartRenderer> parts, Vector3 origin, Vector3 dir)
    {
        BodyPartRenderer? best = null;
        float bestT = float.PositiveInfinity;
        foreach (var r in parts)
        {
            var mr = r.SkinnedMeshRenderer!;
            var mesh = mr.SharedMesh!;
            var world = r.Transform.LocalToWorld;
            var pos = new Vector3[mesh.VertexCount];
            for (int v = 0; v < pos.Length; v++)
            {
                var local = mesh.Positions[v];
                for (int b = 0; b < mesh.BlendShapeCount; b++) local += mesh.BlendShapes[b].DeltaPositions[v] * (mr.GetBlendShapeWeight(b) / 100f);
                pos[v] = Vector3.Transform(local, world);
            }
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var a = pos[mesh.Indices[t]]; var e1 = pos[mesh.Indices[t + 1]] - a; var e2 = pos[mesh.Indices[t + 2]] - a;
                var q = Vector3.Cross(dir, e2);
                float det = Vector3.Dot(e1, q);
                if (MathF.Abs(det) < 1e-9f) continue;
                var s = (origin - a) / det;
                float u = Vector3.Dot(s, q);
                if (u < 0 || u > 1) continue;
                var k = Vector3.Cross(s, e1);
                float w = Vector3.Dot(dir, k);
                if (w < 0 || u + w > 1) continue;
                float d = Vector3.Dot(e2, k);
                if (d > 0 && d < bestT) { bestT = d; best = r; }
            }
        }
        return (best, bestT);
    }

    [Fact]
    public void At_the_stuffing_table_a_tap_on_the_top_of_each_leg_picks_that_leg()
    {
        using var host = AssetFixture.Host(_data, AssetFixture.BuiltContent);
        host.Prepare();
        var bears = host.Finish(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Bears)))!;
        // The stuffing camera and the table spot, as in the game scene and the stage.
        var eye = new Vector3(-7.5f, 2.9f, 6.6f);
        var spot = new Vector3(-7.5f, 0.82f, 0.5f);
        foreach (var location in bears)
        {
            var go = host.Finish(AssetHandler.InstantiateAsync(location, null))!;
            go.Transform.Position = spot;
            host.StepFrames(2);
            var bear = go.GetComponent<Instance>()!;
            // As the stuffing station has it: fill mode on, every part at a fill of -20.
            bear.EnableFill();
            bear.ChangeFill(-20);
            var renderers = bear.GetRenderers().SelectMany(kv => kv.Value).ToList();
            foreach (var leg in new[] { BodyPartType.LeftLeg, BodyPartType.RightLeg })
            {
                var legRenderer = bear.GetRenderers(leg)[0];
                var centre = legRenderer.Transform.Position;
                // The visible points of the leg: its vertices that the camera sees first along their ray.
                var mesh = legRenderer.SkinnedMeshRenderer!.SharedMesh!;
                var world = legRenderer.Transform.LocalToWorld;
                Vector3? top = null;
                foreach (var v in mesh.Positions)
                {
                    var p = Vector3.Transform(v, world);
                    var dir = Vector3.Normalize(p - eye);
                    var (first, dist) = FirstMesh(renderers, eye, dir);
                    if (first != legRenderer || MathF.Abs(dist - Vector3.Distance(eye, p)) > 0.05f) continue;
                    if (top is null || p.Y > top.Value.Y) top = p;
                }
                Assert.True(top is not null, $"{location.PrimaryKey}: no part of {leg} is seen");
                // A finger on the top of the leg, a little in from its outline.
                var at = top.Value + new Vector3(centre.X - top.Value.X, -0.03f, 0) * new Vector3(0.2f, 1, 0);
                Assert.True(Physics.Raycast(new Ray(eye, Vector3.Normalize(at - eye)), out var hit), $"{location.PrimaryKey}: nothing at the top of {leg}");
                var found = hit.Collider.GameObject.GetComponent<BodyPartCollider>()?.Type;
                Assert.True(found == leg, $"{location.PrimaryKey}: the top of {leg} at {at} gives {found}");
            }
            // Out of fill mode the trousers can be hit again, for the clothing station.
            bear.DisableFill();
            var trousers = go.GetComponentsInChildren<BodyPartCollider>().Single(c => c.Type == BodyPartType.Legs);
            var box = (BoxCollider)trousers.GameObject.GetComponent<Collider>()!;
            Assert.True(Physics.Raycast(new Ray(eye, Vector3.Normalize(box.Transform.TransformPoint(box.Center) - eye)), out var back));
            Assert.Same(trousers.GameObject, back.Collider.GameObject);
            AssetHandler.Destroy(go);
            host.StepFrames(1);
        }
    }
}
