using PlushWorks.Engine;
using PlushWorks.Engine.Audio;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.Doll;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// The stuffing step. A see-through preview of the order's fill covers the worked bear; a tap picks a
/// part (the rest turns grey) and holding the fill button stuffs it at a fixed speed up to a cap a little
/// above the order's fill. What is pushed in beyond the cap becomes overfill. The phone pulses while a
/// part fills and once when it reaches the cap.
/// </summary>
public sealed class BearFill : Station
{
    [NonCopied] private Doll.Instance? _doll;
    [NonCopied] private Doll.Instance? _orderBear;
    [NonCopied] private GameObject? _mockInstance;
    [NonCopied] private int _frameCounter = 100;
    [NonCopied] private bool _isSetup;
    [NonCopied] private bool _isReady;
    internal float _startFill = -20f;
    internal float _fillSpeed = 30f;
    public GameObject? Tutorial;
    public Button? FillButton;
    [NonCopied] private bool _isFilling;
    [NonCopied] private BodyPartType _selectedType = BodyPartType.None;
    [NonCopied] private IReadOnlyDictionary<BodyPartType, List<BodyPartRenderer>>? _renderers;
    [NonCopied] private bool _vibrated;
    private readonly float _vibrateIntervals = 0.5f;
    [NonCopied] private float _vibrateTime;
    [NonCopied] private bool _subscribed;
    [NonCopied] private int _pulseCount;
    [NonCopied] private AudioLoop _stuffLoop;
    [NonCopied] private float _puffTimer;
    [Needs] private global::PlushWorks.Engine.Audio.AudioSystem _audio = null!;
    [Needs] private Device _device = null!;
    [Needs] private EngineLog _log = null!;
    /// <summary>Seconds between two cotton puffs while a part is stuffed.</summary>
    private const float _puffInterval = 0.06f;

    /// <summary>How many pulses the pacing has given, whether or not the device vibrated.</summary>
    internal int PulseCount => _pulseCount;

    /// <summary>The part being stuffed, or None.</summary>
    public BodyPartType SelectedType => _selectedType;
    /// <summary>True once the preview is in place and the station takes input.</summary>
    public bool IsReady => _isReady && _isSetup;
    public bool IsFilling => _isFilling;
    /// <summary>The worked bear.</summary>
    public Doll.Instance? Bear => _doll;
    /// <summary>The order bear, whose fills are the target.</summary>
    public Doll.Instance? OrderBear => _orderBear;
    /// <summary>The preview bear showing the order's fill (until the station is done).</summary>
    public GameObject? Preview => _mockInstance;

    /// <summary>The highest fill stuffing reaches on a part: 30 % above the order's fill, at most 100.</summary>
    public static float Cap(float orderFill) => MathF.Min(1.3f * orderFill, 100f);

    protected override void Awake()
    {
        if (!DisableOutsideGame()) return;
        var game = FindGame();
        _doll = game?.CurrentBear;
        _orderBear = game?.OrderBear;
        if (FillButton != null) FillButton.Interactable = false;
        if (_doll == null || _orderBear == null)
        {
            Log.Error("The fill station found no worked bear or no order bear; it stays inert.");
            Enabled = false;
            return;
        }
        _LoadPreview(_doll).Forget("the fill station's preview bear");
    }

    private async Task _LoadPreview(Doll.Instance doll)
    {
        var reference = doll.MockAsset;
        var parent = doll.Transform.Parent;
        if (reference is null || DollContent.Current.AssetId(reference).Length == 0 || parent is null)
            throw new InvalidOperationException($"Bear '{doll.Name}' has no preview template or no parent; the fill station cannot start.");
        var preview = await DollContent.Current.InstantiateAsync(reference, parent);
        if (preview == null) throw new InvalidOperationException($"The preview of bear '{doll.Name}' could not be created.");
        if (this == null)
        {
            // The station went away while the preview was loading.
            DollContent.Current.Destroy(preview);
            return;
        }
        _mockInstance = preview;
        _mockInstance.SetActive(false);
        _frameCounter = 3;
    }

    protected override void OnEnable()
    {
        if (_doll == null || _subscribed) return;
        _doll.OnFill += OnDollFill;
        _doll.EnableFill();
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        _StopStuffing();
        if (!_subscribed) return;
        _subscribed = false;
        if (_doll == null) return;
        _doll.OnFill -= OnDollFill;
        _doll.DisableFill();
    }

    protected override void OnDestroy()
    {
        // A preview still hanging around (the scene went before Done) goes with the station.
        if (_mockInstance != null) DollContent.Current.Destroy(_mockInstance);
    }

    protected override void Update()
    {
        if (!(_isReady && _isSetup))
        {
            if (_frameCounter >= 100) return;
            if (_frameCounter > 0) { _frameCounter--; return; }
            if (!_isSetup) _Prepare();
            else _isReady = true;
            return;
        }

        FillPart();
        _StuffingFeedback();
        if (_vibrated)
        {
            _vibrateTime += Time.DeltaTime;
            if (_vibrateTime >= _vibrateIntervals) _vibrated = false;
        }
    }

    private void _Prepare()
    {
        var doll = _doll!;
        doll.ChangeDirt(1f);
        doll.ChangeFill(_startFill);
        _renderers = doll.GetRenderers();
        var preview = _mockInstance!;
        preview.Transform.SetParent(doll.Transform.Parent, worldPositionStays: false);
        preview.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        preview.GetComponent<RenderInstance>()?.OverrideInstanceFill(_orderBear!);
        doll.GameObject.SetActive(true);
        preview.SetActive(true);
        _isSetup = true;
    }

    /// <summary>Fill button pressed: stuffing lasts while it is held.</summary>
    public void StartFill() => _isFilling = true;

    /// <summary>Fill button released (the button reports the end of its press wherever the pointer is then).</summary>
    public void EndFill()
    {
        _isFilling = false;
        _vibrated = false;
    }

    /// <summary>Fill button tapped while it works as a switch: starts or stops the stuffing.</summary>
    public void ToggleFill()
    {
        if (_isFilling) EndFill();
        else StartFill();
    }

    /// <summary>
    /// The fill button went down: held (the default) it stuffs until released; as a switch, for a player who
    /// cannot hold, a tap starts the stuffing and the next tap stops it.
    /// </summary>
    public void FillPressed()
    {
        if (UI.PlayerSettings.FillToggles) ToggleFill();
        else StartFill();
    }

    /// <summary>The fill button's press ended.</summary>
    public void FillReleased()
    {
        if (!UI.PlayerSettings.FillToggles) EndFill();
    }

    /// <summary>One frame of stuffing the selected part.</summary>
    public void FillPart()
    {
        if (!_isFilling || _selectedType == BodyPartType.None || _doll == null || _orderBear == null) return;
        var part = _selectedType;
        float current = _doll.GetFill(part);
        float next = current + _fillSpeed * Time.DeltaTime;
        float cap = Cap(_orderBear.GetFill(part));

        if (current < cap && (next >= cap || !_vibrated))
        {
            if (VibrateButton.Vibrate(World)) _device.Vibrate();
            if (next >= cap)
            {
                Sound.Play(GameSounds.Full);
                BearMotion.Of(_doll).Squash(1f);
                Particles.Emit(Effects.CottonPuff, Effects.PartCentre(_doll, part), 14, _TowardsCamera(_doll.Transform.Position));
            }
            else BearMotion.Of(_doll).Squash(0.35f);
            _pulseCount++;
            _vibrateTime = 0f;
            _vibrated = true;
        }

        float fill;
        if (next > cap)
        {
            _doll.AddOverFill(part, next - cap);
            fill = cap;
        }
        else fill = next;
        _doll.ChangeFill(part, fill);
    }

    /// <summary>A tap on a part of the worked bear: select it, or clear the selection.</summary>
    private void OnDollFill(BodyPartType type)
    {
        if (Tutorial != null && Tutorial.ActiveSelf) Tutorial.SetActive(false);
        _selectedType = type == BodyPartType.Legs || type == _selectedType ? BodyPartType.None : type;
        if (_selectedType != BodyPartType.None) Sound.Play(GameSounds.Pick);
        _SetSaturation(_selectedType);
        if (FillButton != null) FillButton.Interactable = _selectedType != BodyPartType.None;
    }

    private void _SetSaturation(BodyPartType selected)
    {
        var renderers = _renderers ?? _doll?.GetRenderers();
        if (renderers is null) return;
        foreach (var (part, list) in renderers)
        {
            float s = selected == BodyPartType.None || part == selected ? 1f : 0f;
            foreach (var r in list) r.UpdateSaturationLevel(s);
        }
    }

    /// <summary>The stuffing loop, rising in pitch with the fill, and cotton puffs at the part while it fills.</summary>
    private void _StuffingFeedback()
    {
        var doll = _doll;
        if (!_isFilling || _selectedType == BodyPartType.None || doll == null || _orderBear == null)
        {
            _StopStuffing();
            return;
        }
        var part = _selectedType;
        float cap = Cap(_orderBear.GetFill(part));
        float k = cap > _startFill ? Math.Clamp((doll.GetFill(part) - _startFill) / (cap - _startFill), 0f, 1f) : 1f;
        float pitch = 0.8f + 0.55f * k;
        if (!_audio.IsLooping(_stuffLoop)) _stuffLoop = Sound.StartLoop(GameSounds.StuffLoop, 0.9f, pitch);
        else Sound.SetLoop(_stuffLoop, 0.9f, pitch);
        _puffTimer -= Time.DeltaTime;
        if (_puffTimer > 0) return;
        _puffTimer = _puffInterval;
        Particles.Emit(Effects.CottonPuff, Effects.PartCentre(doll, part), 2, _TowardsCamera(doll.Transform.Position));
    }

    private static System.Numerics.Vector3 _TowardsCamera(System.Numerics.Vector3 from)
    {
        var camera = Camera.Main;
        var d = camera != null ? camera.Transform.Position - from : System.Numerics.Vector3.UnitZ;
        return System.Numerics.Vector3.Normalize(d) + new System.Numerics.Vector3(0, 0.6f, 0);
    }

    private void _StopStuffing()
    {
        if (!_stuffLoop.IsValid) return;
        Sound.StopLoop(_stuffLoop);
        _stuffLoop = default;
        _puffTimer = 0;
    }

    /// <summary>Done button: takes the preview away, restores the colours and hands on.</summary>
    public void Done()
    {
        if (!(_isReady && _isSetup)) return;
        _StopStuffing();
        if (_mockInstance != null) DollContent.Current.Destroy(_mockInstance);
        _mockInstance = null;
        _SetSaturation(BodyPartType.None);
        DoneEvent();
    }

    private EngineLog Log => _log;
}
