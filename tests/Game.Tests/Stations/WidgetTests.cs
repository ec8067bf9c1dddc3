/*
 * Tests for small UI components: the vibration switch, the safe-area canvas, the fading flash and
 * the screen anchor. Each test creates its own host, builds the objects in code and then steps
 * frames, because the components take up their settings or positions once frames run. Window
 * changes are fed in through a substitute input source, and results are read back from transforms,
 * static members and stored preferences. The vibration tests cover both places the setting can
 * live: the preference, and the data of a logged-in player.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.UI;
using Tellwick.ResultsCanvas;

namespace PlushWorks.Game.Tests.Stations;

/// <summary>Input that reports a new window size once, then nothing.</summary>
internal sealed class ResizeInput : IInputSource
{
    private (int, int)? _size;
    /// <summary>
    /// The size is held until the next poll; a second call before that poll replaces the first.
    /// </summary>
    public void Resize(int w, int h) => _size = (w, h);
    public RawInput Poll()
    {
        // The size is read before it is cleared, so one poll reports it and later polls carry
        // null. Without the clearing, every later frame would report a resize again.
        var r = new RawInput { Resized = _size };
        _size = null;
        return r;
    }
}

public class WidgetTests
{
    /// <summary>
    /// The switch takes its state from the setting only once a frame has run, so callers step the
    /// host before reading it.
    /// </summary>
    private static Toggle MakeSwitch(string name)
    {
        var canvas = SceneKit.MakeCanvas("Canvas " + name);
        var go = SceneKit.MakeRect(name, canvas.Transform).GameObject;
        var toggle = go.AddComponent<Toggle>();
        go.AddComponent<VibrateButton>();
        return toggle;
    }

    [Fact]
    public void The_vibration_switch_stands_for_vibration_off_and_the_last_started_one_owns_the_setting()
    {
        using var host = new TestHost();
        // Before any switch has started, the stored setting answers (on by default).
        Assert.True(VibrateButton.Vibrate(Runtime.Current));
        var first = MakeSwitch("VibrateToggle");
        host.StepFrames(1);
        // The switch is inverted: off means the phone vibrates, so the default setting shows as an
        // unchecked toggle.
        Assert.False(first.IsOn);
        Assert.True(VibrateButton.Vibrate(Runtime.Current));

        first.IsOn = true;
        Assert.False(VibrateButton.Vibrate(Runtime.Current));
        // The fallback is the opposite of the expected value, so a preference that was never
        // written fails here instead of passing by default.
        Assert.Equal(0, Prefs.GetInt("Player:Vibrate", 1));

        var second = MakeSwitch("VibrateToggle2");
        host.StepFrames(1);
        Assert.True(second.IsOn); // starts from the stored "off"
        first.IsOn = false; // no longer the owner: changes nothing
        Assert.Equal(0, Prefs.GetInt("Player:Vibrate", 1));
        Assert.False(VibrateButton.Vibrate(Runtime.Current));
        second.IsOn = false;
        Assert.Equal(1, Prefs.GetInt("Player:Vibrate", 0));
        Assert.True(VibrateButton.Vibrate(Runtime.Current));
    }

    private static SafeAreaCanvas MakeSafeCanvas(string name, bool withChild)
    {
        var canvas = SceneKit.MakeCanvas(name);
        if (withChild) SceneKit.MakeRect("SafeArea", canvas.Transform);
        return canvas.GameObject.AddComponent<SafeAreaCanvas>();
    }

    [Fact]
    public void The_safe_area_child_is_anchored_to_the_screen_safe_area()
    {
        // The safe area spans 80 to 80 + 2200 = 2280 of 2400 pixels in height, giving vertical
        // anchors of 80/2400 and 2280/2400 = 0.95. It has the full width, so the horizontal
        // anchors are 0 and 1.
        using var host = new TestHost(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 2400, SafeArea = new RectF(0, 80, 1080, 2200) });
        // A canvas with no SafeArea child must get through its start and simply have no transform
        // to anchor.
        var bare = MakeSafeCanvas("Bare", withChild: false);
        var safe = MakeSafeCanvas("Safe", withChild: true);
        host.StepFrames(1);
        Assert.Null(bare.SafeAreaTransform);
        var rt = safe.SafeAreaTransform!;
        Assert.Equal(0, rt.AnchorMin.X, 4);
        Assert.Equal(80f / 2400, rt.AnchorMin.Y, 4);
        Assert.Equal(1, rt.AnchorMax.X, 4);
        Assert.Equal(0.95f, rt.AnchorMax.Y, 4);
        var canvasSize = SafeAreaCanvas.GetCanvasSize();
        Assert.True(canvasSize.X > 0);
        Assert.Equal(canvasSize.X, SafeAreaCanvas.GetSafeAreaSize().X, 1);
        Assert.Equal(canvasSize.Y * 2200 / 2400, SafeAreaCanvas.GetSafeAreaSize().Y, 0);

        // A new notch is applied to every canvas.
        host.Runtime.Options.SafeArea = new RectF(0, 0, 1080, 2300);
        host.StepFrames(1);
        Assert.Equal(2300f / 2400, rt.AnchorMax.Y, 4);
    }

    [Fact]
    public void Turning_the_screen_reports_an_orientation_change_only_and_the_next_canvas_takes_over_the_watch()
    {
        using var host = new TestHost(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var resize = new ResizeInput();
        host.Runtime.Input.Override = resize;
        var first = MakeSafeCanvas("First", withChild: false);
        MakeSafeCanvas("Second", withChild: true);
        int orientation = 0, resolution = 0;
        // Both handlers are attached before the first frame, so the counts below also prove that
        // starting up raises neither event.
        SafeAreaCanvas.onOrientationChange += () => orientation++;
        SafeAreaCanvas.onResolutionChange += () => resolution++;
        host.StepFrames(1);

        resize.Resize(960, 540);
        // The second frame polls no new size, which shows that one turn is reported once.
        host.StepFrames(2);
        Assert.Equal((1, 0), (orientation, resolution));
        Assert.True(SafeAreaCanvas.isLandscape);

        // 1000 by 560 is still landscape, so this counts as a resolution change and not a turn.
        resize.Resize(1000, 560);
        host.StepFrames(1);
        Assert.Equal((1, 1), (orientation, resolution));

        EngineObject.Destroy(first.GameObject);
        // This frame lets the second canvas take over before the next resize arrives.
        host.StepFrames(1);
        resize.Resize(560, 1000);
        host.StepFrames(1);
        Assert.Equal((2, 1), (orientation, resolution));
        Assert.False(SafeAreaCanvas.isLandscape);
    }

    [Fact]
    public void A_flash_starts_at_full_strength_and_is_gone_a_second_later()
    {
        using var host = new TestHost();
        var canvas = SceneKit.MakeCanvas("Flash");
        var group = canvas.GetComponent<CanvasGroup>()!;
        group.Alpha = 0.2f;
        canvas.GameObject.AddComponent<AutoFlash>();
        // Checked before any frame runs: adding the component already overrides the 0.2 set above.
        Assert.Equal(1f, group.Alpha);
        host.StepFrames(1);
        Assert.Equal(1f, group.Alpha, 2);
        host.RunFor(0.5);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        host.RunFor(0.55);
        // 0.5 + 0.55 seconds is just past the one-second fade; the further second below shows that
        // the flash does not start again.
        Assert.Equal(0f, group.Alpha);
        host.RunFor(1);
        Assert.Equal(0f, group.Alpha);
    }

    [Theory]
    [InlineData(ScreenAnchor.AnchorType.Center, 0.5f, 0.5f)]
    [InlineData(ScreenAnchor.AnchorType.TopRight, 1f, 1f)]
    [InlineData(ScreenAnchor.AnchorType.BottomLeft, 0f, 0f)]
    public void A_screen_anchor_sits_on_its_screen_point_at_its_distance(ScreenAnchor.AnchorType anchor, float vx, float vy)
    {
        using var host = new TestHost();
        var camera = Bears.MainCamera();
        var go = new GameObject("Anchored");
        // The object stays inactive while the fields are set, so the anchor first becomes active
        // with its type and distance in place.
        go.SetActive(false);
        go.AddComponent<ScreenAnchor>().With(a => { a._anchorType = anchor; a._distance = 4f; });
        go.SetActive(true);
        host.StepFrames(1);
        var screen = camera.WorldToScreenPoint(go.Transform.Position);
        Assert.Equal(vx * Screen.Width, screen.X, 1);
        Assert.Equal(vy * Screen.Height, screen.Y, 1);
        // The distance is measured in a straight line from the camera, not as depth along its
        // view, which matters for the corner anchors.
        Assert.Equal(4f, Vector3.Distance(camera.Transform.Position, go.Transform.Position), 3);
    }
}

public class VibrateSettingTests
{
    [Fact]
    public void A_logged_in_player_keeps_the_setting_in_the_player_data_and_the_preference_is_left_alone()
    {
        using var host = new TestHost();
        host.Runtime.Device.ReachabilityOverride = true;
        bool ready = false;
        Tellwick.UniversalUsers.Connection.OnReady += () => ready = true;
        Tellwick.UniversalUsers.Connection.Connect();
        Assert.True(host.RunUntil(() => ready, 2));
        if (!Tellwick.UniversalUsers.User.Current.IsLogged) Tellwick.UniversalUsers.User.OfflineUser(null);
        // False differs from the default, and no preference is stored, so the checked switch below
        // can only come from the player's data.
        var update = Tellwick.UniversalUsers.User.UpdateGameData(new PlayerData { vibrate = false });
        Assert.True(host.RunUntil(() => update.IsCompleted, 1));

        var canvas = SceneKit.MakeCanvas("Canvas");
        var go = SceneKit.MakeRect("VibrateToggle", canvas.Transform).GameObject;
        var toggle = go.AddComponent<Toggle>();
        go.AddComponent<VibrateButton>();
        host.StepFrames(1);
        Assert.True(toggle.IsOn); // vibration off in the player's data
        Assert.False(VibrateButton.Vibrate(Runtime.Current));

        toggle.IsOn = false;
        Assert.True(Tellwick.UniversalUsers.User.Current.GetGameData<PlayerData>()!.vibrate);
        Assert.False(Prefs.HasKey("Player:Vibrate"));

        // Offline the preference takes over.
        host.Runtime.Device.ReachabilityOverride = false;
        toggle.IsOn = true;
        Assert.Equal(0, Prefs.GetInt("Player:Vibrate", 1));
        // Still true from the earlier online change: the offline toggle wrote the preference
        // alone.
        Assert.True(Tellwick.UniversalUsers.User.Current.GetGameData<PlayerData>()!.vibrate);
    }
}
