using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;
using GameController = Tellwick.PlushWorks.Game;

namespace PlushWorks.Game.Tests.Stations;

/// <summary>
/// A headless level in progress: a game scene with the controller holding an order bear and a worked
/// bear under their anchors, an interface event system, and the real station scenes loaded on demand.
/// </summary>
internal sealed class StationWorld : IDisposable
{
    public readonly BearWorld World;
    public readonly GameController Game;
    public readonly Instance Order;
    public readonly Instance Bear;
    public readonly Transform BearParent;
    public readonly Transform OrderParent;
    public readonly CameraController Rig;

    public PlushWorks.Engine.Hosting.TestHost Host => World.Host;
    public TestContent Content => World.Content;

    public StationWorld(bool online = true, Action<Instance>? order = null)
    {
        World = new BearWorld();
        Host.Runtime.Device.ReachabilityOverride = online;
        GameBoot.RegisterScenes();
        GameController? game = null;
        Transform? bearParent = null, orderParent = null;
        CameraController? rig = null;
        SceneManager.Register((int)Scenes.Game, "Game", _ =>
        {
            // The controller only holds the bears here; its own scene flow stays off.
            var go = new GameObject("Game");
            go.SetActive(false);
            game = go.AddComponent<GameController>();
            game.Enabled = false;
            go.SetActive(true);
            EventSystem.EnsureExists();
            bearParent = new GameObject("BearParent").Transform;
            orderParent = new GameObject("OrderBearParent").Transform;
            orderParent.Position = new Vector3(-4, 0, 0);
            var rigObject = new GameObject("CameraRig");
            rigObject.SetActive(false);
            rig = rigObject.AddComponent<CameraController>().With(c => { c.BearParent = bearParent; c.OrderBearParent = orderParent; });
            rig.Enabled = false;
            rigObject.SetActive(true);
        });
        Load(Scenes.Game);
        // Far enough back that the whole bear sits between the hint card and the buttons.
        Camera.Main!.Transform.Position = new Vector3(0, 0, 16);
        bearParent!.Position = new Vector3(0, 0.8f, 0);
        Game = game!;
        BearParent = bearParent!;
        OrderParent = orderParent!;
        Rig = rig!;

        Order = Bears.Spawn("OrderBear");
        Order.Transform.SetParent(OrderParent, false);
        foreach (var part in Order.Parts) Order.ChangeFill(part, 50);
        order?.Invoke(Order);
        Bear = Bears.Spawn("CurrentBear");
        Bear.MockAsset = Content.Reference("bears/mock", Bears.Template("Mock", mock: true));
        Bear.Transform.SetParent(BearParent, false);
        Bear.GameObject.SetActive(false);
        (Game.OrderBear, Game.CurrentBear) = (Order, Bear);
    }

    public void Load(Scenes scene)
    {
        var op = SceneManager.LoadSceneAsync((int)scene, LoadSceneMode.Additive);
        Assert.True(Host.RunUntil(() => op.IsDone, 2), $"scene {scene} did not load");
    }

    public void Unload(Scenes scene)
    {
        var op = SceneManager.UnloadSceneAsync((int)scene)!;
        Assert.True(Host.RunUntil(() => op.IsDone, 2), $"scene {scene} did not unload");
    }

    public T Find<T>() where T : Component => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>The live object of that name (the bot finds its controls the same way).</summary>
    public static GameObject Named(string name) =>
        EngineObject.FindObjectsOfType<RectTransform>().Select(r => r.GameObject).FirstOrDefault(g => g.Name == name)
        ?? throw new InvalidOperationException($"no live interface object named '{name}'");

    /// <summary>Screen position of the centre of an interface element.</summary>
    public static Vector2 Centre(string name)
    {
        var go = Named(name);
        UiSystem.Layout(Screen.Width, Screen.Height); // what was shown this frame has not been laid out yet
        return go.GetComponent<RectTransform>()!.WorldRect.Center;
    }

    public void Tap(string name) { Settle(); var p = Centre(name); Host.Input.Tap(p.X, p.Y); Host.RunInput(); Settle(); }

    public void TapPart(BodyPartType part) { Settle(); var p = Bear.ScreenOf(part); Host.Input.Tap(p.X, p.Y); Host.RunInput(); Settle(); }

    /// <summary>Waits, as a player would, until every shown button has settled and takes presses.</summary>
    public void Settle() => Host.RunUntil(() => EngineObject.FindObjectsOfType<Selectable>()
        .All(s => !s.GameObject.ActiveInHierarchy || !s.IsShownAndInteractable() || s.AcceptsPress), 2);

    public int Vibrations => Host.Runtime.Device.VibrationCount;

    public IEnumerable<string> Errors => World.Errors;

    /// <summary>Installs a catalog written by <see cref="StationCatalog.Write"/>; its folder goes with the world.</summary>
    public void Install(string catalogDir)
    {
        _catalogDirs.Add(catalogDir);
        StationCatalog.Install(Host, catalogDir);
    }

    private readonly List<string> _catalogDirs = new();

    public void Dispose()
    {
        World.Dispose();
        foreach (var dir in _catalogDirs)
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
