using PlushWorks.Engine;
using Tellwick.ColorSwatch;

namespace Tellwick.PlushWorks;

/// <summary>Moves the interface to the next colour set of the shuffle every time a new order scene opens.</summary>
public sealed class ColorSwatchChange : Behaviour
{
    private const int _ORDER_SCENE = 2;

    [NonCopied] private Swatch? _swatch;

    /// <summary>The swatch this component steps through (none until the first order).</summary>
    internal Swatch? Current => _swatch;

    protected override void OnEnable() => SceneManager.SceneLoaded += _OnSceneLoaded;
    protected override void OnDisable() => SceneManager.SceneLoaded -= _OnSceneLoaded;

    private void _OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Additive || scene.BuildIndex != _ORDER_SCENE) return;
        if (_swatch is not null) _swatch.Next();
        else _SetupSwatch();
        GlobalSwatch.ActiveSwatch = _swatch;
    }

    private void _SetupSwatch() => _swatch = new Swatch(SwatchSettings.LoadBuiltIn());
}
