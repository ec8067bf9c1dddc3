/*
 * Runs the account flows against a simulated social SDK: offline users, the Facebook link,
 * sharing, and what reaches analytics. Each test starts a ServiceWorld on the fixture's data
 * folder, and a restart is simulated by disposing one world and starting another on that folder.
 * Log-ins and shares stay pending until their dialog is answered, so a test starts the task,
 * answers through AnswerDialog and then runs the world until the task ends. Events are subscribed
 * before the call that may raise them, since a late handler would miss them.
 */
using PlushWorks.Engine;
using PlushWorks.Sdk.EngineAnalytics;
using PlushWorks.Sdk.Social;
using PlushWorks.Sdk.Storage;
using Tellwick.Ads;
using Tellwick.Facebook;
using Tellwick.UniversalUsers;
using FacebookInstance = Tellwick.Facebook.Instance;
using UsersConnection = Tellwick.UniversalUsers.Connection;
using UsersInstance = Tellwick.UniversalUsers.Instance;

namespace PlushWorks.Game.Tests.Services;

/// <summary>Log-ins (restored, offline, Facebook link) and sharing, across restarts of the same data folder.</summary>
public class AccountTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name keeps cases
    /// apart while every Start within one case sees the same stored data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-accounts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up is best effort: a file that is still held or protected leaves the folder behind
        // instead of failing a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private ServiceWorld Start() => new(dataDir: _dir);

    /// <summary>The start-up flow's use of the module: connect, wait for ready, log in offline when nobody was restored.</summary>
    private static (bool ready, UserData atReady, int logins) Connect(ServiceWorld w)
    {
        bool ready = false;
        UserData atReady = default;
        int logins = 0;
        User.OnLogin += () => logins++;
        // The user is copied inside the handler, so atReady shows who was present at the moment of
        // ready, before the offline log-in below can fill the slot.
        UsersConnection.OnReady += () => { ready = true; atReady = User.Current; };
        UsersConnection.Connect();
        Assert.True(w.RunUntil(() => ready, 1));
        // Only a start that restored nobody gets here, so the returned count is 1 for a first
        // start and 0 for a restored user.
        if (!User.Current.IsLogged) User.OfflineUser(null);
        return (ready, atReady, logins);
    }

    [Fact]
    public void The_first_start_creates_an_offline_user_and_the_second_restores_it_before_ready_and_registers_it()
    {
        string id;
        using (var w = Start())
        {
            var (_, atReady, logins) = Connect(w);
            Assert.False(atReady.IsLogged);
            Assert.Equal(1, logins);
            id = User.Current.UserId!;
            Assert.StartsWith("OfflineUser_", id);
            // The prefix has 12 characters and a GUID in "D" format has 36, which gives 48.
            Assert.Equal(48, id.Length);
            Assert.True(Guid.TryParseExact(id["OfflineUser_".Length..], "D", out _));
            Assert.Equal(id, Prefs.GetString("UniversalUsers:User"));
            Assert.Equal(id, AnalyticsService.UserId);
            Assert.Equal(id, AdsProvider.UserId);
            Assert.Equal("Tellwick_UniversalUsers", UsersInstance.Instance!.GameObject.Name);
        }
        using (var w = Start())
        {
            var (_, atReady, logins) = Connect(w);
            Assert.True(atReady.IsLogged);
            Assert.Equal(id, atReady.UserId);
            Assert.Equal(id, atReady.DisplayName);
            // The handler was attached before connecting, so zero means that restoring a user does
            // not raise OnLogin; code that waits for that event must also look at User.Current.
            Assert.Equal(0, logins);
            // A returning player's events carry their id from the start.
            Assert.Equal(id, AnalyticsService.UserId);
            Assert.Equal(id, AdsProvider.UserId);
        }
    }

    [Fact]
    public void An_offline_log_in_with_an_id_already_stored_reuses_it()
    {
        using var w = Start();
        // The id is stored by hand and Connect is not called, so the reuse has to come from
        // OfflineUser itself reading the preference.
        Prefs.SetString("UniversalUsers:User", "OfflineUser_00000000-0000-0000-0000-000000000001");
        int logins = 0;
        User.OnLogin += () => logins++;
        User.OfflineUser(null);
        Assert.Equal("OfflineUser_00000000-0000-0000-0000-000000000001", User.Current.UserId);
        Assert.Equal("OfflineUser_00000000-0000-0000-0000-000000000001", Prefs.GetString("UniversalUsers:User"));
        Assert.Equal(1, logins);
    }

    /// <summary>
    /// Plays the part of the player. The dialog may open some frames after the request, so this
    /// runs the world until one is present, lets the caller check its contents, and then answers
    /// it. The caller still has to run the world afterwards for the answer to reach the waiting
    /// task.
    /// </summary>
    private static void AnswerDialog(ServiceWorld w, bool accept, Action<SocialDialog>? inspect = null)
    {
        Assert.True(w.RunUntil(() => SocialSdk.CurrentDialog is not null, 2));
        var d = SocialSdk.CurrentDialog!;
        inspect?.Invoke(d);
        if (accept) d.Accept(); else d.Cancel();
    }

    [Fact]
    public void A_facebook_log_in_with_an_offline_user_present_links_the_account_and_leaves_the_user_unchanged()
    {
        using var w = Start();
        Connect(w);
        var before = User.Current;
        int refreshes = 0;
        User.OnAccountLinkRefresh += () => refreshes++;
        Assert.False(before.FacebookConnected);
        User.Facebook(e => Assert.Fail(e));
        AnswerDialog(w, accept: true, d =>
        {
            Assert.Equal(SocialDialogKind.Login, d.Kind);
            Assert.Equal(new[] { "email", "public_profile" }, d.Permissions);
        });
        w.Run(0.3);
        Assert.Equal(1, refreshes);
        // Record equality looks at id and name only, so this proves that the identity was kept but
        // says nothing about the link, which the next line checks separately.
        Assert.Equal(before, User.Current);
        Assert.True(User.Current.FacebookConnected);
    }

    [Fact]
    public void A_facebook_log_in_with_no_user_present_raises_nothing_and_registers_nobody()
    {
        using var w = Start();
        int refreshes = 0;
        User.OnAccountLinkRefresh += () => refreshes++;
        User.Facebook(null);
        AnswerDialog(w, accept: true);
        w.Run(0.3);
        Assert.Equal(0, refreshes);
        // The log-in itself succeeded; with no user to link it to, it creates none, and analytics
        // therefore gets no id.
        Assert.True(FacebookManager.IsLoggedIn);
        Assert.False(User.Current.IsLogged);
        Assert.Null(AnalyticsService.UserId);
    }

    [Theory]
    [InlineData("cancel button")]
    [InlineData("cancel switch")]
    [InlineData("failure switch")]
    public void A_cancelled_or_failed_facebook_log_in_yields_false_and_reports_the_error(string how)
    {
        using var w = Start();
        Connect(w);
        // The switches are set on a clone that is then installed as a whole, so the settings
        // object in use is not changed halfway.
        var s = SocialSdk.Settings.Clone();
        s.CancelLogin = how == "cancel switch";
        s.FailLogin = how == "failure switch";
        SocialSdk.Settings = s;
        var errors = new List<string>();
        int refreshes = 0;
        User.OnAccountLinkRefresh += () => refreshes++;
        // The outcome is checked at two levels: the manager's task gives false, and User.Facebook
        // turns the same outcome into one error message. The first attempt leaves nobody logged
        // in, which is why the second opens a dialog again.
        var login = FacebookManager.Login(new[] { Permission.Email, Permission.Profile });
        AnswerDialog(w, accept: how != "cancel button");
        Assert.False(ServiceWorld.ResultOf(w.Finish(login, 0.5)));

        User.Facebook(errors.Add);
        AnswerDialog(w, accept: how != "cancel button");
        w.Run(0.5);
        Assert.Equal(new[] { "Facebook Login Error" }, errors);
        Assert.Equal(0, refreshes);
        Assert.False(User.Current.FacebookConnected);
    }

    [Fact]
    public void A_log_in_while_already_logged_in_yields_false_without_asking_the_sdk()
    {
        using var w = Start();
        var first = FacebookManager.Login(new[] { Permission.Profile });
        AnswerDialog(w, accept: true);
        Assert.True(ServiceWorld.ResultOf(w.Finish(first, 0.5)));
        // Taken after the first log-in, so an equal count later shows that the second call was
        // turned down before reaching the SDK. Its false therefore means "no new log-in", not
        // "logged out".
        int asked = SocialSdk.LoginRequests;
        var second = w.Finish(FacebookManager.Login(new[] { Permission.Email }), 0.5);
        Assert.False(ServiceWorld.ResultOf(second));
        Assert.Equal(asked, SocialSdk.LoginRequests);
    }

    [Fact]
    public void A_log_in_dialog_the_player_leaves_open_for_minutes_still_counts_when_continued()
    {
        using var w = Start();
        var login = FacebookManager.Login(new[] { Permission.Email });
        Assert.True(w.RunUntil(() => SocialSdk.CurrentDialog is not null, 2));
        // Ninety seconds of engine time pass with the dialog open. A time-out on this wait would
        // complete the task and fail the next assertion.
        w.Run(90);
        Assert.False(login.IsCompleted);
        SocialSdk.CurrentDialog!.Accept();
        Assert.True(ServiceWorld.ResultOf(w.Finish(login, 0.5)));
    }

    private const string Link = "https://plushworks.example/store";
    private const string Photo = "https://plushworks.example/share/bear.png";

    /// <summary>
    /// Logs a player in and hands back the same world, so that a test can create and prepare it in
    /// one using declaration.
    /// </summary>
    private static ServiceWorld LoggedIn(ServiceWorld w)
    {
        var login = FacebookManager.Login(new[] { Permission.Email, Permission.Profile });
        AnswerDialog(w, accept: true);
        Assert.True(ServiceWorld.ResultOf(w.Finish(login, 0.5)));
        return w;
    }

    [Fact]
    public void A_posted_share_yields_true_and_the_dialog_showed_title_description_link_and_preview()
    {
        using var w = LoggedIn(Start());
        var share = FacebookManager.Share(Link, "My bear", "Stuffed, cleaned and dressed", Photo);
        AnswerDialog(w, accept: true, d =>
        {
            Assert.Equal(SocialDialogKind.Share, d.Kind);
            Assert.Equal("My bear", d.Title);
            Assert.Equal("Stuffed, cleaned and dressed", d.Description);
            Assert.Equal(new Uri(Link), d.Link);
            Assert.Equal(new Uri(Photo), d.Photo);
        });
        Assert.True(ServiceWorld.ResultOf(w.Finish(share, 0.5)));
    }

    [Theory]
    [InlineData("cancel button")]
    [InlineData("failure switch")]
    public void A_cancelled_or_failed_share_yields_false_as_soon_as_the_dialog_answers(string how)
    {
        using var w = LoggedIn(Start());
        var s = SocialSdk.Settings.Clone();
        s.FailShare = how == "failure switch";
        SocialSdk.Settings = s;
        var share = FacebookManager.Share(Link, "t", "d", Photo);
        AnswerDialog(w, accept: how != "cancel button");
        // The clock is read after the answer, so the time the dialog took to open does not count
        // towards the 0.2 limit below.
        double answered = w.Now;
        w.Finish(share, 0.5);
        Assert.False(ServiceWorld.ResultOf(share));
        Assert.InRange(w.Now - answered, 0, 0.2);
    }

    [Fact]
    public void Sharing_needs_a_logged_in_player_and_well_formed_links()
    {
        using var w = Start();
        var notLogged = w.Finish(FacebookManager.Share(Link, "t", "d", Photo), 1);
        Assert.False(ServiceWorld.ResultOf(notLogged));
        Assert.Null(SocialSdk.CurrentDialog);
        // The player is logged in first, so a missing log-in cannot be what stops the second
        // share.
        LoggedIn(w);
        var bad = w.Finish(FacebookManager.Share("store page", "t", "d", Photo), 1);
        // The bad link must surface through the returned task: a throw from the call itself would
        // escape before Finish. Task.Exception is an AggregateException, hence the inner one is
        // checked.
        Assert.IsType<UriFormatException>(bad.Exception!.InnerException);
    }

    [Fact]
    public void The_user_module_reports_the_session_end_when_the_application_quits()
    {
        using var w = Start();
        Connect(w);
        Tellwick.Analytics.Instance.Touch();
        // Lets the events of the start-up be stored before the last id is read; otherwise they
        // could be counted as events of the quit.
        w.Run(0.5);
        long before = w.LastEventId;
        Assert.True(Application.Current.RequestQuit());
        // Ids grow with each stored event, so the filter keeps what was written after the quit
        // request, and exactly one row may remain.
        var ended = AnalyticsStore.Current.ReadAll(AnalyticsStore.Engine).Where(e => e.Id > before).ToList();
        var row = Assert.Single(ended);
        Assert.Equal("game_over", row.Name);
        Assert.Equal(User.Current.UserId, row.Params.GetProperty("name").GetString());
    }

    [Fact]
    public void The_access_token_never_reaches_the_log_or_the_event_store()
    {
        using var w = LoggedIn(Start());
        // Assert.All passes on an empty list, so an event is sent and given time to be stored
        // before the store is searched.
        Tellwick.Analytics.AnalyticsHandler.LevelCompleted(1);
        w.Run(0.3);
        var token = SocialSdk.CurrentAccessToken!.TokenString;
        // The token object's own text is checked too, because that is what a log message would
        // print if the object were put into it.
        Assert.DoesNotContain(token, SocialSdk.CurrentAccessToken.ToString());
        Assert.DoesNotContain(w.Lines, l => l.Contains(token));
        Assert.All(AnalyticsStore.Current.ReadAll(), e => Assert.DoesNotContain(token, e.ParamsJson));
        Assert.True(FacebookInstance.WasInitialized);
    }
}
