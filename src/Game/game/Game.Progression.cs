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

    /// <summary>Number of the current level; 1 for a new player, +1 for every completed level.</summary>
    internal static int OrderNumber
    {
        get => Prefs.GetInt(_OrderNumberKey, 1);
        private set => Prefs.SetInt(_OrderNumberKey, value);
    }

    /// <summary>The progression level; 1 for a new player, it only grows.</summary>
    internal static int ProgressionLevel
    {
        get => Prefs.GetInt(_ProgressionLevelKey, 1);
        private set => Prefs.SetInt(_ProgressionLevelKey, value);
    }

    /// <summary>EXP collected towards the next level; always below <see cref="RequiredProgression"/>.</summary>
    internal static int Progression
    {
        get => Prefs.GetInt(_ProgressionKey, 0);
        private set => Prefs.SetInt(_ProgressionKey, value);
    }

    /// <summary>EXP needed to leave the current level.</summary>
    internal static int RequiredProgression => GetRequireProgression(ProgressionLevel);

    /// <summary>EXP needed to leave a level: level × 100 + 100.</summary>
    internal static int GetRequireProgression(int level) => level * 100 + 100;

    /// <summary>Adds a level's EXP, moving up as many levels as it fills; the rest carries over.</summary>
    public static void AddProgressionEXP(int progressionScore)
    {
        if (progressionScore < 0)
            throw new ArgumentOutOfRangeException(nameof(progressionScore), progressionScore, "EXP to add cannot be negative.");
        int level = ProgressionLevel;
        long total = (long)Progression + progressionScore;
        int startLevel = level;
        while (total >= GetRequireProgression(level))
        {
            total -= GetRequireProgression(level);
            level++;
        }
        if (level != startLevel) ProgressionLevel = level;
        Progression = (int)total;
    }

    /// <summary>Records the level just completed in the player's data (before the order number moves on).</summary>
    internal static void _ProcessGameData() => UpdatePlayerData(data => data.lastLevel = OrderNumber);

    /// <summary>
    /// Changes the player's data when a user is logged in, the device is online and the user's slot holds
    /// a <see cref="PlayerData"/>, then hands it to the user module without waiting. False when skipped.
    /// </summary>
    internal static bool UpdatePlayerData(Action<PlayerData> change)
    {
        var user = User.Current;
        if (!user.IsLogged || !Runtime.Current.Device.InternetReachable) return false;
        var data = user.GetGameData<PlayerData>();
        if (data is null) return false;
        change(data);
        User.UpdateGameData(data).Forget("player data update");
        return true;
    }
}
