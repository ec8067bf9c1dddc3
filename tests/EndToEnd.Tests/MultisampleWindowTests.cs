using System.Text.RegularExpressions;
using PlushWorks.Engine.RaylibBackend;

namespace PlushWorks.EndToEnd.Tests;

public sealed class MultisampleWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-msaa-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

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

    [WindowTheory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--msaa", "on" }, true)]
    [InlineData(new[] { "--msaa", "off" }, false)]
    public void Multisampling_follows_the_command_line_and_else_the_renderer(string[] extra, bool? asked)
    {
        var run = WindowProcess.Run(
            ["--showcase", "--quit-after", "0.3", "--data-dir", Path.Combine(_dir, "data"), .. extra], TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"plushworks exited with {run.ExitCode}:\n{run.Output}");
        var m = Regex.Match(run.Output, "GL renderer: (.*); multisampling (on|off)");
        Assert.True(m.Success, $"the window did not report its renderer:\n{run.Output}");
        bool expected = asked ?? !GlInfo.IsSoftware(m.Groups[1].Value);
        Assert.Equal(expected ? "on" : "off", m.Groups[2].Value);
    }
}

/// <summary>A theory that needs a window: skipped, with the reason, where none can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowProcess.Unavailable is string why) Skip = why;
    }
}
