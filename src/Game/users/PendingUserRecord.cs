// Temporary: the smallest user record the log-ins need, until the real record lands; delete this file then.
namespace Tellwick.UniversalUsers;

public class GameData
{
}

public partial struct UserData
{
    internal UserData(string userId, string displayName)
    {
        UserId = userId;
        DisplayName = displayName;
        IsLogged = true;
    }

    public string? UserId { get; }
    public string? DisplayName { get; private set; }
    public bool IsLogged { get; }
}

public static partial class User
{
    private static UserData _current;
    internal static readonly bool _recordResetHooked = _HookRecordReset();

    private static bool _HookRecordReset()
    {
        global::PlushWorks.Engine.Runtime.Started += () => _current = default;
        return true;
    }

    public static UserData Current => _current;
}
