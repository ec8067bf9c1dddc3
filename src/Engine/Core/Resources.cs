using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace PlushWorks.Engine;

/// <summary>
/// Built-in resources: settings assets shipped with the program as JSON files named after the asset
/// ("resources/AdsSettings.json"). Fields and properties bind by name; a missing asset yields null.
/// </summary>
public static class Resources
{
    // The current world's replacements.
    private static Dictionary<string, object> _overrides => Runtime.Current.ResourceOverrides;

    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(), new ColorJsonConverter() },
        TypeInfoResolver = new GeneratedFirst(),
    };

    private static volatile IJsonTypeInfoResolver[] _generated = [];

    /// <summary>
    /// Adds the JSON contracts a module generated at build time for its settings types. Those types are then
    /// read without reflection: the first read of a type by reflection costs tens of milliseconds, on the
    /// main thread. Types no module names are still read by reflection.
    /// </summary>
    public static void AddGeneratedContracts(IJsonTypeInfoResolver contracts)
    {
        lock (Json)
            if (!_generated.Contains(contracts)) _generated = [.. _generated, contracts];
    }

    private sealed class GeneratedFirst : IJsonTypeInfoResolver
    {
        private readonly DefaultJsonTypeInfoResolver _reflection = new();

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var g in _generated)
                if (g.GetTypeInfo(type, options) is { } info) return info;
            return _reflection.GetTypeInfo(type, options);
        }
    }

    /// <summary>Loads the named settings asset; null when there is none. A malformed file is an error naming it.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var overrides = _overrides;
        lock (overrides)
            if (overrides.TryGetValue(name, out var o)) return o as T;
        var dir = Runtime.Current.Options.ResourcesDir;
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..")) return null;
        var path = Path.Combine(dir, name + ".json");
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Settings asset '{name}' ({path}) is malformed: {e.Message}", e);
        }
    }

    /// <summary>Puts an asset in place of the shipped one for this world (tests, command-line switches).</summary>
    public static void Override(string name, object? asset)
    {
        var overrides = _overrides;
        lock (overrides)
        {
            if (asset is null) overrides.Remove(name);
            else overrides[name] = asset;
        }
    }
}

/// <summary>Colours in JSON as "#RRGGBB" / "#RRGGBBAA" or [r, g, b, a].</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            try { return Color.FromHex(reader.GetString()!); }
            catch (FormatException e) { throw new JsonException(e.Message); }
        }
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A colour is \"#RRGGBB\" or [r, g, b, a].");
        var v = new List<float>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) v.Add(reader.GetSingle());
        if (v.Count is < 3 or > 4) throw new JsonException("A colour array has 3 or 4 numbers.");
        return new Color(v[0], v[1], v[2], v.Count == 4 ? v[3] : 1f);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        static int B(float f) => (int)MathF.Round(MathX.Clamp01(f) * 255);
        writer.WriteStringValue($"#{B(value.R):X2}{B(value.G):X2}{B(value.B):X2}{B(value.A):X2}");
    }
}
