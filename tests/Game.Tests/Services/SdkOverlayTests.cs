/*
 * Opens the ad and social screens in a headless world and works them as a player would, by taps
 * and keys. Each test creates its own ServiceWorld, starts a screen through the SDK call, and runs
 * game time until the SDK reports the card, banner or dialog. It then takes the overlay component
 * from SdkWorld.Host, looks at its canvas or taps its buttons, and checks both the screen and the
 * result the caller receives. Nothing moves by itself here: time passes when a test runs the
 * world.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using PlushWorks.Sdk;
using PlushWorks.Sdk.Ads;
using PlushWorks.Sdk.Social;
using Tellwick.Ads;
using Tellwick.Facebook;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The SDKs' screens answer the pointer like the rest of the interface.</summary>
public class SdkOverlayTests
{
    /// <summary>
    /// Taps the centre of the element's world rectangle, so the press goes through the real pointer
    /// path instead of calling the button's handler. The element needs a RectTransform, and the
    /// short run afterwards lets the input be processed.
    /// </summary>
    private static void TapOn(ServiceWorld w, Component element)
    {
        var r = element.GameObject.GetComponent<RectTransform>()!.WorldRect;
        w.Host.Input.Tap(r.Center.X, r.Center.Y);
        w.Host.RunInput(0.1);
    }

    [Fact]
    public void The_rewarded_card_covers_the_screen_and_its_close_button_appears_after_the_countdown()
    {
        using var w = new ServiceWorld();
        var finished = new List<AdResult>();
        // Subscribed before the ad is shown, so the list holds each result reported during the
        // test.
        Tellwick.Ads.Events.OnRewardAdFinished += finished.Add;
        AdsHandler.ShowRewardedAd(null);
        Assert.True(w.RunUntil(() => MediationAgent.CurrentCard is not null, 3));
        w.Run(0.05);
        var overlay = SdkWorld.Host.GetComponent<MediationOverlay>()!;
        var canvas = overlay.CardCanvas!;
        Assert.Equal(SdkUi.CardOrder, canvas.SortOrder);
        Assert.False(overlay.CloseButton!.GameObject.ActiveInHierarchy);
        // The backdrop takes every press: a tap in the middle of the screen reaches no game element.
        Assert.True(EventSystem.Current!.IsPointerOverElement(new System.Numerics.Vector2(270, 480)));

        // Enough to get past the countdown; the same button was still inactive just before.
        w.Run(5.1);
        Assert.True(overlay.CloseButton.GameObject.ActiveInHierarchy);
        TapOn(w, overlay.CloseButton);
        Assert.Equal(new[] { AdResult.Completed }, finished);
        Assert.Null(MediationAgent.CurrentCard);
        // The card is gone at once, but the overlay gets a few frames to drop its canvas.
        w.Run(0.05);
        Assert.Null(overlay.CardCanvas);
    }

    [Fact]
    public void Escape_that_closes_the_rewarded_card_does_not_also_open_the_pause_menu()
    {
        using var w = new ServiceWorld();
        var menuObject = new GameObject("PauseMenu");
        var menu = menuObject.AddComponent<Tellwick.PlushWorks.UI.PauseMenu>();
        menu.Canvas = menuObject.AddComponent<Canvas>();
        menu.Canvas.Enabled = false;
        AdsHandler.ShowRewardedAd(null);
        Assert.True(w.RunUntil(() => MediationAgent.CurrentCard is not null, 3));
        w.Run(5.2); // the countdown is over: the card may be closed
        // Without this, Escape might be ignored by a card that cannot close yet, and the test
        // would prove nothing about who takes the key.
        Assert.True(MediationAgent.CurrentCard!.CanClose);

        w.Host.Input.Events(InputEvent.KeyDown(Key.Escape), InputEvent.KeyUp(Key.Escape));
        w.Host.RunInput(0.1);
        Assert.Null(MediationAgent.CurrentCard);
        Assert.False(menu.IsOpen);

        // With no card up, the next Escape is the menu's.
        w.Host.Input.Events(InputEvent.KeyDown(Key.Escape), InputEvent.KeyUp(Key.Escape));
        // The same key now opens the menu, which shows that it stayed closed before because the
        // card took the press, not because it was deaf to Escape.
        w.Host.RunInput(0.1);
        Assert.True(menu.IsOpen);
    }

    [Fact]
    public void The_banner_strip_sits_at_the_chosen_edge_and_follows_hide_and_show()
    {
        using var w = new ServiceWorld();
        AdsHandler.LoadBanner(null, Position.TopCenter);
        Assert.True(w.RunUntil(() => MediationAgent.BannerVisible, 3));
        w.Run(0.05);
        var overlay = SdkWorld.Host.GetComponent<MediationOverlay>()!;
        // Found by object name, so renaming the strip in the overlay breaks this test.
        var strip = overlay.BannerCanvas!.GameObject.GetComponentsInChildren<Image>().First(i => i.GameObject.Name == "Strip");
        var rect = strip.RectTransform.WorldRect;
        // World y grows upwards and the screen is 540 by 960, so a strip at the top has its upper
        // edge at 960 and spans the full width. Both are compared to one decimal place.
        Assert.Equal(960, rect.YMax, 1);
        Assert.Equal(540, rect.Width, 1);
        AdsHandler.HideBanner();
        w.Run(0.2);
        Assert.False(overlay.BannerCanvas.GameObject.ActiveSelf);
    }

    [Fact]
    public void Tapping_continue_in_the_log_in_dialog_logs_the_player_in()
    {
        using var w = new ServiceWorld();
        // The task stays open until the dialog is answered, so it is kept and finished later;
        // blocking on it here would stop the frames that bring the dialog up.
        var login = FacebookManager.Login(new[] { Permission.Email, Permission.Profile });
        Assert.True(w.RunUntil(() => SocialSdk.CurrentDialog is not null, 2));
        var overlay = SdkWorld.Host.GetComponent<SocialOverlay>()!;
        var texts = overlay.DialogCanvas!.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("•  your e-mail address", texts);
        Assert.Contains("•  your public profile (name and picture)", texts);
        TapOn(w, overlay.AcceptButton!);
        Assert.True(ServiceWorld.ResultOf(w.Finish(login, 1)));
        Assert.True(FacebookManager.IsLoggedIn);
    }

    [Fact]
    public void Tapping_cancel_in_the_share_dialog_ends_the_share_with_false()
    {
        using var w = new ServiceWorld();
        var login = FacebookManager.Login(new[] { Permission.Profile });
        Assert.True(w.RunUntil(() => SocialSdk.CurrentDialog is not null, 2));
        // Accepted directly, without a tap: the log in is just preparation. It is finished before
        // sharing, and the wait below also asks for the share kind, so the log in dialog cannot be
        // mistaken for it.
        SocialSdk.CurrentDialog!.Accept();
        w.Finish(login, 1);
        var share = FacebookManager.Share("https://plushworks.example/store", "My bear", "Look!", "https://plushworks.example/bear.png");
        Assert.True(w.RunUntil(() => SocialSdk.CurrentDialog is { Kind: SocialDialogKind.Share }, 2));
        var overlay = SdkWorld.Host.GetComponent<SocialOverlay>()!;
        var texts = overlay.DialogCanvas!.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("My bear", texts);
        // The dialog shows the link as its host alone and the picture as its file name.
        Assert.Contains("plushworks.example", texts);
        Assert.Contains("bear.png", texts);
        TapOn(w, overlay.CancelButton!);
        // Cancelling is a normal end: ResultOf demands a task that completed successfully, here
        // with the value false.
        Assert.False(ServiceWorld.ResultOf(w.Finish(share, 1)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("email")]
    [InlineData("public_profile,email,user_friends")]
    public void The_log_in_dialog_has_a_line_per_permission_76_apart_and_its_note_under_the_last(string asked)
    {
        // Removing empty entries turns the empty case into no permissions at all, rather than one
        // with an empty name.
        var permissions = asked.Split(',', StringSplitOptions.RemoveEmptyEntries);
        using var w = new ServiceWorld();
        SocialSdk.Init();
        Assert.True(w.RunUntil(() => SocialSdk.IsInitialized, 2));
        // Calls the SDK directly with permission names as text, so the test starts it and waits
        // for it to be ready first.
        SocialSdk.LogInWithReadPermissions(permissions, _ => { });
        Assert.True(w.RunUntil(() => SocialSdk.CurrentDialog is not null, 2));
        var overlay = SdkWorld.Host.GetComponent<SocialOverlay>()!;
        var texts = overlay.DialogCanvas!.GameObject.GetComponentsInChildren<Text>();
        // Inactive lines are left out, so the count covers what the player sees. Sorting by
        // falling y puts the top line first, matching the index used below.
        var lines = texts.Where(t => t.GameObject.Name == "Permission" && t.GameObject.ActiveInHierarchy).OrderByDescending(t => t.RectTransform.AnchoredPosition.Y).ToList();
        Assert.Equal(permissions.Length, lines.Count);
        for (int i = 0; i < lines.Count; i++) Assert.Equal(-110 - 76 * i, lines[i].RectTransform.AnchoredPosition.Y, 3);
        var note = texts.Single(t => t.GameObject.Name == "Note");
        // The note sits 30 below the place where one more line would go: at -140 with no
        // permissions, and at -368 with three, whose lines are at -110, -186 and -262.
        Assert.Equal(-110 - 76 * permissions.Length - 30, note.RectTransform.AnchoredPosition.Y, 3);
    }
}
