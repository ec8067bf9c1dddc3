using System.Reflection;
using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>
/// The interface icons (<see cref="Icons"/>, <see cref="StationIcons"/>) are drawn from their shapes at
/// content build time: tools/ContentBuilder writes one PNG per icon into resources/icons/ next to the
/// program, and the game reads those instead of drawing them the first time a screen needs them. An icon
/// without its baked file is drawn as before (with one warning, since the build should have made it).
/// </summary>
public static class BakedIcons
{
    /// <summary>The folder of the baked icons, relative to the program.</summary>
    public const string RelativeFolder = "resources/icons";

    private static int _warned;

    // Flows with the code that sets it, so a run that draws every icon leaves other worlds reading files.
    private static readonly AsyncLocal<bool> _drawOnly = new();

    /// <summary>Set by the content builder: draw every icon from its shapes instead of reading baked files.</summary>
    public static bool DrawOnly { get => _drawOnly.Value; set => _drawOnly.Value = value; }

    /// <summary>Where the game looks for the baked icons.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, RelativeFolder);

    /// <summary>The baked icon of a texture name ("icon-play"), or null when it has to be drawn.</summary>
    public static Texture2D? Read(string textureName, int size)
    {
        if (DrawOnly) return null;
        var path = Path.Combine(Folder, textureName + ".png");
        string? problem;
        try
        {
            var t = PngReader.Read(File.ReadAllBytes(path), path);
            if (t.Width == size && t.Height == size) { t.Name = textureName; return t; }
            problem = $"is {t.Width}x{t.Height} pixels instead of {size}x{size}";
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { problem = "is missing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException) { problem = $"cannot be read ({e.Message})"; }
        if (Interlocked.Exchange(ref _warned, 1) == 0 && Runtime.HasCurrent)
            Runtime.Current.Log.Warning($"the baked interface icon {path} {problem}; drawing the icons at first use instead");
        return null;
    }

    /// <summary>Every interface icon, drawn from its shapes (for the content builder).</summary>
    public static IReadOnlyList<Texture2D> DrawAll()
    {
        bool was = DrawOnly;
        DrawOnly = true;
        try
        {
            var list = new List<Texture2D>();
            foreach (var type in new[] { typeof(Icons), typeof(StationIcons) })
                foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
                    if (p.PropertyType == typeof(Sprite) && p.GetValue(null) is Sprite s && !list.Contains(s.Texture)) list.Add(s.Texture);
            return list;
        }
        finally { DrawOnly = was; }
    }
}
