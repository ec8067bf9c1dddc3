namespace PlushWorks.Engine.UI;

/// <summary>
/// Base of the controls the pointer operates (buttons, toggles). A control that is not interactable (itself
/// or through a canvas group above it) ignores the pointer and is drawn dimmed, with everything under it.
/// </summary>
public abstract class Selectable : UiBehaviour
{
    private bool _interactable = true;
    private Color _disabledTint = new(0.78f, 0.78f, 0.78f, 0.55f), _pressedTint = new(0.9f, 0.9f, 0.9f, 1f);
    public bool Interactable { get => _interactable; set => UiSystem.Set(ref _interactable, value); }
    /// <summary>Colour multiplied into the control's subtree while it is not interactable.</summary>
    public Color DisabledTint { get => _disabledTint; set => UiSystem.Set(ref _disabledTint, value); }
    /// <summary>Colour multiplied into the control's own image while pressed.</summary>
    public Color PressedTint { get => _pressedTint; set => UiSystem.Set(ref _pressedTint, value); }
    /// <summary>Scale the control eases to while pressed (1 = no press animation).</summary>
    public float PressedScale = 0.93f;
    /// <summary>Seconds of the press and release ease.</summary>
    public float PressDuration = 0.08f;

    /// <summary>
    /// Seconds the control ignores presses once it has become shown and ready (a station's done button
    /// settles, so a tap meant for the screen before does not land on it). A control never takes a press in
    /// the frame it became ready, whatever this says.
    /// </summary>
    public float SettleTime;

    [NonCopied] private double _readySince = double.PositiveInfinity;
    [NonCopied] private long _readyFrame = long.MaxValue;
    // The pressed look is the layout's to draw: each change of these two is told to it (UiSystem.Set).
    [NonCopied] private bool _pressed;
    [NonCopied] private float _press; // 0 = up, 1 = fully pressed
    [NonCopied] private bool _latched;

    /// <summary>True between a pointer press on the control and its release, and while latched.</summary>
    public bool IsPressed => _pressed || _latched;

    /// <summary>
    /// Keeps the control in its pressed look and deaf to further presses until it is disabled: a button that
    /// ends a screen shows at once that its tap landed, so nobody taps it again while the next screen comes.
    /// </summary>
    public void Latch()
    {
        UiSystem.Set(ref _latched, true);
        _press = 1;
        ApplyEffectScale();
    }

    /// <summary>True after <see cref="Latch"/> until the control is disabled.</summary>
    public bool IsLatched => _latched;

    /// <summary>Interactable, and not made inert by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        var groups = GroupsAbove();
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    [NonCopied] private readonly List<CanvasGroup> _groupsAbove = new(2);
    [NonCopied] private long _groupsVersion = long.MinValue;

    /// <summary>
    /// The canvas groups on this control and its ancestors up to the root canvas, nearest first: found again
    /// only when objects, components or parents changed, since every control asks each frame.
    /// </summary>
    private List<CanvasGroup> GroupsAbove()
    {
        var world = WorldOrNull;
        long version = world is not null ? world.StructureVersion : long.MinValue + 1;
        if (version == _groupsVersion && world is not null) return _groupsAbove;
        _groupsVersion = version;
        _groupsAbove.Clear();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g) _groupsAbove.Add(g);
            if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return _groupsAbove;
    }

    /// <summary>
    /// Shown (no canvas group above it faded out), interactable, and so since an earlier frame and for at
    /// least <see cref="SettleTime"/>: only then does a press that begins now count.
    /// </summary>
    public bool AcceptsPress =>
        !_latched && _readyFrame < Time.FrameCount && Time.NowPrecise - _readySince >= SettleTime - 1e-6 && IsShownAndInteractable();

    /// <summary>Interactable, and no canvas group above it is faded out.</summary>
    public bool IsShownAndInteractable()
    {
        if (!IsInteractable()) return false;
        var groups = GroupsAbove();
        for (int i = 0; i < groups.Count; i++)
            if (groups[i].IsActiveAndEnabled && groups[i].Alpha < 0.05f) return false;
        return true;
    }

    [NonCopied] private long _trackedStructure = long.MinValue, _trackedChanges = long.MinValue;

    /// <summary>Notes when the control became shown and ready; called every frame it is enabled.</summary>
    private void TrackReadiness()
    {
        // Shown and interactable can change only with the objects' structure or a change the interface notes
        // (an interactable flag, a canvas group's alpha): a still screen asks nothing of its controls.
        var rt = WorldOrNull ?? Runtime.Current;
        long structure = rt.StructureVersion, changes = rt.Ui.Changes;
        if (structure == _trackedStructure && changes == _trackedChanges) return;
        _trackedStructure = structure; _trackedChanges = changes;
        if (!IsShownAndInteractable()) { _readySince = double.PositiveInfinity; _readyFrame = long.MaxValue; return; }
        if (_readyFrame != long.MaxValue) return;
        _readySince = Time.NowPrecise;
        _readyFrame = Time.FrameCount;
    }

    internal void PointerDown() { UiSystem.Set(ref _pressed, true); OnPointerDown(); }
    internal void PointerUp() { if (!_pressed) return; UiSystem.Set(ref _pressed, false); OnPointerUp(); }
    internal void PointerClick() => OnPointerClick();

    protected virtual void OnPointerDown() { }
    protected virtual void OnPointerUp() { }
    protected virtual void OnPointerClick() { }

    protected override void OnDisable()
    {
        UiSystem.Set(ref _latched, false);
        _readySince = double.PositiveInfinity;
        _readyFrame = long.MaxValue;
        if (_pressed) { UiSystem.Set(ref _pressed, false); OnPointerUp(); }
        _press = 0;
        ApplyEffectScale();
    }

    protected override void Update()
    {
        TrackReadiness();
        float target = _pressed || _latched ? 1 : 0;
        if (_press == target) return;
        float step = PressDuration > 0 ? Time.DeltaTime / PressDuration : 1;
        _press = MathX.MoveTowards(_press, target, step);
        ApplyEffectScale();
    }

    private void ApplyEffectScale()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        // Ease out into the press and back out with a small overshoot on release.
        bool down = _pressed || _latched;
        float e = down ? 1 - (1 - _press) * (1 - _press) : MathX.EaseOutBack(1 - _press);
        rt.EffectScale = _press == 0 ? 1 : down ? MathX.LerpUnclamped(1, PressedScale, e) : MathX.LerpUnclamped(PressedScale, 1, e);
    }

    /// <summary>The world's click sound (see <see cref="PlushWorks.Engine.Audio.AudioSystem.ClickSound"/>), when it has one.</summary>
    protected void PlayClickSound()
    {
        var audio = World.Audio;
        if (audio.ClickSound is string name) audio.Play(name);
    }
}

/// <summary>
/// A push button: OnPress when the pointer goes down on it, OnRelease when that press ends (wherever the
/// pointer is), OnClick when it is released over the button without having been dragged.
/// </summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;
    public event Action? OnPress;
    public event Action? OnRelease;

    /// <summary>Clicks the button from code, as a press and release over it would (only when interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick?.Invoke();
    }

    protected override void OnPointerDown()
    {
        PlayClickSound();
        OnPress?.Invoke();
    }
    protected override void OnPointerUp() => OnRelease?.Invoke();
    protected override void OnPointerClick() => OnClick?.Invoke();
}

/// <summary>An on/off switch. Its Graphic (a check mark) is shown only while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _graphic;

    /// <summary>Raised with the new state whenever IsOn changes.</summary>
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Changes the state without raising OnValueChanged.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (_graphic is not null) _graphic.HiddenByToggle = !value;
    }

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            if (_graphic is not null) _graphic.HiddenByToggle = false;
            _graphic = value;
            if (_graphic is not null) _graphic.HiddenByToggle = !_isOn;
        }
    }

    protected override void Awake() { if (_graphic is not null) _graphic.HiddenByToggle = !_isOn; }

    protected override void OnPointerClick()
    {
        PlayClickSound();
        IsOn = !IsOn;
    }
}
