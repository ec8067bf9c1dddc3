using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Assets;

namespace Tellwick.PlushWorks.Doll;

public sealed partial class Instance
{
    /// <summary>The chance, in percent, that a part with clothing on offer wears one in a random order.</summary>
    private const float _ClothingChance = 80f;

    /// <summary>
    /// Configures this bear at random as a customer's order: fills for every part, and on each part an
    /// 80 % chance of an unlocked item from the lists (entry i of the templates is loaded from location i).
    /// </summary>
    public void Randomize(IReadOnlyList<IResourceLocation>? accessoriesLocations, IReadOnlyList<GameObject>? accessiories)
    {
        accessoriesLocations ??= Array.Empty<IResourceLocation>();
        accessiories ??= Array.Empty<GameObject>();
        if (accessiories.Count > accessoriesLocations.Count)
            throw new ArgumentException($"Randomize on '{Name}': {accessiories.Count} accessory templates but only {accessoriesLocations.Count} locations.");

        int level = Game.ProgressionLevel;
        var offered = new Dictionary<BodyPartType, List<IResourceLocation>>();
        for (int i = 0; i < accessiories.Count; i++)
        {
            var template = accessiories[i];
            var item = template == null ? null : template.GetComponent<BodyPartAccessory>();
            if (item == null)
            {
                Log.Warning($"Accessory template {i} ('{(template == null ? "none" : template.Name)}') has no clothing item and is not offered.");
                continue;
            }
            if (item.UnlockLevel < 0 || item.UnlockLevel > level) continue;
            if (!offered.TryGetValue(item.Type, out var list)) offered[item.Type] = list = new List<IResourceLocation>();
            list.Add(accessoriesLocations[i]);
        }

        foreach (var part in Parts.ToArray())
        {
            offered.TryGetValue(part, out var items);
            switch (part)
            {
                case BodyPartType.Head:
                case BodyPartType.Belly:
                    ChangeFill(part, Rng.Range(20f, 85f));
                    _DrawClothing(part, items, BodyPartType.None);
                    break;
                case BodyPartType.RightHand:
                    _FillPair(BodyPartType.RightHand, BodyPartType.LeftHand);
                    _DrawClothing(part, items, BodyPartType.None);
                    break;
                case BodyPartType.RightLeg:
                    _FillPair(BodyPartType.RightLeg, BodyPartType.LeftLeg);
                    _DrawClothing(part, items, BodyPartType.LeftLeg);
                    break;
                case BodyPartType.LeftHand:
                case BodyPartType.Legs:
                    _DrawClothing(part, items, BodyPartType.None);
                    break;
                case BodyPartType.LeftLeg:
                    break; // filled and dressed with the right leg
                default:
                    ChangeFill(part, Rng.Range(30f, 90f));
                    _DrawClothing(part, items, BodyPartType.None);
                    break;
            }
        }
    }

    // The left side lies within 10 of the right before clamping.
    private void _FillPair(BodyPartType right, BodyPartType left)
    {
        float f = Rng.Range(30f, 90f);
        ChangeFill(right, f);
        ChangeFill(left, f + Rng.Range(-10f, 10f));
    }

    private void _DrawClothing(BodyPartType part, List<IResourceLocation>? items, BodyPartType pairWith)
    {
        if (items is not { Count: > 0 }) return;
        if (Rng.Range(0f, 100f) >= _ClothingChance) return;
        AddAccessory(part, items[Rng.Range(0, items.Count)], pairWith);
    }

    // ---- scores (each 0 to 100) ----

    /// <summary>To the nearest integer, an exact half to the even neighbour.</summary>
    internal static int RoundScore(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    private static int _Mean(Func<BodyPartType, int> score)
    {
        double sum = 0;
        foreach (var part in BodyPartTypeHelper.ScoredParts) sum += score(part);
        return RoundScore(sum / BodyPartTypeHelper.ScoredParts.Count);
    }

    /// <summary>Mean fill score of the scored parts against another bear.</summary>
    public int GetFillScore(RenderInstance other) => _Mean(part => GetFillScore(other, part));

    /// <summary>How close this part's fill is to the other bear's; overfilling costs as much as underfilling.</summary>
    public int GetFillScore(RenderInstance other, BodyPartType type) => FillScore(GetFill(type), other.GetFill(type));

    internal static int FillScore(double worked, double order)
    {
        if (worked > order) worked = order - (worked - order);
        double ratio = worked == order ? 1 : worked / order;
        return RoundScore(100 * Math.Clamp(double.IsNaN(ratio) ? 0 : ratio, 0, 1));
    }

    /// <summary>Mean polish score of the scored parts.</summary>
    public int GetPolishScore() => _Mean(GetPolishScore);

    /// <summary>The part's cleanliness under a ceiling that drops with its overfill.</summary>
    public int GetPolishScore(BodyPartType type) => PolishScore(GetOverFill(type), GetDirt(type));

    internal static int PolishScore(double overfill, double dirt)
    {
        double ceiling = 100;
        if (overfill > 80) ceiling = 70;
        if (overfill > 40) ceiling -= 15;
        if (overfill > 20) ceiling -= 3;
        if (overfill > 10) ceiling -= 2;
        return RoundScore(ceiling * Math.Clamp(1 - dirt, 0, 1));
    }

    /// <summary>Mean clothing score of the scored parts against another bear.</summary>
    public int GetClothingScore(Instance other) => _Mean(part => GetClothingScore(other, part));

    /// <summary>100 when both bears wear the same item on the part (or both none), else 0.</summary>
    public int GetClothingScore(Instance other, BodyPartType type)
    {
        var mine = GetClothing(type);
        var theirs = other.GetClothing(type);
        if (mine == null && theirs == null) return 100;
        if (mine == null || theirs == null) return 0;
        return string.Equals(mine.Name, theirs.Name, StringComparison.Ordinal) ? 100 : 0;
    }
}
