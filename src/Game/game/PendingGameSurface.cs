// Temporary: the smallest part of the game controller and the result view that the ad pacing and the
// analytics bridge need, until the real ones land; delete this file then.
using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>The build indices of the scenes.</summary>
public enum Scenes
{
    Intro = 0,
    Game = 1,
    Order = 2,
    Select = 3,
    Fill = 4,
    Clean = 5,
    Clothing = 6,
    View = 7,
    PhotoView = 8,
    Reset = 9,
    Store = 10,
}

/// <summary>A callback taking the order number of a level.</summary>
public delegate void LevelActionHandler(int level);

public class Game : Behaviour
{
    private LevelActionHandler? _onLevelStarted;
    private LevelActionHandler? _onLevelCompleted;

    public event LevelActionHandler OnLevelStarted { add => _onLevelStarted += value; remove => _onLevelStarted -= value; }
    public event LevelActionHandler OnLevelCompleted { add => _onLevelCompleted += value; remove => _onLevelCompleted -= value; }

    internal void RaiseLevelStarted(int level) => _onLevelStarted?.Invoke(level);
    internal void RaiseLevelCompleted(int level) => _onLevelCompleted?.Invoke(level);
}

public class BearView : Behaviour
{
    internal int DoubledTimes;

    public Task DoubleEXP()
    {
        DoubledTimes++;
        return Task.CompletedTask;
    }
}
