using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

/// <summary>The scenes of the start-up flow, the game scene, the store, the order and selection steps, the photo overlay and the reset.</summary>
public static partial class GameBoot
{
    static partial void RegisterFlowScenes()
    {
        SceneManager.Register((int)Scenes.Intro, "Intro", BuildIntro);
        SceneManager.Register((int)Scenes.Game, "Game", BuildGame);
        SceneManager.Register((int)Scenes.Order, "Order", BuildOrder);
        SceneManager.Register((int)Scenes.Select, "Select", BuildSelect);
        SceneManager.Register((int)Scenes.PhotoView, "PhotoView", BuildPhotoView);
        SceneManager.Register((int)Scenes.Reset, "Reset", BuildReset);
        SceneManager.Register((int)Scenes.Store, "Store", BuildStore);
    }

    /// <summary>Makes a component on an object that stays inactive until <paramref name="configure"/> has set it up.</summary>
    internal static T Configured<T>(string name, Action<T> configure, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        configure(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>The interface event system, made once and kept across every scene change.</summary>
    internal static void EnsureEventSystem()
    {
        if (EventSystem.Current is not null) return;
        var es = EventSystem.EnsureExists();
        EngineObject.DontDestroyOnLoad(es.GameObject);
    }

    // ---------------------------------------------------------------- reset (9)

    private static void BuildReset(Scene scene) => new GameObject("Reset").AddComponent<Reset>();
}
