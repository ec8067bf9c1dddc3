namespace Tellwick.UniversalUsers;

/// <summary>The empty base of a game's own per-user data.</summary>
public class GameData
{
    public GameData() { }
}

/// <summary>
/// The current user's record (a value: copied on assignment). Two records are equal when their id and
/// display name are; the game data does not count.
/// </summary>
public partial struct UserData : IEquatable<UserData>
{
    /// <summary>The user's id; null in the empty record.</summary>
    public readonly string? UserId;
    public string? DisplayName { get; private set; }
    /// <summary>True for every record built by the constructors; false only for the empty record (no user).</summary>
    public readonly bool IsLogged;
    public string? Email { get; private set; }
    public string? PhotoUrl { get; private set; }
    /// <summary>The game's own data; null until <see cref="User.UpdateGameData"/> sets it.</summary>
    internal GameData? GameData { get; private set; }

    internal UserData(string userId, string displayName)
    {
        UserId = userId;
        DisplayName = displayName;
        IsLogged = true;
        Email = "";
        PhotoUrl = "";
        GameData = null;
    }

    internal UserData(UserData record, GameData? gameData)
    {
        this = record;
        GameData = gameData;
    }

    /// <summary>The game data as a T; null when the slot is empty. Data of another type is an invalid-cast error.</summary>
    public T? GetGameData<T>() where T : GameData => GameData is null ? null : (T)GameData;

    public override string ToString() => "UserId: " + UserId + ", DisplayName: " + DisplayName;

    public bool Equals(UserData other) =>
        string.Equals(UserId, other.UserId, StringComparison.Ordinal) &&
        string.Equals(DisplayName, other.DisplayName, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is UserData other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            return ((UserId is null ? 0 : UserId.GetHashCode()) * 397) ^ (DisplayName is null ? 0 : DisplayName.GetHashCode());
        }
    }

    public static bool operator ==(UserData a, UserData b) => a.Equals(b);
    public static bool operator !=(UserData a, UserData b) => !a.Equals(b);
}
