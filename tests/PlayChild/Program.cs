using System.Globalization;
using System.Numerics;
using PlushWorks.App;
using PlushWorks.Engine;
using PlushWorks.Engine.RaylibBackend;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;

// The real game in a real window, played by the bot up to a point and then left to the display server's
// synthetic events, for the window tests. It prints what happens, one line each:
//   PlayChild fill-done|fill-hold|shapes DATA_DIR WIDTH HEIGHT SECONDS [SCREENSHOT_DIR]
// fill-done: stops the bot when the stuffing station is ready and prints "fill-done X Y" (window pixels);
//   then "clean-shown X Y" when the cleaning station's done button appears and "station NAME" for every step.
// fill-hold: stops the bot once it chose a part and prints "fill-button X Y"; then "filling True|False",
//   "pause True|False" and every half second "fill F" for the chosen part.
// keys: the bot never plays: only the window's own key events do; prints "station NAME" for every step and
//   "focus NAME KIND" whenever the keyboard focus moves (KIND: control, part, bear or locked-bear).
// shapes: lets the bot play; two seconds after each step appears and after every resize it prints
//   "checked STEP WxH CONTROLS" or "overlap STEP A B", and writes a screenshot when a folder is given.
if (args.Length < 5) { Console.Error.WriteLine("usage: PlayChild fill-done|fill-hold|keys|shapes DATA_DIR WIDTH HEIGHT SECONDS [SCREENSHOT_DIR]"); return 2; }
var inv = CultureInfo.InvariantCulture;
var scenario = args[0];
var window = new WindowOptions
{
    Width = int.Parse(args[2], inv),
    Height = int.Parse(args[3], inv),
    QuitAfter = double.Parse(args[4], inv),
    FrameAspect = 9f / 16f,
    EscapeQuits = false,
    Vsync = true,
};
window.Title = $"Plush Works {window.Width}x{window.Height}";
var shots = args.Length > 5 ? args[5] : null;
return WindowHost.Run(new RuntimeOptions { DataDir = args[1], Seed = 5, ScreenWidth = window.Width, ScreenHeight = window.Height }, window, rt =>
{
    GameBoot.Start(rt);
    var bot = new Autoplay(rt, 50, extras: false, TextWriter.Null);
    var watch = new Watch(rt, bot, scenario, shots);
    rt.AfterFrame += watch.Step;
});

sealed class Watch(Runtime rt, Autoplay bot, string scenario, string? shots)
{
    private bool _handedOver;
    private string _station = "";
    private bool _cleanShown;
    private bool? _filling;
    private double _nextFill;
    private BodyPartType _part;
    private (int, int) _size;
    private double _checkAt = -1;
    private string _checkName = "";
    // A resize is checked by the next check even when a new station comes first and takes the check over.
    private bool _resizePending;
    private bool? _paused;

    private static void Say(string line) { Console.Out.WriteLine(line); Console.Out.Flush(); }

    /// <summary>A point of the engine's screen (origin bottom-left, inside the frame) in window pixels.</summary>
    private string WindowPoint(Vector2 p)
    {
        var (x, y, _, h) = ((RaylibBackend)rt.Backend).Frame;
        return $"{(int)MathF.Round(x + p.X)} {(int)MathF.Round(y + h - p.Y)}";
    }

    private static Button? Shown(string name) =>
        EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == name && b.GameObject.ActiveInHierarchy);

    private void HandOver()
    {
        bot.Paused = true;
        rt.Input.Override = null; // from now on only the window's own input
        _handedOver = true;
    }

    public void Step()
    {
        if (_paused != rt.IsPaused) { _paused = rt.IsPaused; if (_handedOver) Say("pause " + rt.IsPaused); }
        var station = EngineObject.FindObjectOfType<BearView>() != null ? "View"
            : EngineObject.FindObjectOfType<BearClothing>() != null ? "Clothing"
            : EngineObject.FindObjectOfType<BearPolish>() != null ? "Clean"
            : EngineObject.FindObjectOfType<BearFill>() != null ? "Fill"
            : EngineObject.FindObjectOfType<BearSelect>() != null ? "Select"
            : EngineObject.FindObjectOfType<BearOrder>() != null ? "Order" : "";
        if (station != _station)
        {
            _station = station;
            Say("station " + station);
            if (station != "" && scenario == "shapes")
            {
                // The bot waits while the screen settles and is checked.
                _checkAt = rt.Time + (station == "View" ? 6 : 1.5); _checkName = station + (_resizePending ? "-resized" : ""); // the result buttons come after the bars
                bot.Paused = true;
            }
        }
        switch (scenario)
        {
            case "fill-done": FillDone(); break;
            case "fill-hold": FillHold(); break;
            case "shapes": Shapes(); break;
            case "keys": Keys(); break;
        }
    }

    private object? _focus;

    private void Keys()
    {
        if (!_handedOver) { HandOver(); Say("keys"); }
        var events = EventSystem.Current;
        object? focus = events is null ? null : (object?)events.Focused ?? events.FocusedTarget;
        if (ReferenceEquals(focus, _focus)) return;
        _focus = focus;
        switch (focus)
        {
            case Selectable s: Say($"focus {s.Name} control"); break;
            case BodyPartCollider part: Say($"focus {part.Type} part"); break;
            case BearSelectItem bear: Say($"focus {bear.Name} {(bear.IsUnlocked ? "bear" : "locked-bear")}"); break;
        }
    }

    private void FillDone()
    {
        var fill = EngineObject.FindObjectOfType<BearFill>();
        if (!_handedOver)
        {
            if (fill == null || !fill.IsReady || Shown(Controls.DoneButton) is not { AcceptsPress: true } done) return;
            HandOver();
            Say("fill-done " + WindowPoint(done.RectTransform.WorldRect.Center));
            return;
        }
        if (!_cleanShown && EngineObject.FindObjectOfType<BearPolish>() != null && Shown(Controls.DoneButton) is { } clean)
        {
            _cleanShown = true;
            Say("clean-shown " + WindowPoint(clean.RectTransform.WorldRect.Center));
        }
    }

    private void FillHold()
    {
        var fill = EngineObject.FindObjectOfType<BearFill>();
        if (fill == null) return;
        if (!_handedOver)
        {
            if (!fill.IsReady || fill.SelectedType == BodyPartType.None || Shown(Controls.FillButton) is not { } button) return;
            HandOver();
            _part = fill.SelectedType;
            if (fill.IsFilling) fill.EndFill();
            Say("fill-button " + WindowPoint(button.RectTransform.WorldRect.Center));
            _nextFill = rt.Time;
            return;
        }
        if (_filling != fill.IsFilling) { _filling = fill.IsFilling; Say("filling " + fill.IsFilling); }
        if (rt.Time >= _nextFill && fill.Bear != null)
        {
            _nextFill = rt.Time + 0.5;
            Say("fill " + fill.Bear.GetFill(_part).ToString("0.00", CultureInfo.InvariantCulture));
        }
    }

    private void Shapes()
    {
        var size = (Screen.Width, Screen.Height);
        if (size != _size)
        {
            if (_size != default) { _resizePending = true; _checkAt = rt.Time + 1; _checkName = _station + "-resized"; bot.Paused = true; }
            _size = size;
        }
        if (_checkAt < 0 || rt.Time < _checkAt) return;
        // An ad card or a social dialog covers the whole screen on purpose: check what is under it once it goes.
        if (PlushWorks.Sdk.Ads.MediationAgent.CurrentCard is not null || PlushWorks.Sdk.Social.SocialSdk.IsDialogOpen) { bot.Paused = false; return; }
        _checkAt = -1;
        bot.Paused = false;
        var rects = new List<(string name, RectF rect)>();
        foreach (var s in EngineObject.FindObjectsOfType<Selectable>())
        {
            if (!s.GameObject.ActiveInHierarchy || !Drawn(s.Transform)) continue;
            var r = s.GameObject.GetComponent<RectTransform>()!.WorldRect;
            if (r.Width < 1 || r.Height < 1) continue;
            rects.Add((s.Name, r));
        }
        // Cards and texts of the level (order card, hints, titles) count as controls for overlaps with buttons.
        foreach (var t in EngineObject.FindObjectsOfType<Text>())
        {
            if (!t.GameObject.ActiveInHierarchy || !Drawn(t.Transform) || string.IsNullOrWhiteSpace(t.Value) || InsideSelectable(t.Transform)) continue;
            var r = t.RectTransform.WorldRect;
            if (r.Width < 1 || r.Height < 1) continue;
            rects.Add(("text:" + t.Name, r));
        }
        int overlaps = 0;
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                if (rects[i].name.StartsWith("text:", StringComparison.Ordinal) && rects[j].name.StartsWith("text:", StringComparison.Ordinal)) continue;
                var a = rects[i].rect; var b = rects[j].rect;
                float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X), h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                if (w > 2 && h > 2) { overlaps++; Say($"overlap {_checkName} {rects[i].name} {rects[j].name}"); }
            }
        if (_checkName.EndsWith("-resized", StringComparison.Ordinal)) _resizePending = false;
        if (overlaps == 0) Say($"checked {_checkName} {Screen.Width}x{Screen.Height} {rects.Count}");
        if (shots is not null) rt.Backend.Screenshot(Path.Combine(shots, $"{_checkName}-{Screen.Width}x{Screen.Height}.png"));
    }

    /// <summary>On an enabled canvas, and no canvas group above it faded out.</summary>
    private static bool Drawn(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() is { } c && !c.Enabled) return false;
            if (p.GameObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled && g.Alpha < 0.05f) return false;
        }
        return true;
    }

    private static bool InsideSelectable(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent) if (p.GameObject.GetComponent<Selectable>() is not null) return true;
        return false;
    }
}
