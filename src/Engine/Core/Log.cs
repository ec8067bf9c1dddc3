/*
 * Sends each message to standard error if enabled, to an appended log file, and to subscribers of
 * an event. The level methods all funnel into one private write, which adds a level prefix for the
 * console and a UTC timestamp for the file. The static wrappers at the end forward to the log of
 * the current runtime.
 */
namespace PlushWorks.Engine;

public enum LogKind { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogKind Kind, string Message, double Time);

/// <summary>The engine's log: to standard error and to a file in the data folder's logs/.</summary>
public sealed class EngineLog : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly bool _console;
    private readonly object _gate = new();

    /// <summary>Every line logged, for listeners such as tests and the on-screen error text.</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>
    /// A failure to open the file is reported, not thrown; _file stays null and the other outputs
    /// carry on.
    /// </summary>
    public EngineLog(string folder, bool console)
    {
        _console = console;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "plushworks.log");
            // Size is checked only at opening, so a file can pass 4 MiB during a run; the next
            // start moves it aside, replacing the previous old one.
            if (File.Exists(path) && new FileInfo(path).Length > 4 * 1024 * 1024)
                File.Move(path, Path.Combine(folder, "plushworks.old.log"), overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"warning: cannot open the log file in '{folder}': {e.Message}");
        }
    }

    public void Info(string message) => Write(LogKind.Info, message);
    public void Warning(string message) => Write(LogKind.Warning, message);
    public void Error(string message) => Write(LogKind.Error, message);

    public void Exception(Exception e, string? context = null)
    {
        var msg = context is null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}";
        Write(LogKind.Exception, msg, e.StackTrace);
    }

    private void Write(LogKind kind, string message, string? detail = null)
    {
        double t = Runtime.HasCurrent ? Runtime.Current.Time : 0;
        var prefix = kind switch { LogKind.Info => "", LogKind.Warning => "warning: ", LogKind.Error => "error: ", _ => "exception: " };
        // Keeps a message and its stack trace adjacent when several threads log.
        lock (_gate)
        {
            if (_console) Console.Error.WriteLine(prefix + message);
            try
            {
                _file?.WriteLine($"{DateTime.UtcNow:O} {kind,-9} {message}");
                if (detail is not null) _file?.WriteLine(detail);
            }
            catch (ObjectDisposedException) { }
        }
        // Raised outside the lock, on the caller's thread and without the stack trace; a handler
        // that logs re-enters this method.
        Logged?.Invoke(new LogEntry(kind, message, t));
    }

    /// <summary>
    /// Later messages miss the file, as Write swallows the ObjectDisposedException, but still reach
    /// the other outputs.
    /// </summary>
    public void Dispose() { lock (_gate) _file?.Dispose(); }
}

/// <summary>Static access to the current world's log.</summary>
public static class Log
{
    public static void Info(string message) => Runtime.Current.Log.Info(message);
    public static void Warning(string message) => Runtime.Current.Log.Warning(message);
    public static void Error(string message) => Runtime.Current.Log.Error(message);
    public static void Exception(Exception e, string? context = null) => Runtime.Current.Log.Exception(e, context);
}
