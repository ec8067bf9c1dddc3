using System.Numerics;
using System.Text.Json;

namespace Tellwick.PlushWorks;

/// <summary>
/// Where things stand in the workshop (world units, y up, the camera looking along −Z): the shelf unit, the
/// spots of the bears and the cameras' framings. The values are Stage.json, read when first needed and again
/// after the file is edited, like the other scene files; scenes place their objects from them so the cameras see them.
/// </summary>
public static class Stage
{
    /// <summary>The file of the workshop's measures, among the scene files.</summary>
    public const string File = "Stage.json";

    private static readonly object _gate = new();
    private static (SceneFiles.Stamp Stamp, Measures Measures)? _read;

    private static Measures M => Check(SceneFiles.PathOf(File), SceneFiles.Folder + "/" + File);

    /// <summary>The measures of the file at path, read again when the file has changed since the last read.</summary>
    internal static Measures Check(string path, string address)
    {
        var stamp = SceneFiles.StampOf(path);
        lock (_gate)
        {
            if (stamp is { } st && _read is { } r && r.Stamp == st) return r.Measures;
            var m = Read(path, address);
            _read = stamp is { } s ? (s, m) : null;
            return m;
        }
    }

    public static int ShelfColumns => M.ShelfColumns;
    public static int ShelfRows => M.ShelfRows;
    /// <summary>Distance between the centres of two shelf columns.</summary>
    public static float ColumnSpacing => M.ColumnSpacing;
    /// <summary>x of the first shelf column's centre.</summary>
    public static float FirstColumnX => M.FirstColumnX;
    /// <summary>z of the shelf slots (bears step one unit forward from here when chosen).</summary>
    public static float ShelfZ => M.ShelfZ;
    /// <summary>Height of each row's board top, from the bottom row up.</summary>
    public static float[] RowHeights => M.RowHeights;

    /// <summary>Total number of shelf slots.</summary>
    public static int SlotCount => ShelfColumns * ShelfRows;

    /// <summary>Right end of the shelf unit.</summary>
    public static float ShelfRight => RightEnd(M.FirstColumnX, M.ColumnSpacing, M.ShelfColumns);

    /// <summary>The slot of a display position: column by column from the left, top row first.</summary>
    public static Vector3 SlotPosition(int index)
    {
        int column = index / ShelfRows;
        int row = ShelfRows - 1 - index % ShelfRows;
        return new Vector3(FirstColumnX + column * ColumnSpacing, RowHeights[row], ShelfZ);
    }

    /// <summary>The order counter's top, where the order bear stands (the camera rig's order-bear anchor).</summary>
    public static Vector3 OrderBearSpot => M.OrderBearSpot;

    /// <summary>Beside the order bear on the same counter: a good place for the finished bear on the result screen.</summary>
    public static Vector3 ResultBearSpot => M.ResultBearSpot;

    /// <summary>The work table's top, where the current bear stands (the camera rig's bear anchor).</summary>
    public static Vector3 WorkSpot => M.WorkSpot;

    /// <summary>The intro view: the whole store from the door.</summary>
    public static Vector3 IntroCameraPosition => M.IntroCameraPosition;
    public static Vector3 IntroCameraTarget => M.IntroCameraTarget;

    /// <summary>Camera 0's dolly along the shelves: the order framing first, then the length of the shelves.</summary>
    public static Vector3[] DollyPath => M.DollyPath;

    /// <summary>The fixed look direction of camera 0 (a little downwards).</summary>
    public static Vector3 DollyLook => M.DollyLook;

    public static Vector3 FillCameraPosition => M.FillCameraPosition;
    public static Vector3 FillCameraTarget => M.FillCameraTarget;
    public static Vector3 CleanCameraPosition => M.CleanCameraPosition;
    public static Vector3 CleanCameraTarget => M.CleanCameraTarget;
    public static Vector3 ClothingCameraPosition => M.ClothingCameraPosition;
    public static Vector3 ClothingCameraTarget => M.ClothingCameraTarget;

    private static float RightEnd(float firstColumnX, float spacing, int columns) => firstColumnX + (columns - 1) * spacing + spacing / 2;

    internal sealed record Measures(
        int ShelfColumns, int ShelfRows, float ColumnSpacing, float FirstColumnX, float ShelfZ, float[] RowHeights,
        Vector3 OrderBearSpot, Vector3 ResultBearSpot, Vector3 WorkSpot,
        Vector3 IntroCameraPosition, Vector3 IntroCameraTarget, Vector3[] DollyPath, Vector3 DollyLook,
        Vector3 FillCameraPosition, Vector3 FillCameraTarget, Vector3 CleanCameraPosition, Vector3 CleanCameraTarget,
        Vector3 ClothingCameraPosition, Vector3 ClothingCameraTarget);

    private static readonly string[] _fields =
    {
        "ShelfColumns", "ShelfRows", "ColumnSpacing", "FirstColumnX", "ShelfZ", "RowHeights", "OrderBearSpot", "ResultBearSpot",
        "WorkSpot", "IntroCameraPosition", "IntroCameraTarget", "DollyPath", "DollyEndFromShelfRight", "DollyLook",
        "FillCameraPosition", "FillCameraTarget", "CleanCameraPosition", "CleanCameraTarget", "ClothingCameraPosition", "ClothingCameraTarget",
    };

    /// <summary>Reads the measures file at path; a missing, malformed or unfitting value is a <see cref="ContentException"/> naming the file and the field.</summary>
    internal static Measures Read(string path, string address)
        => Parse(SceneFile.ReadBytes(path, address), address);

    /// <summary>Reads the measures from the bytes of a file (see <see cref="Read"/>).</summary>
    internal static Measures Parse(byte[] bytes, string address)
    {
        using var doc = TemplateReader.Parse(bytes, address);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Fault(address, null, "must be a JSON object with \"format\" and \"stage\".");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != CatalogFormat.CurrentFormat)
            throw Fault(address, "format", $"must be {CatalogFormat.CurrentFormat}, the format this program reads.");
        if (!root.TryGetProperty("stage", out var s) || s.ValueKind != JsonValueKind.Object)
            throw Fault(address, "stage", "must be a JSON object of the workshop's measures.");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("format" or "stage")) throw Fault(address, p.Name, "unknown key (the file has \"format\" and \"stage\").");
        foreach (var p in s.EnumerateObject())
            if (!_fields.Contains(p.Name)) throw Fault(address, "stage." + p.Name, $"unknown key (the measures are {string.Join(", ", _fields)}).");

        int columns = Count(s, "ShelfColumns", 1, 64);
        int rows = Count(s, "ShelfRows", 1, 8);
        float spacing = Number(s, "ColumnSpacing");
        if (spacing <= 0) throw Fault(address, "stage.ColumnSpacing", "must be more than 0.");
        float firstX = Number(s, "FirstColumnX");
        var heights = Numbers(s, "RowHeights");
        if (heights.Length != rows) throw Fault(address, "stage.RowHeights", $"has {heights.Length} heights for {rows} rows (ShelfRows).");
        var dolly = new List<Vector3>();
        var path = Field(s, "DollyPath");
        if (path.ValueKind != JsonValueKind.Array || path.GetArrayLength() == 0) throw Fault(address, "stage.DollyPath", "must be an array of [x, y, z] points.");
        int i = 0;
        foreach (var point in path.EnumerateArray()) dolly.Add(Point(point, $"stage.DollyPath[{i++}]"));
        var end = Vector(s, "DollyEndFromShelfRight");
        dolly.Add(end with { X = RightEnd(firstX, spacing, columns) + end.X });
        var look = Vector(s, "DollyLook");
        if (look.LengthSquared() < 1e-12f) throw Fault(address, "stage.DollyLook", "must be a direction, not [0, 0, 0].");

        return new Measures(columns, rows, spacing, firstX, Number(s, "ShelfZ"), heights,
            Vector(s, "OrderBearSpot"), Vector(s, "ResultBearSpot"), Vector(s, "WorkSpot"),
            Vector(s, "IntroCameraPosition"), Vector(s, "IntroCameraTarget"), dolly.ToArray(), Vector3.Normalize(look),
            Vector(s, "FillCameraPosition"), Vector(s, "FillCameraTarget"), Vector(s, "CleanCameraPosition"), Vector(s, "CleanCameraTarget"),
            Vector(s, "ClothingCameraPosition"), Vector(s, "ClothingCameraTarget"));

        JsonElement Field(JsonElement o, string name)
            => o.TryGetProperty(name, out var v) ? v : throw Fault(address, "stage." + name, "missing.");

        float Finite(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var x) || !float.IsFinite(x)) throw Fault(address, field, $"{v.GetRawText()} is not a finite number.");
            return x;
        }

        float Number(JsonElement o, string name) => Finite(Field(o, name), "stage." + name);

        int Count(JsonElement o, string name, int min, int max)
        {
            var v = Field(o, name);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < min || n > max)
                throw Fault(address, "stage." + name, $"{v.GetRawText()} is not a whole number from {min} to {max}.");
            return n;
        }

        float[] Numbers(JsonElement o, string name)
        {
            var v = Field(o, name);
            if (v.ValueKind != JsonValueKind.Array) throw Fault(address, "stage." + name, "must be an array of numbers.");
            var list = new List<float>();
            int k = 0;
            foreach (var e in v.EnumerateArray()) list.Add(Finite(e, $"stage.{name}[{k++}]"));
            return list.ToArray();
        }

        Vector3 Point(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fault(address, field, $"{v.GetRawText()} is not a point [x, y, z].");
            return new Vector3(Finite(v[0], field), Finite(v[1], field), Finite(v[2], field));
        }

        Vector3 Vector(JsonElement o, string name) => Point(Field(o, name), "stage." + name);
    }

    private static ContentException Fault(string address, string? field, string problem)
        => new($"Scene file '{address}'{(field is null ? "" : $", field '{field}'")}: {problem}", address, field);
}
