using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>The meshes of <see cref="SceneShapes"/> a <see cref="Solid"/> can draw.</summary>
public enum ShapeKind
{
    Box,
    SoftBox,
    Cylinder,
    Plane,
    /// <summary>A ring of radius 0.5 in the XY plane (a loop of wire).</summary>
    Ring,
}

/// <summary>
/// A renderer that draws one of the scene shapes in a colour, so scene files can build rooms from data:
/// { "type": "Solid", "settings": { "Shape": "Box", "Color": "#F6DCCB" } } on an object whose position and
/// scale place it. The shapes and their shared materials are those of <see cref="SceneShapes"/>.
/// </summary>
public sealed class Solid : MeshRenderer
{
    private ShapeKind _shape;
    private Color _color = Color.White;
    private string _shader = "Plush";

    public Solid()
    {
        SharedMesh = SceneShapes.Box;
        Repaint();
    }

    /// <summary>The mesh drawn, of size 1 before the object's scale.</summary>
    public ShapeKind Shape
    {
        get => _shape;
        set { _shape = value; SharedMesh = SceneShapes.MeshOf(value); }
    }

    public Color Color
    {
        get => _color;
        set { _color = value; Repaint(); }
    }

    /// <summary>"Plush" (lit, the default) or "Unlit" for glows.</summary>
    public string Shader
    {
        get => _shader;
        set { _shader = string.IsNullOrEmpty(value) ? "Plush" : value; Repaint(); }
    }

    private void Repaint() => SharedMaterial = SceneShapes.Paint(_color, _shader);
}
