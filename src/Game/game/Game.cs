using PlushWorks.Engine;
using Tellwick.Assets;

namespace Tellwick.PlushWorks;

/// <summary>
/// The level loop. The controller lives in the game scene for the whole session; every step of a level is
/// a station scene loaded next to it. When a station scene has loaded the controller subscribes to its
/// station's done event; when the station is done it unloads the scene, waits for the unload and for the
/// camera rig to settle, and loads the next step: order, select, fill, clean, clothing, view, and again.
/// Between the steps it holds the level's two bears under the camera rig's anchors.
/// </summary>
public partial class Game
{
    /// <summary>A listener of the level events; it gets the order number of the level concerned.</summary>
    public delegate void LevelActionHandler(int level);

    private const int _PollMs = 100;

    /// <summary>How long the controller waits for a finished instantiation to hand over its bear before it gives up.</summary>
    private const double _BearHandOverTimeout = 10;

    private CameraController? _cameraController;
    private Doll.Instance? _orderBear;
    private IResourceLocation? _orderBearResource;
    private Doll.Instance? _currentBear;
    private IResourceLocation? _currentBearResource;
    private bool _wantsToQuit;

    /// <summary>True from the controller's creation until the first level of the session is completed.</summary>
    public bool FirstSessionLevel { get; private set; }

    /// <summary>
    /// Whether the next order waits for the play button: only on the first level of a session, and not
    /// after a level was given up (the player has pressed play already).
    /// </summary>
    public bool OrderWaitsForPlay => FirstSessionLevel && !_levelGivenUp;

    private bool _levelGivenUp;
    private int _levelStartReported = int.MinValue;

    private LevelActionHandler? _onLevelCompleted;
    private LevelActionHandler? _onLevelStarted;

    /// <summary>The order bear of the current level, from the order's end to the result's end.</summary>
    public Doll.Instance? OrderBear { get => _orderBear; internal set => _orderBear = value; }

    /// <summary>Where the order bear was made from.</summary>
    public IResourceLocation? OrderBearResource => _orderBearResource;

    /// <summary>The bear the player works on, from its instantiation after the selection to the result's end.</summary>
    public Doll.Instance? CurrentBear { get => _currentBear; internal set => _currentBear = value; }

    /// <summary>Raised when the select scene has loaded, with the order number of the level that starts.</summary>
    public event LevelActionHandler OnLevelStarted
    {
        add => _AddLevelStarted(value);
        remove => _RemoveLevelStarted(value);
    }

    /// <summary>Raised at the end of a level, after its EXP was added and before the order number moves on.</summary>
    public event LevelActionHandler OnLevelCompleted
    {
        add => _AddLevelCompleted(value);
        remove => _RemoveLevelCompleted(value);
    }

    private void _AddLevelStarted(LevelActionHandler h) => _onLevelStarted += h;
    private void _RemoveLevelStarted(LevelActionHandler h) => _onLevelStarted -= h;
    private void _AddLevelCompleted(LevelActionHandler h) => _onLevelCompleted += h;
    private void _RemoveLevelCompleted(LevelActionHandler h) => _onLevelCompleted -= h;

    // Raise the level events directly, as the level loop does, where a test has no full game to run the loop.
    internal void RaiseLevelStarted(int level) => _onLevelStarted?.Invoke(level);
    internal void RaiseLevelCompleted(int level) => _onLevelCompleted?.Invoke(level);

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (_wantsToQuit) return;
        FirstSessionLevel = true;
    }

    protected override void OnEnable()
    {
        Application.Current.WantsToQuit += _ApplicationWantsToQuit;
        SceneManager.SceneLoaded += _OnSceneLoad;
    }

    protected override void OnDisable()
    {
        Application.Current.WantsToQuit -= _ApplicationWantsToQuit;
        SceneManager.SceneLoaded -= _OnSceneLoad;
    }

    protected override void Start()
    {
        if (_wantsToQuit) return;
        if (!SceneManager.IsLoaded((int)Scenes.Store))
            SceneManager.LoadSceneAsync((int)Scenes.Store, LoadSceneMode.Additive);
    }

    private bool _ApplicationWantsToQuit()
    {
        // Quitting on the result screen keeps the EXP it showed: the level ends as if next had been pressed.
        if (!_wantsToQuit && _FindStation<BearView>(Scenes.View) is { } view) view.FinishOnQuit();
        _wantsToQuit = true;
        return true;
    }

    // ---- scene-loaded dispatch ----

    private void _OnSceneLoad(Scene scene, LoadSceneMode mode)
    {
        if (_wantsToQuit) return;
        switch ((Scenes)scene.BuildIndex)
        {
            case Scenes.Order: _OnOrderLevelLoaded(); break;
            case Scenes.Select: _OnSelectLevelLoaded(); break;
            case Scenes.Fill: _OnFillLevelLoaded(); break;
            case Scenes.Clean: _OnCleanLevelLoaded(); break;
            case Scenes.Clothing: _OnClothingLevelLoaded(); break;
            case Scenes.View: _OnViewLevelLoaded(); break;
            case Scenes.Store: _OnStoreSceneLoaded().Forget("setting up the store"); break;
        }
    }

    private async Task _OnStoreSceneLoaded()
    {
        if (_wantsToQuit) return;
        SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex((int)Scenes.Store));

        if (_wantsToQuit) return;
        var shelf = _FindStation<ShelfManager>(Scenes.Store);
        if (shelf is null)
        {
            Log.Error("The store scene has no ShelfManager; the first order cannot open.");
            return;
        }
        await shelf.PopulateShelfs();

        // The order scene is built in the frame after the photo overlay's: built together, they and the
        // order screen's first drawing made the longest frame of the start.
        SceneManager.LoadSceneAsync((int)Scenes.PhotoView, LoadSceneMode.Additive).Completed += _ =>
        {
            if (!_wantsToQuit) SceneManager.LoadSceneAsync((int)Scenes.Order, LoadSceneMode.Additive);
        };
        _cameraController = FindObjectOfType<CameraController>();
        if (_cameraController is null) Log.Error("No CameraController is loaded; the bears have no anchors.");
    }

    private void _OnOrderLevelLoaded()
    {
        if (_wantsToQuit) return;
        if (SceneManager.IsLoaded((int)Scenes.Intro))
            SceneManager.UnloadSceneAsync((int)Scenes.Intro);
        var order = _RequireStation<BearOrder>(Scenes.Order);
        if (order is not null) order.OnDone += _OnOrderDoneEvent;
    }

    private void _OnSelectLevelLoaded()
    {
        if (_wantsToQuit) return;
        var select = _RequireStation<BearSelect>(Scenes.Select);
        if (select is not null) select.OnSelect += _OnBearSelectEvent;
        // A level given up and opened again is the same order: its start is reported once.
        if (_levelStartReported == OrderNumber) return;
        _levelStartReported = OrderNumber;
        _onLevelStarted?.Invoke(OrderNumber);
    }

    private void _OnFillLevelLoaded()
    {
        if (_wantsToQuit) return;
        var s = _RequireStation<Station>(Scenes.Fill);
        if (s is not null) s.OnDone += _OnBearFillDoneEvent;
    }

    private void _OnCleanLevelLoaded()
    {
        if (_wantsToQuit) return;
        var s = _RequireStation<Station>(Scenes.Clean);
        if (s is not null) s.OnDone += _OnBearCleanDoneEvent;
    }

    private void _OnClothingLevelLoaded()
    {
        if (_wantsToQuit) return;
        var s = _RequireStation<Station>(Scenes.Clothing);
        if (s is not null) s.OnDone += _OnBearClothingDoneEvent;
    }

    private void _OnViewLevelLoaded()
    {
        if (_wantsToQuit) return;
        var s = _RequireStation<ResultStation>(Scenes.View);
        if (s is not null) s.OnDone += _OnBearViewDoneEvent;
    }

    // The station events call these; each starts its handler's task, whose failure goes to the log.
    private void _OnOrderDoneEvent(Doll.Instance bear, IResourceLocation resource) => OnOrderDone(bear, resource).Forget("order done");
    private void _OnBearSelectEvent(IResourceLocation bear) => _OnBearSelect(bear).Forget("bear selected");
    private void _OnBearFillDoneEvent() => _OnBearFillDone().Forget("fill done");
    private void _OnBearCleanDoneEvent() => _OnBearCleanDone().Forget("clean done");
    private void _OnBearClothingDoneEvent() => _OnBearClothingDone().Forget("clothing done");
    private void _OnBearViewDoneEvent(int progressionScore) => _OnBearViewDone(progressionScore).Forget("result done");

    // ---- done handlers ----

    private async Task OnOrderDone(Doll.Instance bear, IResourceLocation resource)
    {
        if (_wantsToQuit) return;
        var order = _FindStation<BearOrder>(Scenes.Order);
        if (order is not null) order.OnDone -= _OnOrderDoneEvent;

        _orderBear = bear;
        bear.GameObject.Name = "OrderBear";
        _orderBearResource = resource;

        var unload = SceneManager.UnloadSceneAsync((int)Scenes.Order);
        await _TransitionWait(unload);
        if (_wantsToQuit) return;
        SceneManager.LoadSceneAsync((int)Scenes.Select, LoadSceneMode.Additive);
    }

    private async Task _OnBearSelect(IResourceLocation bear)
    {
        if (_wantsToQuit) return;
        var select = _FindStation<BearSelect>(Scenes.Select);
        if (select is not null) select.OnSelect -= _OnBearSelectEvent;

        _currentBearResource = bear;
        string? failure = null;
        bool handedOver = false;
        var parent = _cameraController != null ? _cameraController.BearParent : null;
        try
        {
            var made = await AssetHandler.InstantiateAsync(bear, parent, instance =>
            {
                handedOver = true;
                if (instance == null)
                {
                    failure = "the content system gave no object";
                    return;
                }
                var doll = instance.GetComponent<Doll.Instance>();
                if (doll is null)
                {
                    failure = $"'{instance.Name}' has no bear component";
                    AssetHandler.Destroy(instance);
                    return;
                }
                _currentBear = doll;
                instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                instance.Name = "CurrentBear";
                instance.SetActive(false);
            });
            if (made == null && failure is null) failure = "the content system gave no object";
        }
        catch (Exception e)
        {
            failure = e.Message;
        }

        var unload = SceneManager.UnloadSceneAsync((int)Scenes.Select);
        double handOverDue = Time.NowPrecise + _BearHandOverTimeout;
        await _TransitionWait(unload, () =>
        {
            if (failure is not null || _currentBear != null) return false;
            if (Time.NowPrecise < handOverDue) return true;
            failure = handedOver ? "the bear was lost before the level could go on" : "the bear was never handed over";
            return false;
        });

        if (failure is not null)
        {
            await _GiveUpLevel($"The selected bear could not be made: {failure}");
            return;
        }
        if (_wantsToQuit) return;
        SceneManager.LoadSceneAsync((int)Scenes.Fill, LoadSceneMode.Additive);
    }

    private async Task _OnBearFillDone()
    {
        if (_wantsToQuit) return;
        var s = _FindStation<Station>(Scenes.Fill);
        if (s is not null) s.OnDone -= _OnBearFillDoneEvent;
        await _TransitionWait(SceneManager.UnloadSceneAsync((int)Scenes.Fill));
        if (_wantsToQuit) return;
        SceneManager.LoadSceneAsync((int)Scenes.Clean, LoadSceneMode.Additive);
    }

    private async Task _OnBearCleanDone()
    {
        if (_wantsToQuit) return;
        var s = _FindStation<Station>(Scenes.Clean);
        if (s is not null) s.OnDone -= _OnBearCleanDoneEvent;
        await _TransitionWait(SceneManager.UnloadSceneAsync((int)Scenes.Clean));
        if (_wantsToQuit) return;
        SceneManager.LoadSceneAsync((int)Scenes.Clothing, LoadSceneMode.Additive);
    }

    private async Task _OnBearClothingDone()
    {
        if (_wantsToQuit) return;
        var s = _FindStation<Station>(Scenes.Clothing);
        if (s is not null) s.OnDone -= _OnBearClothingDoneEvent;
        if (_currentBear != null) _currentBear.GameObject.SetActive(false);

        // The result view comes up while the clothing scene is still there, so the screen never goes empty.
        var load = SceneManager.LoadSceneAsync((int)Scenes.View, LoadSceneMode.Additive);
        while (!load.IsDone) await Wait.Milliseconds(_PollMs);
        await Wait.Milliseconds(_PollMs);
        SceneManager.UnloadSceneAsync((int)Scenes.Clothing);
    }

    private async Task _OnBearViewDone(int progressionScore)
    {
        if (_wantsToQuit) return;
        var s = _FindStation<ResultStation>(Scenes.View);
        if (s is not null) s.OnDone -= _OnBearViewDoneEvent;

        _DestroyBears();
        try { _CompleteLevel(progressionScore); }
        catch (StoredStateException)
        {
            // The level could not be saved: the game says so and closes (the failure reached the application).
            return;
        }
        FirstSessionLevel = false;

        await _TransitionWait(SceneManager.UnloadSceneAsync((int)Scenes.View));
        if (_wantsToQuit) return;
        SceneManager.LoadSceneAsync((int)Scenes.Order, LoadSceneMode.Additive);
    }

    /// <summary>
    /// Ends a level that cannot go on (its bear could not be made): logs why, tells the player, drops the
    /// level's bears and opens a new order. The order number stays, so the level is played again.
    /// </summary>
    private async Task _GiveUpLevel(string reason)
    {
        Log.Error(reason);
        _levelGivenUp = true;
        ScreenMessage.Show("That bear could not be made. Here is a new order!");
        _DestroyBears();
        if (_cameraController != null) _cameraController.ShowOrderView();
        var photo = FindObjectOfType<PhotoView>();
        if (photo != null) photo.HideOverlays();
        await _TransitionWait(null);
        if (_wantsToQuit) return;
        SceneManager.LoadSceneAsync((int)Scenes.Order, LoadSceneMode.Additive);
    }

    private void _DestroyBears()
    {
        if (_currentBear != null) _DestroyBear(_currentBear);
        _currentBear = null;
        if (_orderBear != null) _DestroyBear(_orderBear);
        _orderBear = null;
    }

    private static void _DestroyBear(Doll.Instance bear)
    {
        var go = bear.GameObject;
        // Out of the scene at once, so nothing of the finished level is found any more.
        go.SetActive(false);
        AssetHandler.Destroy(go);
    }

    // ---- waits and look-ups ----

    /// <summary>
    /// After a station scene started unloading: until the unload is done, one more beat, then until the
    /// camera rig has finished blending (and, when given, while <paramref name="alsoWhile"/> holds), polling
    /// every 100 ms of engine time.
    /// </summary>
    private async Task _TransitionWait(AsyncOperation? unload, Func<bool>? alsoWhile = null)
    {
        while (unload is not null && !unload.IsDone) await Wait.Milliseconds(_PollMs);
        await Wait.Milliseconds(_PollMs);
        while (_IsBlending() || (alsoWhile?.Invoke() ?? false)) await Wait.Milliseconds(_PollMs);
    }

    private bool _IsBlending() => _cameraController != null && _cameraController.IsBlending;

    /// <summary>The first component of a type on an active object of the scene of a build index, or null.</summary>
    internal static T? _FindStation<T>(Scenes scene) where T : Component
    {
        var s = SceneManager.GetSceneByBuildIndex((int)scene);
        if (!s.IsLoaded) return null;
        foreach (var root in s.GetRootGameObjects())
        {
            var c = root.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private static T? _RequireStation<T>(Scenes scene) where T : Component
    {
        var station = _FindStation<T>(scene);
        if (station is null)
            Log.Error($"The {scene} scene ({(int)scene}) has no active {typeof(T).Name}; the level cannot go on.");
        return station;
    }
}
