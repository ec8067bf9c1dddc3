/*
 * Tests how multisampling is chosen and what happens when no window can be opened. GlInfo is
 * checked directly with renderer names, environment variables and X extension lists, then the real
 * program is started and its printed renderer line is compared with the same rule. A further class
 * starts the program with an unusable DISPLAY and expects exit code 1 with a reason. The theory
 * attributes at the end set Skip in their constructors, so tests that cannot run on this machine
 * are reported as skipped, not failed.
 */
using System.Text.RegularExpressions;
using PlushWorks.Engine.RaylibBackend;

namespace PlushWorks.EndToEnd.Tests;

public sealed class MultisampleWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-msaa-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each theory row, so this runs after rows that never created
    /// the folder as well; the DirectoryNotFoundException they cause is an IOException and is
    /// swallowed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// An empty or null renderer name counts as not software, so an unknown renderer is treated
    /// like a graphics card.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_graphics_cards(string? renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));

    [Theory]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=1", "DRI3", true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=0", "DRI3", false)]
    [InlineData("GALLIUM_DRIVER=llvmpipe", "DRI3 DRI2", true)]
    [InlineData("GALLIUM_DRIVER=iris", "DRI3 DRI2", false)]
    [InlineData("", "", true)] // a virtual frame buffer: no direct rendering
    [InlineData("", "DRI2", false)]
    [InlineData("", "NV-GLX", false)]
    [InlineData("", null, false)] // the X server could not be asked
    [InlineData("DISPLAY=", "", false)] // no X display at all
    [InlineData("WAYLAND_DISPLAY=wayland-0", "", false)]
    public void Software_rendering_is_foreseen_from_the_environment_and_the_X_server(string env, string? extensions, bool expected)
    {
        // A display is present unless a row overrides it: "DISPLAY=" replaces :99 with an empty
        // string, which is how the row without an X display is made.
        var vars = new Dictionary<string, string?> { ["DISPLAY"] = ":99" };
        foreach (var pair in env.Split(' ', StringSplitOptions.RemoveEmptyEntries)) vars[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        // Null and empty must stay apart: a null list means the server gave no answer and expects
        // false, while an empty set means it answered without any direct rendering extension and
        // expects true.
        IReadOnlySet<string>? ext = extensions?.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(expected, GlInfo.SoftwareExpected(name => vars.GetValueOrDefault(name), () => ext));
    }

    [WindowTheory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--msaa", "on" }, true)]
    [InlineData(new[] { "--msaa", "off" }, false)]
    public void Multisampling_follows_the_command_line_and_else_the_renderer(string[] extra, bool? asked)
    {
        var run = WindowProcess.Run(
            ["--showcase", "--quit-after", "0.3", "--data-dir", Path.Combine(_dir, "data"), .. extra], TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"plushworks exited with {run.ExitCode}:\n{run.Output}");
        // The program's own output is the evidence: group 1 is the renderer name, group 2 the
        // setting in use.
        var m = Regex.Match(run.Output, "GL renderer: (.*); multisampling (on|off)");
        Assert.True(m.Success, $"the window did not report its renderer:\n{run.Output}");
        // Without --msaa the expectation comes from the renderer just reported, so the row holds
        // on software and hardware machines alike; an explicit on or off wins over it.
        bool expected = asked ?? !GlInfo.IsSoftware(m.Groups[1].Value);
        Assert.Equal(expected ? "on" : "off", m.Groups[2].Value);
    }
}

/// <summary>Where no window can be opened, the game says why and exits with 1, instead of crashing in the window library.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-nodisplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [LinuxTheory]
    [InlineData(":59999", "could not open the display ':59999'")] // no X server has that number
    [InlineData("", "DISPLAY is not set")]
    public async Task An_unreachable_display_is_named_and_ends_the_run_with_exit_code_1(string display, string expected)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowProcess.Program);
        foreach (var a in new[] { "--data-dir", Path.Combine(_dir, "data"), "--quit-after", "1" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // An inherited Wayland display could give the program another way to open a window, and
        // the run would then not fail as expected.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read from before the wait; otherwise a child that fills one of them would
        // block on writing and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(1, p.ExitCode);
        Assert.Contains(expected, await stderr + await stdout);
    }
}

/// <summary>A theory about the X display, which only Linux has here: skipped, saying so, elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the X display is Linux's; elsewhere the window library reports a missing display itself";
    }
}

/// <summary>A theory that needs a window: skipped, with the reason, where none can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // Unavailable holds the reason no window can be opened, or null when one can; null leaves
        // Skip unset and the test runs.
        if (WindowProcess.Unavailable is string why) Skip = why;
    }
}
