namespace PlushWorks.Engine;

public enum LogKind { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogKind Kind, string Message, double Time);

/// <summary>
/// The engine's log: to standard error and to logs/plushworks.log in the data folder. The file never grows
/// past <see cref="MaxFileBytes"/>: at start and whenever a line would pass it, it becomes
/// plushworks.1.log (the one before moves to .2, and so on); at most <see cref="KeptOldLogs"/> old logs are kept.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const string FileName = "plushworks.log";

    /// <summary>How messages name the log file.</summary>
    public const string What = "The log file";

    /// <summary>The largest the log file grows before it is set aside for a new one.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>How many old logs are kept beside the current one.</summary>
    public const int KeptOldLogs = 3;

    private readonly string? _path;
    private StreamWriter? _file;
    private long _bytes;
    private readonly long _maxBytes;
    private readonly bool _console;
    private readonly object _gate = new();

    /// <summary>The clock of the world that owns this log (its lines carry the engine time); none: 0.</summary>
    internal Func<double>? Clock { get; set; }

    /// <summary>Every line logged, for listeners such as tests and the on-screen error text.</summary>
    public event Action<LogEntry>? Logged;

    /// <exception cref="StoredStateException">The log's folder or file is a named pipe, socket or device, which the game does not open.</exception>
    public EngineLog(string folder, bool console, long maxFileBytes = DefaultMaxFileBytes)
    {
        _console = console;
        _maxBytes = Math.Max(4096, maxFileBytes);
        var path = Path.Combine(folder, FileName);
        // A named pipe would hold the game at its first line for good: refused, like every stored file.
        if (FileKinds.OfTarget(folder) is not (EntryKind.Folder or EntryKind.Missing or EntryKind.File) and var kind)
            throw new StoredStateException("The log folder", folder, $"is {FileKinds.Describe(kind)}, not a folder; it was left as it is (remove it and start the game again)");
        FileKinds.RequireFileOrMissing(What, path, followLinks: true);
        try
        {
            Directory.CreateDirectory(folder);
            _path = path;
            if (File.Exists(path) && new FileInfo(path).Length > _maxBytes) Rotate(path);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Console.Error.WriteLine($"warning: cannot open the log file in '{folder}': {e.Message}");
        }
    }

    /// <summary>The name of the n-th old log (1 is the newest).</summary>
    public static string OldLogPath(string folder, int n) => Path.Combine(folder, $"plushworks.{n}.log");

    private void Open()
    {
        _file = new StreamWriter(new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _bytes = _file.BaseStream.Length;
    }

    // The oldest goes, the others move up one, the current one becomes the first old log.
    private static void Rotate(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        File.Delete(OldLogPath(folder, KeptOldLogs));
        for (int n = KeptOldLogs - 1; n >= 1; n--)
            if (File.Exists(OldLogPath(folder, n))) File.Move(OldLogPath(folder, n), OldLogPath(folder, n + 1), overwrite: true);
        File.Move(path, OldLogPath(folder, 1), overwrite: true);
    }

    // Under the gate. A log that cannot be set aside goes on in the same file rather than lose lines.
    private void RotateIfFull(int comingBytes)
    {
        if (_file is null || _bytes + comingBytes <= _maxBytes || _bytes == 0) return;
        try
        {
            _file.Dispose();
            _file = null;
            Rotate(_path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_console) Console.Error.WriteLine($"warning: the log file '{_path}' could not be set aside: {e.Message}");
        }
        try { Open(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            if (_console) Console.Error.WriteLine($"warning: the log file '{_path}' could not be opened again: {e.Message}");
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
        double t = Clock?.Invoke() ?? 0;
        var prefix = kind switch { LogKind.Info => "", LogKind.Warning => "warning: ", LogKind.Error => "error: ", _ => "exception: " };
        lock (_gate)
        {
            if (_console) Console.Error.WriteLine(prefix + message);
            try
            {
                if (_file is not null)
                {
                    var line = $"{DateTime.UtcNow:O} {kind,-9} {message}";
                    int bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1 + (detail is null ? 0 : System.Text.Encoding.UTF8.GetByteCount(detail) + 1);
                    RotateIfFull(bytes);
                    _file?.WriteLine(line);
                    if (detail is not null) _file?.WriteLine(detail);
                    _bytes += bytes;
                }
            }
            catch (ObjectDisposedException) { }
        }
        Logged?.Invoke(new LogEntry(kind, message, t));
    }

    public void Dispose() { lock (_gate) { _file?.Dispose(); _file = null; } }
}

/// <summary>Static access to the current world's log.</summary>
public static class Log
{
    public static void Info(string message) => Runtime.Current.Log.Info(message);
    public static void Warning(string message) => Runtime.Current.Log.Warning(message);
    public static void Error(string message) => Runtime.Current.Log.Error(message);
    public static void Exception(Exception e, string? context = null) => Runtime.Current.Log.Exception(e, context);
}
