using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PlushWorks.Engine;

/// <summary>Another copy of the game is running on the same data folder.</summary>
public sealed class DataFolderInUseException(string folder, string holder)
    : IOException($"the data folder '{folder}' is in use by {holder}; only one game can run on a data folder at a time")
{
    public string Folder { get; } = folder;
}

/// <summary>
/// Keeps one game per data folder for as long as the world runs; the operating system lets go when the
/// process ends, however it ends. What is locked is something nobody can take away from a running game:
/// on Linux and macOS the folder itself (an exclusive flock on the open folder, which deleting or
/// replacing any file inside cannot undo); on Windows the lock file, held open without sharing, which
/// Windows does not let anyone delete or rename while it is open. <c>plushworks.lock</c> also holds the
/// process id, for people looking at the folder; it is never followed when it is a link, and anything
/// but a plain file there is refused.
/// </summary>
public sealed unsafe class DataFolderLock : IDisposable
{
    public const string FileName = "plushworks.lock";

    /// <summary>How messages name the lock file.</summary>
    public const string What = "The data folder's lock file";

    private readonly SafeFileHandle? _folder;
    private readonly FileStream? _file;

    private DataFolderLock(SafeFileHandle? folder, FileStream? file)
    {
        _folder = folder;
        _file = file;
    }

    /// <summary>Takes the lock of a data folder (made when missing).</summary>
    /// <exception cref="DataFolderInUseException">Another copy holds it.</exception>
    /// <exception cref="StoredStateException">The folder cannot be used (a file, unreachable, read-only without a lock file), or the lock file is a link or not a file.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoredStateException("The data folder", folder, $"cannot be used: it cannot be made ({e.Message})", e);
        }
        return OperatingSystem.IsWindows() ? AcquireWindows(folder, path) : AcquireUnix(folder, path);
    }

    private static DataFolderLock AcquireWindows(string folder, string path)
    {
        FileKinds.RequireFileOrMissing(What, path, followLinks: false);
        FileStream file;
        try
        {
            try { file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && File.Exists(path) && !IsSharingViolation(e))
            {
                // A read-only folder still takes the lock on the file it has; the stores then say what cannot be written.
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new DataFolderInUseException(folder, "another copy of Plush Works");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoredStateException("The data folder", folder, $"cannot be used: its lock file cannot be made ({e.Message})", e);
        }
        if (file.CanWrite) WritePid(file);
        return new DataFolderLock(null, file);
    }

    // The sharing violation Windows reports when another handle holds the file.
    private static bool IsSharingViolation(Exception e) => (e.HResult & 0xFFFF) is 32 or 33;

    private static DataFolderLock AcquireUnix(string folder, string path)
    {
        var handle = OpenFolder(folder);
        try
        {
            if (flock(handle.DangerousGetHandle().ToInt32(), LOCK_EX | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EWOULDBLOCK) throw new DataFolderInUseException(folder, Holder(folder, path));
                throw new StoredStateException("The data folder", folder, $"cannot be used: it cannot be locked ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
            return new DataFolderLock(handle, OpenPidFile(folder, path));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static SafeFileHandle OpenFolder(string folder)
    {
        int fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new StoredStateException("The data folder", folder, $"cannot be used: it cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        return new SafeFileHandle((IntPtr)fd, ownsHandle: true);
    }

    /// <summary>
    /// The information file: opened without following a link and without waiting on a pipe; anything but a
    /// plain file is refused. A read-only folder that has one goes on (the stores say what cannot be
    /// written); one that cannot even make it is refused here.
    /// </summary>
    private static FileStream? OpenPidFile(string folder, string path)
    {
        FileKinds.RequireFileOrMissing(What, path, followLinks: false);
        int fd = open(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // Something took the file's place between the look and the open.
            if (errno == ELOOP || errno == ENXIO) FileKinds.RequireFileOrMissing(What, path, followLinks: false);
            if (FileKinds.Of(path) == EntryKind.File) return null;
            throw new StoredStateException("The data folder", folder, $"cannot be used: its lock file cannot be made ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        var file = new FileStream(new SafeFileHandle((IntPtr)fd, ownsHandle: true), FileAccess.ReadWrite);
        if (!file.CanSeek)
        {
            file.Dispose();
            FileKinds.RequireFileOrMissing(What, path, followLinks: false);
            throw new StoredStateException(What, path, "is not a file; it was left as it is (remove it and start the game again)");
        }
        WritePid(file);
        return file;
    }

    private static void WritePid(FileStream file)
    {
        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
        }
        catch (IOException) { }
    }

    /// <summary>Who holds the folder, as well as can be told: the programs that have it open, else the pid the file names.</summary>
    private static string Holder(string folder, string path)
    {
        var holders = SqliteFiles.Holders(folder);
        if (holders != "another program") return $"another copy of Plush Works ({holders})";
        try
        {
            if (FileKinds.Of(path) == EntryKind.File && int.TryParse(File.ReadAllText(path).Trim(), out int pid))
                return $"another copy of Plush Works (pid {pid})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "another copy of Plush Works";
    }

    public void Dispose()
    {
        _file?.Dispose();
        _folder?.Dispose();
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    private const int LOCK_EX = 2, LOCK_NB = 4, O_RDONLY = 0, O_RDWR = 2;
    private static readonly bool Mac = OperatingSystem.IsMacOS();
    private static readonly bool Arm = RuntimeInformation.OSArchitecture is Architecture.Arm64 or Architecture.Arm;
    private static readonly int O_CREAT = Mac ? 0x200 : 0x40;
    private static readonly int O_NONBLOCK = Mac ? 0x4 : 0x800;
    private static readonly int O_CLOEXEC = Mac ? 0x1000000 : 0x80000;
    private static readonly int O_DIRECTORY = Mac ? 0x100000 : Arm ? 0x4000 : 0x10000;
    private static readonly int O_NOFOLLOW = Mac ? 0x100 : Arm ? 0x8000 : 0x20000;
    private static readonly int EWOULDBLOCK = Mac ? 35 : 11;
    private static readonly int ELOOP = Mac ? 62 : 40;
    private static readonly int ENXIO = 6;
}
