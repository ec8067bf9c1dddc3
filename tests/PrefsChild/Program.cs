using PlushWorks.Engine;

// Writes preferences into a data folder, reports each write on standard output, then waits to be killed.
// Used by the crash test of the preference store.
if (args.Length < 3) { Console.Error.WriteLine("usage: PrefsChild DATA_DIR KEY VALUE [KEY VALUE ...]"); return 2; }
using var rt = new Runtime(new RuntimeOptions { DataDir = args[0], LogToConsole = false });
for (int i = 1; i + 1 < args.Length; i += 2)
{
    if (int.TryParse(args[i + 1], out var n)) Prefs.SetInt(args[i], n);
    else Prefs.SetString(args[i], args[i + 1]);
    Console.WriteLine($"written {args[i]}");
}
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
