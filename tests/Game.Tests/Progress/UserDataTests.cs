/*
 * Checks the user record as a plain value and the static slot that holds the current user. The
 * record tests compare bare UserData values with no engine running. The last two go through
 * User.SetCurrent and User.Current, so each builds a TestHost first, and a user set in one host
 * must not show up in the next.
 */
using System.Reflection;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;
using Tellwick.UniversalUsers;

namespace PlushWorks.Game.Tests.Progress;

public class UserDataTests
{
    private sealed class OtherData : GameData { }

    [Fact]
    public void Records_are_equal_by_id_and_name_only_and_hash_accordingly()
    {
        var a = new UserData("id-1", "Ann");
        var withData = new UserData(a, new PlayerData());
        Assert.True(a.Equals(withData));
        Assert.True(a.Equals((object)withData));
        Assert.Equal(a.GetHashCode(), withData.GetHashCode());
        Assert.False(a.Equals(new UserData("id-1", "ann")));
        Assert.False(a.Equals(new UserData("id-2", "Ann")));
        Assert.False(a.Equals("UserId: id-1, DisplayName: Ann"));
        Assert.True(default(UserData).Equals(default(UserData)));
        Assert.Equal(0, default(UserData).GetHashCode());
        // The multiplication binds tighter than the xor, so this is (id hash * 397) ^ name hash.
        // .NET seeds string hashes per process, so the expected number has to be computed here and
        // cannot be a constant.
        Assert.Equal(unchecked("id-1".GetHashCode() * 397 ^ "Ann".GetHashCode()), a.GetHashCode());
        Assert.Equal("UserId: id-1, DisplayName: Ann", a.ToString());
        Assert.Equal("UserId: , DisplayName: ", default(UserData).ToString());
    }

    [Fact]
    public void Built_records_are_logged_in_with_empty_mail_and_photo_and_the_empty_record_is_not()
    {
        var a = new UserData("id-1", "Ann");
        Assert.True(a.IsLogged);
        Assert.Equal("", a.Email);
        Assert.Equal("", a.PhotoUrl);
        Assert.Null(a.GetGameData<PlayerData>());
        Assert.False(default(UserData).IsLogged);
        Assert.Null(default(UserData).UserId);
    }

    [Fact]
    public void Game_data_of_another_type_is_an_invalid_cast()
    {
        var a = new UserData(new UserData("id", "n"), new OtherData());
        Assert.Throws<InvalidCastException>(() => a.GetGameData<PlayerData>());
        // The same record reads without error as GameData, because the cast only needs the stored
        // object to derive from the requested type.
        Assert.IsType<OtherData>(a.GetGameData<GameData>());
    }

    [Fact]
    public void Updating_game_data_changes_only_the_slot_of_the_current_user()
    {
        using var host = new TestHost();
        Assert.False(User.Current.IsLogged);
        Assert.Null(User.Current.UserId);

        User.SetCurrent(new UserData("id-7", "Bo"));
        var data = new PlayerData();
        var task = User.UpdateGameData(data);
        // The slot already holds the data before any frame has run; only the returned task waits
        // for the engine clock.
        Assert.Same(data, User.Current.GetGameData<PlayerData>());
        Assert.False(task.IsCompleted); // it waits 1 ms of engine time
        host.StepFrames(1);
        Assert.True(task.IsCompletedSuccessfully);
        var current = User.Current;
        Assert.Equal(("id-7", "Bo", true), (current.UserId, current.DisplayName, current.IsLogged));
    }

    [Fact]
    public void A_new_world_starts_without_a_user()
    {
        using (var first = new TestHost())
            User.SetCurrent(new UserData("x", "x"));
        using var second = new TestHost();
        Assert.False(User.Current.IsLogged);
    }
}
