using Raylib_cs;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// The interface typeface, rasterised once per pixel size in use so that text is drawn one texel per
/// pixel and stays crisp at every window size. Falls back to Raylib's built-in font when the file is missing.
/// A size first asked for mid-game is rasterised on a worker thread; until it is ready (a frame or two) its
/// text is drawn from the nearest atlas already made, scaled, so a new size never holds up a frame.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const string RelativePath = "fonts/Quicksand-Bold.ttf";
    /// <summary>Atlases kept at most; later sizes reuse the nearest one.</summary>
    public const int MaxAtlases = 32;
    /// <summary>Atlases rasterised so far, and the time the main thread spent on them.</summary>
    public static int Atlases;
    public static long AtlasTicks;
    /// <summary>Atlases made on the main thread in the frame that asked, and those the worker made.</summary>
    public static int MadeOnTheSpot, MadeByWorker;

    private const int Padding = 4;

    private readonly string? _path;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, int> _index = new();
    private readonly Dictionary<int, Font> _fonts = new(MaxAtlases);
    private readonly int _fallbackGlyph;
    private readonly EngineLog? _log;
    private Font _builtin;

    // Sizes being rasterised off the main thread: a fixed set of slots, so asking costs no garbage.
    private enum SlotState { Free, Queued, Ready, Failed }
    private struct Slot
    {
        public int Size;
        public volatile SlotState State;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }
    private readonly Slot[] _slots = new Slot[MaxAtlases];
    private int _queued;
    private byte* _file;
    private int _fileSize;
    private Thread? _worker;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _done = new(false);
    private volatile bool _stopping;

    /// <summary>
    /// The typeface for scripts the interface font lacks (Cyrillic), next to the program; its glyphs join
    /// the same atlases, so a Russian text is drawn like any other.
    /// </summary>
    public const string ExtraRelativePath = "fonts/Comfortaa-Bold.ttf";

    private readonly string? _extraPath;
    private byte* _extraFile;
    private int _extraFileSize;
    /// <summary>How many of <see cref="_codepoints"/> (the first ones) come from the interface font; the rest from the extra one.</summary>
    private readonly int _mainCount;

    public FontLibrary(string? path, EngineLog? log, string? extraPath = null)
    {
        _log = log;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        foreach (int c in new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2013, 0x2014, 0x00D7 })
            if (!cps.Contains(c)) cps.Add(c);
        _mainCount = cps.Count;
        if (extraPath is not null && File.Exists(extraPath))
        {
            _extraPath = extraPath;
            // Russian's letters: А..я, Ё and ё.
            cps.Add(0x401);
            for (int c = 0x410; c < 0x450; c++) cps.Add(c);
            cps.Add(0x451);
        }
        else if (extraPath is not null) log?.Warning($"the typeface for other scripts was not found at '{extraPath}'; Cyrillic texts show '?'");
        _codepoints = cps.ToArray();
        for (int i = 0; i < _codepoints.Length; i++) _index[_codepoints[i]] = i;
        _fallbackGlyph = _index['?'];
        if (path is not null && File.Exists(path)) _path = path;
        else log?.Warning($"the interface font was not found at '{path}'; using Raylib's built-in font");
    }

    /// <summary>
    /// Rasterises every glyph at a size into one atlas image (no graphics calls: the worker runs it too).
    /// The glyphs of the extra typeface follow the interface font's in the same arrays.
    /// </summary>
    private bool Rasterise(int size, out GlyphInfo* glyphs, out Rectangle* recs, out Image atlas)
    {
        glyphs = null; recs = null; atlas = default;
        GlyphInfo* main, extra = null;
        fixed (int* cps = _codepoints)
        {
            main = Raylib.LoadFontData(_file, _fileSize, size, cps, _mainCount, FontType.Default);
            if (main is null) return false;
            int extraCount = _codepoints.Length - _mainCount;
            if (extraCount > 0)
            {
                if (_extraFile is not null) extra = Raylib.LoadFontData(_extraFile, _extraFileSize, size, cps + _mainCount, extraCount, FontType.Default);
                var all = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * _codepoints.Length));
                for (int i = 0; i < _mainCount; i++) all[i] = main[i];
                for (int i = 0; i < extraCount; i++)
                    all[_mainCount + i] = extra is not null ? extra[i] : new GlyphInfo { Value = _codepoints[_mainCount + i], Image = Raylib.GenImageColor(1, 1, new Raylib_cs.Color(0, 0, 0, 0)) };
                Raylib.MemFree(main);
                if (extra is not null) Raylib.MemFree(extra);
                main = all;
            }
        }
        Rectangle* r = null;
        var image = Raylib.GenImageFontAtlas(main, &r, _codepoints.Length, size, Padding, 0);
        if (image.Data is null || r is null)
        {
            Raylib.UnloadFontData(main, _codepoints.Length);
            if (r is not null) Raylib.MemFree(r);
            return false;
        }
        glyphs = main; recs = r; atlas = image;
        return true;
    }

    /// <summary>
    /// The atlas for a pixel size: the exact one once it is made; meanwhile, or when there is no room for
    /// another, the nearest one made. Only the very first atlas, and those of a captured frame, are made on
    /// the spot.
    /// </summary>
    public Font Get(float pixelSize)
    {
        if (_path is null)
        {
            if (_builtin.Texture.Id == 0) _builtin = Raylib.GetFontDefault();
            return _builtin;
        }
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 300);
        if (_fonts.TryGetValue(size, out var f)) return f;
        if (_queued > 0)
        {
            FinishReady();
            if (_fonts.TryGetValue(size, out f)) return f;
        }
        bool queued = IsQueued(size);
        if (MakeNow && queued) { WaitForPending(); return _fonts[size]; }
        bool room = _fonts.Count + _queued < MaxAtlases;
        if (_fonts.Count == 0 || (MakeNow && room)) return LoadNow(size);
        if (room && !queued) Queue(size);
        return Nearest(size);
    }

    /// <summary>
    /// While set, a new size is made on the spot instead of on the worker (a frame that is being captured
    /// shows only crisp text).
    /// </summary>
    public bool MakeNow { get; set; }

    /// <summary>Finishes every atlas still being rasterised.</summary>
    public void WaitForPending()
    {
        while (_queued > 0)
        {
            _done.Reset();
            int before = _queued;
            FinishReady();
            if (_queued == before) _done.Wait(100);
        }
    }

    private Font Nearest(int size)
    {
        int best = -1;
        foreach (var k in _fonts.Keys)
            if (best < 0 || Math.Abs(k - size) < Math.Abs(best - size) || (Math.Abs(k - size) == Math.Abs(best - size) && k > best)) best = k;
        return _fonts[best];
    }

    private bool IsQueued(int size)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].State != SlotState.Free && _slots[i].Size == size) return true;
        return false;
    }

    /// <summary>Hands every atlas the worker has finished to the graphics card.</summary>
    private void FinishReady()
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].State is SlotState.Ready or SlotState.Failed) Finish(i);
    }

    private void Queue(int size)
    {
        if (_file is null && !ReadFile()) { _fonts[size] = Raylib.GetFontDefault(); return; }
        int i = 0;
        while (_slots[i].State != SlotState.Free) i++;
        _slots[i].Size = size;
        _slots[i].Glyphs = null; _slots[i].Recs = null; _slots[i].Atlas = default;
        _slots[i].State = SlotState.Queued;
        _queued++;
        if (_worker is null)
        {
            _worker = new Thread(Work) { IsBackground = true, Name = "font atlases" };
            _worker.Start();
        }
        _wake.Set();
    }

    /// <summary>On the main thread: the rasterised atlas goes to the graphics card.</summary>
    private void Finish(int i)
    {
        ref var slot = ref _slots[i];
        int size = slot.Size;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (slot.State == SlotState.Ready)
        {
            var f = new Font
            {
                BaseSize = size,
                GlyphCount = _codepoints.Length,
                GlyphPadding = Padding,
                Texture = Raylib.LoadTextureFromImage(slot.Atlas),
                Recs = slot.Recs,
                Glyphs = slot.Glyphs,
            };
            Raylib.UnloadImage(slot.Atlas);
            if (f.Texture.Id == 0)
            {
                Raylib.UnloadFont(f);
                Failed(size);
            }
            else
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _fonts[size] = f;
                MadeByWorker++;
            }
        }
        else Failed(size);
        slot.Glyphs = null; slot.Recs = null; slot.Atlas = default;
        slot.State = SlotState.Free;
        _queued--;
        Atlases++;
        AtlasTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private void Failed(int size)
    {
        _log?.Warning($"the interface font '{_path}' could not be rasterised at {size} px; using Raylib's built-in font");
        _fonts[size] = Raylib.GetFontDefault();
    }

    /// <summary>The worker: rasterises queued sizes (no graphics calls, so it needs no context).</summary>
    private void Work()
    {
        while (!_stopping)
        {
            _wake.WaitOne();
            for (int i = 0; i < _slots.Length && !_stopping; i++)
            {
                if (_slots[i].State != SlotState.Queued) continue;
                int size = _slots[i].Size;
                if (Rasterise(size, out var glyphs, out var recs, out var atlas))
                {
                    _slots[i].Glyphs = glyphs; _slots[i].Recs = recs; _slots[i].Atlas = atlas;
                    _slots[i].State = SlotState.Ready;
                }
                else _slots[i].State = SlotState.Failed;
                _done.Set();
            }
        }
    }

    private bool ReadFile()
    {
        try
        {
            var bytes = File.ReadAllBytes(_path!);
            _file = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(_file, bytes.Length));
            _fileSize = bytes.Length;
            if (_extraPath is not null)
            {
                try
                {
                    var extra = File.ReadAllBytes(_extraPath);
                    _extraFile = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)extra.Length);
                    extra.CopyTo(new Span<byte>(_extraFile, extra.Length));
                    _extraFileSize = extra.Length;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log?.Warning($"the typeface '{_extraPath}' could not be read ({e.Message}); Cyrillic texts show blanks");
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"the interface font '{_path}' could not be read ({e.Message}); using Raylib's built-in font");
            return false;
        }
    }

    /// <summary>The first atlas, made on the spot: there is nothing to stand in for it yet.</summary>
    private Font LoadNow(int size)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Font f = default;
        if ((_file is not null || ReadFile()) && Rasterise(size, out var glyphs, out var recs, out var atlas))
        {
            f = new Font { BaseSize = size, GlyphCount = _codepoints.Length, GlyphPadding = Padding, Texture = Raylib.LoadTextureFromImage(atlas), Recs = recs, Glyphs = glyphs };
            Raylib.UnloadImage(atlas);
        }
        Atlases++;
        MadeOnTheSpot++;
        AtlasTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (f.Texture.Id == 0 || f.GlyphCount != _codepoints.Length)
        {
            _log?.Warning($"the interface font '{_path}' could not be loaded at {size} px; using Raylib's built-in font");
            if (f.Glyphs is not null) Raylib.UnloadFont(f);
            f = Raylib.GetFontDefault();
            _fonts[size] = f;
            return f;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[size] = f;
        return f;
    }

    /// <summary>Index of a character's glyph in an atlas from <see cref="Get"/>.</summary>
    public int GlyphIndex(in Font font, int codepoint)
    {
        if (_path is not null && font.GlyphCount == _codepoints.Length)
            return _index.TryGetValue(codepoint, out var i) ? i : _fallbackGlyph;
        return Raylib.GetGlyphIndex(font, codepoint);
    }

    public void Dispose()
    {
        if (_worker is not null)
        {
            _stopping = true;
            _wake.Set();
            _worker.Join();
            _worker = null;
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.State == SlotState.Ready)
            {
                Raylib.UnloadFontData(slot.Glyphs, _codepoints.Length);
                Raylib.MemFree(slot.Recs);
                Raylib.UnloadImage(slot.Atlas);
            }
            slot.State = SlotState.Free;
        }
        _queued = 0;
        uint builtin = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values) if (f.Texture.Id != builtin) Raylib.UnloadFont(f);
        _fonts.Clear();
        if (_file is not null) { System.Runtime.InteropServices.NativeMemory.Free(_file); _file = null; }
        if (_extraFile is not null) { System.Runtime.InteropServices.NativeMemory.Free(_extraFile); _extraFile = null; }
        _wake.Dispose(); _done.Dispose();
    }
}
