using System.Numerics;
using PlushWorks.Engine;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Flow;

/// <summary>The store room and its shelf are data (Store.json); the bears stand where <see cref="Stage"/> says and the cameras (Game.json) must see them.</summary>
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

        // The shelf gets its slots in display order: column by column from the left, top row first.
        var shelf = EngineObject.FindObjectOfType<ShelfManager>()!;
        Assert.Equal(Enumerable.Range(0, shelf.Slots.Length).Select(i => $"Slot{i:00}"), shelf.Slots.Select(t => t.GameObject.Name));
        for (int i = 1; i < shelf.Slots.Length; i++)
        {
            var (before, at) = (shelf.Slots[i - 1].Position, shelf.Slots[i].Position);
            Assert.True(at.X > before.X + 1e-3f || (MathF.Abs(at.X - before.X) < 1e-3f && at.Y < before.Y), $"Slot{i:00} out of display order");
        }
        int columns = shelf.Slots.Select(t => MathF.Round(t.Position.X, 2)).Distinct().Count();

        // Camera 0 at the end of its dolly frames the last column's bears, whatever the shelves' length.
        var rig = EngineObject.FindObjectOfType<CameraController>()!;
        var dolly = rig.StepCameras[0].Dolly!;
        dolly.PathPosition = 1;
        var look = new GameObject("Look").AddComponent<Camera>();
        look.FieldOfView = rig.StepCameras[0].FieldOfView;
        look.Transform.Position = dolly.Transform.Position;
        look.Transform.Rotation = dolly.Transform.Rotation;
        foreach (var slot in shelf.Slots.TakeLast(2))
        {
            var p = look.WorldToScreenPoint(slot.Position + new Vector3(0, 0.8f, 0));
            Assert.True(p.Z > 0 && p.X > 0 && p.X < Screen.Width && p.Y > 0 && p.Y < Screen.Height, $"{slot.GameObject.Name} is out of camera 0's picture at the dolly's end ({p})");
        }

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
        Assert.Equal(5 + columns + 1, shelfRenderers.Count);
        Assert.All(shelfRenderers, r => Assert.NotNull(r.SharedMesh));
        Assert.Empty(w.Errors);
    }
}
