using System.Numerics;
using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>
/// How the result screen brings on what a new level unlocks, where the customer's bear stood: the customer's bear
/// is taken off first (it shrinks down into the counter with a puff), then the new bear, or the bear wearing the new
/// clothes, pops up in its place on a pool of light, with a sparkle; when the card closes, the customer's bear pops
/// back. The player's own bear on the turntable is never touched. With reduced motion all of it happens at once.
/// </summary>
public sealed class UnlockReveal : Behaviour
{
    /// <summary>Seconds the customer's bear takes to go.</summary>
    public float LeaveTime = 0.3f;
    /// <summary>Seconds after the start at which the presented object begins to rise, and how long it takes.</summary>
    public float RevealDelay = 0.22f;
    public float RevealTime = 0.45f;
    /// <summary>The pool of light under the presented object (shown with it).</summary>
    public GameObject? Spotlight;

    [NonCopied] private Transform? _leaving;
    [NonCopied] private Vector3 _leavingScale;
    [NonCopied] private Transform? _revealed;
    [NonCopied] private Vector3 _revealedScale;
    [NonCopied] private Transform? _returning;
    [NonCopied] private Vector3 _returningScale;
    [NonCopied] private float _t = -1;

    /// <summary>True while either bear is still moving.</summary>
    public bool IsPlaying => _t >= 0;

    /// <summary>The reveal component of a result screen, added on first use.</summary>
    public static UnlockReveal Of(Component view) => view.GetComponent<UnlockReveal>() ?? view.GameObject.AddComponent<UnlockReveal>();

    /// <summary>Takes the customer's bear off (it ends hidden) and brings the presented object on (it ends at its own scale).</summary>
    public void Play(GameObject? leaving, GameObject? presented)
    {
        Finish();
        _leaving = leaving != null && leaving.ActiveSelf ? leaving.Transform : null;
        _leavingScale = _leaving?.LocalScale ?? Vector3.One;
        _revealed = presented?.Transform;
        _revealedScale = _revealed?.LocalScale ?? Vector3.One;
        if (Spotlight != null && presented != null) _PlaceSpotlight(presented.Transform);
        Spotlight?.SetActive(presented != null);
        if (_leaving != null) Effects.Pop(_leaving.Position + new Vector3(0, 0.5f, 0));
        if (World.ReduceMotion) { Finish(); return; }
        _t = 0;
        _Apply();
    }

    /// <summary>Brings the customer's bear back (shown) after the presentation: it pops up where it stood.</summary>
    public void Return(GameObject? bear)
    {
        Finish();
        if (bear == null) return;
        bear.SetActive(true);
        if (World.ReduceMotion) return;
        _returning = bear.Transform;
        _returningScale = _returning.LocalScale;
        _t = RevealDelay; // no wait: it rises at once
        _Apply();
    }

    /// <summary>Ends the motion where it would end: the customer's bear hidden (or back), the presented object at its scale.</summary>
    public void Finish()
    {
        if (_returning != null)
        {
            _returning.LocalScale = _returningScale;
            _returning = null;
        }
        if (_leaving != null)
        {
            _leaving.GameObject.SetActive(false);
            _leaving.LocalScale = _leavingScale;
            _leaving = null;
        }
        if (_revealed != null)
        {
            _revealed.LocalScale = _revealedScale;
            _revealed = null;
        }
        _t = -1;
    }

    /// <summary>Puts the pool of light away (the presentation is over).</summary>
    public void Hide()
    {
        Finish();
        Spotlight?.SetActive(false);
    }

    protected override void Update()
    {
        if (_t < 0) return;
        _t += Time.DeltaTime;
        _Apply();
        if (_t >= MathF.Max(LeaveTime, RevealDelay + RevealTime))
        {
            if (_revealed != null) global::PlushWorks.Engine.Particles.Emit(Effects.Sparkle, _revealed.Position + new Vector3(0, 0.9f, 0), 16, Vector3.UnitY);
            Finish();
        }
    }

    private void _Apply()
    {
        if (_leaving != null)
        {
            float k = LeaveTime > 0 ? Math.Clamp(_t / LeaveTime, 0, 1) : 1;
            if (k >= 1) { _leaving.GameObject.SetActive(false); _leaving.LocalScale = _leavingScale; _leaving = null; }
            else _leaving.LocalScale = _leavingScale * MathF.Max(0.001f, 1 - k * k);
        }
        float u = RevealTime > 0 ? Math.Clamp((_t - RevealDelay) / RevealTime, 0, 1) : 1;
        if (_revealed != null) _revealed.LocalScale = _revealedScale * MathF.Max(0.001f, BackOut(u));
        if (_returning != null) _returning.LocalScale = _returningScale * MathF.Max(0.001f, BackOut(u));
    }

    /// <summary>An ease that overshoots a little and settles (0 to 1).</summary>
    internal static float BackOut(float u)
    {
        const float s = 1.9f;
        float v = u - 1;
        return 1 + v * v * ((s + 1) * v + s);
    }

    private void _PlaceSpotlight(Transform presented)
    {
        var t = Spotlight!.Transform;
        t.Position = presented.Position;
        t.Rotation = presented.Parent?.Rotation ?? Quaternion.Identity;
    }
}
