using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>
/// What every workshop station shares with the game controller. A station lives in the scene of its
/// step; the controller finds it when that scene has loaded, subscribes to its done event and
/// unsubscribes as the first act of its handler, so each station reaches the controller at most once.
/// A station scene opened without the game scene stays inert: the station disables itself.
/// </summary>
public abstract class StationBase : Behaviour
{
    /// <summary>True while the game scene is loaded, that is, when the station runs inside a level.</summary>
    protected static bool InsideGame => SceneManager.IsLoaded((int)Scenes.Game);

    /// <summary>The game controller, or null when the game scene is not loaded.</summary>
    protected static Game? FindGame() => FindObjectOfType<Game>();

    /// <summary>
    /// Disables this station when the game scene is not loaded and returns false then; stations call
    /// it when they are created (the order station when first started).
    /// </summary>
    protected bool DisableOutsideGame()
    {
        if (InsideGame) return true;
        Enabled = false;
        return false;
    }
}

/// <summary>
/// A workshop step whose done event carries nothing: the fill, cleaning and clothing stations derive
/// from it and raise <see cref="DoneEvent"/> once their own work is ready.
/// </summary>
public abstract class Station : StationBase
{
    public delegate void OnDoneHandler();

    private OnDoneHandler? _onDone;

    /// <summary>Raised when the player finishes the step.</summary>
    public event OnDoneHandler OnDone
    {
        add => _onDone += value;
        remove => _onDone -= value;
    }

    /// <summary>Tells the listeners (the controller) that the step is done.</summary>
    protected void DoneEvent() => _onDone?.Invoke();
}

/// <summary>
/// The result step: its done event carries the EXP the level earned. The result view derives from it.
/// </summary>
public abstract class ResultStation : StationBase
{
    public delegate void OnDoneHandler(int progressionScore);

    private OnDoneHandler? _onDone;

    /// <summary>Raised when the player leaves the result screen, with the level's EXP.</summary>
    public event OnDoneHandler OnDone
    {
        add => _onDone += value;
        remove => _onDone -= value;
    }

    /// <summary>Tells the listeners (the controller) the level's EXP.</summary>
    protected void DoneEvent(int progressionScore) => _onDone?.Invoke(progressionScore);
}
