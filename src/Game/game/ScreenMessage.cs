using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// A short note to the player on top of everything (a bear that could not be made, a photo saved): it
/// fades in, stays a few seconds and fades out. The game scene holds one; without it the note goes to the log.
/// </summary>
public sealed class ScreenMessage : Behaviour
{
    private const float _Fade = 0.25f;

    public CanvasGroup? Group;
    public Text? Text;
    private float _shownFor;
    private float _duration;

    /// <summary>The text last shown (empty when none).</summary>
    public string Current => Text?.Value ?? "";

    protected override void Awake()
    {
        if (Group is null) return;
        Group.Alpha = 0;
        Group.BlocksRaycasts = false;
    }

    /// <summary>Shows a note through the loaded screen message; logs it when there is none.</summary>
    public static void Show(string message, float seconds = 3.5f)
    {
        var m = FindObjectOfType<ScreenMessage>();
        if (m == null) { Log.Info("message: " + message); return; }
        m.Display(message, seconds);
    }

    public void Display(string message, float seconds = 3.5f)
    {
        if (Text is not null) Text.Value = message;
        _shownFor = 0;
        _duration = MathF.Max(seconds, 2 * _Fade);
    }

    protected override void Update()
    {
        if (Group is null || _duration <= 0) return;
        _shownFor += Time.DeltaTime;
        float a = MathF.Min(_shownFor / _Fade, (_duration - _shownFor) / _Fade);
        Group.Alpha = MathX.EaseInOutCubic(MathX.Clamp01(a));
        if (_shownFor >= _duration) { _duration = 0; Group.Alpha = 0; }
    }
}
