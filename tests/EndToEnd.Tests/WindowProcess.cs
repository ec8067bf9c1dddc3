using System.Diagnostics;
using System.Text;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// Starts plushworks in a real window, inside a fresh virtual frame buffer of its own through xvfb-run, even
/// when DISPLAY is set: a window on a shared display may lose the focus to anything else there, and an
/// unfocused game stops its clock. Only where xvfb-run is missing does the window go to DISPLAY.
/// </summary>
public static class WindowProcess
{
    public const string XvfbScreen = "-noreset -screen 0 1280x2000x24";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>True when the windows go to the shared DISPLAY (there is no xvfb-run to give each its own).</summary>
    public static bool OnSharedDisplay => XvfbRun is null && HasDisplay;

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? Unavailable =>
        HasDisplay || XvfbRun is not null ? null : "no display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb)";

    public static string Program => Path.Combine(AppContext.BaseDirectory, "plushworks.dll");

    /// <summary>The small program that opens one test scene and writes its screenshot.</summary>
    public static string Child => Path.Combine(AppContext.BaseDirectory, "PlushWorks.WindowChild.dll");

    public sealed record Result(int ExitCode, string Output, TimeSpan Elapsed);

    /// <summary>Runs plushworks with the arguments; kills it after the time limit.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan limit) => Run(Program, args, limit);

    /// <summary>Runs a program (a .dll next to the tests) with the arguments; kills it after the time limit.</summary>
    public static Result Run(string program, IEnumerable<string> args, TimeSpan limit)
    {
        // A display number taken by another program in the moment between choosing and starting is tried again.
        for (int attempt = 1; ; attempt++)
        {
            var result = RunOnce(program, args, limit);
            if (OnSharedDisplay || attempt == 3 || !result.Output.Contains("xvfb-run: error: Xvfb failed to start")) return result;
        }
    }

    private static Result RunOnce(string program, IEnumerable<string> args, TimeSpan limit)
    {
        ProcessStartInfo psi;
        if (OnSharedDisplay)
        {
            psi = new ProcessStartInfo("dotnet");
        }
        else
        {
            psi = new ProcessStartInfo(XvfbRun ?? throw new InvalidOperationException(Unavailable));
            psi.ArgumentList.Add("-n");
            psi.ArgumentList.Add(Displays.Next().ToString());
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(XvfbScreen);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // xvfb-run sets DISPLAY for the program; WAYLAND_DISPLAY would still send the window elsewhere.
        if (!OnSharedDisplay) psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var output = new StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(program)} did not quit within {limit.TotalSeconds} s; output:\n{output}");
        }
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString(), sw.Elapsed);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A test that needs a real window; skipped, saying why, where none can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowProcess.Unavailable is string why) Skip = why;
    }
}
