using PlushWorks.App;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;

// Plays the real game headless with the bot and stops dead in the middle of the first level end that
// reaches it after LEVELS levels: once the level's EXP has been handed to SQLite and before its order
// number is. It prints "between" and waits there to be killed. Used by the kill test of the level end.
if (args.Length < 2 || !int.TryParse(args[1], out int levels))
{
    Console.Error.WriteLine("usage: LevelEndChild DATA_DIR LEVELS");
    return 2;
}
var options = new RuntimeOptions { DataDir = args[0], Seed = 9, Offline = true, LogToConsole = false };
return HeadlessHost.Run(options, rt =>
{
    GameBoot.Start(rt);
    var bot = new Autoplay(rt, levels + 1, false, Console.Out);
    rt.Prefs.Written += key =>
    {
        if (!rt.Prefs.InBatch || key != "Progression" || bot.Reports.Count < levels) return;
        Console.WriteLine($"between {rt.Prefs.GetInt("OrderNumber", 1)}");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    };
}, quitAfter: 3600);
