using Tellwick.PlushWorks;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// A whole level played with the keyboard alone: every press is a real key event of the display server
/// (xdotool on a private Xvfb display); the bot never plays and no pointer event is sent.
/// </summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [XSessionFact]
    public void A_level_is_played_to_the_end_with_tab_enter_space_and_held_keys()
    {
        using var x = new XSession();
        var game = x.Start("PlushWorks.PlayChild.dll", "keys", Path.Combine(_dir, "data"), "540", "960", "600");
        x.Window("Plush Works 540x960", Boot);
        game.Next("keys", Boot);

        // Moves the focus with Tab until it lands on what is wanted (the game says where it is after every move).
        string FocusOn(Func<string, bool> wanted, string what)
        {
            for (int i = 0; i < 40; i++)
            {
                x.Xdo("key", "Tab");
                string line;
                try { line = game.Next("focus ", TimeSpan.FromSeconds(3)); }
                catch (TimeoutException) { continue; } // the only control there is: the focus stayed
                if (wanted(line["focus ".Length..])) return line;
            }
            throw new InvalidOperationException($"the focus never reached {what}; output:\n{game.Output}");
        }
        // Presses the first of the controls the focus reaches; returns which.
        string Press(params string[] controls)
        {
            var line = FocusOn(f => controls.Any(c => f == c + " control"), string.Join(" or ", controls));
            x.Xdo("key", "Return");
            return line["focus ".Length..].Split(' ')[0];
        }
        void Hold(string key, int ms)
        {
            x.Xdo("keydown", key);
            Thread.Sleep(ms);
            x.Xdo("keyup", key);
        }

        game.Next("station Order", Boot);
        Thread.Sleep(1500);
        Press(Controls.PlayButton);
        Thread.Sleep(1500);
        Press(Controls.NextButton);

        game.Next("station Select", Step);
        Thread.Sleep(2500);
        FocusOn(f => f.EndsWith(" bear", StringComparison.Ordinal), "an unlocked shelf bear");
        x.Xdo("key", "space");
        Thread.Sleep(800);
        Press(Controls.SelectNextButton);

        game.Next("station Fill", Step);
        Thread.Sleep(2500);
        FocusOn(f => f.EndsWith(" part", StringComparison.Ordinal), "a part of the bear");
        x.Xdo("key", "Return"); // picks the part to stuff
        Thread.Sleep(500);
        FocusOn(f => f == Controls.FillButton + " control", "the fill button");
        Hold("space", 1500); // the fill button held down
        Thread.Sleep(500);
        Press(Controls.DoneButton);

        game.Next("station Clean", Step);
        Thread.Sleep(2500);
        Press(Controls.BrushToggle);
        Thread.Sleep(300);
        FocusOn(f => f.EndsWith(" part", StringComparison.Ordinal), "a part of the bear");
        Hold("Return", 2000); // rubbing it with the brush
        Press(Controls.DoneButton);

        game.Next("station Clothing", Step);
        Thread.Sleep(2500);
        FocusOn(f => f.EndsWith(" part", StringComparison.Ordinal), "a part of the bear");
        Hold("Return", 1200); // press and hold opens the part's list
        Thread.Sleep(600);
        FocusOn(f => f.EndsWith(" control", StringComparison.Ordinal) && f.Contains('_'), "an entry of the clothes list");
        x.Xdo("key", "Return");
        Thread.Sleep(600);
        // Putting it on closes the list; were it still open, its close button comes first.
        if (Press(Controls.CloseListButton, Controls.DoneButton, Controls.NextButton) == Controls.CloseListButton)
        {
            Thread.Sleep(600);
            Press(Controls.DoneButton, Controls.NextButton);
        }

        game.Next("station View", Step);
        Thread.Sleep(7000); // the score bars fill, then the result's buttons come
        // A first level unlocks something: its card is closed first.
        if (Press(Controls.CloseUnlockButton, Controls.NextButton) == Controls.CloseUnlockButton)
        {
            Thread.Sleep(1500);
            Press(Controls.NextButton);
        }

        // The next order: the level was played to its end and counted.
        game.Next("station Order", Step);
        Assert.DoesNotContain("Exception", game.Output);
    }
}
