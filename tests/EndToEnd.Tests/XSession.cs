using System.Collections.Concurrent;
using System.Diagnostics;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// A private virtual display (Xvfb) with programs started on it and synthetic pointer and key events sent
/// to it through xdotool, the way the window system delivers a player's mouse.
/// </summary>
public sealed class XSession : IDisposable
{
    private readonly Process _server;
    private readonly List<Child> _children = new();

    public string Display { get; }

    /// <summary>Why the session cannot run here, or null when Xvfb and xdotool are installed.</summary>
    public static string? Unavailable =>
        Find("Xvfb") is null ? "Xvfb is not installed (apt-get install xvfb)"
        : Find("xdotool") is null ? "xdotool is not installed (apt-get install xdotool; .ci/run installs it)"
        : null;

    public XSession(string screen = "1400x2500x24")
    {
        // Xvfb picks a free display number itself and tells it on the descriptor given (-displayfd): no other
        // program, test or test process can take the number between a check and the start. Without -noreset
        // the server resets each time its last client leaves (the check below is one), and a program that
        // connects in that moment finds no display.
        for (int attempt = 1; ; attempt++)
        {
            var psi = new ProcessStartInfo(Find("Xvfb")!) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _server = Process.Start(psi)!;
            _server.BeginErrorReadLine();
            var sw = Stopwatch.StartNew();
            var told = _server.StandardOutput.ReadLineAsync();
            int n = -1;
            if (told.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(told.Result, out var number)) n = number;
            Display = ":" + n;
            // A socket alone is not a working display on a busy machine: it must answer a client too.
            if (n >= 0 && !_server.HasExited && Answers(sw)) return;
            try { if (!_server.HasExited) _server.Kill(); } catch (InvalidOperationException) { }
            _server.Dispose();
            if (attempt == 3) throw new InvalidOperationException($"Xvfb did not start (display {Display})");
        }
    }

    private bool Answers(Stopwatch sw)
    {
        while (sw.Elapsed < TimeSpan.FromSeconds(30) && !_server.HasExited)
        {
            try { Xdo("getdisplaygeometry"); return true; }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException) { Thread.Sleep(200); }
        }
        return false;
    }

    /// <summary>Starts a .dll next to the tests on this display; its output lines are collected.</summary>
    public Child Start(string dll, params string[] args) => Start(new Dictionary<string, string>(), dll, args);

    /// <summary>Starts a .dll next to the tests on this display with more environment variables.</summary>
    public Child Start(IReadOnlyDictionary<string, string> environment, string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var child = new Child(Process.Start(psi)!);
        _children.Add(child);
        return child;
    }

    /// <summary>Runs xdotool with the arguments on this display and returns what it printed.</summary>
    public string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Find("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {err}");
        return output.Trim();
    }

    /// <summary>The id of the (first) window with exactly this title, waiting for it to appear.</summary>
    public string Window(string title, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            try
            {
                var id = Xdo("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (id is not null) return id;
            }
            catch (InvalidOperationException) { } // nothing found yet
            // No window will come from programs that have all ended.
            if (_children.Count > 0 && _children.All(c => c.Ended is not null))
                throw new InvalidOperationException($"no window '{title}' appeared on {Display}: {string.Join("; ", _children.Select(c => "the program " + c.Ended))}; output:\n" + string.Join("\n", _children.Select(c => c.Output)));
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window '{title}' appeared on {Display}; output:\n" + string.Join("\n", _children.Select(c => c.Output)));
    }

    public void Dispose()
    {
        foreach (var c in _children) c.Dispose();
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _server.Dispose();
    }

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A program started on the display, with its output lines as they come.</summary>
    public sealed class Child : IDisposable
    {
        private readonly Process _p;
        private readonly BlockingCollection<string> _lines = new();
        private readonly List<string> _all = new();
        private readonly Stopwatch _age = Stopwatch.StartNew();

        internal Child(Process p)
        {
            _p = p;
            // The end of the output (the child has exited) ends every wait for a line at once.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) { _lines.CompleteAdding(); return; }
                lock (_all) _all.Add(e.Data);
                _lines.Add(e.Data);
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_all) _all.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        /// <summary>Everything printed so far.</summary>
        public string Output { get { lock (_all) return string.Join('\n', _all); } }

        /// <summary>Lines printed so far.</summary>
        public IReadOnlyList<string> Lines { get { lock (_all) return _all.ToArray(); } }

        /// <summary>
        /// The next line that starts with the prefix (lines before it are passed over); throws after the limit, or
        /// as soon as the child has exited without printing it, saying how it exited.
        /// </summary>
        public string Next(string prefix, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (true)
            {
                var left = limit - sw.Elapsed;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"no line starting '{prefix}' within {limit.TotalSeconds} s; output:\n{Output}");
                if (!_lines.TryTake(out var line, left))
                {
                    if (!_lines.IsAddingCompleted) continue;
                    _p.WaitForExit();
                    throw new InvalidOperationException($"the child exited with code {_p.ExitCode} before printing a line starting '{prefix}'; output:\n{Output}");
                }
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            }
        }

        /// <summary>The two numbers after the first word of a line ("name X Y").</summary>
        public static (string x, string y) Point(string line)
        {
            var parts = line.Split(' ');
            return (parts[1], parts[2]);
        }

        /// <summary>How the program ended ("exited with code N"), once its output has ended; null while it runs.</summary>
        public string? Ended
        {
            get
            {
                if (!_lines.IsAddingCompleted) return null;
                if (!_p.WaitForExit(5000)) return "closed its output but is still running";
                return $"exited with code {_p.ExitCode} after {_age.Elapsed.TotalSeconds:F1} s";
            }
        }

        public bool WaitForExit(TimeSpan limit) => _p.WaitForExit(limit);

        public int ExitCode => _p.ExitCode;

        public void Dispose()
        {
            try { if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }
}

/// <summary>A test that drives a window with synthetic events; skipped, saying why, where Xvfb or xdotool is missing.</summary>
public sealed class XSessionFactAttribute : FactAttribute
{
    public XSessionFactAttribute()
    {
        if (XSession.Unavailable is string why) Skip = why;
    }
}

/// <summary>A table of window cases driven with synthetic events; skipped, saying why, where Xvfb or xdotool is missing.</summary>
public sealed class XSessionTheoryAttribute : TheoryAttribute
{
    public XSessionTheoryAttribute()
    {
        if (XSession.Unavailable is string why) Skip = why;
    }
}
