/*
 * Runs the program in stages, each of which may end it with an exit code: parse the arguments,
 * settle the data folder, answer the modes that start no game, test the folders, then choose a
 * boot action for Launcher.Run. The order matters, because each stage relies on what the earlier
 * ones have accepted.
 */
using PlushWorks.App;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;

WindowsConsole.AttachToParent();
AppOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (UsageException e)
{
    Console.Error.WriteLine($"plushworks: {e.Message}");
    return CommandLine.ExitCodes.BadArguments;
}

// Answered before the data folder is looked up, so help works even where none can be found.
if (options.Help)
{
    Console.WriteLine(CommandLine.HelpText);
    return 0;
}
try
{
    // Worked out once, here: a home that cannot be found is a clear refusal, never the current folder.
    _ = options.Runtime.DataDir;
}
catch (NoDataFolderException e)
{
    Console.Error.WriteLine($"plushworks: {e.Message}");
    return CommandLine.ExitCodes.BadArguments;
}

if (options.Version) return VersionInfo.Print(Console.Out, options.Runtime.DataDir);

// Both modes return before the folder tests below, so those create nothing for them.
if (options.CheckContent) return Launcher.CheckContent(options);
if (options.Bench) return Launcher.Bench(options);

try
{
    // With --data-dir as the source, null is passed so that the message blames the option.
    var from = options.Runtime.DataDirSource;
    CommandLine.CheckWritableFolder("--data-dir", options.Runtime.DataDir, from == "--data-dir" ? null : from);
    if (options.ScreenshotDir is not null) CommandLine.CheckWritableFolder("--screenshot-dir", options.ScreenshotDir);
}
catch (UsageException e)
{
    Console.Error.WriteLine($"plushworks: {e.Message}");
    return CommandLine.ExitCodes.BadArguments;
}

// The first match wins: --showcase beats everything, and a recognised probe value beats
// --autoplay.
Action<Runtime> boot = options.Showcase ? Showcase.Build : GameBoot.Start;
if (Environment.GetEnvironmentVariable(Bench.ProbeVariable) == WindowStartup.ProbeValue && !options.Showcase)
{
    boot = WindowStartup.Boot;
}
else if (Environment.GetEnvironmentVariable(Bench.ProbeVariable) == "1" && !options.Showcase)
{
    boot = runtime =>
    {
        GameBoot.Start(runtime);
        Bench.AttachProbe(runtime);
    };
}
else if (Environment.GetEnvironmentVariable(Bench.ProbeVariable) == ClickProbe.ProbeValue && !options.Showcase)
{
    boot = runtime =>
    {
        GameBoot.Start(runtime);
        ClickProbe.Attach(runtime);
    };
}
else if (options.Autoplay > 0 && !options.Showcase)
{
    boot = runtime =>
    {
        GameBoot.Start(runtime);
        _ = new Autoplay(runtime, options.Autoplay, options.AutoplayExtras, Console.Out) { TourDir = options.ScreenshotDir };
    };
}
return Launcher.Run(options, boot);
