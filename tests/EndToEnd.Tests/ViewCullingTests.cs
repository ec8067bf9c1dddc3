using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.RaylibBackend;

namespace PlushWorks.EndToEnd.Tests;

public class ViewCullingTests
{
    /// <summary>A box of the given half size around the origin.</summary>
    private static Mesh Box(float half, bool blendShape = false)
    {
        var m = new Mesh { Name = "box", Positions = [new(-half, -half, -half), new(half, half, half), new(half, -half, half)], Indices = [0, 1, 2] };
        if (blendShape) m.BlendShapes.Add(new BlendShape { Name = "stuffed", DeltaPositions = new Vector3[3] });
        return m;
    }

    [Theory]
    [InlineData(0, 0, -5, 0.5f, false, true)]      // straight ahead
    [InlineData(0, 0, 5, 0.5f, false, false)]      // behind the camera
    [InlineData(50, 0, -5, 0.5f, false, false)]    // far to the right
    [InlineData(0, -40, -5, 0.5f, false, false)]   // far below
    [InlineData(0, 0, -200, 0.5f, false, false)]   // past the far plane
    [InlineData(3.3f, 0, -5, 0.5f, false, true)]   // its edge just inside the right side (the side is at 2.89)
    [InlineData(5, 0, -5, 3f, false, true)]        // centre outside, but big enough to reach in
    [InlineData(4.2f, 0, -5, 0.5f, false, false)]  // just outside on the right
    [InlineData(4.2f, 0, -5, 0.5f, true, true)]    // ...but a blend shape may swell it into view
    public void Renderers_outside_the_view_are_left_out_and_those_reaching_into_it_are_kept(float x, float y, float z, float half, bool blend, bool visible)
    {
        var planes = new Vector4[6];
        // The camera at the origin looking down -Z, 60 degrees, square, 0.1 to 100.
        SceneRenderer.FrustumPlanes(Matrix4x4.Identity * SceneRenderer.Perspective(60, 1, 0.1f, 100), planes);
        Assert.Equal(visible, SceneRenderer.InView(planes, Box(half, blend), Matrix4x4.CreateTranslation(x, y, z)));
    }

    [Fact]
    public void A_scaled_renderer_is_judged_by_its_scaled_size()
    {
        var planes = new Vector4[6];
        SceneRenderer.FrustumPlanes(SceneRenderer.Perspective(60, 1, 0.1f, 100), planes);
        var world = Matrix4x4.CreateScale(4) * Matrix4x4.CreateTranslation(5, 0, -5);
        Assert.True(SceneRenderer.InView(planes, Box(0.5f), world));
        Assert.False(SceneRenderer.InView(planes, Box(0.5f), Matrix4x4.CreateTranslation(5, 0, -5)));
    }
}
