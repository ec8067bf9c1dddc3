using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// A short note to the player on top of everything (a bear that could not be made, a photo saved): it
/// fades in, stays a few seconds and fades out. The game scene holds one; without it the note goes to the log.
/// A modal note (the game is about to close) stays, in a larger card in the middle of the screen whose
/// text shrinks to fit, over a veil that takes every press: nothing beneath it can be pressed.
/// </summary>
public sealed class ScreenMessage : Behaviour
{
    private const float _Fade = 0.25f;

    public CanvasGroup? Group;
    public Text? Text;
    private float _shownFor;
    private float _duration;
    private GameObject? _veil;

    /// <summary>True once a modal note is up: it stays, and presses go no further.</summary>
    public bool IsModal { get; private set; }

    /// <summary>The modal note's card in reference pixels, in the middle of the screen: room for eight lines at full size.</summary>
    internal static readonly Vector2 ModalCardSize = new(920, 720);

    /// <summary>Above every other canvas of the game, the pause menu's too.</summary>
    internal const int ModalSortOrder = 1000;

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

    /// <summary>Shows a note that stays and blocks every press beneath it; logs it when there is no screen message.</summary>
    public static void ShowModal(string message, float seconds)
    {
        var m = FindObjectOfType<ScreenMessage>();
        if (m == null) { Log.Info("message: " + message); return; }
        m.DisplayModal(message, seconds);
    }

    public void DisplayModal(string message, float seconds)
    {
        Display(message, seconds);
        _duration = float.PositiveInfinity;
        if (IsModal || Group is null || Text is null) return;
        IsModal = true;
        Group.BlocksRaycasts = true;
        if (GetComponent<Canvas>() is { } canvas) canvas.SortOrder = ModalSortOrder;
        // The veil: the whole screen, under the card, taking every press.
        _veil = new GameObject("MessageVeil");
        _veil.Transform.SetParent(Transform, false);
        _veil.AddComponent<RectTransform>().Stretch();
        var veil = _veil.AddComponent<Image>();
        veil.Color = new Color(0.16f, 0.1f, 0.07f, 0.55f);
        veil.RaycastTarget = true;
        if (Text.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } card)
        {
            card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, ModalCardSize);
            // Drawn after the veil: the last child is drawn last.
            if (ReferenceEquals(card.Transform.Parent, Transform))
            {
                card.Transform.SetParent(null, false);
                card.Transform.SetParent(Transform, false);
            }
        }
        Text.ShrinkToFit = true;
    }

    public void Display(string message, float seconds = 3.5f)
    {
        // A note that would replace the modal one goes to the log: the modal one says why the game closes.
        if (IsModal) { Log.Info("message: " + message); return; }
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
