using PlushWorks.Engine;

namespace Tellwick.UniversalUsers;

/// <summary>The current user of the application and its game-data slot.</summary>
public static partial class User
{
    /// <summary>The current user; the empty record (no id, not logged in) until a log-in sets it.</summary>
    private static UserData _current;

    // A new world (a new test host) starts without a user.
    private static readonly bool _resetsWithWorld = _HookWorldStart();

    private static bool _HookWorldStart()
    {
        Runtime.Started += () => _current = default;
        return true;
    }

    /// <summary>A copy of the current user's record.</summary>
    public static UserData Current
    {
        get
        {
            _ = _resetsWithWorld;
            return _current;
        }
    }

    /// <summary>Replaces the current user's game data (nothing else changes), then waits 1 ms. Held in memory only.</summary>
    public static async Task UpdateGameData(GameData newData)
    {
        _current = new UserData(_current, newData);
        await Wait.Milliseconds(1);
    }
}
