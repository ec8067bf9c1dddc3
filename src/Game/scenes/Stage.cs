using System.Numerics;
using System.Text.Json;

namespace Tellwick.PlushWorks;

/// <summary>
/// Where the bears stand in the workshop (world units, y up, the camera looking along −Z): the order bear's,
/// the finished bear's and the worked bear's spots. The values are Stage.json, read when first needed and again
/// after the file is edited, like the other scene files. The shelves and their slots are Store.json, the cameras
/// Game.json: each has one source.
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

    /// <summary>The order counter's top, where the order bear stands (the camera rig's order-bear anchor).</summary>
    public static Vector3 OrderBearSpot => M.OrderBearSpot;

    /// <summary>Beside the order bear on the same counter: a good place for the finished bear on the result screen.</summary>
    public static Vector3 ResultBearSpot => M.ResultBearSpot;

    /// <summary>The work table's top, where the current bear stands (the camera rig's bear anchor).</summary>
    public static Vector3 WorkSpot => M.WorkSpot;

    internal sealed record Measures(Vector3 OrderBearSpot, Vector3 ResultBearSpot, Vector3 WorkSpot);

    private static readonly string[] _fields = { "OrderBearSpot", "ResultBearSpot", "WorkSpot" };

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

        return new Measures(Vector(s, "OrderBearSpot"), Vector(s, "ResultBearSpot"), Vector(s, "WorkSpot"));

        JsonElement Field(JsonElement o, string name)
            => o.TryGetProperty(name, out var v) ? v : throw Fault(address, "stage." + name, "missing.");

        float Finite(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var x) || !float.IsFinite(x)) throw Fault(address, field, $"{v.GetRawText()} is not a finite number.");
            return x;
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
