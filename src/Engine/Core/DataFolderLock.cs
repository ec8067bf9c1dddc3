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
    /// <exception cref="StoredStateException">The folder cannot be used (a file, read-only without a lock file, unreachable).</exception>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(folder);
            try { file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && File.Exists(path) && !IsHeldElsewhere(e, path))
            {
                // A read-only folder still takes the lock on the file it has; the stores then say what cannot be written.
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
        }
        catch (IOException e) when (IsHeldElsewhere(e, path))
        {
            throw new DataFolderInUseException(folder, Describe(SqliteFiles.Holders(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoredStateException("The data folder", folder, $"cannot be used: its lock file cannot be made ({e.Message})", e);
        }
        // Who holds it, for people looking at the folder; the lock is what counts.
        if (file.CanWrite)
        {
            try
            {
                file.SetLength(0);
                file.Write(System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
                file.Flush();
            }
            catch (IOException) { }
        }
        return new DataFolderLock(file);
    }

    private static bool IsHeldElsewhere(Exception e, string path) =>
        // The sharing violation .NET reports when another handle holds the lock.
        (e.HResult & 0xFFFF) == 32 || (File.Exists(path) && e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
            && e.Message.Contains("being used by another process", StringComparison.Ordinal));

    private static string Describe(string holders) =>
        holders == "another program" ? "another copy of Plush Works" : $"another copy of Plush Works ({holders})";

    public void Dispose() => _file.Dispose();
}
