using System.Runtime.InteropServices;

namespace PlushWorks.App;

/// <summary>
/// The Windows build is a GUI program, so no console window opens beside the game. Started from a console
/// (cmd, PowerShell), a GUI program's output would go nowhere: this attaches it to that console, so --help,
/// --version, the headless modes and error messages print there. Output already going to a file or a pipe
/// stays there; started from Explorer there is no console and nothing changes.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        nint output = GetStdHandle(StdOutput), error = GetStdHandle(StdError);
        if (Usable(output) && Usable(error)) return;
        if (!AttachConsole(AttachParentProcess)) return;
        // Attaching hands the console to the standard streams; a stream that was redirected keeps its target.
        if (Usable(output)) SetStdHandle(StdOutput, output);
        if (Usable(error)) SetStdHandle(StdError, error);
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1;

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern nint GetStdHandle(int which);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SetStdHandle(int which, nint handle);
}
