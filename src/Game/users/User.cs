using PlushWorks.Engine;

namespace Tellwick.UniversalUsers;

/// <summary>The current user of the application and its game-data slot.</summary>
public static partial class User
{
    // The user of one world: a new world (a new test host) starts without one.
    private sealed class WorldState
    {
        /// <summary>The current user; the empty record (no id, not logged in) until a log-in sets it.</summary>
        public UserData Current;
    }

    private static ref UserData _current => ref World<WorldState>.Current.Current;

    /// <summary>A copy of the current user's record.</summary>
    public static UserData Current
    {
        get => _current;
    }

    /// <summary>Replaces the current user's game data (nothing else changes), then waits 1 ms. Held in memory only.</summary>
    public static async Task UpdateGameData(GameData newData)
    {
        _current = new UserData(_current, newData);
        await Wait.Milliseconds(1);
    }
}
