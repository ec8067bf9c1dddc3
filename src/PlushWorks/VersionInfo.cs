using System.Reflection;
using System.Runtime.InteropServices;
using PlushWorks.Engine.Content;

namespace PlushWorks.App;

/// <summary>
/// What --version prints: the program's version (and the commit it was built from), then the version of the
/// content next to the program: each catalog by name and the first 12 digits of its SHA-256, the hash the
/// catalog list carries and the game compares when it looks for updates. Content that was updated from a
/// server since is named as well.
/// </summary>
public static class VersionInfo
{
    private const int HashDigits = 12;

    /// <summary>"1.0.0" or "1.0.0+c6eab2c1d2e3" (version and the commit the build came from).</summary>
    public static string GameVersion
    {
        get
        {
            var asm = typeof(VersionInfo).Assembly;
            var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString() ?? "unknown";
            int plus = v.IndexOf('+');
            return plus >= 0 && v.Length > plus + 1 + HashDigits ? v[..(plus + 1 + HashDigits)] : v;
        }
    }

    /// <summary>Writes the lines of --version; 0, or 3 when the built-in content is missing or unreadable.</summary>
    public static int Print(TextWriter output, string dataDir, string? builtInContent = null)
    {
        builtInContent ??= ContentCatalogs.DefaultRemoteLocation;
        output.WriteLine($"Plush Works {GameVersion} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})");
        string? builtIn;
        try
        {
            builtIn = Describe(Path.Combine(builtInContent, CatalogIndex.FileName), required: true);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"content: cannot be read at {builtInContent}: {e.Message}");
            return 3;
        }
        output.WriteLine($"content: {builtIn ?? "none"} (built in, {builtInContent})");

        // The data folder's copy is only information here: a damaged one is set aside by the game itself.
        var cached = Path.Combine(dataDir, "content", CatalogIndex.FileName);
        try
        {
            if (Describe(cached, required: false) is { } installed && installed != builtIn)
                output.WriteLine($"content: {installed} (updated, in {Path.Combine(dataDir, "content")})");
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"content: the copy in {Path.Combine(dataDir, "content")} cannot be read: {e.Message}");
        }
        return 0;
    }

    /// <summary>"plushworks 1a2b3c4d5e6f" for each catalog of the list at <paramref name="indexPath"/>; null when it lists none.</summary>
    private static string? Describe(string indexPath, bool required)
    {
        if (!File.Exists(indexPath)) return required ? throw new IOException($"{indexPath} is missing") : null;
        var index = CatalogFormat.ParseIndex(File.ReadAllBytes(indexPath), indexPath);
        if (index.Catalogs.Count == 0) return null;
        return string.Join(", ", index.Catalogs.Select(c => $"{c.Name} {c.Hash[..HashDigits]}"));
    }
}
