using PlushWorks.Engine;

namespace Tellwick.ColorSwatch;

/// <summary>One colour of a set, under the tag name the interface uses for it.</summary>
public struct SwatchEntry
{
    public string Name;
    public Color Color;

    public SwatchEntry(string name, Color color) { Name = name; Color = color; }
}

/// <summary>A named colour scheme: one colour per tag.</summary>
public struct SwatchSet
{
    public string Name;
    public SwatchEntry[] Swatch;

    public SwatchSet(string name, params SwatchEntry[] swatch) { Name = name; Swatch = swatch; }
}

/// <summary>Marks a string field that holds a swatch tag name. Only a hint for authors.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SwatchTagAttribute : Attribute { }

/// <summary>
/// Steps through the colour sets of the settings in a shuffled order; after the last set of a shuffle a
/// fresh shuffle begins.
/// </summary>
public sealed class Swatch
{
    private readonly SwatchSet[] _sets;
    private int[] _order;
    private int _index;

    public Swatch(SwatchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Entries is not { Length: > 0 })
            throw new ArgumentException("The colour swatch settings hold no colour set.", nameof(settings));
        _sets = settings.Entries;
        _order = _Shuffle();
        _index = 0;
    }

    /// <summary>Position of the current set within the current shuffle.</summary>
    internal int Index => _index;

    /// <summary>The current shuffle, as indices into the sets.</summary>
    internal IReadOnlyList<int> Order => _order;

    public void Next()
    {
        _index += 1;
        if (_index >= _order.Length)
        {
            _order = _Shuffle();
            _index = 0;
        }
    }

    public SwatchSet GetSwatch() => _sets[_order[_index]];

    /// <summary>The colour under a tag in the current set (exact name); black when the set has none.</summary>
    public Color GetColor(string tag)
    {
        var entries = GetSwatch().Swatch;
        if (entries is not null)
            foreach (var e in entries)
                if (string.Equals(e.Name, tag, StringComparison.Ordinal)) return e.Color;
        return new Color(0, 0, 0, 1);
    }

    private void _Reset()
    {
        _order = _Shuffle();
        _index = 0;
    }

    private int[] _Shuffle()
    {
        var identity = new int[_sets.Length];
        for (int i = 0; i < identity.Length; i++) identity[i] = i;
        return _Shuffle(identity);
    }

    /// <summary>Fisher-Yates from the end, on a copy, with the running world's seeded numbers (so --seed repeats the colours).</summary>
    private static int[] _Shuffle(int[] toShuffle)
    {
        var a = (int[])toShuffle.Clone();
        for (int m = a.Length; m >= 2; m--)
        {
            int j = Runtime.HasCurrent ? Rng.Range(0, m) : Random.Shared.Next(m);
            (a[m - 1], a[j]) = (a[j], a[m - 1]);
        }
        return a;
    }
}

/// <summary>The one active swatch of the application, and who wants to hear when it changes.</summary>
public static class GlobalSwatch
{
    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public List<Action<Swatch?>> _onSwatchChanged = new();
        public Swatch? _activeSwatch;
    }

    private static WorldState W => World<WorldState>.Current;

    public static Swatch? ActiveSwatch
    {
        get => W._activeSwatch;
        set
        {
            W._activeSwatch = value;
            foreach (var listener in W._onSwatchChanged) listener(value);
        }
    }

    /// <summary>Adding a listener calls it at once with the current swatch (which may be none).</summary>
    public static event Action<Swatch?> OnSwatchChanged
    {
        add { _OnSwatchChanged_Add(value); value(W._activeSwatch); }
        remove => _OnSwatchChanged_Remove(value);
    }

    private static void _OnSwatchChanged_Add(Action<Swatch?> handler)
    {
        var list = new List<Action<Swatch?>>(W._onSwatchChanged) { handler };
        W._onSwatchChanged = list;
    }

    private static void _OnSwatchChanged_Remove(Action<Swatch?> handler)
    {
        var list = new List<Action<Swatch?>>(W._onSwatchChanged);
        int i = list.LastIndexOf(handler);
        if (i < 0) return;
        list.RemoveAt(i);
        W._onSwatchChanged = list;
    }
}
