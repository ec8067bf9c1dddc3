using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>Formats a level number with at least two digits ("01", "12", "123").</summary>
internal static class LevelFormat
{
    public static string Number(int level) => level.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A label that shows the current order number whenever it is shown.</summary>
public sealed class LevelIndicatorUI : Behaviour
{
    [NonCopied] private Text? _text;
    public string Prefix = "";

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void OnEnable()
    {
        if (_text != null) _text.SetFormat(Prefix + "{0}", LevelFormat.Number(Game.OrderNumber));
    }
}

/// <summary>
/// The level label shown during a level: visible (with the level number) from the moment the level starts
/// until it is completed. Shows and hides the object two levels above it.
/// </summary>
public sealed class LevelTrackerUI : Behaviour
{
    [NonCopied] private Text? _text;
    [NonCopied] private GameObject? _parent;
    [NonCopied] private Game? _game;
    public string Prefix = "";

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        _parent = Transform.Parent?.Parent?.GameObject;
        _game = FindObjectOfType<Game>();
        _OnLevelCompleted(0);
        if (_game != null)
        {
            _game.OnLevelStarted += _OnLevelStarted;
            _game.OnLevelCompleted += _OnLevelCompleted;
        }
    }

    protected override void OnDestroy()
    {
        if (_game == null) return;
        _game.OnLevelStarted -= _OnLevelStarted;
        _game.OnLevelCompleted -= _OnLevelCompleted;
    }

    private void _OnLevelStarted(int level)
    {
        if (_text != null) _text.SetFormat(Prefix + "{0}", LevelFormat.Number(Game.OrderNumber));
        _parent?.SetActive(true);
    }

    private void _OnLevelCompleted(int level)
    {
        if (_text != null) _text.Value = "";
        _parent?.SetActive(false);
    }
}

/// <summary>The progression bar: level, EXP and required EXP; hidden on the result screen, which has its own.</summary>
public sealed class ProgressionTrackerUI : Behaviour
{
    public Canvas? Canvas;
    public Text? LevelText;
    public Text? CurrentText;
    public Text? RequiredText;
    public Image? Bar;
    [NonCopied] private Game? _game;

    protected override void Start()
    {
        _game = FindObjectOfType<Game>();
        _OnLevelCompleted(0);
        if (_game != null) _game.OnLevelCompleted += _OnLevelCompleted;
    }

    protected override void OnEnable() => SceneManager.SceneLoaded += _OnSceneLoaded;
    protected override void OnDisable() => SceneManager.SceneLoaded -= _OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (_game != null) _game.OnLevelCompleted -= _OnLevelCompleted;
    }

    private void _OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (Canvas != null) Canvas.Enabled = scene.BuildIndex != (int)Scenes.View;
    }

    private void _OnLevelCompleted(int level)
    {
        int lvl = Game.ProgressionLevel, exp = Game.Progression, required = lvl * 100 + 100;
        if (LevelText != null) LevelText.Value = lvl.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CurrentText != null) CurrentText.Value = exp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (RequiredText != null) RequiredText.Value = required.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Bar != null) Bar.FillAmount = exp / (float)required;
    }
}

/// <summary>A first-level hint: gone on every later level (left alone when no game is running).</summary>
public sealed class ShowOnFirstLevel : Behaviour
{
    protected override void Awake()
    {
        if (FindObjectOfType<Game>() != null && Game.OrderNumber != 1) GameObject.SetActive(false);
    }
}

/// <summary>An image shown exactly while another object is active in the scene.</summary>
public sealed class ImageFromSceneObject : Behaviour
{
    [NonCopied] private Image? _image;
    public GameObject? Target;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Start() => _Sync();

    protected override void Update() => _Sync();

    private void _Sync()
    {
        if (_image == null) return;
        bool active = Target != null && Target.ActiveInHierarchy;
        if (_image.Enabled != active) _image.Enabled = active;
    }
}
