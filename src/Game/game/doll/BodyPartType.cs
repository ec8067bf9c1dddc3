namespace Tellwick.PlushWorks.Doll;

/// <summary>The parts of a bear. Head to RightLeg are the scored parts; Legs is a clothing part that follows the belly.</summary>
public enum BodyPartType
{
    None = 0,
    Head = 1,
    Belly = 2,
    LeftHand = 3,
    RightHand = 4,
    LeftLeg = 5,
    RightLeg = 6,
    Legs = 7,
}

/// <summary>Authoring aid: which part a scene object stands for, from its name.</summary>
public static class BodyPartTypeHelper
{
    /// <summary>The scored parts, in the order every score visits them.</summary>
    public static readonly IReadOnlyList<BodyPartType> ScoredParts = new[]
    {
        BodyPartType.Head, BodyPartType.Belly, BodyPartType.LeftHand,
        BodyPartType.RightHand, BodyPartType.LeftLeg, BodyPartType.RightLeg,
    };

    // Keys are stored normalised (lower case, no underscores), the same way names are.
    private static readonly Dictionary<string, BodyPartType> _names = Build(
        ("head", BodyPartType.Head),
        ("nose_eyes", BodyPartType.Head),
        ("earl", BodyPartType.Head),
        ("earr", BodyPartType.Head),
        ("lear", BodyPartType.Head),
        ("rear", BodyPartType.Head),
        ("belly", BodyPartType.Belly),
        ("lhand", BodyPartType.LeftHand),
        ("handl", BodyPartType.LeftHand),
        ("rhand", BodyPartType.RightHand),
        ("handr", BodyPartType.RightHand),
        ("lleg", BodyPartType.LeftLeg),
        ("legl", BodyPartType.LeftLeg),
        ("rleg", BodyPartType.RightLeg),
        ("legr", BodyPartType.RightLeg),
        ("legs", BodyPartType.Legs));

    private static Dictionary<string, BodyPartType> Build(params (string key, BodyPartType part)[] entries)
    {
        var map = new Dictionary<string, BodyPartType>(StringComparer.Ordinal);
        foreach (var (key, part) in entries) map[Normalise(key)] = part;
        return map;
    }

    private static string Normalise(string name) => name.ToLowerInvariant().Replace("_", "", StringComparison.Ordinal);

    /// <summary>
    /// The part named by a scene object's name: lower-cased, underscores removed, then compared whole
    /// against the known names. Anything else (spaces, digits, copy counters) gives None.
    /// The first argument is not consulted.
    /// </summary>
    public static BodyPartType Detect(BodyPartType bodyPartType, string name)
    {
        if (string.IsNullOrEmpty(name)) return BodyPartType.None;
        return _names.TryGetValue(Normalise(name), out var part) ? part : BodyPartType.None;
    }

    /// <summary>A missing-key error naming the bear, the part and what it lacks.</summary>
    internal static KeyNotFoundException Missing(string bear, string what, BodyPartType part) =>
        new($"Bear '{bear}' has no {what} for the part {part}.");

    /// <summary>A duplicate-key error naming the bear, the part and the second component.</summary>
    internal static ArgumentException Duplicate(string bear, string what, BodyPartType part, string second) =>
        new($"Bear '{bear}' already has a {what} for the part {part}; '{second}' was not registered.");
}

/// <summary>
/// Compares parts as numbers. The default comparer of an enum boxes the key for its hash in precompiled
/// code, so every look-up of a part-keyed dictionary allocated until the runtime recompiled it.
/// </summary>
public sealed class BodyPartTypeComparer : IEqualityComparer<BodyPartType>
{
    public static readonly BodyPartTypeComparer Instance = new();

    public bool Equals(BodyPartType x, BodyPartType y) => x == y;

    public int GetHashCode(BodyPartType part) => (int)part;
}
