using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;

namespace PlushWorks.App;

/// <summary>
/// For checking a build's input from outside (a script with a synthetic mouse, a build under Wine): the game
/// runs as usual, without the bot, and says in its log and on the standard output where Play is once it can
/// be pressed ("click-probe play X Y", window pixels from the top-left), and when a press of it has opened
/// the order ("click-probe order").
/// </summary>
public static class ClickProbe
{
    /// <summary>The value of <see cref="Bench.ProbeVariable"/> that asks for this probe.</summary>
    public const string ProbeValue = "click";

    public static void Attach(Runtime runtime)
    {
        bool play = false, order = false;
        runtime.AfterFrame += () =>
        {
            if (order) return;
            if (!play)
            {
                foreach (var b in EngineObject.FindObjectsOfType<Button>())
                {
                    if (b.GameObject.Name != Controls.PlayButton || !b.GameObject.ActiveInHierarchy || !b.AcceptsPress) continue;
                    var c = b.RectTransform.WorldRect.Center;
                    var (x, y) = runtime.Backend is PlushWorks.Engine.RaylibBackend.RaylibBackend window
                        ? (window.Frame.x + c.X, window.Frame.y + window.Frame.h - c.Y)
                        : (c.X, runtime.Device.ScreenHeight - c.Y);
                    play = true;
                    Say(runtime, FormattableString.Invariant($"click-probe play {MathF.Round(x):0} {MathF.Round(y):0}"));
                    break;
                }
            }
            else if (WindowStartup.OrderReady())
            {
                order = true;
                Say(runtime, "click-probe order");
            }
        };
    }

    private static void Say(Runtime runtime, string line)
    {
        runtime.Log.Info(line);
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
