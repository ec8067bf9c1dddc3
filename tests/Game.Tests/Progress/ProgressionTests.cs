/*
 * Covers the player's progress: order number, level and EXP, which live in Prefs and are read
 * through the static GameController. Because that state is static, each test makes its TestHost
 * before touching it. The tests go through defaults, clamping of bad stored values, levelling up,
 * and survival across two hosts on one data folder. The last ones check when _ProcessGameData
 * copies the order number into a user's PlayerData.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;
using Tellwick.UniversalUsers;
using GameController = Tellwick.PlushWorks.Game;

namespace PlushWorks.Game.Tests.Progress;

public class ProgressionTests
{
    [Fact]
    public void A_new_player_starts_at_order_1_level_1_with_no_exp()
    {
        using var host = new TestHost();
        Assert.Equal(1, GameController.OrderNumber);
        Assert.Equal(1, GameController.ProgressionLevel);
        Assert.Equal(0, GameController.Progression);
        Assert.Equal(200, GameController.RequiredProgression);
        // Reading a default must not write it: the level was read above and still has no stored
        // key.
        Assert.False(Prefs.HasKey("ProgressionLevel"));
    }

    [Theory]
    [InlineData("OrderNumber", -5, 1)]
    [InlineData("OrderNumber", 0, 1)]
    [InlineData("OrderNumber", int.MaxValue, GameController.MaxOrderNumber)]
    [InlineData("ProgressionLevel", 0, 1)]
    [InlineData("ProgressionLevel", int.MaxValue, GameController.MaxProgressionLevel)]
    [InlineData("Progression", -3, 0)]
    public void A_stored_value_out_of_range_is_clamped_and_logged_once(string key, int stored, int read)
    {
        using var host = new TestHost();
        var warnings = new List<string>();
        host.Runtime.Log.Logged += e => { if (e.Kind == LogKind.Warning) warnings.Add(e.Message); };
        Prefs.SetInt(key, stored);
        // Reads the property afresh on each call, so the second read below shows that the clamped
        // value holds and that no second warning is logged.
        int Read() => key switch
        {
            "OrderNumber" => GameController.OrderNumber,
            "ProgressionLevel" => GameController.ProgressionLevel,
            _ => GameController.Progression,
        };
        Assert.Equal(read, Read());
        Assert.Equal(read, Read());
        // Only the start of the message is compared, cut to the length of the expected text, so
        // whatever follows it is free to change.
        Assert.Equal($"The stored {key} {stored} is out of range", Assert.Single(warnings)[..$"The stored {key} {stored} is out of range".Length]);
        // The game goes on from the clamped value: 300 EXP fill level 1 (200) and go 100 into level 2; at the top
        // level they only add up. The order number stays where it was read.
        GameController.AddProgressionEXP(300);
        // In the top-level case there is no next level, so all 300 stay. The stored Progression of
        // -3 counts as 0, not as a debt, and also ends at level 2 with 100.
        var expected = key == "ProgressionLevel" && read == GameController.MaxProgressionLevel ? (GameController.MaxProgressionLevel, 300) : (2, 100);
        Assert.Equal(expected, (GameController.ProgressionLevel, GameController.Progression));
        Assert.Equal(key == "OrderNumber" ? read : 1, GameController.OrderNumber);
    }

    /// <summary>
    /// The rows give level and EXP before, the EXP added, then level and EXP after. Level 2 with 50
    /// plus 700 makes 750; 300 goes for level 2 and 400 for level 3, which leaves 50 at level 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 150, 1, 150)]
    [InlineData(1, 150, 100, 2, 50)]
    [InlineData(1, 199, 1, 2, 0)]    // reaching the requirement exactly is enough
    [InlineData(2, 50, 700, 4, 50)]  // several levels at once, the rest carries over
    [InlineData(3, 0, 0, 3, 0)]
    [InlineData(1, 0, 900, 4, 0)]    // 200 + 300 + 400
    [InlineData(10, 1099, 1, 11, 0)]
    public void Adding_exp_moves_up_levels_and_keeps_the_rest(int level, int exp, int score, int levelAfter, int expAfter)
    {
        using var host = new TestHost();
        Prefs.SetInt("ProgressionLevel", level);
        Prefs.SetInt("Progression", exp);
        GameController.AddProgressionEXP(score);
        // The default of -1 shows up a value that was never stored, even where 0 is expected.
        Assert.Equal(levelAfter, Prefs.GetInt("ProgressionLevel", -1));
        Assert.Equal(expAfter, Prefs.GetInt("Progression", -1));
        // After levelling, the rest must lie below the new level's requirement, or a level would
        // still be owed.
        Assert.InRange(GameController.Progression, 0, GameController.RequiredProgression - 1);
    }

    [Fact]
    public void A_doubled_level_adds_its_score_each_time_and_negative_exp_is_refused()
    {
        using var host = new TestHost();
        // Call by call this gives level 2 with 50, level 3 with 0, then level 3 with 250.
        for (int i = 0; i < 3; i++) GameController.AddProgressionEXP(250); // level end, rewarded ad, share
        Assert.Equal((3, 250), (GameController.ProgressionLevel, GameController.Progression)); // 750 - 200 - 300
        // The refusal comes before any change, as the unchanged pair below shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameController.AddProgressionEXP(-1));
        Assert.Equal((3, 250), (GameController.ProgressionLevel, GameController.Progression)); // 750 - 200 - 300
        Assert.Equal(new[] { 200, 300, 1100 }, new[] { 1, 2, 10 }.Select(GameController.GetRequireProgression));
    }

    [Fact]
    public void Progress_survives_a_new_process_on_the_same_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plushworks-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed before the second opens the folder, so the values below
            // can only come from what was stored.
            using (var first = new TestHost(new RuntimeOptions { DataDir = dir }))
            {
                GameController.AddProgressionEXP(750);
                Prefs.SetInt("OrderNumber", 6);
            }
            // Declared inside the try block, so it is disposed before the finally block deletes
            // its folder.
            using var second = new TestHost(new RuntimeOptions { DataDir = dir });
            Assert.Equal(3, GameController.ProgressionLevel);
            Assert.Equal(250, GameController.Progression);
            Assert.Equal(6, GameController.OrderNumber);
            Assert.Equal(400, GameController.RequiredProgression);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void LogIn(UserData user) =>
        User.SetUser(user);

    [Fact]
    public void Player_data_takes_the_completed_level_only_for_a_logged_in_user_with_a_player_record()
    {
        using var host = new TestHost();
        Prefs.SetInt("OrderNumber", 4);

        GameController._ProcessGameData(host.Runtime); // nobody logged in
        Assert.Null(User.Current.GetGameData<PlayerData>());

        LogIn(new UserData("OfflineUser_1", "OfflineUser_1"));
        GameController._ProcessGameData(host.Runtime); // logged in, but the slot is empty
        Assert.Null(User.Current.GetGameData<PlayerData>());

        var data = new PlayerData();
        // The same user again, this time with a player record in the game data slot, which is what
        // the update needs.
        LogIn(new UserData(new UserData("OfflineUser_1", "OfflineUser_1"), data));
        host.Runtime.Device.ReachabilityOverride = true; // the update is skipped offline by design
        GameController._ProcessGameData(host.Runtime);
        // The record is read only after two more frames, so it need not be updated within the call
        // itself.
        host.StepFrames(2);
        Assert.Equal(4, User.Current.GetGameData<PlayerData>()!.lastLevel);
        // Fields other than lastLevel keep the values of a new record.
        Assert.True(data.vibrate);
        Assert.Equal(0, data.loginTimes);
    }

    [Fact]
    public void Offline_the_player_data_is_left_alone_but_progress_is_still_stored()
    {
        using var host = new TestHost(new RuntimeOptions { Offline = true });
        var data = new PlayerData();
        LogIn(new UserData(new UserData("u", "u"), data));
        Prefs.SetInt("OrderNumber", 9);
        GameController._ProcessGameData(host.Runtime);
        GameController.AddProgressionEXP(10);
        // The user is logged in and has a record, so being offline is what keeps lastLevel at 0;
        // the EXP goes to Prefs and needs no connection.
        Assert.Equal(0, data.lastLevel);
        Assert.Equal(10, GameController.Progression);
    }
}
