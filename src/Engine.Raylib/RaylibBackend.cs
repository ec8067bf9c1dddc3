using System.Diagnostics;
using System.Numerics;
using PlushWorks.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// The window backend: a Raylib window that draws the world's renderers through the main camera and the
/// interface on top, feeds mouse, touch, wheel and keys to the engine (origin bottom-left), shakes the
/// picture when the device vibrates, and writes PNG screenshots.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend, IWindowControl, PlushWorks.Engine.Audio.IAudioBackend
{
    /// <summary>How long a vibration shakes the screen, in seconds.</summary>
    public const float ShakeDuration = 0.32f;
    /// <summary>Strongest shake offset, in pixels of a 960-pixel-high window.</summary>
    public const float ShakeAmplitude = 9f;

    private readonly WindowOptions _options;
    private Runtime? _runtime;
    private bool _open;
    private TextureCache? _textures;
    private SceneRenderer? _scene;
    private FontLibrary? _fonts;
    /// <summary>The interface's font atlases (null before the window is attached).</summary>
    internal FontLibrary? Fonts => _fonts;
    private UiRenderer? _ui;
    private readonly UiDrawList _uiList = new();
    private readonly ParticleRenderer _particles = new();

    // input, double-buffered so the engine's previous frame keeps its own collections
    private readonly HashSet<Key>[] _keys = { new(), new() };
    private readonly List<(int, Vector2)>[] _touches = { new(), new() };
    private readonly List<InputEvent>[] _events = { new(), new() };
    private int _flip;
    private int _width, _height;
    /// <summary>The game's frame inside the window (top-left origin, window pixels).</summary>
    private int _frameX, _frameY, _frameW, _frameH;
    private bool _queued;
    private long _polls;
    private bool _visible = true;

    /// <summary>One notch of the mouse wheel on the "Mouse ScrollWheel" axis.</summary>
    public const float WheelNotch = 0.1f;

    // screenshots
    private readonly List<(string path, int frames, RectF? area)> _pending = new();
    private int _shotNumber;
    private double _nextTimedShot = double.PositiveInfinity;

    private double _shakeUntil = double.NegativeInfinity;

    public RaylibBackend(WindowOptions options)
    {
        _options = options;
        _width = options.Width;
        _height = options.Height;
    }

    /// <summary>True while the window is hidden, minimised or without focus.</summary>
    public bool Suspended => _open && (!_visible || !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized());

    /// <summary>The game's frame inside the window: left, top, width, height in window pixels.</summary>
    public (int x, int y, int w, int h) Frame => (_frameX, _frameY, _frameW, _frameH);

    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    /// <summary>Renderers drawn in the last frame (opaque and transparent).</summary>
    public int DrawnLastFrame => _scene?.DrawnLastFrame ?? 0;
    /// <summary>Renderers left out of the last frame because they lay outside the camera's view.</summary>
    public int CulledLastFrame => _scene?.CulledLastFrame ?? 0;
    /// <summary>Renderers whose blend shapes were applied again in the last frame (their weights changed).</summary>
    public int BlendsLastFrame => _scene?.BlendsLastFrame ?? 0;
    /// <summary>Renderers the last frame laid down from the still layer instead of drawing them.</summary>
    public int LayeredLastFrame => _scene?.LayeredLastFrame ?? 0;
    /// <summary>Times the still layer has been drawn afresh.</summary>
    public int LayerBuilds => _scene?.LayerBuilds ?? 0;
    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesLastFrame { get; private set; }

    /// <summary>Where the last frame's drawing went, for finding what makes a frame long.</summary>
    public FramePhases LastFramePhases { get; private set; }

    /// <summary>
    /// The parts of one frame's drawing, in milliseconds: the world, the interface, the hand-over to the
    /// driver (a software renderer rasterises there), and the textures, meshes and font atlases made meanwhile.
    /// </summary>
    public readonly record struct FramePhases(double SceneMs, double InterfaceMs, double PresentMs, int Textures, double TextureMs, int Meshes, double MeshMs, int Fonts, double FontMs);

    /// <summary>The GL_RENDERER of the window's context (null before it opens, or when the driver does not say).</summary>
    public string? GlRenderer { get; private set; }

    /// <summary>True when the window draws with multisampling.</summary>
    public bool Multisampled { get; private set; }
    /// <summary>
    /// Whether the world's still part is kept in a layer of its own (see <see cref="WindowOptions.StillLayer"/>):
    /// by default where a software renderer shades every pixel on the CPU and nothing is multisampled.
    /// </summary>
    public bool StillLayer { get; private set; }

    /// <summary>Opens the window and the graphics context. Throws when no display can be opened.</summary>
    public void OpenWindow()
    {
        if (_open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool msaa;
        // GLFW crashes the process when it cannot reach the display: say so first, plainly.
        using (var probe = OperatingSystem.IsLinux() ? XDisplayProbe.Open() : null)
        {
            if (OperatingSystem.IsLinux())
            {
                var display = Environment.GetEnvironmentVariable("DISPLAY");
                if (string.IsNullOrEmpty(display))
                    throw new WindowUnavailableException("no display to open a window on: DISPLAY is not set (start the game from a desktop session, or use --headless)");
                if (probe is { Reachable: false })
                    throw new WindowUnavailableException($"could not open the display '{display}' (is its X server running? set DISPLAY, or use --headless)");
            }
            _expectedSoftware = _options.Antialias is null
                && GlInfo.SoftwareExpected(Environment.GetEnvironmentVariable, probe is null ? null : () => probe.Extensions);
            if (_options.Antialias is null && !_expectedSoftware && OperatingSystem.IsWindows())
            {
                long t0 = Stopwatch.GetTimestamp();
                _probedRenderer = GlInfo.ProbeWindowsRenderer();
                _probeMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                _expectedSoftware = GlInfo.IsSoftware(_probedRenderer);
            }
            msaa = _options.Antialias ?? !_expectedSoftware;
            InitWindow(msaa);
        }
        GlRenderer = GlInfo.Renderer();
        // The renderer is only known once a context exists, and the window's samples cannot be taken back
        // (a second window would cost start-up time); a software renderer rasterises single-sampled instead.
        if (_options.Antialias is null && msaa && GlInfo.IsSoftware(GlRenderer) && GlInfo.DisableMultisample()) { msaa = false; _samplesUnused = true; }
        Multisampled = msaa;
        StillLayer = !msaa && (_options.StillLayer ?? GlInfo.IsSoftware(GlRenderer));
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape goes through the application's quit request instead
        Raylib.SetWindowMinSize(200, 200);
        // Displays without a refresh to wait for (a virtual frame buffer) would otherwise spin.
        if (_options.Vsync) Raylib.SetTargetFPS(60);
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        UpdateFrame();
        _queued = WindowEvents.TryInstall(out _queueProblem);
    }

    private bool _expectedSoftware;
    /// <summary>The window was made with samples that the software renderer found later leaves unused.</summary>
    private bool _samplesUnused;
    private string? _probedRenderer;
    private double _probeMs = -1;

    // ---- the window on the desktop ----

    private WindowPlacement? _windowed;

    public bool Fullscreen
    {
        get => _open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (!_open || value == Fullscreen) return;
            if (value) _windowed = CurrentPlacement();
            Raylib.ToggleBorderlessWindowed();
            if (!value && _windowed is { } back) Restore(back);
        }
    }

    public WindowPlacement Placement => Fullscreen && _windowed is { } w ? w : CurrentPlacement();

    private WindowPlacement CurrentPlacement()
    {
        if (!_open) return new WindowPlacement(0, 0, _options.Width, _options.Height);
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public bool Restore(WindowPlacement placement)
    {
        if (!_open || !FitsAMonitor(placement, Monitors())) return false;
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        return true;
    }

    private static List<WindowPlacement> Monitors()
    {
        var list = new List<WindowPlacement>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>
    /// Whether a window placed so would show on one of the monitors: at least 200 x 200, no bigger than that
    /// monitor, and its title bar's top-left part (100 x 40 pixels) on it, so the player can grab and move it.
    /// </summary>
    public static bool FitsAMonitor(WindowPlacement w, IReadOnlyList<WindowPlacement> monitors)
    {
        if (w.Width < 200 || w.Height < 200) return false;
        foreach (var m in monitors)
        {
            if (w.Width > m.Width || w.Height > m.Height) continue;
            if (w.X >= m.X && w.Y >= m.Y && w.X + 100 <= m.X + m.Width && w.Y + 40 <= m.Y + m.Height) return true;
        }
        return false;
    }

    private void InitWindow(bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Vsync) flags |= ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("could not open a window (is a display available? set DISPLAY, or use --headless)");
        WindowIcon.Apply();
    }

    private string _queueProblem = "";

    /// <summary>Fits the frame of <see cref="WindowOptions.FrameAspect"/> into the window, centred.</summary>
    private void UpdateFrame()
    {
        int w = Math.Max(1, _width), h = Math.Max(1, _height);
        if (_options.FrameAspect is not float aspect || Math.Abs(w / (float)h - aspect) < 0.005f * aspect)
        {
            _frameX = 0; _frameY = 0; _frameW = w; _frameH = h;
            return;
        }
        if (w / (float)h > aspect)
        {
            _frameH = h; _frameW = Math.Max(1, (int)MathF.Round(h * aspect));
        }
        else
        {
            _frameW = w; _frameH = Math.Max(1, (int)MathF.Round(w / aspect));
        }
        _frameX = (w - _frameW) / 2;
        _frameY = (h - _frameH) / 2;
    }

    /// <summary>A window position (top-left origin) in the engine's screen: the frame's pixels, origin bottom-left.</summary>
    private Func<Vector2, Vector2>? _toEngine;

    private Vector2 ToEngine(Vector2 window) => new(window.X - _frameX, _frameY + _frameH - window.Y);

    public void Attach(Runtime runtime)
    {
        if (!_open) OpenWindow();
        _runtime = runtime;
        if (_queued) runtime.Log.Info("input: every press and release through " + WindowEvents.Source);
        runtime.Log.Info($"GL renderer: {GlRenderer ?? "unknown"}; multisampling {(Multisampled ? "on" : _samplesUnused ? "off (the window's frame buffer has 4 samples, drawn single-sampled)" : "off")}; the world's still part {(StillLayer ? "kept in a layer of its own" : "drawn every frame")}");
        if (_probeMs >= 0)
            runtime.Log.Info(FormattableString.Invariant($"GL renderer before the window: {_probedRenderer ?? "unknown"} ({_probeMs:F0} ms)"));
        if (_expectedSoftware && GlRenderer is not null && !GlInfo.IsSoftware(GlRenderer))
            runtime.Log.Info(_probedRenderer is not null
                ? "a software renderer was found before the window, so it opened without multisampling; --msaa on asks for it"
                : "the display offered no direct rendering, so the window opened without multisampling; --msaa on asks for it");
        _textures = new TextureCache(runtime.Log);
        _scene = new SceneRenderer(_textures, runtime.Log) { StillLayerOn = StillLayer };
        _fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, FontLibrary.RelativePath), runtime.Log,
            Path.Combine(AppContext.BaseDirectory, FontLibrary.ExtraRelativePath));
        _ui = new UiRenderer(_textures, _fonts);
        foreach (var c in runtime.AllComponents) if (c is MeshRenderer r) _scene.Add(r);
        runtime.ComponentAdded += OnComponentAdded;
        runtime.ComponentRemoved += OnComponentRemoved;
        runtime.Device.Vibrated += OnVibrated;
        runtime.Device.SetScreenSize(_frameW, _frameH);
        if (!_queued) runtime.Log.Warning("input: " + _queueProblem);
        if (_options.ScreenshotDir is string dir)
        {
            Directory.CreateDirectory(dir);
            SceneManager.SceneLoaded += OnSceneLoaded;
            QueueNumbered("start", frames: 3);
            if (_options.ScreenshotEvery is double every) _nextTimedShot = every;
        }
    }

    private void OnComponentAdded(Component c) { if (c is MeshRenderer r) _scene?.Add(r); }
    private void OnComponentRemoved(Component c) { if (c is MeshRenderer r) _scene?.Remove(r); }
    private void OnVibrated()
    {
        // The shake stands in for a phone's buzz; a player who asked for less motion does without it.
        if (_runtime is { ReduceMotion: true }) return;
        _shakeUntil = (_runtime?.Time ?? 0) + ShakeDuration;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => QueueNumbered("scene-" + SafeName(scene.Name), frames: 3);

    /// <summary>Letters, digits, '-' and '_' only, so a scene name can never leave the screenshot folder.</summary>
    internal static string SafeName(string name)
    {
        Span<char> buf = stackalloc char[Math.Min(name.Length, 60)];
        int n = 0;
        foreach (char ch in name)
        {
            if (n == buf.Length) break;
            buf[n++] = char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_' ? ch : '_';
        }
        return n == 0 ? "unnamed" : new string(buf[..n]);
    }

    private void QueueNumbered(string what, int frames)
    {
        if (_options.ScreenshotDir is not string dir) return;
        _shotNumber++;
        _pending.Add((Path.Combine(dir, $"{_shotNumber:D4}-{what}.png"), frames, null));
    }

    /// <summary>Queues a PNG of the window; it is written at the end of the current frame's drawing.</summary>
    public bool Screenshot(string path) => Queue(path, null);

    /// <summary>Queues a PNG of a part of the frame (its pixels, origin bottom-left), written like <see cref="Screenshot(string)"/>.</summary>
    public bool Screenshot(string path, RectF area) => Queue(path, area);

    private bool Queue(string path, RectF? area)
    {
        if (!_open || string.IsNullOrWhiteSpace(path)) return false;
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _pending.Add((full, 0, area));
        return true;
    }

    /// <summary>Opens the sound card (unless the options ask for silence); silent when there is none.</summary>
    public PlushWorks.Engine.Audio.IAudioDevice OpenAudio(EngineLog log)
    {
        if (!_options.Audio)
        {
            log.Info("audio: switched off for this run; the game runs silent");
            return new PlushWorks.Engine.Audio.RecordingAudioDevice(() => _runtime?.Time ?? 0);
        }
        return RaylibAudioDevice.Open(log);
    }

    public RawInput PollInput()
    {
        if (!_open) return default;
        _flip ^= 1;
        var keys = _keys[_flip]; keys.Clear();
        var touches = _touches[_flip]; touches.Clear();
        var events = _events[_flip]; events.Clear();
        var raw = new RawInput();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != _width || h != _height || Raylib.IsWindowResized())
        {
            _width = w; _height = h;
            int fw = _frameW, fh = _frameH;
            UpdateFrame();
            if (fw != _frameW || fh != _frameH || _polls == 0) raw.Resized = (_frameW, _frameH);
        }
        _polls++;
        // Whether the window is mapped asks the display server, so only every few frames.
        if (_queued && (_polls & 7) == 0) _visible = WindowEvents.Visible;
        raw.Suspended = Suspended;
        var m = Raylib.GetMousePosition();
        raw.Pointer = ToEngine(m);
        raw.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.Scroll = Raylib.GetMouseWheelMove() * WheelNotch;
        if (_queued)
        {
            // one delegate for the window's life, not one a frame; a focus lost and found again between two
            // frames still lets go of everything held
            if (WindowEvents.Drain(events, _toEngine ??= ToEngine)) raw.Suspended = true;
            raw.Events = events;
        }
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On desktops the mouse doubles as touch point 0; the engine already has it as the pointer.
            if (count == 1 && raw.PointerDown && Vector2.DistanceSquared(p, m) < 1f) break;
            touches.Add((Raylib.GetTouchPointId(i), ToEngine(p)));
        }
        if (touches.Count > 0) raw.Touches = touches;
        // A gamepad has no events of its own: its buttons are read each frame and turned into key presses.
        (_padHeld, _padLast) = (_padLast, _padHeld);
        _padHeld.Clear();
        KeyCodes.GamepadKeys(_padHeld);
        if (_queued)
        {
            foreach (var k in _padHeld) if (!_padLast.Contains(k)) events.Add(InputEvent.KeyDown(k));
            foreach (var k in _padLast) if (!_padHeld.Contains(k)) events.Add(InputEvent.KeyUp(k));
        }
        else foreach (var k in _padHeld) keys.Add(k);
        if (!_queued)
        {
            AddKey(keys, KeyboardKey.Escape, Key.Escape);
            AddKey(keys, KeyboardKey.Space, Key.Space);
            AddKey(keys, KeyboardKey.Enter, Key.Enter);
            AddKey(keys, KeyboardKey.Left, Key.Left);
            AddKey(keys, KeyboardKey.Right, Key.Right);
            AddKey(keys, KeyboardKey.Up, Key.Up);
            AddKey(keys, KeyboardKey.Down, Key.Down);
            AddKey(keys, KeyboardKey.F12, Key.F12);
            AddKey(keys, KeyboardKey.P, Key.P);
            AddKey(keys, KeyboardKey.S, Key.S);
            foreach (var (k, key) in KeyCodes.Extra) AddKey(keys, k, key);
            // A key tapped between two frames is in Raylib's queue of pressed keys though no longer down.
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
                if (WindowEvents.ToKey(k) is var key && key != Key.None) keys.Add(key);
            if (keys.Count > 0) raw.Keys = keys;
        }
        return raw;
    }

    private static void AddKey(HashSet<Key> keys, KeyboardKey k, Key key) { if (Raylib.IsKeyDown(k)) keys.Add(key); }

    private HashSet<Key> _padHeld = new(), _padLast = new();

    public void Render(Runtime runtime)
    {
        if (!_open || _scene is null || _ui is null || _textures is null || _fonts is null) return;
        long frame = runtime.FrameCount;
        int w = _frameW, h = _frameH;
        var shake = ShakeOffset(runtime.Time, h);
        bool boxed = w != _width || h != _height;

        var camera = Camera.Main;
        var bg = camera?.Background ?? new PlushWorks.Engine.Color(0.98f, 0.93f, 0.88f);
        long t0 = Stopwatch.GetTimestamp();
        int tex0 = TextureCache.Uploads, mesh0 = SceneRenderer.MeshUploads, font0 = FontLibrary.Atlases;
        long texTicks0 = TextureCache.UploadTicks, meshTicks0 = SceneRenderer.MeshUploadTicks, fontTicks0 = FontLibrary.AtlasTicks;
        Raylib.BeginDrawing();
        // Outside the frame: the backdrop's colour, a shade deeper, so the bars read as the window's edge.
        Raylib.ClearBackground(UiRenderer.ToColor(boxed ? Darken(bg, 0.22f) : bg));
        // A soft light from above: the top of the backdrop a little lighter than the bottom.
        Raylib.DrawRectangleGradientV(_frameX, _frameY, w, h, UiRenderer.ToColor(Lighten(bg, 0.35f)), UiRenderer.ToColor(Darken(bg, 0.06f)));
        if (camera is not null)
        {
            if (boxed) { Rlgl.DrawRenderBatchActive(); Rlgl.Viewport(_frameX, _height - _frameY - h, w, h); }
            _scene.Draw(camera, w, h, shake, frame, boxed ? _frameX : 0, boxed ? _height - _frameY - h : 0);
            if (boxed) { Rlgl.DrawRenderBatchActive(); Rlgl.Viewport(0, 0, _width, _height); }
        }
        long t1 = Stopwatch.GetTimestamp();
        var offset = shake + new Vector2(_frameX, _frameY);
        // Nothing the game draws goes into the bars: a badge at a world point's screen position, a puff of
        // particles or a shaken screen is cut at the frame's edge.
        RectF? bounds = boxed ? new RectF(_frameX, _frameY, w, h) : null;
        if (boxed) { Rlgl.DrawRenderBatchActive(); Raylib.BeginScissorMode(_frameX, _frameY, w, h); }
        ParticlesLastFrame = _particles.Draw(runtime.Particles, ParticleLayer.World, camera, w, h, offset);
        if (boxed) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); }

        _uiList.Clear();
        UiSystem.Collect(_uiList, w, h);
        _fonts.MakeNow = ShotDue(runtime);
        _ui.Draw(_uiList, offset, frame, bounds);
        if (boxed) { Rlgl.DrawRenderBatchActive(); Raylib.BeginScissorMode(_frameX, _frameY, w, h); }
        ParticlesLastFrame += _particles.Draw(runtime.Particles, ParticleLayer.Overlay, camera, w, h, offset);
        Rlgl.DrawRenderBatchActive();
        if (boxed) Raylib.EndScissorMode();

        long t2 = Stopwatch.GetTimestamp();
        TakeDueScreenshots(runtime);
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        LastFramePhases = new FramePhases(Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2),
            TextureCache.Uploads - tex0, Ms(TextureCache.UploadTicks - texTicks0), SceneRenderer.MeshUploads - mesh0, Ms(SceneRenderer.MeshUploadTicks - meshTicks0),
            FontLibrary.Atlases - font0, Ms(FontLibrary.AtlasTicks - fontTicks0));

        if ((frame & 511) == 0) { _textures.Sweep(frame); _scene.Sweep(frame); }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private Vector2 ShakeOffset(double now, int height)
    {
        double left = _shakeUntil - now;
        if (left <= 0) return Vector2.Zero;
        float k = (float)(left / ShakeDuration);
        float amp = ShakeAmplitude * height / 960f * k * k;
        float t = (float)now;
        return new Vector2(MathF.Sin(t * 91f) * amp, MathF.Cos(t * 73f + 1.3f) * amp * 0.8f);
    }

    private static PlushWorks.Engine.Color Lighten(PlushWorks.Engine.Color c, float k) =>
        new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, 1);

    private static PlushWorks.Engine.Color Darken(PlushWorks.Engine.Color c, float k) => new(c.R * (1 - k), c.G * (1 - k), c.B * (1 - k), 1);

    private bool ShotDue(Runtime runtime)
    {
        if (_options.ScreenshotEvery is not null && runtime.Time >= _nextTimedShot) return true;
        foreach (var (_, frames, _) in _pending) if (frames == 0) return true;
        return false;
    }

    private void TakeDueScreenshots(Runtime runtime)
    {
        if (runtime.Time >= _nextTimedShot && _options.ScreenshotEvery is double every)
        {
            QueueNumbered($"time-{_nextTimedShot:0.0}s".Replace(',', '.'), frames: 0);
            _nextTimedShot += every;
            if (_nextTimedShot <= runtime.Time) _nextTimedShot = runtime.Time + every;
        }
        if (_pending.Count == 0) return;
        Raylib_cs.Image image = default;
        bool captured = false;
        for (int i = 0; i < _pending.Count; i++)
        {
            var (path, frames, area) = _pending[i];
            if (frames > 0) { _pending[i] = (path, frames - 1, area); continue; }
            if (!captured) { image = Raylib.LoadImageFromScreen(); captured = true; }
            bool written;
            if (area is RectF a)
            {
                // Frame pixels, y up, to the window image's pixels, y down; cut to the image.
                int x0 = Math.Clamp(_frameX + (int)MathF.Round(a.X), 0, image.Width), x1 = Math.Clamp(_frameX + (int)MathF.Round(a.XMax), 0, image.Width);
                int y0 = Math.Clamp(_frameY + _frameH - (int)MathF.Round(a.YMax), 0, image.Height), y1 = Math.Clamp(_frameY + _frameH - (int)MathF.Round(a.Y), 0, image.Height);
                var part = Raylib.ImageFromImage(image, new Rectangle(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0)));
                written = WritePng(part, path, runtime.Log);
                Raylib.UnloadImage(part);
            }
            else written = WritePng(image, path, runtime.Log);
            if (!written) runtime.Log.Warning($"could not write the screenshot '{path}'");
            _pending.RemoveAt(i--);
        }
        if (captured) Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Encodes the image as PNG in memory and writes it from managed code: raylib's own file writing takes the
    /// path as bytes that the Windows C runtime reads in the ANSI code page, so a folder such as
    /// C:\Users\Zoë would fail there. A link, pipe or device where the picture belongs is refused.
    /// </summary>
    private static bool WritePng(Raylib_cs.Image image, string path, EngineLog log)
    {
        try { FileKinds.RequireFileOrMissing("the picture", path, followLinks: false); }
        catch (StoredStateException e)
        {
            log.Warning(e.Message);
            return false;
        }
        int size = 0;
        byte* data;
        fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        if (data == null || size <= 0) return false;
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(new ReadOnlySpan<byte>(data, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not write '{path}': {e.Message}");
            return false;
        }
        finally { Raylib.MemFree(data); }
    }

    public void Detach()
    {
        if (_runtime is not null)
        {
            _runtime.ComponentAdded -= OnComponentAdded;
            _runtime.ComponentRemoved -= OnComponentRemoved;
            _runtime.Device.Vibrated -= OnVibrated;
            SceneManager.SceneLoaded -= OnSceneLoaded;
            _runtime = null;
        }
        if (!_open) return;
        _particles.Dispose();
        _ui?.Dispose(); _ui = null;
        _fonts?.Dispose(); _fonts = null;
        _scene?.Dispose(); _scene = null;
        _textures?.Dispose(); _textures = null;
        WindowEvents.Uninstall();
        Raylib.CloseWindow();
        _open = false;
    }
}
