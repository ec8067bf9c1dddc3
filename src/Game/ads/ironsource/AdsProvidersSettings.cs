using System.Text.Json.Serialization;
using Tellwick.Standards.Settings;

namespace Tellwick.IronSource.BuildFix;

/// <summary>One ad network's advertising-network identifier for the application package.</summary>
[Serializable]
public sealed class ProviderSettings : IEquatable<ProviderSettings>
{
    public string ProviderName = "";
    public string ProviderKey = "SKAdNetworkIdentifier";
    public string ProviderId = "";

    /// <summary>Empty name and id, the default key.</summary>
    public void ResetValues()
    {
        ProviderName = string.Empty;
        ProviderKey = "SKAdNetworkIdentifier";
        ProviderId = string.Empty;
    }

    /// <summary>Equal when the names or the ids match, ignoring case; the key does not count.</summary>
    public bool Equals(ProviderSettings? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return string.Equals(ProviderName, other.ProviderName, StringComparison.OrdinalIgnoreCase)
            || string.Equals(ProviderId, other.ProviderId, StringComparison.OrdinalIgnoreCase);
    }

    public override bool Equals(object? obj) => obj is ProviderSettings p && Equals(p);

    // Equality is "name or id", so no hash can follow both; all records share one bucket.
    public override int GetHashCode() => 0;

    public override string ToString() => $"{ProviderName} ({ProviderKey}: {ProviderId})";
}

/// <summary>The ad networks' identifiers that the application package declares; not read at run time.</summary>
public sealed class AdsProvidersSettings : SettingsBase<AdsProvidersSettings>
{
    [JsonInclude, JsonPropertyName("Providers")]
    internal List<ProviderSettings> _providersSettings = new();

    [JsonIgnore]
    public ProviderSettings[] Providers => _providersSettings.ToArray();

    /// <summary>
    /// The check the settings editor runs when the list is edited: an earlier entry without a key is reset,
    /// and a final entry that duplicates an earlier one is reset.
    /// </summary>
    public void OnValidate()
    {
        int last = _providersSettings.Count - 1;
        if (last < 1) return;
        for (int i = 0; i < last; i++)
        {
            var entry = _providersSettings[i];
            if (string.IsNullOrEmpty(entry.ProviderKey)) entry.ResetValues();
            if (_providersSettings[last].Equals(entry)) _providersSettings[last].ResetValues();
        }
    }
}
