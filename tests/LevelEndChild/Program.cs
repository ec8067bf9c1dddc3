using PlushWorks.App;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;

// Plays the real game headless with the bot and stops after LEVELS levels, in one of two places:
// - "between" (the default): dead in the middle of the next level end, once the level's EXP has been handed
//   to SQLite and before its order number is. It prints "between ORDER" and waits there to be killed.
// - "result": on the next level's result screen, once it is ready; the bot stops pressing anything and the
//   game runs on. It prints "result ORDER PROGRESSION_LEVEL PROGRESSION LEVEL_EXP": what is stored, and
//   the EXP the screen shows for the level.
// Used by the tests of a level end that is killed, or stopped by the system, at the worst moment.
if (args.Length < 2 || !int.TryParse(args[1], out int levels) || (args.Length > 2 && args[2] is not ("between" or "result")))
{
    Console.Error.WriteLine("usage: LevelEndChild DATA_DIR LEVELS [between|result]");
    return 2;
}
bool atResult = args.Length > 2 && args[2] == "result";
var options = new RuntimeOptions { DataDir = args[0], Seed = 9, Offline = true, LogToConsole = atResult };
Autoplay? bot = null;
var played = new HashSet<BearView>();
return HeadlessHost.Run(options, rt =>
{
    GameBoot.Start(rt);
    bot = new Autoplay(rt, levels + 1, false, Console.Out);
    if (atResult) return;
    rt.Prefs.Written += key =>
    {
        if (!rt.Prefs.InBatch || key != "Progression" || bot.Reports.Count < levels) return;
        Console.WriteLine($"between {rt.Prefs.GetInt("OrderNumber", 1)}");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    };
}, quitAfter: 3600, perFrame: rt =>
{
    if (!atResult || bot is null || bot.Paused || EngineObject.FindObjectOfType<BearView>() is not { } view) return;
    // The result of a level already played stays up for a few frames after it ended: not that one.
    if (bot.Reports.Count < levels) { played.Add(view); return; }
    if (!view.IsReady || played.Contains(view)) return;
    bot.Paused = true;
    Console.WriteLine($"result {rt.Prefs.GetInt("OrderNumber", 1)} {rt.Prefs.GetInt("ProgressionLevel", 1)} {rt.Prefs.GetInt("Progression", 0)} {view.ProgressionScore}");
    Console.Out.Flush();
});
