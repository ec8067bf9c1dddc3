using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.UI;

namespace PlushWorks.Game.Tests.Stations;

public class WorldMarkerTests
{
    /// <summary>
    /// A badge that follows a shelf bear across the screen on a canvas under a button's canvas (as the shelf's lock
    /// badges lie under the camera button): it fades out while it would overlap the button and comes back once clear.
    /// </summary>
    [Fact]
    public void A_badge_that_follows_a_bear_fades_out_over_a_button_and_back_once_clear()
    {
        using var host = new TestHost();
        var camera = Bears.MainCamera();
        var bear = new GameObject("Bear").Transform;
        var badges = SceneKit.MakeCanvas("Badges", sortOrder: 10);
        var badge = SceneKit.MakeRect("LockBadge", badges.Transform);
        badge.SizeDelta = new Vector2(200, 150);
        var group = badge.GameObject.AddComponent<CanvasGroup>();
        var follow = badge.GameObject.AddComponent<FollowWorldPoint>();
        follow.HideUnderControls = true;
        follow._target = bear;

        // The button sits at the middle of the screen, on a canvas drawn above the badges.
        var controls = SceneKit.MakeCanvas("Controls", sortOrder: 20);
        var button = SceneKit.MakeRect("CameraButton", controls.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        button.GameObject.AddComponent<Image>();
        button.GameObject.AddComponent<Button>();

        Vector3 WorldAt(float screenX, float screenY)
        {
            // A point in front of the camera whose projection lands on the given window pixel.
            var ray = camera.ScreenPointToRay(new Vector2(screenX, screenY));
            return ray.Origin + ray.Direction * 10;
        }

        float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
        var cases = new (string where, Vector3 at, bool hidden)[]
        {
            ("clear of the button, to its left", WorldAt(cx * 0.4f, cy), false),
            ("right over the button", WorldAt(cx, cy), true),
            ("only its edge over the button", WorldAt(cx + button.WorldRect.Width / 2 + badge.SizeDelta.X * 0.4f * badges.ScaleFactor, cy), true),
            ("clear again, below it", WorldAt(cx, cy * 0.3f), false),
        };
        foreach (var (where, at, hidden) in cases)
        {
            bear.Position = at;
            host.RunFor(0.5f);
            Assert.True(hidden == follow.IsHiddenByControl, $"badge {where}: hidden {follow.IsHiddenByControl}");
            Assert.True(hidden ? group.Alpha == 0 : group.Alpha == 1, $"badge {where}: alpha {group.Alpha}");
        }

        // A button that is put away, or whose canvas is not drawn, no longer hides the badge.
        bear.Position = WorldAt(cx, cy);
        controls.Enabled = false;
        host.RunFor(0.5f);
        Assert.False(follow.IsHiddenByControl);
        controls.Enabled = true;
        button.GameObject.SetActive(false);
        host.RunFor(0.5f);
        Assert.False(follow.IsHiddenByControl);
        Assert.Equal(1, group.Alpha);

        // A card marked to be kept clear hides it as a button does; an unmarked one does not.
        var card = SceneKit.MakeRect("Card", controls.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        card.GameObject.AddComponent<Image>();
        host.RunFor(0.5f);
        Assert.False(follow.IsHiddenByControl);
        card.GameObject.AddComponent<KeepClear>();
        host.RunFor(0.5f);
        Assert.True(follow.IsHiddenByControl);
    }
}
