/*
 * Checks how a Swatch deals out its colour sets in shuffled order, how GlobalSwatch passes the
 * active one to listeners, how scene loads move it on and how tagged images follow it. The tests
 * of Swatch alone need no engine; those that touch events, scenes or images hold a TestHost until
 * they end. The active swatch is static, and the listener and tag tests rely on it being null when
 * they begin.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.ColorSwatch;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Stations;

public class SwatchTests
{
    /// <summary>
    /// Builds n sets named set0, set1 and so on, so a test can tell from the name which set was
    /// dealt. Each holds a single Button entry whose red is i / 10, so set2 gives 0.2.
    /// </summary>
    private static SwatchSettings Sets(int n)
    {
        var s = new SwatchSettings { Entries = new SwatchSet[n] };
        for (int i = 0; i < n; i++)
            s.Entries[i] = new SwatchSet("set" + i, new SwatchEntry("Button", new Color(i / 10f, 0, 0)));
        return s;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Every_set_shows_once_per_shuffle_and_a_new_shuffle_follows(int count)
    {
        var swatch = new Swatch(Sets(count));
        // Three rounds on one swatch, so the wrap into a new shuffle is crossed more than once.
        for (int round = 0; round < 3; round++)
        {
            var seen = new List<string>();
            for (int i = 0; i < count; i++)
            {
                Assert.Equal(i, swatch.Index);
                seen.Add(swatch.GetSwatch().Name);
                swatch.Next();
            }
            // Both sides are sorted because the dealt order is random; a repeated or skipped set
            // still makes the lists differ.
            Assert.Equal(Enumerable.Range(0, count).Select(i => "set" + i).OrderBy(x => x), seen.OrderBy(x => x));
            // The last Next wrapped the index to 0, and Order must still be a permutation of 0 to
            // count - 1.
            Assert.Equal(0, swatch.Index);
            Assert.Equal(Enumerable.Range(0, count), swatch.Order.OrderBy(x => x));
        }
    }

    [Fact]
    public void A_tag_missing_from_the_set_gives_black_and_names_match_exactly()
    {
        var swatch = new Swatch(Sets(1));
        Assert.Equal(new Color(0, 0, 0, 1), swatch.GetColor("Missing"));
        Assert.Equal(new Color(0, 0, 0, 1), swatch.GetColor("button"));
        Assert.Equal(new Color(0, 0, 0), swatch.GetColor("Button"));
    }

    [Fact]
    public void Settings_without_sets_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new Swatch(new SwatchSettings()));
    }

    [Fact]
    public void The_built_in_settings_hold_at_least_five_sets_with_every_tag()
    {
        using var host = new TestHost();
        var s = SwatchSettings.LoadBuiltIn();
        Assert.True(s.Entries.Length >= 5);
        foreach (var set in s.Entries)
            foreach (var tag in s.SwatchTags)
                Assert.Contains(set.Swatch, e => e.Name == tag && e.Color.A == 1f);
    }

    [Fact]
    public void A_new_listener_hears_the_current_swatch_at_once_and_every_change_after()
    {
        using var host = new TestHost();
        var heard = new List<Swatch?>();
        Action<Swatch?> listener = heard.Add;
        GlobalSwatch.OnSwatchChanged += listener;
        // Subscribing calls the listener at once, here with null because no swatch is active yet.
        Assert.Equal(new Swatch?[] { null }, heard);
        var a = new Swatch(Sets(2));
        GlobalSwatch.ActiveSwatch = a;
        // Unsubscribed before the second assignment, so that swatch must not appear in the list.
        GlobalSwatch.OnSwatchChanged -= listener;
        GlobalSwatch.ActiveSwatch = new Swatch(Sets(2));
        Assert.Equal(new Swatch?[] { null, a }, heard);
    }

    [Fact]
    public void Only_loads_of_the_order_scene_advance_the_colours()
    {
        using var host = new TestHost();
        // Put in place before the component is created, so it works with three sets of known
        // names.
        Resources.Override(SwatchSettings.ResourceName, Sets(3));
        SceneManager.Register(2, "Order", _ => { });
        SceneManager.Register(3, "Select", _ => { });
        var change = new GameObject("swatch").AddComponent<ColorSwatchChange>();
        var names = new List<string>();
        // Subscribing replays the current value, which is null here; the filter keeps only real
        // swatches.
        GlobalSwatch.OnSwatchChanged += s => { if (s is not null) names.Add(s.GetSwatch().Name); };

        // Loads a scene and waits for it, then unloads an additive one so the same index can be
        // loaded again.
        void Load(int index, LoadSceneMode mode)
        {
            var op = SceneManager.LoadSceneAsync(index, mode);
            host.RunUntil(() => op.IsDone, 1);
            if (mode == LoadSceneMode.Additive) { var u = SceneManager.UnloadSceneAsync(index); host.RunUntil(() => u!.IsDone, 1); }
        }

        Load(3, LoadSceneMode.Additive);
        Assert.Empty(names);
        for (int i = 0; i < 3; i++) Load(2, LoadSceneMode.Additive);
        Assert.Equal(3, names.Distinct().Count());
        // The first load shows index 0 and the next two advance it, giving 0, 1, 2.
        Assert.Equal(2, change.Current!.Index);
        Load(3, LoadSceneMode.Additive);
        Assert.Equal(3, names.Count);
        Load(2, LoadSceneMode.Additive);
        // The fourth order load wraps from 2 to 0, and listeners hear that change too.
        Assert.Equal(0, change.Current!.Index);
        Assert.Equal(4, names.Count);
    }
}

public class SwatchTagTests
{
    [Fact]
    public void Tagged_images_keep_their_colour_until_a_swatch_is_active_then_follow_it()
    {
        using var host = new TestHost();
        var canvas = SceneKit.MakeCanvas("Canvas");
        var early = SceneKit.MakePanel("Early", canvas.Transform, Palette.Coral);
        SwatchTag.On(early, "Button");
        var unknown = SceneKit.MakePanel("Unknown", canvas.Transform, Palette.Coral);
        SwatchTag.On(unknown, "Nope");
        Assert.Equal(Palette.Coral, early.Color);

        var settings = new SwatchSettings { Entries = new[] { new SwatchSet("only", new SwatchEntry("Button", Palette.Mint)) } };
        GlobalSwatch.ActiveSwatch = new Swatch(settings);
        Assert.Equal(Palette.Mint, early.Color);
        // An unknown tag does not keep Coral: once a swatch is active it turns opaque black.
        Assert.Equal(new Color(0, 0, 0, 1), unknown.Color);

        var late = SceneKit.MakePanel("Late", canvas.Transform, Palette.Coral);
        SwatchTag.On(late, "Button");
        // Tagged after the swatch was set, yet coloured without waiting for another change.
        Assert.Equal(Palette.Mint, late.Color);

        // A hidden image does not listen.
        late.GameObject.SetActive(false);
        GlobalSwatch.ActiveSwatch = new Swatch(new SwatchSettings { Entries = new[] { new SwatchSet("b", new SwatchEntry("Button", Palette.Sky)) } });
        Assert.Equal(Palette.Mint, late.Color);
        Assert.Equal(Palette.Sky, early.Color);
    }
}
