using Tellwick.UniversalUsers;

namespace Tellwick.PlushWorks;

/// <summary>The game's record in the current user's game-data slot.</summary>
public class PlayerData : GameData
{
    /// <summary>Number of log-ins.</summary>
    public int loginTimes;
    /// <summary>Order number of the last completed level.</summary>
    public int lastLevel;
    /// <summary>Vibration on or off.</summary>
    public bool vibrate;

    public PlayerData() => vibrate = true;
}
