namespace Tellwick.PlushWorks;

/// <summary>The build index of every scene of the game. Loads, unloads and scene checks use these values.</summary>
public enum Scenes
{
    /// <summary>Start-up: content download and log-in.</summary>
    Intro = 0,
    /// <summary>Holds the game controller and the camera rig; stays loaded for the session.</summary>
    Game = 1,
    Order = 2,
    Select = 3,
    Fill = 4,
    Clean = 5,
    Clothing = 6,
    View = 7,
    /// <summary>The photo overlay with its small and large canvas; loaded once per session.</summary>
    PhotoView = 8,
    /// <summary>Restarts the scene flow from the intro.</summary>
    Reset = 9,
    /// <summary>The store with the display shelves; stays loaded for the session.</summary>
    Store = 10,
}
