using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;

namespace Tellwick.PlushWorks;

/// <summary>
/// The looks of the game's particle effects, read from resources/ParticleStyles.json next to the program:
/// one entry per style, each naming only what differs from the engine's defaults or from the style it is
/// "Like". Every key must be known: a typo, a missing style or a style nobody uses is an error naming the
/// file and the key (a <see cref="ContentException"/>, which the start check reports).
/// </summary>
public sealed class ParticleStyles
{
    public const string AssetName = "ParticleStyles";

    /// <summary>The styles the game draws, by name.</summary>
    public static readonly string[] Names = ["CottonPuff", "Dust", "Sparkle", "PopRing", "PopBits", "Confetti", "ConfettiShower"];

    /// <summary>One style as written: a field left out comes from <see cref="Like"/>, else the engine's default.</summary>
    public sealed class Entry
    {
        public string? Like;
        public Color? Color, EndColor;
        public float? Size, EndSize, Life, LifeJitter, Speed, SpeedJitter, Spread, Drag, Spin, Radius;
        public float[]? Gravity;
        public ParticleShape? Shape;
        public ParticleLayer? Layer;
    }

    public Dictionary<string, Entry> Styles = new();
    public Color[] ConfettiColours = [];

    private readonly Dictionary<string, ParticleStyle> _resolved = new();

    /// <summary>The style of that name, with what it leaves out filled in.</summary>
    public ParticleStyle this[string name] => _resolved[name];

    /// <summary>Reads the shipped file (or the world's replacement) and checks it.</summary>
    public static ParticleStyles Load(Runtime world)
    {
        var file = Path.Combine(world.Options.ResourcesDir, AssetName + ".json");
        try
        {
            // A key no field takes is an error naming the file and the key's path.
            var styles = Resources.Load<ParticleStyles>(AssetName)
                ?? throw new InvalidDataException($"{file} is missing: the particle styles cannot be read.");
            styles._Resolve(file);
            return styles;
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(e.Message, inner: e);
        }
    }

    private void _Resolve(string file)
    {
        foreach (var name in Names)
            if (!Styles.ContainsKey(name)) throw new InvalidDataException($"{file}: Styles.{name} is missing.");
        foreach (var name in Styles.Keys)
            if (Array.IndexOf(Names, name) < 0)
                throw new InvalidDataException($"{file}: Styles.{name} is no style the game draws (it draws {string.Join(", ", Names)}).");
        if (ConfettiColours.Length == 0) throw new InvalidDataException($"{file}: ConfettiColours needs at least one colour.");
        foreach (var name in Names) _Style(file, name, 0);
    }

    private ParticleStyle _Style(string file, string name, int depth)
    {
        if (_resolved.TryGetValue(name, out var done)) return done;
        var e = Styles[name];
        var s = new ParticleStyle();
        if (e.Like is { } like)
        {
            if (!Styles.ContainsKey(like)) throw new InvalidDataException($"{file}: Styles.{name}.Like names no style ('{like}').");
            if (depth >= Names.Length) throw new InvalidDataException($"{file}: Styles.{name}.Like goes round in a circle.");
            s = _Style(file, like, depth + 1);
        }
        if (e.Gravity is { } g)
        {
            if (g.Length != 3) throw new InvalidDataException($"{file}: Styles.{name}.Gravity is [x, y, z].");
            s.Gravity = new Vector3(g[0], g[1], g[2]);
        }
        s.Color = e.Color ?? s.Color;
        s.EndColor = e.EndColor ?? s.EndColor;
        s.Size = e.Size ?? s.Size;
        s.EndSize = e.EndSize ?? s.EndSize;
        s.Life = e.Life ?? s.Life;
        s.LifeJitter = e.LifeJitter ?? s.LifeJitter;
        s.Speed = e.Speed ?? s.Speed;
        s.SpeedJitter = e.SpeedJitter ?? s.SpeedJitter;
        s.Spread = e.Spread ?? s.Spread;
        s.Drag = e.Drag ?? s.Drag;
        s.Spin = e.Spin ?? s.Spin;
        s.Radius = e.Radius ?? s.Radius;
        s.Shape = e.Shape ?? s.Shape;
        s.Layer = e.Layer ?? s.Layer;
        _resolved[name] = s;
        return s;
    }
}
