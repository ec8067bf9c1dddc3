using PlushWorks.Engine;
using Tellwick.UniversalUsers;

namespace Tellwick.PlushWorks;

/// <summary>
/// The player's progress: the current order number, the progression level and the EXP towards the next
/// level. Every read and write goes straight to the preferences, so any scene can read them at any time
/// and they survive restarts.
/// </summary>
public partial class Game : Behaviour
{
    private const string _OrderNumberKey = "OrderNumber";
    private const string _ProgressionLevelKey = "ProgressionLevel";
    private const string _ProgressionKey = "Progression";

    /// <summary>The highest order number and progression level a stored value may hold (far beyond any real game).</summary>
    internal const int MaxOrderNumber = 1_000_000_000, MaxProgressionLevel = 10_000_000;

    /// <summary>Number of the current level; 1 for a new player, +1 for every completed level.</summary>
    internal static int OrderNumber
    {
        get => _Stored(_OrderNumberKey, 1, 1, MaxOrderNumber);
        private set => Prefs.SetInt(_OrderNumberKey, value);
    }

    /// <summary>The progression level; 1 for a new player, it only grows.</summary>
    internal static int ProgressionLevel
    {
        get => _Stored(_ProgressionLevelKey, 1, 1, MaxProgressionLevel);
        private set => Prefs.SetInt(_ProgressionLevelKey, value);
    }

    /// <summary>EXP collected towards the next level; always below <see cref="RequiredProgression"/>.</summary>
    internal static int Progression
    {
        get => _Stored(_ProgressionKey, 0, 0, int.MaxValue);
        private set => Prefs.SetInt(_ProgressionKey, value);
    }

    // The stored values already reported as out of range, per world, so each is logged once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, HashSet<(string, int)>> _reported = new();

    /// <summary>A stored progress value, clamped into its range; a value out of range is logged once.</summary>
    private static int _Stored(string key, int defaultValue, int min, int max)
    {
        int v = Prefs.GetInt(key, defaultValue);
        if (v >= min && v <= max) return v;
        int clamped = Math.Clamp(v, min, max);
        if (_reported.GetOrCreateValue(Runtime.Current).Add((key, v)))
            Log.Warning($"The stored {key} {v} is out of range ({min} to {max}); the game uses {clamped}.");
        return clamped;
    }

    /// <summary>EXP needed to leave the current level.</summary>
    internal static int RequiredProgression => GetRequireProgression(ProgressionLevel);

    /// <summary>EXP needed to leave a level: level × 100 + 100.</summary>
    internal static int GetRequireProgression(int level) => level * 100 + 100;

    /// <summary>
    /// Adds a level's EXP, moving up as many levels as it fills; the rest carries over. The level and the EXP
    /// are saved together (one transaction, or part of the caller's). The one place EXP is written: the level's
    /// end and the result view's extra EXP come through here.
    /// </summary>
    internal static void AddProgressionEXP(int progressionScore)
    {
        if (progressionScore < 0)
            throw new ArgumentOutOfRangeException(nameof(progressionScore), progressionScore, "EXP to add cannot be negative.");
        int level = ProgressionLevel;
        long total = (long)Progression + progressionScore;
        int startLevel = level;
        while (total >= GetRequireProgression(level) && level < MaxProgressionLevel)
        {
            total -= GetRequireProgression(level);
            level++;
        }
        Prefs.Batch(() =>
        {
            if (level != startLevel) ProgressionLevel = level;
            Progression = (int)Math.Min(total, int.MaxValue);
        });
    }

    /// <summary>
    /// The end of a level, saved as one transaction: the level's EXP, the level-completed listeners (who see
    /// the new EXP and the completed order number), the player's data, and the next order number. A kill at
    /// any moment leaves either the whole level saved or none of it.
    /// </summary>
    internal void _CompleteLevel(int progressionScore)
    {
        Prefs.Batch(() =>
        {
            AddProgressionEXP(progressionScore);
            int completed = OrderNumber;
            // A failing listener is logged; it does not undo the level.
            foreach (var listener in _onLevelCompleted?.GetInvocationList() ?? Array.Empty<Delegate>())
            {
                try { ((LevelActionHandler)listener)(completed); }
                catch (Exception e) { Log.Exception(e, "a level-completed listener"); }
            }
            if (!_wantsToQuit) _ProcessGameData(World);
            OrderNumber = Math.Min(completed + 1, MaxOrderNumber);
        });
    }

    /// <summary>
    /// The result view's extra EXP (a finished rewarded video, a successful share): the level's score added
    /// once more, at once and saved, without ending the level.
    /// </summary>
    public static void AddLevelEXPOnceMore(int progressionScore) => AddProgressionEXP(progressionScore);

    /// <summary>Records the level just completed in the player's data (before the order number moves on).</summary>
    internal static void _ProcessGameData(Runtime world) => UpdatePlayerData(world, data => data.lastLevel = OrderNumber);

    /// <summary>
    /// Changes the player's data when a user is logged in, the device is online and the user's slot holds
    /// a <see cref="PlayerData"/>, then hands it to the user module without waiting. False when skipped.
    /// </summary>
    internal static bool UpdatePlayerData(Runtime world, Action<PlayerData> change)
    {
        var user = User.Current;
        if (!user.IsLogged || !world.Device.InternetReachable) return false;
        var data = user.GetGameData<PlayerData>();
        if (data is null) return false;
        change(data);
        User.UpdateGameData(data).Forget("player data update");
        return true;
    }
}
