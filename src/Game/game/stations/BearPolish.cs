using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Audio;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.Doll;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// The cleaning step. Two tools, chosen with two toggle buttons: the brush wipes dirt off the part it is
/// dragged over, the wire pushes the overfill back. The chosen tool's model follows the pointer while it
/// is held. The bear starts fully dirty.
/// </summary>
public sealed class BearPolish : Station
{
    public enum Tool { None = 0, Brush = 1, Wire = 2 }

    private static readonly Vector3 _parked = new(1000, 1000, 1000);

    /// <summary>Distance from the camera at which a held tool floats.</summary>
    private const float _toolDistance = 2f;
    /// <summary>Shortest pause between two brushing pulses, in seconds.</summary>
    private const float _brushPulseInterval = 0.5f;

    [NonCopied] private Doll.Instance? _bear;
    [NonCopied] private bool _isReady;
    [NonCopied] private bool _vibrated;
    internal float _polishSpeed = 1f;
    public GameObject? Tutorial1;
    public GameObject? Tutorial2;
    public Transform? Brush;
    public Transform? Wire;
    public Image? BrushImage;
    public Image? WireImage;
    /// <summary>Marks on the tool buttons shown while that tool is the chosen one.</summary>
    public GameObject? BrushBadge;
    public GameObject? WireBadge;
    [NonCopied] private Tool _currentTool = Tool.None;
    [NonCopied] private bool _subscribed;
    [Needs] private global::PlushWorks.Engine.Audio.AudioSystem _audio = null!;
    [Needs] private Device _device = null!;
    [Needs] private EngineLog _log = null!;
    [NonCopied] private double _lastBrushPulse = double.NegativeInfinity;
    /// <summary>The tool whose working sound plays, and how long it keeps playing without another stroke.</summary>
    [NonCopied] private Tool _workingTool = Tool.None;
    [NonCopied] private float _workLeft;
    [NonCopied] private float _particleTimer;
    [NonCopied] private AudioLoop _workLoop;
    private const float _workHold = 0.15f;

    public Tool CurrentTool => _currentTool;
    public bool IsReady => _isReady;
    public Doll.Instance? Bear => _bear;

    protected override void Awake()
    {
        if (!DisableOutsideGame()) return;
        _Park(Brush);
        _bear = FindGame()?.CurrentBear;
        Tutorial2?.SetActive(false);
        if (_bear == null)
        {
            _log.Error("The cleaning station found no worked bear; it stays inert.");
            Enabled = false;
        }
    }

    protected override void Start() => _bear?.ChangeDirt(1f);

    protected override void OnEnable()
    {
        if (_bear == null || _subscribed) return;
        _bear.OnPolish += _OnBearPolish;
        _bear.EnablePolish();
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        _StopWork();
        if (!_subscribed) return;
        _subscribed = false;
        if (_bear == null) return;
        _bear.OnPolish -= _OnBearPolish;
        _bear.DisablePolish();
    }

    /// <summary>Brush button: chooses the brush, or puts it away when it is already chosen.</summary>
    public void EnableBrush()
    {
        _AdvanceHints();
        _currentTool = _currentTool == Tool.Brush ? Tool.None : Tool.Brush;
    }

    /// <summary>Wire button: chooses the wire, or puts it away when it is already chosen.</summary>
    public void EnableWire()
    {
        _AdvanceHints();
        _currentTool = _currentTool == Tool.Wire ? Tool.None : Tool.Wire;
    }

    private void _AdvanceHints()
    {
        if (Tutorial1 != null && Tutorial1.ActiveSelf)
        {
            Tutorial1.SetActive(false);
            Tutorial2?.SetActive(true);
        }
    }

    /// <summary>Done button: hands on, however clean the bear is.</summary>
    public void Done()
    {
        if (_isReady) DoneEvent();
    }

    protected override void Update()
    {
        _isReady = true;
        _UpdateButtons();
        _UpdateTool();
        _UpdateWork();
    }

    /// <summary>The working loop of the tool in use, while strokes keep coming.</summary>
    private void _UpdateWork()
    {
        _workLeft -= Time.DeltaTime;
        if (_workingTool == Tool.None || _workLeft <= 0 || !Input.GetMouseButton(0))
        {
            _StopWork();
            return;
        }
        if (!_audio.IsLooping(_workLoop))
            _workLoop = Sound.StartLoop(_workingTool == Tool.Brush ? GameSounds.BrushLoop : GameSounds.WireLoop, 0.8f);
    }

    private void _StopWork()
    {
        _workingTool = Tool.None;
        if (!_workLoop.IsValid) return;
        Sound.StopLoop(_workLoop);
        _workLoop = default;
    }

    /// <summary>A stroke of a tool: its sound goes on (or another tool's makes way) and it throws dust or sparkles.</summary>
    private void _Stroke(Tool tool, bool dirty)
    {
        if (_workingTool != tool) _StopWork();
        _workingTool = tool;
        _workLeft = _workHold;
        _particleTimer -= Time.DeltaTime;
        if (_particleTimer > 0) return;
        _particleTimer = 0.05f;
        var at = Effects.PointerOnReferenceScreen();
        if (tool == Tool.Brush && dirty) Particles.EmitScreen(Effects.Dust, at, 7, new System.Numerics.Vector2(0, 1));
        else if (tool == Tool.Wire) Particles.EmitScreen(Effects.Sparkle, at, 2, new System.Numerics.Vector2(0, 1));
    }

    private void _UpdateButtons()
    {
        // The chosen tool wears a check mark and stands out; the other is dimmed only once one is chosen,
        // so before the first pick neither looks disabled.
        var dim = new Color(1, 1, 1, 0.5f);
        bool any = _currentTool != Tool.None;
        if (BrushImage != null) BrushImage.Color = !any || _currentTool == Tool.Brush ? Color.White : dim;
        if (WireImage != null) WireImage.Color = !any || _currentTool == Tool.Wire ? Color.White : dim;
        if (BrushBadge != null && BrushBadge.ActiveSelf != (_currentTool == Tool.Brush)) BrushBadge.SetActive(_currentTool == Tool.Brush);
        if (WireBadge != null && WireBadge.ActiveSelf != (_currentTool == Tool.Wire)) WireBadge.SetActive(_currentTool == Tool.Wire);
    }

    private void _UpdateTool()
    {
        if (_currentTool == Tool.None) return;
        var chosen = _currentTool == Tool.Brush ? Brush : Wire;
        var other = _currentTool == Tool.Brush ? Wire : Brush;
        if (Input.GetMouseButton(0))
        {
            var camera = Camera.Main;
            if (camera != null && chosen != null)
            {
                var ray = camera.ScreenPointToRay(Input.MousePosition);
                var at = ray.GetPoint(_toolDistance);
                chosen.Position = at;
                chosen.LookAt(at + ray.Direction);
            }
        }
        if (Input.GetMouseButtonUp(0))
        {
            _vibrated = false;
            _Park(chosen);
        }
        _Park(other);
    }

    private static void _Park(Transform? tool)
    {
        if (tool != null) tool.Position = _parked;
    }

    private void _OnBearPolish(BodyPartType bodyPart, float currentDirt, float delta)
    {
        if (Tutorial2 != null && Tutorial2.ActiveSelf) Tutorial2.SetActive(false);
        var bear = _bear;
        if (bear == null) return;
        switch (_currentTool)
        {
            case Tool.Wire:
                _Stroke(Tool.Wire, false);
                bear.AddOverFill(bodyPart, -80f * _polishSpeed * delta * Time.DeltaTime);
                break;
            case Tool.Brush:
                float dirt = currentDirt - _polishSpeed * delta * Time.DeltaTime;
                _Stroke(Tool.Brush, currentDirt > 0);
                if (currentDirt > 0)
                {
                    _vibrated = true;
                    _BrushPulse();
                }
                bear.ChangeDirt(bodyPart, dirt);
                break;
        }
    }

    /// <summary>A light pulse while a dirty part is brushed, at most one every half second.</summary>
    private void _BrushPulse()
    {
        double now = Time.NowPrecise;
        if (now - _lastBrushPulse < _brushPulseInterval) return;
        _lastBrushPulse = now;
        if (VibrateButton.Vibrate(World)) _device.Vibrate();
    }

    /// <summary>True after a stroke over a dirty part, until the pointer is released.</summary>
    internal bool Vibrated => _vibrated;
}
