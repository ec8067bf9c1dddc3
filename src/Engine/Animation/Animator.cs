using System.Numerics;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine.Animation;

/// <summary>The property of an object that an animation track drives.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>All three local scale components at once.</summary>
    Scale,
    ScaleX, ScaleY,
    /// <summary>Local rotation about Z in degrees (spinning interface elements).</summary>
    RotationZ,
    /// <summary>Local rotation about Y in degrees (turning models).</summary>
    RotationY,
    /// <summary>The canvas group's alpha, else the graphic's colour alpha.</summary>
    Alpha,
    AnchoredX, AnchoredY,
}

public enum KeyEase { Linear, Smooth }

public readonly record struct Keyframe(float Time, float Value);

/// <summary>One animated value of one object: keyframes over time, eased between.</summary>
public sealed class AnimationTrack
{
    /// <summary>Path of the driven object below the animator's object ("" = the object itself, "a/b" = a child).</summary>
    public string Path = "";
    public AnimatedProperty Property;
    public KeyEase Ease = KeyEase.Smooth;
    public List<Keyframe> Keys = new();

    public AnimationTrack() { }
    public AnimationTrack(AnimatedProperty property, string path = "", params Keyframe[] keys) { Property = property; Path = path; Keys.AddRange(keys); }

    public float Evaluate(float time)
    {
        var k = Keys;
        if (k.Count == 0) return 0;
        if (time <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Count; i++)
        {
            if (time > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float t = span <= 0 ? 1 : (time - k[i - 1].Time) / span;
            if (Ease == KeyEase.Smooth) t = MathX.SmoothStep(t);
            return MathX.LerpUnclamped(k[i - 1].Value, k[i].Value, t);
        }
        return k[^1].Value;
    }
}

/// <summary>A timeline of tracks; looping clips start over at the end.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    /// <summary>Length in seconds.</summary>
    public float Length = 1f;
    public bool Loop = true;
    public List<AnimationTrack> Tracks = new();
}

/// <summary>Reacts to an animator state (counting loops, stopping, signalling).</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>Runs every frame after the state's values have been applied.</summary>
    public virtual void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>A named state of an animator: a clip, its speed and the behaviours attached to it.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    /// <summary>When set, the state's speed is also multiplied by this float parameter.</summary>
    public string? SpeedParameter;
    public List<StateMachineBehaviour> Behaviours = new();
    public int NameHash => Animator.StringToHash(Name);
}

/// <summary>What an animator's current state is doing.</summary>
public readonly record struct AnimatorStateInfo(int NameHash, string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>Whether the state has this name.</summary>
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A small animator: float parameters by name or id, and states that play clips of tweened properties at a
/// speed (the animator's Speed times the state's speed times its optional speed parameter). The normalised
/// time counts loops: 2.5 is halfway through the third play. Disabling the animator stops it where it is.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, float> _floats = new();
    public List<AnimatorState> States = new();
    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed = 1f;

    [NonCopied] private AnimatorState? _current;
    [NonCopied] private float _time;
    [NonCopied] private bool _entered;
    [NonCopied] private Transform?[]? _targets;

    /// <summary>The id of a parameter or state name (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public void SetFloat(string name, float value) => _floats[StringToHash(name)] = value;
    public void SetFloat(int id, float value) => _floats[id] = value;
    /// <summary>The parameter's value; 0 for a parameter never set.</summary>
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var s = new AnimatorState { Name = name, Clip = clip };
        States.Add(s);
        return s;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        var s = CurrentState;
        if (s is null) return default;
        float len = ClipLength(s);
        return new AnimatorStateInfo(s.NameHash, s.Name, len > 0 ? _time / len : 0, len, s.Clip?.Loop ?? false, StateSpeed(s));
    }

    /// <summary>The state playing (the first state until another is played), or null.</summary>
    public AnimatorState? CurrentState => _current ??= States.Count > 0 ? States[0] : null;

    private static float ClipLength(AnimatorState s) => s.Clip is { Length: > 0 } c ? c.Length : 0;

    private float StateSpeed(AnimatorState s) => Speed * s.Speed * (s.SpeedParameter is null ? 1 : GetFloat(s.SpeedParameter));

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances the current state by dt seconds and applies its values.</summary>
    public void Step(float dt)
    {
        var s = CurrentState;
        if (s is null) return;
        if (!_entered)
        {
            _entered = true;
            foreach (var b in s.Behaviours.ToArray()) b.OnStateEnter(this, GetCurrentAnimatorStateInfo(), 0);
            if (!IsActiveAndEnabled || !ReferenceEquals(s, _current)) return;
        }
        float len = ClipLength(s);
        _time += dt * StateSpeed(s);
        if (_time < 0) _time = 0;
        if (s.Clip is { } clip)
        {
            if (!clip.Loop && _time > len) _time = len;
            float local = len <= 0 ? 0 : clip.Loop ? _time % len : _time;
            Apply(clip, local);
        }
        var info = GetCurrentAnimatorStateInfo();
        foreach (var b in s.Behaviours)
        {
            b.OnStateUpdate(this, info, 0);
            if (!ReferenceEquals(s, _current)) return;
            b.OnStateMove(this, info, 0);
            if (!ReferenceEquals(s, _current)) return;
        }
    }

    private void Apply(AnimationClip clip, float time)
    {
        if (_targets is null || _targets.Length != clip.Tracks.Count)
        {
            _targets = new Transform?[clip.Tracks.Count];
            for (int i = 0; i < _targets.Length; i++)
                _targets[i] = clip.Tracks[i].Path.Length == 0 ? Transform : Transform.Find(clip.Tracks[i].Path);
        }
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var t = _targets[i];
            if (t is null || t.IsDestroyed) continue;
            var track = clip.Tracks[i];
            float v = track.Evaluate(time);
            switch (track.Property)
            {
                case AnimatedProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
                case AnimatedProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
                case AnimatedProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
                case AnimatedProperty.Scale: t.LocalScale = new Vector3(v); break;
                case AnimatedProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
                case AnimatedProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
                case AnimatedProperty.RotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
                case AnimatedProperty.RotationY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }; break;
                case AnimatedProperty.Alpha:
                    if (t.GameObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = v;
                    else if (t.GameObject.GetComponent<Graphic>() is { } gr) gr.Color = gr.Color with { A = v };
                    break;
                case AnimatedProperty.AnchoredX:
                    if (t.GameObject.GetComponent<RectTransform>() is { } rx) rx.AnchoredPosition = rx.AnchoredPosition with { X = v };
                    break;
                case AnimatedProperty.AnchoredY:
                    if (t.GameObject.GetComponent<RectTransform>() is { } ry) ry.AnchoredPosition = ry.AnchoredPosition with { Y = v };
                    break;
            }
        }
    }
}
