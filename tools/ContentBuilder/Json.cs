/*
 * Builds the JSON trees of templates and materials as System.Text.Json nodes, which Bytes turns
 * into indented UTF-8. Node makes a scene node, Comp and Renderer make its components, and
 * Children nests nodes and returns the parent so that calls can be chained. A JSON node can have
 * only one parent, so callers must pass a fresh or cloned node each time.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using PlushWorks.Engine;

namespace PlushWorks.ContentBuilder;

/// <summary>Small helpers to write templates and materials as JSON.</summary>
public static class J
{
    public static JsonArray V(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
    /// <summary>
    /// Rounding as a double drops the tail a widened float would show: 0.1f is written as 0.1, not
    /// 0.10000000149.
    /// </summary>
    private static double R(float f) => Math.Round(f, 5);

    public static JsonObject Node(string name, Vector3? position = null, Vector3? euler = null, float? scale = null, params JsonObject[] components) =>
        Node(name, position, euler, scale is { } s ? new Vector3(s) : null, components);

    /// <summary>A node; a scale the same on every axis is written as one number.</summary>
    public static JsonObject Node(string name, Vector3? position, Vector3? euler, Vector3? scale, params JsonObject[] components)
    {
        var o = new JsonObject { ["name"] = name };
        // Zero position, zero rotation and unit scale are left out, just like null.
        if (position is { } p && p != Vector3.Zero) o["position"] = V(p);
        if (euler is { } e && e != Vector3.Zero) o["rotation"] = V(e);
        // (2, 2, 2) is written as 2, and (1, 2, 1) as an array of three.
        if (scale is { } s && s != Vector3.One) o["scale"] = s.X == s.Y && s.Y == s.Z ? R(s.X) : V(s);
        if (components.Length > 0) o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    public static JsonObject Children(this JsonObject node, params JsonObject[] children)
    {
        // The array is made on the first call, and later calls append to it, so call order sets
        // the child order.
        if (node["children"] is not JsonArray arr) node["children"] = arr = new JsonArray();
        foreach (var c in children) arr.Add(c);
        return node;
    }

    public static JsonObject Comp(string type, JsonObject? settings = null, bool? enabled = null)
    {
        var o = new JsonObject { ["type"] = type };
        // Null leaves the field out, while true and false are both written.
        if (enabled is { } en) o["enabled"] = en;
        if (settings is not null && settings.Count > 0) o["settings"] = settings;
        return o;
    }

    public static JsonObject Renderer(string mesh, string material) =>
        Comp("SkinnedMeshRenderer", new JsonObject { ["SharedMesh"] = mesh, ["SharedMaterial"] = material });

    public static string Hex(Color c)
    {
        static int B(float f) => (int)MathF.Round(MathX.Clamp01(f) * 255);
        // Alpha is added only when the colour is not practically opaque: 0.45 becomes 115, written
        // as 73.
        return c.A >= 0.999f ? $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}" : $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}";
    }

    public static JsonObject Material(string shader, Color color, string? mainTexture, string? dirtTexture, bool transparent = false)
    {
        var o = new JsonObject { ["shader"] = shader, ["mode"] = transparent ? "Transparent" : "Opaque", ["color"] = Hex(color) };
        if (mainTexture is not null) o["mainTexture"] = mainTexture;
        // These floats are written for every material, so a caller can overwrite one afterwards
        // without checking for the object.
        o["floats"] = new JsonObject { ["_DirtLevel"] = 0, ["_Saturation"] = 1 };
        if (dirtTexture is not null) o["textures"] = new JsonObject { ["_DirtTexture"] = dirtTexture };
        return o;
    }

    private static readonly JsonSerializerOptions _write = new() { WriteIndented = true };
    public static byte[] Bytes(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, _write);
}
