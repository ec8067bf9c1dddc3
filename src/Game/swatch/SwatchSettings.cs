using Tellwick.Standards.Settings;

namespace Tellwick.ColorSwatch;

/// <summary>The colour sets of the interface, shipped as the built-in resource "ColorSwatchSettings".</summary>
public sealed class SwatchSettings : SettingsBase<SwatchSettings>
{
    public const string ResourceName = "ColorSwatchSettings";

    /// <summary>The tag names the sets are expected to fill (an authoring list).</summary>
    public string[] SwatchTags = Array.Empty<string>();
    public SwatchSet[] Entries = Array.Empty<SwatchSet>();

    /// <summary>Loads the built-in colour sets; a missing or empty asset is an error naming it.</summary>
    public static SwatchSettings LoadBuiltIn()
    {
        var s = global::PlushWorks.Engine.Resources.Load<SwatchSettings>(ResourceName)
            ?? throw new InvalidDataException($"The built-in settings asset '{ResourceName}' is missing from the resources folder.");
        if (s.Entries is not { Length: > 0 })
            throw new InvalidDataException($"The built-in settings asset '{ResourceName}' holds no colour set.");
        for (int i = 0; i < s.Entries.Length; i++)
            if (s.Entries[i].Swatch is null)
                throw new InvalidDataException($"Colour set {i} ('{s.Entries[i].Name}') of '{ResourceName}' has no colours.");
        return s;
    }
}
