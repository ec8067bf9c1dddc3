/*
 * Runs the real intro in a FlowWorld and checks where the start-up ends: offline, online with a
 * new user, after a reset, and without content. Each test boots the world and steps it until a
 * scene or control appears, or for a fixed time. It then reads the recorded load and unload
 * events, the errors and the current user.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;
using Tellwick.UniversalUsers;
using UsersInstance = Tellwick.UniversalUsers.Instance;

namespace PlushWorks.Game.Tests.Flow;

public class StartupTests
{
    [Fact]
    public void Offline_the_start_up_loads_the_content_and_opens_the_game_without_log_in_or_services()
    {
        using var w = new FlowWorld(realIntro: true, offline: true);
        w.Boot();
        w.RunUntil(() => w.Loaded(Scenes.Order) && w.FindButton(Controls.PlayButton) is not null, what: "the first order");
        w.Host.StepFrames(2);
        Assert.Null(EngineObject.FindObjectOfType<UsersInstance>());
        Assert.False(User.Current.IsLogged);
        Assert.False(w.Loaded(Scenes.Intro));
        // Comparing with the event's own time makes the time always match, so only the kind and
        // the scene decide. The same pattern is used in the tests below.
        Assert.Equal(1, w.Events.Count(e => e == ("unload", (int)Scenes.Intro, e.time)));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Online_a_first_start_makes_an_offline_user_and_the_game_follows_half_a_second_later()
    {
        using var w = new FlowWorld(realIntro: true);
        // Makes the device report a connection, so the result does not depend on the network of
        // the machine running the test.
        w.Host.Runtime.Device.ReachabilityOverride = true;
        double loggedIn = -1;
        w.Boot();
        w.RunUntil(() => EngineObject.FindObjectOfType<Intro>() != null, what: "the intro");
        // Has to be attached before the log-in happens. Otherwise loggedIn stays at -1 and the
        // check below fails.
        User.OnLogin += () => loggedIn = w.Host.Runtime.Time;
        w.RunUntil(() => w.Loaded(Scenes.Game), what: "the game scene");
        var gameLoaded = w.Events.First(e => e == ("load", (int)Scenes.Game, e.time)).time;
        Assert.True(loggedIn >= 0);
        // The lower bound allows for rounding in the summed frame times, and the upper one leaves
        // a tenth of a second for the frames around the delay.
        Assert.InRange(gameLoaded - loggedIn, 0.5 - 1e-6, 0.6);
        Assert.StartsWith("OfflineUser_", User.Current.UserId);
        // The prefix takes 12 characters, which leaves 36 for the rest of the id.
        Assert.Equal(48, User.Current.UserId!.Length);
    }

    [Fact]
    public void After_a_reset_online_the_start_up_goes_on_with_the_user_it_already_has()
    {
        using var w = new FlowWorld(realIntro: true);
        w.Host.Runtime.Device.ReachabilityOverride = true;
        w.Boot();
        w.RunUntil(() => w.Loaded(Scenes.Order) && w.FindButton(Controls.PlayButton) is not null, what: "the first order");
        var user = User.Current.UserId;
        // The first start has already loaded the order scene, so only events after this mark may
        // count for the reset.
        int mark = w.Events.Count;

        Reset.StartReset();
        w.RunUntil(() => w.Events.Skip(mark).Any(e => e == ("load", (int)Scenes.Order, e.time)) && w.FindButton(Controls.PlayButton) is not null,
            what: "the first order after the reset");
        var after = w.Events.Skip(mark).Select(e => (e.what, e.scene)).ToList();
        Assert.Contains(("load", (int)Scenes.Reset), after);
        Assert.Contains(("unload", (int)Scenes.Game), after);
        Assert.Contains(("load", (int)Scenes.Intro), after);
        Assert.Contains(("unload", (int)Scenes.Reset), after);
        Assert.False(w.Loaded(Scenes.Reset));
        Assert.Equal(user, User.Current.UserId);
        // The reset loads the game scene again, and a Game left over from before it would make
        // two.
        Assert.Single(EngineObject.FindObjectsOfType<Tellwick.PlushWorks.Game>());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void When_the_content_cannot_be_loaded_the_start_up_stays_in_the_intro_and_shows_why()
    {
        var empty = Path.Combine(Path.GetTempPath(), "plushworks-nocontent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            using var w = new FlowWorld(realIntro: true, offline: true, contentUrl: empty);
            w.Boot();
            // Runs for a fixed time because the expected result is that the start-up does not move
            // on, so there is no event to wait for.
            w.Host.RunFor(15);
            Assert.True(w.Loaded(Scenes.Intro));
            Assert.False(w.Loaded(Scenes.Game));
            Assert.Contains(w.Errors, e => e.Contains("Asset Load Failed"));
            var error = EngineObject.FindObjectsOfType<Text>().Single(t => t.Name == "Error");
            Assert.False(string.IsNullOrEmpty(error.Value));
            Assert.True(error.GameObject.ActiveInHierarchy);
        }
        finally
        {
            // The world was declared inside the try block, so it is already disposed when its
            // content folder is deleted.
            try { Directory.Delete(empty, recursive: true); } catch (IOException) { }
        }
    }
}
