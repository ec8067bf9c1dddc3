using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PlushWorks.Engine.Content;

/// <summary>
/// Reads a file the program ships with, refusing whatever is not a plain file: a folder, a pipe or a device in its
/// place (opening a pipe for reading would wait for a writer for good), and a file larger than the caller allows
/// (checked before reading, and the read stops there whatever the file claims).
/// </summary>
public static class RegularFile
{
    /// <summary>The file's bytes; anything else is an <see cref="IOException"/> saying what is in the file's place.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a file");
        if (!File.Exists(path)) throw new FileNotFoundException($"'{path}' is missing", path);
        using var stream = Open(path);
        if (!stream.CanSeek) throw new IOException($"'{path}' is not a regular file (a pipe or a device)");
        if (stream.Length > maxBytes) throw new IOException($"'{path}' is {stream.Length} bytes; at most {maxBytes} are read");
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new IOException($"'{path}' grew past the {maxBytes} bytes that are read");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Opened without waiting: on a pipe a plain open blocks until something writes to it.
        int flags = OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec : BsdNonBlock | BsdCloseOnExec;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"'{path}' cannot be opened (error {errno})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Read); }
        catch { handle.Dispose(); throw; }
    }

    private const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000;
    private const int BsdNonBlock = 0x4, BsdCloseOnExec = 0x1000000;

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
