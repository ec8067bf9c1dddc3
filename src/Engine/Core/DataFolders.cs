using System.Runtime.InteropServices;

namespace PlushWorks.Engine;

/// <summary>No data folder can be told: the environment names none that is usable.</summary>
public sealed class NoDataFolderException(string message) : Exception(message);

/// <summary>
/// Where a player's data folder is when no --data-dir is given, one rule per platform:
/// Linux <c>$XDG_DATA_HOME/plushworks</c> (a relative value is ignored, as the XDG base directory rules say;
/// then <c>~/.local/share/plushworks</c>), Windows <c>%LOCALAPPDATA%\Plush Works</c>, macOS
/// <c>~/Library/Application Support/Plush Works</c>. The home folder is $HOME when it is an absolute path,
/// else the one the user database names; never the folder the game was started in.
/// </summary>
public static class DataFolders
{
    /// <summary>The folder's own name on Linux (where existing folders already have it) and elsewhere.</summary>
    public const string LinuxName = "plushworks", DesktopName = "Plush Works";

    /// <summary>The default folder and what it came from, for messages ("$XDG_DATA_HOME", "the home folder").</summary>
    public readonly record struct Choice(string Path, string Source);

    /// <exception cref="NoDataFolderException">Neither the environment nor the user database names a usable home.</exception>
    public static Choice Default() => Default(Environment.GetEnvironmentVariable, HomeFromUserDatabase);

    /// <summary>The rule itself, with the environment and the user database given (for tests).</summary>
    public static Choice Default(Func<string, string?> env, Func<string?> userDatabaseHome)
    {
        if (OperatingSystem.IsWindows())
        {
            var local = env("LOCALAPPDATA");
            if (string.IsNullOrEmpty(local) || !System.IO.Path.IsPathFullyQualified(local))
                local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(local) || !System.IO.Path.IsPathFullyQualified(local))
                throw new NoDataFolderException("no data folder: %LOCALAPPDATA% is not set to a full path; give one with --data-dir");
            return new(System.IO.Path.Combine(local, DesktopName), "%LOCALAPPDATA%");
        }
        var home = Home(env, userDatabaseHome);
        if (OperatingSystem.IsMacOS())
            return new(System.IO.Path.Combine(home, "Library", "Application Support", DesktopName), "the home folder");
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return new(System.IO.Path.Combine(xdg, LinuxName), "$XDG_DATA_HOME");
        return new(System.IO.Path.Combine(home, ".local", "share", LinuxName), "the home folder");
    }

    private static string Home(Func<string, string?> env, Func<string?> userDatabaseHome)
    {
        var home = env("HOME");
        if (!string.IsNullOrEmpty(home) && System.IO.Path.IsPathRooted(home)) return home;
        var fromDatabase = userDatabaseHome();
        if (!string.IsNullOrEmpty(fromDatabase) && System.IO.Path.IsPathRooted(fromDatabase) && fromDatabase != "/") return fromDatabase;
        var what = string.IsNullOrEmpty(home) ? "HOME is not set" : $"HOME is '{home}', not a full path";
        throw new NoDataFolderException($"no data folder: {what} and the user database names no home folder; give one with --data-dir");
    }

    /// <summary>How --help names the default on the platform it runs on.</summary>
    public static string HelpText =>
        OperatingSystem.IsWindows() ? @"%LOCALAPPDATA%\Plush Works"
        : OperatingSystem.IsMacOS() ? "~/Library/Application Support/Plush Works"
        : "$XDG_DATA_HOME/plushworks, or ~/.local/share/plushworks";

    [DllImport("libc", EntryPoint = "getpwuid")]
    private static extern IntPtr getpwuid(uint uid);

    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint getuid();

    /// <summary>The home folder the user database (passwd) names for this user; null when it names none.</summary>
    public static string? HomeFromUserDatabase()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            var entry = getpwuid(getuid());
            if (entry == IntPtr.Zero) return null;
            // struct passwd: name, password, uid and gid (two 32-bit numbers), then on glibc the comment and
            // the home; macOS has the change time and the class between them.
            int offset = OperatingSystem.IsMacOS() ? 2 * IntPtr.Size + 8 + 8 + 2 * IntPtr.Size : 2 * IntPtr.Size + 8 + IntPtr.Size;
            var dir = Marshal.ReadIntPtr(entry, offset);
            return dir == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
