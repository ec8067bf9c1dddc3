namespace PlushWorks.Engine;

/// <summary>Another copy of the game is running on the same data folder.</summary>
public sealed class DataFolderInUseException(string folder, string holder)
    : IOException($"the data folder '{folder}' is in use by {holder}; only one game can run on a data folder at a time")
{
    public string Folder { get; } = folder;
}

/// <summary>
/// The advisory lock that keeps one game per data folder: a lock file held open, shared with nobody, for as
/// long as the world runs. The operating system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "plushworks.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of a data folder (made when missing).</summary>
    /// <exception cref="DataFolderInUseException">Another copy holds it.</exception>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e, path))
        {
            throw new DataFolderInUseException(folder, Describe(SqliteFiles.Holders(path)));
        }
        try
        {
            // Who holds it, for people looking at the folder.
            file.SetLength(0);
            var text = System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n");
            file.Write(text);
            file.Flush();
        }
        catch (IOException) { } // the lock is what counts
        return new DataFolderLock(file);
    }

    private static bool IsHeldElsewhere(IOException e, string path) =>
        // The sharing violation .NET reports when another handle holds the lock.
        (e.HResult & 0xFFFF) == 32 || (File.Exists(path) && e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
            && e.Message.Contains("being used by another process", StringComparison.Ordinal));

    private static string Describe(string holders) =>
        holders == "another program" ? "another copy of Plush Works" : $"another copy of Plush Works ({holders})";

    public void Dispose() => _file.Dispose();
}
