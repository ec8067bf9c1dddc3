/*
 * Checks the text and exit code of the version report by calling it in-process with a string
 * writer. Small catalogs are written to a temporary folder as the built-in content, and a second
 * set under the data folder plays the part of downloaded content. The catalogs differ only in the
 * byte that fills their one texture, which is enough to give them different hashes. The tests then
 * compare the reported lines with those hashes, or with the reason why the content could not be
 * read.
 */
using System.Runtime.InteropServices;
using PlushWorks.App;
using PlushWorks.Engine.Content;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>--version: the build and the version (catalog hash) of the content it would play.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-version-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A one-texture catalog "plushworks" in <paramref name="folder"/>; returns its hash from the catalog list.</summary>
    private static string WriteContent(string folder, byte fill)
    {
        var p = new ContentPackage("plushworks");
        p.Add("shared/fabric", AssetKind.Texture, "startup", Enumerable.Repeat(fill, 64).ToArray());
        var entry = p.Write(folder);
        ContentPackage.WriteIndex(folder, new[] { entry });
        return entry.Hash;
    }

    /// <summary>
    /// Trimming and dropping empty entries makes the result the same for either line ending and
    /// ignores the final newline, so the tests can count lines.
    /// </summary>
    private (int code, string[] lines) Print(string builtIn, string data)
    {
        var w = new StringWriter();
        int code = VersionInfo.Print(w, data, builtIn);
        return (code, w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Version_names_the_build_the_built_in_content_and_an_update_in_the_data_folder()
    {
        Assert.True(CommandLine.Parse(["--version"]).Version);
        var builtIn = Path.Combine(_dir, "content-remote");
        var data = Path.Combine(_dir, "data");
        var hash = WriteContent(builtIn, 1);

        // A data folder that never ran, then one whose cache holds the same catalog: only the built-in line.
        var cache = Path.Combine(data, "content");
        // The first pass has no data folder at all and the second has a cache with the same hash.
        // Both must give two lines, because a copy of the built-in content is not an update.
        foreach (var cached in new[] { false, true })
        {
            if (cached) CopyFolder(builtIn, cache);
            var (code, lines) = Print(builtIn, data);
            Assert.Equal(0, code);
            Assert.Equal(2, lines.Length);
            Assert.StartsWith($"Plush Works {VersionInfo.GameVersion} ({RuntimeInformation.RuntimeIdentifier}, .NET ", lines[0]);
            Assert.Equal($"content: plushworks {hash[..12]} (built in, {builtIn})", lines[1]);
        }

        // Content updated from a server since: named too, by its own hash.
        var updated = WriteContent(cache, 2);
        Assert.NotEqual(hash, updated);
        var (_, after) = Print(builtIn, data);
        Assert.Equal(3, after.Length);
        Assert.Equal($"content: plushworks {updated[..12]} (updated, in {cache})", after[2]);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, and their folders are created first because
            // File.Copy does not make them.
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }

    /// <summary>
    /// A null list leaves the folder there but without its catalog list, which is the missing case.
    /// The other rows write a list that parses but holds a forbidden name, and one that is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"format\": 1, \"catalogs\": [ { \"name\": \"../x\" } ] }", "catalog name '../x' is not allowed")]
    [InlineData("not json", "is malformed")]
    public void Unusable_built_in_content_is_named_with_exit_code_3(string? catalogList, string reason)
    {
        var builtIn = Path.Combine(_dir, "content-remote");
        Directory.CreateDirectory(builtIn);
        if (catalogList is not null) File.WriteAllText(Path.Combine(builtIn, CatalogIndex.FileName), catalogList);
        var (code, lines) = Print(builtIn, Path.Combine(_dir, "data"));
        Assert.Equal(3, code);
        // The build line must still come first, so a player with broken content can tell which
        // build it is.
        Assert.StartsWith("Plush Works ", lines[0]);
        Assert.StartsWith($"content: cannot be read at {builtIn}: ", lines[1]);
        Assert.Contains(reason, lines[1]);
    }
}
