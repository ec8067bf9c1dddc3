namespace PlushWorks.Engine.UI;

/// <summary>
/// A value from 0 to 1 set by pressing or dragging along the control (the pointer's position across it is
/// the value), or in steps with the arrow keys while it has the keyboard focus. <see cref="Fill"/> shows the
/// value as a bar and <see cref="Handle"/> rides on its end.
/// </summary>
public sealed class Slider : Selectable
{
    public Image? Fill;
    public RectTransform? Handle;
    /// <summary>How far one arrow key moves the value.</summary>
    public float Step = 0.1f;

    private float _value = 1f;

    public event Action<float>? OnValueChanged;

    public Slider() => PressedScale = 1f;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? MathX.Clamp01(value) : 0f;
            if (v == _value) { Show(); return; }
            _value = v;
            Show();
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (to show a stored setting).</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = float.IsFinite(value) ? MathX.Clamp01(value) : 0f;
        Show();
    }

    /// <summary>Moves the value by whole steps (negative: down), snapped to the step.</summary>
    public void Nudge(int steps)
    {
        if (Step <= 0) return;
        Value = MathF.Round(_value / Step + steps) * Step;
    }

    protected override void OnPointerDown() => FollowPointer();

    protected override void Update()
    {
        base.Update();
        if (IsPressed) FollowPointer();
    }

    private void FollowPointer()
    {
        var r = RectTransform.WorldRect;
        if (r.Width <= 0) return;
        Value = (World.Input.PointerPosition.X - r.X) / r.Width;
    }

    private void Show()
    {
        if (Fill != null) Fill.FillAmount = _value;
        if (Handle != null) Handle.AnchorMin = Handle.AnchorMax = Handle.AnchorMin with { X = _value };
    }
}
