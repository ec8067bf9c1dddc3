using System.Numerics;
using PlushWorks.Engine;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Flow;

/// <summary>The store room is data (Store.json); the bears and cameras go where <see cref="Stage"/> says. The two must agree.</summary>
public class StoreRoomTests
{
    /// <summary>A part of the room by its path under "Room" (the floor's parent).</summary>
    private static GameObject Named(string path)
    {
        var room = Assert.Single(EngineObject.FindObjectsOfType<Solid>(), s => s.Name == "Floor").Transform.Parent!;
        Assert.Equal("Room", room.GameObject.Name);
        return (room.Find(path) ?? throw new Xunit.Sdk.XunitException($"the room has no '{path}'")).GameObject;
    }

    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void The_room_from_its_file_stands_where_the_stage_puts_the_bears()
    {
        using var w = new FlowWorld();
        w.Boot();
        w.RunUntil(() => w.Loaded(Scenes.Store) && EngineObject.FindObjectOfType<ShelfManager>() != null, what: "the store");

        // Each slot is where the shelf's display places are, and is handed to the shelf in that order.
        for (int i = 0; i < Stage.SlotCount; i++)
            Assert.True(Vector3.Distance(Stage.SlotPosition(i), Named($"Shelves/Slot{i:00}").Transform.Position) < 1e-3f, $"Slot{i:00}");

        // The order bear stands on the counter's top and the current bear on the work table's top (a shape is 1 high before its scale).
        foreach (var (top, spot) in new[] { ("CounterTop", Stage.OrderBearSpot), ("WorkTableTop", Stage.WorkSpot) })
        {
            var t = Named(top).Transform;
            Near(spot.Y, t.Position.Y + t.LocalScale.Y / 2, top + " height");
            Assert.InRange(spot.X, t.Position.X - t.LocalScale.X / 2, t.Position.X + t.LocalScale.X / 2);
            Assert.InRange(spot.Z, t.Position.Z - t.LocalScale.Z / 2, t.Position.Z + t.LocalScale.Z / 2);
        }

        // Every part of the room draws its shape in its colour.
        var floor = Named("Floor").GetComponent<Solid>()!;
        Assert.Same(SceneShapes.Box, floor.SharedMesh);
        Assert.Equal(Color.FromHex("#E2BE98"), floor.SharedMaterial!.Color);
        var shelfRenderers = Named("Shelves").GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(5 + Stage.ShelfColumns + 1, shelfRenderers.Count);
        Assert.All(shelfRenderers, r => Assert.NotNull(r.SharedMesh));
        Assert.Empty(w.Errors);
    }
}
