using Raylib_cs;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// The interface typeface, rasterised once per pixel size in use so that text is drawn one texel per
/// pixel and stays crisp at every window size. Falls back to Raylib's built-in font when the file is missing.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const string RelativePath = "fonts/Quicksand-Bold.ttf";
    /// <summary>Atlases kept at most; later sizes reuse the nearest one.</summary>
    public const int MaxAtlases = 32;

    private readonly string? _path;
    private readonly byte[] _pathUtf8 = [0];
    private readonly int[] _codepoints;
    private readonly Dictionary<int, int> _index = new();
    private readonly Dictionary<int, Font> _fonts = new(MaxAtlases);
    private readonly int _fallbackGlyph;
    private readonly EngineLog? _log;
    private Font _builtin;

    public FontLibrary(string? path, EngineLog? log)
    {
        _log = log;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        foreach (int c in new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2013, 0x2014, 0x00D7 })
            if (!cps.Contains(c)) cps.Add(c);
        _codepoints = cps.ToArray();
        for (int i = 0; i < _codepoints.Length; i++) _index[_codepoints[i]] = i;
        _fallbackGlyph = _index['?'];
        if (path is not null && File.Exists(path)) { _path = path; _pathUtf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0"); }
        else log?.Warning($"the interface font was not found at '{path}'; using Raylib's built-in font");
    }

    /// <summary>The atlas for a pixel size: an exact one while there is room, else the nearest loaded.</summary>
    public Font Get(float pixelSize)
    {
        if (_path is null)
        {
            if (_builtin.Texture.Id == 0) _builtin = Raylib.GetFontDefault();
            return _builtin;
        }
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 300);
        if (_fonts.TryGetValue(size, out var f)) return f;
        if (_fonts.Count >= MaxAtlases)
        {
            int best = -1;
            foreach (var k in _fonts.Keys)
                if (best < 0 || Math.Abs(k - size) < Math.Abs(best - size) || (Math.Abs(k - size) == Math.Abs(best - size) && k > best)) best = k;
            return _fonts[best];
        }
        // Through the path's own bytes: a new size can first appear mid-game, and this way costs no garbage.
        fixed (byte* file = _pathUtf8)
        fixed (int* cps = _codepoints)
            f = Raylib.LoadFontEx((sbyte*)file, size, cps, _codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount != _codepoints.Length)
        {
            _log?.Warning($"the interface font '{_path}' could not be loaded at {size} px; using Raylib's built-in font");
            if (f.Texture.Id != 0) Raylib.UnloadFont(f);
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
        uint builtin = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values) if (f.Texture.Id != builtin) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
