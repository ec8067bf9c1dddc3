using System.Numerics;

namespace Tellwick.PlushWorks;

/// <summary>
/// Where things stand in the workshop (world units, y up, the camera looking along −Z). The store's
/// shelves run along the back wall from x = 0 to the right; the order counter stands at their left end,
/// where camera 0 starts its dolly; the work table stands further left, framed by the fill, cleaning and
/// clothing cameras. Scenes place their objects from these values so the cameras see them.
/// </summary>
public static class Stage
{
    public const int ShelfColumns = 8;
    public const int ShelfRows = 2;
    /// <summary>Distance between the centres of two shelf columns.</summary>
    public const float ColumnSpacing = 1.5f;
    /// <summary>x of the first shelf column's centre.</summary>
    public const float FirstColumnX = 0.85f;
    /// <summary>z of the shelf slots (bears step one unit forward from here when chosen).</summary>
    public const float ShelfZ = -1.2f;
    /// <summary>Height of each row's board top, from the bottom row up.</summary>
    public static readonly float[] RowHeights = { 0.35f, 2.75f };

    /// <summary>Total number of shelf slots.</summary>
    public const int SlotCount = ShelfColumns * ShelfRows;

    /// <summary>Right end of the shelf unit.</summary>
    public static float ShelfRight => FirstColumnX + (ShelfColumns - 1) * ColumnSpacing + ColumnSpacing / 2;

    /// <summary>The slot of a display position: column by column from the left, top row first.</summary>
    public static Vector3 SlotPosition(int index)
    {
        int column = index / ShelfRows;
        int row = ShelfRows - 1 - index % ShelfRows;
        return new Vector3(FirstColumnX + column * ColumnSpacing, RowHeights[row], ShelfZ);
    }

    /// <summary>The order counter's top, where the order bear stands (the camera rig's order-bear anchor).</summary>
    public static readonly Vector3 OrderBearSpot = new(-1.35f, 0.62f, 0.6f);

    /// <summary>Beside the order bear on the same counter: a good place for the finished bear on the result screen.</summary>
    public static readonly Vector3 ResultBearSpot = new(0.05f, 0.62f, 0.6f);

    /// <summary>The work table's top, where the current bear stands (the camera rig's bear anchor).</summary>
    public static readonly Vector3 WorkSpot = new(-7.5f, 0.82f, 0.5f);

    /// <summary>The intro view: the whole store from the door.</summary>
    public static readonly Vector3 IntroCameraPosition = new(3.2f, 3.6f, 12.5f);
    public static readonly Vector3 IntroCameraTarget = new(3.2f, 2.2f, -1f);

    /// <summary>Camera 0's dolly along the shelves: the order framing first, then the length of the shelves.</summary>
    public static readonly Vector3[] DollyPath =
    {
        new(-0.35f, 2.85f, 9.3f),
        new(1.9f, 3.0f, 9.0f),
        new(ShelfRight - 1.9f, 3.0f, 9.0f),
    };

    /// <summary>The fixed look direction of camera 0 (a little downwards).</summary>
    public static readonly Vector3 DollyLook = Vector3.Normalize(new Vector3(0, -0.1f, -1));

    public static readonly Vector3 FillCameraPosition = new(-7.5f, 2.9f, 6.6f);
    public static readonly Vector3 FillCameraTarget = new(-7.5f, 1.9f, 0.5f);
    public static readonly Vector3 CleanCameraPosition = new(-7.0f, 2.8f, 6.3f);
    public static readonly Vector3 CleanCameraTarget = new(-7.5f, 1.9f, 0.5f);
    public static readonly Vector3 ClothingCameraPosition = new(-6.4f, 3.0f, 6.6f);
    public static readonly Vector3 ClothingCameraTarget = new(-7.4f, 1.6f, 0.5f);
}
