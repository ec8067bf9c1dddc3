using System.Numerics;
using System.Text.Json;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;
using DollInstance = Tellwick.PlushWorks.Doll.Instance;

namespace PlushWorks.App;

/// <summary>What the bot prints for one level.</summary>
public sealed record LevelReport(int Order, int Fill, int Polish, int Clothing, int Exp, int Level, int Progression);

/// <summary>
/// The autoplay bot. It plays levels the way a player does, through scripted pointer input on the real
/// screen: it accepts the order, taps an unlocked shelf bear, stuffs every part to the order's fill, brushes
/// off the dirt and wires down any overfill, dresses the parts the order wears, and presses next (and, when
/// asked, double and share). After the given number of levels it quits.
/// </summary>
public sealed class Autoplay
{
    private readonly Runtime _rt;
    private readonly int _levels;
    private readonly bool _extras;
    private readonly TextWriter _out;
    private readonly ScriptedInput _input;
    private readonly List<RaycastResult> _hits = new();

    private Game? _game;
    private int _orderOfLevel = -1;
    private int _totalBefore;
    private (int fill, int polish, int clothing)? _scores;
    private readonly List<LevelReport> _reports = new();
    private double _lastProgress;
    private string _lastStep = "start";
    private double _busyUntil;

    // per-station progress
    private BodyPartType _fillPart = BodyPartType.None;
    private bool _filling;
    private float _fillTarget;
    private int _viewStep;
    private double _extraLimit;
    private readonly HashSet<BodyPartType> _dressTried = new();
    private readonly HashSet<BodyPartType> _unreachable = new();

    private void _Unreachable(BodyPartType part)
    {
        if (_unreachable.Add(part)) _rt.Log.Warning($"autoplay: no point of {part} can be reached on screen; leaving it");
    }
    private int _dressAttempts;
    private BodyPartType _dressPart = BodyPartType.None;

    /// <summary>Where the tour pictures go (one per screen once it is ready); null for none.</summary>
    public string? TourDir { get; init; }
    private readonly HashSet<string> _toured = new();
    private (string, double)? _tourPending;
    private int _tourCount;
    private double _viewReadyAt = -1;

    /// <summary>Takes the tour picture of a screen the first time the bot sees it ready.</summary>
    private void _Tour(string screen)
    {
        if (TourDir is null || !_toured.Add(screen)) return;
        _tourCount++;
        _rt.Backend.Screenshot(Path.Combine(TourDir, $"tour-{_tourCount:00}-{screen}.png"));
    }

    /// <summary>Engine seconds without any progress after which the bot gives up.</summary>
    public double StallLimit { get; init; } = 90;

    public IReadOnlyList<LevelReport> Reports => _reports;
    /// <summary>The last thing the bot did (for the bench's breakdown of where a level's frames go).</summary>
    public string LastStep => _lastStep;

    /// <summary>While set, the bot only watches (benchmarks measure the game's own frames this way).</summary>
    public bool Paused { get; set; }

    public Autoplay(Runtime runtime, int levels, bool extras, TextWriter output)
    {
        _rt = runtime;
        _levels = levels;
        _extras = extras;
        _out = output;
        _input = new ScriptedInput(1f / 60f);
        runtime.Input.Override = _input;
        runtime.AfterFrame += _Step;
    }

    private static int TotalExp() => TotalExp(Game.ProgressionLevel, Game.Progression);

    /// <summary>All EXP ever earned, from a progression level (a new player is at level 1) and the EXP within it.</summary>
    public static int TotalExp(int level, int progression)
    {
        int total = progression;
        for (int l = 1; l < level; l++) total += Game.GetRequireProgression(l);
        return total;
    }

    private void _Progress(string step)
    {
        _lastStep = step;
        _lastProgress = _rt.Time;
    }

    private void _Step()
    {
        if (Paused) { _lastProgress = _rt.Time; return; }
        try { _StepSafe(); }
        catch (Exception e)
        {
            _rt.Log.Exception(e, "autoplay");
            _rt.App.ExitCode = 4;
            _rt.App.RequestQuit();
        }
    }

    private void _StepSafe()
    {
        if (_rt.App.IsQuitting) return;
        if (_rt.Time - _lastProgress > StallLimit)
        {
            var scenes = string.Join(", ", Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
            var buttons = string.Join(", ", EngineObject.FindObjectsOfType<Button>().Where(b => b.GameObject.ActiveInHierarchy)
                .Select(b => b.GameObject.Name + (b.IsInteractable() ? "" : " (inert)") + " top=" + _TopName(b.RectTransform.WorldRect.Center)));
            _rt.Log.Error($"autoplay: no progress for {StallLimit:0} s after '{_lastStep}'; giving up. Scenes: {scenes}. Buttons: {buttons}.");
            _rt.App.ExitCode = 4;
            _rt.App.RequestQuit();
            return;
        }
        _HookGame();
        if (_tourPending is (string shot, double at) && _rt.Time >= at) { _tourPending = null; _Tour(shot); }
        if (!_input.Idle || _rt.Time < _busyUntil) return;
        if (_filling) { _ContinueFill(); return; }
        if (_HandleOverlays()) return;

        var view = _Find(ref _view);
        // The order-complete confetti, while it is still in the air.
        if (view != null && !_toured.Contains("celebrate") && _tourPending is null) _tourPending = ("celebrate", _rt.Time + 0.8);
        if (view != null && view.IsReady) { _PlayView(view); return; }
        var clothing = _Find(ref _clothing);
        if (clothing != null && clothing.IsReady) { if (clothing.IsListOpen) _Tour("dress"); _PlayClothing(clothing); return; }
        var polish = _Find(ref _polish);
        if (polish != null && polish.IsReady) { _PlayPolish(polish); return; }
        var fill = _Find(ref _fill);
        if (fill != null && fill.IsReady) { _PlayFill(fill); return; }
        var select = _Find(ref _select);
        if (select != null) { _PlaySelect(select); return; }
        var order = _Find(ref _order);
        if (order != null) { _PlayOrder(); return; }
        if (EngineObject.FindObjectOfType<Game>() == null && _rt.FrameCount > 5) _Tour("download");
    }

    private BearView? _view;
    private BearClothing? _clothing;
    private BearPolish? _polish;
    private BearFill? _fill;
    private BearSelect? _select;
    private BearOrder? _order;

    /// <summary>The live station of a kind, looked up again only once the one seen before is gone.</summary>
    private static T? _Find<T>(ref T? cached) where T : Behaviour
    {
        if (cached != null && cached.IsActiveAndEnabled) return cached;
        cached = EngineObject.FindObjectOfType<T>();
        return cached;
    }

    private void _HookGame()
    {
        if (_game != null) return;
        _game = EngineObject.FindObjectOfType<Game>();
        if (_game == null) return;
        _game.OnLevelStarted += _OnLevelStarted;
        _game.OnLevelCompleted += _OnLevelCompleted;
        _Progress("game scene");
    }

    private void _OnLevelStarted(int order)
    {
        _orderOfLevel = order;
        _totalBefore = TotalExp();
        _scores = null;
        _viewStep = 0;
        _dressTried.Clear();
        _unreachable.Clear();
        _dressAttempts = 0;
        _dressPart = BodyPartType.None;
        _viewReadyAt = -1;
        _Progress($"level {order} started");
    }

    private void _OnLevelCompleted(int order)
    {
        var s = _scores ?? (0, 0, 0);
        int total = TotalExp();
        var report = new LevelReport(_orderOfLevel >= 0 ? _orderOfLevel : order, s.fill, s.polish, s.clothing,
            total - _totalBefore, Game.ProgressionLevel, Game.Progression);
        // The level end is saved as one transaction around this call: report the level once it is on disk.
        _rt.SyncContext.Post(_ => _Report(report, order), null);
    }

    private void _Report(LevelReport report, int order)
    {
        if (_rt.App.StorageFailure is not null) return; // the level could not be saved
        _reports.Add(report);
        _out.WriteLine(JsonSerializer.Serialize(new
        {
            order = report.Order,
            fill = report.Fill,
            polish = report.Polish,
            clothing = report.Clothing,
            exp = report.Exp,
            level = report.Level,
            progression = report.Progression,
        }));
        _out.Flush();
        _Progress($"level {order} completed");
        if (_reports.Count >= _levels)
        {
            int exp = _reports.Sum(r => r.Exp);
            _out.WriteLine(JsonSerializer.Serialize(new
            {
                summary = true,
                levels = _reports.Count,
                exp,
                fill = _reports.Average(r => r.Fill),
                polish = _reports.Average(r => r.Polish),
                clothing = _reports.Average(r => r.Clothing),
                level = Game.ProgressionLevel,
                progression = Game.Progression,
            }));
            _out.Flush();
            // Quit once the next order has started loading, so the level's end is fully saved.
            _ = _QuitSoon();
        }
    }

    private async Task _QuitSoon()
    {
        await Wait.Milliseconds(300);
        _rt.App.RequestQuit();
    }

    // ---- the stations ----

    private void _PlayOrder()
    {
        if (_FindButton(Controls.PlayButton) != null) _Tour("start");
        if (_extras && _VisitSettings()) return;
        if (_TapButton(Controls.PlayButton)) { _Progress("order: play"); _busyUntil = _rt.Time + 1.0; return; }
        if (_FindButton(Controls.NextButton) != null) _Tour("order");
        if (_TapButton(Controls.NextButton)) { _Progress("order: next"); _busyUntil = _rt.Time + 0.5; }
    }

    /// <summary>
    /// With the extras, the bot opens the settings screen from the start screen once, for its tour picture,
    /// and closes it again with Back, changing nothing. True while that visit is going on.
    /// </summary>
    private bool _VisitSettings()
    {
        var settings = Tellwick.PlushWorks.UI.SettingsScreen.Current;
        if (settings == null || _settingsVisited) return false;
        if (!settings.IsOpen)
        {
            if (_TapButton(Controls.StartSettingsButton)) { _busyUntil = _rt.Time + 0.6; return true; }
            return _FindButton(Controls.PlayButton) == null && _Settling(Controls.StartSettingsButton);
        }
        _Tour("settings");
        if (_TapButton(Controls.SettingsBackButton)) { _settingsVisited = true; _busyUntil = _rt.Time + 0.4; }
        return true;
    }

    private bool _settingsVisited;

    private void _PlaySelect(BearSelect select)
    {
        if (_FindButton(Controls.SelectNextButton) != null) _Tour("shelf");
        if (_TapButton(Controls.SelectNextButton)) { _Progress("select: next"); _busyUntil = _rt.Time + 0.5; return; }
        if (_Settling(Controls.SelectNextButton)) return; // a bear is chosen: wait for its button rather than choose again
        // Tap the first unlocked shelf bear in view.
        var cam = Camera.Main;
        if (cam == null) return;
        foreach (var item in EngineObject.FindObjectsOfType<BearSelectItem>())
        {
            if (!item.IsUnlocked) continue;
            var p = cam.WorldToScreenPoint(item.Transform.Position + new Vector3(0, 0.35f, 0));
            if (p.Z <= 0 || !_OnScreen(p)) continue;
            var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
            if (!Physics.Raycast(ray, out var hit, 100f, 1 << 8) || hit.Collider.GetComponentInParent<BearSelectItem>() != item) continue;
            _input.Tap(p.X, p.Y);
            _busyUntil = _rt.Time + 0.3;
            _Progress("select: bear");
            return;
        }
        // Nothing selectable in view: swipe along the shelf.
        _input.Drag(Screen.Width * 0.75f, Screen.Height * 0.5f, Screen.Width * 0.25f, Screen.Height * 0.5f, 0.4f);
        _busyUntil = _rt.Time + 0.6;
    }

    private void _PlayFill(BearFill fill)
    {
        var bear = fill.Bear;
        var order = _game?.OrderBear;
        if (bear == null || order == null) return;
        foreach (var part in BodyPartTypeHelper.ScoredParts)
        {
            if (!bear.Parts.Contains(part)) continue;
            float target = order.GetFill(part);
            if (bear.GetFill(part) >= target - 0.25f) continue;
            if (fill.SelectedType != part)
            {
                if (_TapPart(bear, part)) { _busyUntil = _rt.Time + 0.15; _Progress($"fill: select {part}"); }
                return;
            }
            var button = _FindButton(Controls.FillButton);
            if (button == null || !button.AcceptsPress) return;
            var c = button.RectTransform.WorldRect.Center;
            _input.Press(c.X, c.Y);
            _filling = true;
            _fillPart = part;
            _fillTarget = target;
            _Progress($"fill: stuff {part}");
            return;
        }
        if (_TapButton(Controls.DoneButton)) { _Progress("fill: done"); _busyUntil = _rt.Time + 0.5; }
    }

    private void _ContinueFill()
    {
        var fill = EngineObject.FindObjectOfType<BearFill>();
        var bear = fill?.Bear;
        // Let go half a step early: the last frame's stuffing lands on the target.
        if (fill != null && bear != null && bear.GetFill(_fillPart) >= _fillTarget / 2) _Tour("stuff");
        if (fill == null || bear == null || bear.GetFill(_fillPart) >= _fillTarget - fill._fillSpeed / 120f)
        {
            _input.Release();
            _filling = false;
            _busyUntil = _rt.Time + 0.1;
            _Progress($"fill: {_fillPart} stuffed");
        }
    }

    private void _PlayPolish(BearPolish polish)
    {
        var bear = polish.Bear;
        if (bear == null) return;
        foreach (var part in BodyPartTypeHelper.ScoredParts)
        {
            if (!bear.Parts.Contains(part) || bear.GetOverFill(part) <= 0.01f || _unreachable.Contains(part)) continue;
            if (polish.CurrentTool != BearPolish.Tool.Wire) { if (_TapToggle(Controls.WireToggle)) _Progress("polish: wire"); return; }
            if (_ScrubPart(bear, part)) _Progress($"polish: wire {part}");
            else _Unreachable(part);
            return;
        }
        foreach (var part in bear.Parts)
        {
            if (bear.GetDirt(part) <= 0.001f || _unreachable.Contains(part)) continue;
            if (polish.CurrentTool != BearPolish.Tool.Brush) { if (_TapToggle(Controls.BrushToggle)) _Progress("polish: brush"); return; }
            if (!_ScrubPart(bear, part)) { _Unreachable(part); return; }
            else
            {
                _Progress($"polish: brush {part}");
                if (!_toured.Contains("clean") && _tourPending is null) _tourPending = ("clean", _rt.Time + 0.6);
            }
            return;
        }
        if (_TapButton(Controls.DoneButton)) { _Progress("polish: done"); _busyUntil = _rt.Time + 0.5; }
    }

    private void _PlayClothing(BearClothing clothing)
    {
        var bear = clothing.Bear;
        var order = _game?.OrderBear;
        if (bear == null || order == null) return;
        foreach (var part in bear.Parts)
        {
            if (_dressTried.Contains(part)) continue;
            var want = order.GetClothing(part);
            var have = bear.GetClothing(part);
            string? wantName = want == null ? null : want.Name;
            string? haveName = have == null ? null : have.Name;
            if (wantName == haveName) continue;
            // Every part gets its own attempts.
            if (_dressPart != part) { _dressPart = part; _dressAttempts = 0; }
            if (_dressAttempts > 12)
            {
                _rt.Log.Warning($"autoplay: could not dress {part} with {wantName ?? "nothing"} (wears {haveName ?? "nothing"})");
                _dressTried.Add(part); _dressAttempts = 0; continue;
            }

            if (!clothing.IsListOpen || clothing.LastType != part)
            {
                if (_HoldPart(bear, part)) { _dressAttempts++; _busyUntil = _rt.Time + 0.4; _Progress($"dress: open {part}"); }
                else { _rt.Log.Warning($"autoplay: cannot reach {part} to dress it"); _dressTried.Add(part); }
                return;
            }
            GameObject? entry = null;
            if (wantName == null) entry = clothing.TakeOffItem?.GameObject;
            else if (clothing.Items.TryGetValue(part, out var items))
                entry = items.FirstOrDefault(e => e != null && e.Name.EndsWith("_" + _BaseName(wantName), StringComparison.Ordinal));
            if (entry == null)
            {
                _rt.Log.Warning($"autoplay: no list entry for {wantName ?? "taking off"} on {part}; entries: " +
                    string.Join(", ", clothing.Items.TryGetValue(part, out var all) ? all.Where(e => e != null).Select(e => e.Name) : Array.Empty<string>()));
                _dressTried.Add(part);
                return;
            }
            _dressAttempts++;
            if (!_TapInScroll(entry)) return;
            _busyUntil = _rt.Time + 0.4;
            _Progress($"dress: {part} with {wantName ?? "nothing"}");
            return;
        }
        if (clothing.IsListOpen && _TapButton(Controls.CloseListButton)) { _busyUntil = _rt.Time + 0.3; return; }
        if (_TapButton(Controls.NextButton) || _TapButton(Controls.DoneButton)) { _Progress("dress: done"); _busyUntil = _rt.Time + 0.5; }
    }

    private void _PlayView(BearView view)
    {
        _scores = (view.FillScore, view.PolishScore, view.ClothingScore);
        // Let the score bars run up before the result picture and the buttons.
        if (_viewReadyAt < 0) { _viewReadyAt = _rt.Time; _busyUntil = _rt.Time + 3.5; return; }
        if (view.IsUnlockShown)
        {
            _Tour("unlock");
            // After the unlock the score card comes back and its bars run up again.
            if (_TapButton(Controls.CloseUnlockButton)) { _Progress("view: close unlock"); _busyUntil = _rt.Time + 3.5; }
            return;
        }
        _Tour("result");
        if (_extras && _viewStep == 0)
        {
            if (!_TapButton(Controls.DoubleButton)) { if (_rt.Time < _viewReadyAt + 15) return; }
            else { _Progress("view: double"); _busyUntil = _rt.Time + 0.5; }
            _viewStep = 1;
            _extraLimit = _rt.Time + 25;
            return;
        }
        // Each extra runs through an ad card or the log-in and share dialogs; wait for it to land.
        if (_extras && _viewStep == 1)
        {
            if (!view.Doubled && _rt.Time < _extraLimit) return;
            // The buttons come back once the bar has taken the doubled EXP in.
            if (_FindButton(Controls.ShareButton) == null && _rt.Time < _extraLimit) return;
            // An ad card that just closed goes from the screen a frame later: try until the button is on top.
            if (!_TapButton(Controls.ShareButton)) { if (_rt.Time < _extraLimit) return; }
            else { _Progress("view: share"); _busyUntil = _rt.Time + 0.5; }
            _viewStep = 2;
            _extraLimit = _rt.Time + 25;
            return;
        }
        if (_extras && _viewStep == 2)
        {
            if (!view.Shared && _rt.Time < _extraLimit) return;
            _viewStep = 3;
            _busyUntil = _rt.Time + 1.0; // let the bar take the extra EXP in
            return;
        }
        if (_TapButton(Controls.NextButton)) { _Progress("view: next"); _busyUntil = _rt.Time + 1.0; }
    }

    /// <summary>Ad cards and social dialogs sit on top of everything; the bot waits them out and closes or accepts them.</summary>
    private bool _HandleOverlays()
    {
        var card = PlushWorks.Sdk.Ads.MediationAgent.CurrentCard;
        if (card is null && !PlushWorks.Sdk.Social.SocialSdk.IsDialogOpen) return false;
        if (card is { Kind: PlushWorks.Sdk.Ads.AdCardKind.RewardedVideo } && card.Elapsed > 1.5f) _Tour("rewarded-video");
        if (PlushWorks.Sdk.Social.SocialSdk.CurrentDialog is { Kind: PlushWorks.Sdk.Social.SocialDialogKind.Share }) _Tour("share");
        foreach (var (root, button) in _overlayButtons)
        {
            foreach (var b in EngineObject.FindObjectsOfType<Button>())
            {
                if (b.GameObject.Name != button || !_Under(b.Transform, root)) continue;
                if (!b.GameObject.ActiveInHierarchy) continue;
                // The overlay is up: nothing else can be pressed until it goes.
                if (!b.AcceptsPress) return true;
                var c = b.RectTransform.WorldRect.Center;
                _input.Tap(c.X, c.Y);
                _Progress($"overlay: {root}/{button}");
                _busyUntil = _rt.Time + 0.5;
                return true;
            }
        }
        return false;
    }

    private static bool _Under(Transform t, string rootName)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.Name == rootName) return true;
        return false;
    }

    private static readonly (string root, string button)[] _overlayButtons =
    {
        ("PlushWorks_AdCard", "Close"), ("PlushWorks_ShareDialog", "Accept"), ("PlushWorks_LoginDialog", "Accept"),
    };

    // ---- pointer helpers ----

    private static string _BaseName(string name)
    {
        int i = name.IndexOf("(Clone)", StringComparison.Ordinal);
        return (i >= 0 ? name[..i] : name).Trim();
    }

    private bool _OnScreen(Vector3 p) => p.X >= 2 && p.Y >= 2 && p.X <= Screen.Width - 2 && p.Y <= Screen.Height - 2;

    private static Button? _FindButton(string name)
    {
        Button? found = null;
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
        {
            // A button takes a press only once it is shown, ready and settled: the bot waits for that as a player would.
            if (b.GameObject.Name != name || !b.GameObject.ActiveInHierarchy || !b.AcceptsPress) continue;
            found = b;
        }
        return found;
    }

    /// <summary>True while the named button is shown and interactable but still settling (it takes no press yet).</summary>
    private static bool _Settling(string name)
    {
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (b.GameObject.Name == name && b.GameObject.ActiveInHierarchy && b.IsShownAndInteractable() && !b.AcceptsPress) return true;
        return false;
    }

    /// <summary>Taps the named button when it is live, interactable and the topmost element at its centre.</summary>
    private bool _TapButton(string name)
    {
        var b = _FindButton(name);
        if (b == null) return false;
        var c = b.RectTransform.WorldRect.Center;
        if (!_IsTopmost(b.GameObject, c)) return false;
        _input.Tap(c.X, c.Y);
        return true;
    }

    private bool _TapToggle(string name)
    {
        foreach (var t in EngineObject.FindObjectsOfType<Toggle>())
        {
            if (t.GameObject.Name != name || !t.GameObject.ActiveInHierarchy || !t.AcceptsPress) continue;
            var c = t.RectTransform.WorldRect.Center;
            _input.Tap(c.X, c.Y);
            _busyUntil = _rt.Time + 0.2;
            return true;
        }
        return _TapButton(name);
    }

    private string _TopName(Vector2 at)
    {
        _hits.Clear();
        UiSystem.Raycast(at, Screen.Width, Screen.Height, _hits);
        return _hits.Count == 0 ? "-" : _hits[0].GameObject.Transform.PathFrom(null!);
    }

    private bool _IsTopmost(GameObject target, Vector2 at)
    {
        _hits.Clear();
        UiSystem.Raycast(at, Screen.Width, Screen.Height, _hits);
        if (_hits.Count == 0) return true;
        for (var t = _hits[0].GameObject.Transform; t != null; t = t.Parent)
            if (t.GameObject == target) return true;
        return false;
    }

    /// <summary>Taps an entry inside a scroll view, scrolling it into view first.</summary>
    private bool _TapInScroll(GameObject entry)
    {
        var rt = entry.GetComponent<RectTransform>();
        var scroll = entry.GetComponentInParent<ScrollRect>();
        if (rt == null) return false;
        var r = rt.WorldRect;
        if (scroll != null)
        {
            var v = scroll.ViewRect.WorldRect;
            // Wholly inside the viewport, so no header or edge of the list covers it.
            bool inside = r.X >= v.X - 1 && r.XMax <= v.XMax + 1 && r.Y >= v.Y - 1 && r.YMax <= v.YMax + 1;
            if (!inside)
            {
                var vc = v.Center;
                // Drag the content the way a finger would: up to bring lower entries in, and so on.
                float dy = r.Y < v.Y ? MathF.Min(v.Y - r.Y + 20, v.Height * 0.4f) : r.YMax > v.YMax ? -MathF.Min(r.YMax - v.YMax + 20, v.Height * 0.4f) : 0;
                float dx = r.XMax > v.XMax ? -MathF.Min(r.XMax - v.XMax + 20, v.Width * 0.4f) : r.X < v.X ? MathF.Min(v.X - r.X + 20, v.Width * 0.4f) : 0;
                _input.Drag(vc.X - dx / 2, vc.Y - dy / 2, vc.X + dx / 2, vc.Y + dy / 2, 0.35f);
                _busyUntil = _rt.Time + 0.3;
                return false;
            }
        }
        if (!_IsTopmost(entry, r.Center)) return false;
        _input.Tap(r.Center.X, r.Center.Y);
        return true;
    }

    /// <summary>Screen points that hit the given part of the bear first and are not under the interface.</summary>
    private List<Vector2> _PartPoints(DollInstance bear, BodyPartType part, int wanted)
    {
        var points = new List<Vector2>();
        var cam = Camera.Main;
        if (cam == null) return points;
        foreach (var col in bear.GetComponentsInChildren<BodyPartCollider>())
        {
            if (col.Type != part || !col.IsActiveAndEnabled) continue;
            var collider = col.GetComponent<Collider>();
            if (collider == null) continue;
            var centre = cam.WorldToScreenPoint(collider.Transform.Position);
            if (centre.Z <= 0) continue;
            for (int ring = 0; ring <= 4 && points.Count < wanted; ring++)
            {
                for (int k = 0; k < 8 && points.Count < wanted; k++)
                {
                    float a = k * MathF.PI / 4 + ring * 0.4f, d = ring * 9f * Screen.Height / 960f;
                    var p = new Vector2(centre.X + MathF.Cos(a) * d, centre.Y + MathF.Sin(a) * d);
                    if (!_OnScreen(new Vector3(p, 1))) continue;
                    if (EventSystem.Current != null && EventSystem.Current.IsPointerOverElement(p)) continue;
                    if (!Physics.Raycast(cam.ScreenPointToRay(p), out var hit)) continue;
                    var hitPart = hit.Collider.GetComponent<BodyPartCollider>();
                    if (hitPart == null || hitPart.Type != part) continue;
                    points.Add(p);
                    if (ring == 0) break;
                }
            }
        }
        return points;
    }

    private bool _TapPart(DollInstance bear, BodyPartType part)
    {
        var pts = _PartPoints(bear, part, 1);
        if (pts.Count == 0) return false;
        _input.Tap(pts[0].X, pts[0].Y);
        return true;
    }

    private bool _HoldPart(DollInstance bear, BodyPartType part)
    {
        var pts = _PartPoints(bear, part, 1);
        if (pts.Count == 0) return false;
        _input.Hold(pts[0].X, pts[0].Y, 0.6f);
        return true;
    }

    /// <summary>Drags back and forth over a part, staying on it.</summary>
    private bool _ScrubPart(DollInstance bear, BodyPartType part)
    {
        var pts = _PartPoints(bear, part, 12);
        if (pts.Count < 2)
        {
            if (pts.Count == 0) return false;
            var p = pts[0];
            float w = 12f * Screen.Height / 960f;
            pts = new List<Vector2> { p, p + new Vector2(w, 0), p, p + new Vector2(-w, 0), p };
        }
        var path = new List<Vector2>();
        for (int i = 0; i < 3; i++) path.AddRange(pts);
        _input.DragPath(path, 1f / 60f); // a brisk scrub: one point per frame
        return true;
    }
}
