using System.Runtime.InteropServices;

namespace PlushWorks.Engine;

/// <summary>What a path in the data folder is, without following a symbolic link at its end.</summary>
public enum EntryKind { Missing, File, Folder, Link, Fifo, Socket, Device }

/// <summary>
/// Tells what a path is before the game opens it: a named pipe would block the open (or the first read) for
/// good, a symbolic link would send the write somewhere else, a device is no place for progress.
/// .NET reports all of these as plain files, so on Linux and macOS the file system is asked directly.
/// </summary>
public static unsafe class FileKinds
{
    /// <summary>What the path is; a link is reported as <see cref="EntryKind.Link"/>, not as what it points to.</summary>
    public static EntryKind Of(string path) => Of(path, followLinks: false);

    /// <summary>What the path is, following symbolic links to their end (a dangling link is <see cref="EntryKind.Missing"/>).</summary>
    public static EntryKind OfTarget(string path) => Of(path, followLinks: true);

    private static EntryKind Of(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux()) return Linux(path, followLinks);
        if (OperatingSystem.IsMacOS()) return Mac(path, followLinks);
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path)) return info.LinkTarget is null ? EntryKind.Missing : EntryKind.Link;
        if (info.LinkTarget is not null)
        {
            if (!followLinks) return EntryKind.Link;
            var end = info.ResolveLinkTarget(returnFinalTarget: true);
            return end is null || !end.Exists ? EntryKind.Missing : end is DirectoryInfo ? EntryKind.Folder : EntryKind.File;
        }
        return Directory.Exists(path) ? EntryKind.Folder : EntryKind.File;
    }

    /// <summary>How messages name a kind ("a named pipe (FIFO)").</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Missing => "missing",
        EntryKind.File => "a file",
        EntryKind.Folder => "a folder",
        EntryKind.Link => "a symbolic link",
        EntryKind.Fifo => "a named pipe (FIFO)",
        EntryKind.Socket => "a socket",
        _ => "a device",
    };

    /// <summary>
    /// Refuses a path that is there but is not a plain file (a link is followed only with
    /// <paramref name="followLinks"/>). A missing path is fine: the caller makes it.
    /// </summary>
    /// <exception cref="StoredStateException">The path is something else; nothing was opened or changed.</exception>
    public static void RequireFileOrMissing(string what, string path, bool followLinks)
    {
        var kind = Of(path, followLinks);
        if (kind is EntryKind.File or EntryKind.Missing) return;
        string reason = kind switch
        {
            EntryKind.Folder => "is a folder, not a file; it was left as it is",
            EntryKind.Link => "is a symbolic link, which the game does not follow; it was left as it is (remove it and start the game again)",
            _ => $"is {Describe(kind)}, not a file; it was left as it is (remove it and start the game again)",
        };
        throw new StoredStateException(what, path, reason);
    }

    // Linux: statx has one layout on every architecture (the mode is the 16 bits at offset 28).
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1;

    private static EntryKind Linux(string path, bool followLinks)
    {
        byte* buffer = stackalloc byte[256];
        if (statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0) return Failed(path);
        return FromMode(*(ushort*)(buffer + 28));
    }

    // macOS: struct stat starts with a 32-bit device number, then the 16-bit mode. The 64-bit inode
    // variant is the plain name on arm64 and carries a suffix on x64.
    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    private static extern int lstat_arm64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int stat_arm64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);

    [DllImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true)]
    private static extern int lstat_x64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int stat_x64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);

    private static EntryKind Mac(string path, bool followLinks)
    {
        byte* buffer = stackalloc byte[512];
        bool arm = RuntimeInformation.OSArchitecture == Architecture.Arm64;
        int rc = (arm, followLinks) switch
        {
            (true, false) => lstat_arm64(path, buffer),
            (true, true) => stat_arm64(path, buffer),
            (false, false) => lstat_x64(path, buffer),
            _ => stat_x64(path, buffer),
        };
        if (rc != 0) return Failed(path);
        return FromMode(*(ushort*)(buffer + 4));
    }

    private static EntryKind Failed(string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        // Not there (or a part of the way is not a folder): the caller's open says the rest.
        if (errno is 2 or 20) return EntryKind.Missing;
        // Anything else (permission denied, an I/O error) is for the open to report with its own words.
        return Directory.Exists(path) ? EntryKind.Folder : File.Exists(path) ? EntryKind.File : EntryKind.Missing;
    }

    private static EntryKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.File,
        0x4000 => EntryKind.Folder,
        0xA000 => EntryKind.Link,
        0x1000 => EntryKind.Fifo,
        0xC000 => EntryKind.Socket,
        _ => EntryKind.Device,
    };
}
