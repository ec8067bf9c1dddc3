using PlushWorks.Engine;
using PlushWorks.Engine.Animation;

namespace Tellwick.Platforms.Mobile.MouseView.Animations;

/// <summary>Stops an animator once the named state has played a number of whole loops.</summary>
public sealed class LoopCounter : StateMachineBehaviour
{
    internal string _animationNameToCount = "";
    internal int _countLimit = 3;

    public LoopCounter() { }

    public LoopCounter(string animationNameToCount, int countLimit = 3)
    {
        _animationNameToCount = animationNameToCount;
        _countLimit = countLimit;
    }

    public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!stateInfo.IsName(_animationNameToCount)) return;
        if ((int)MathF.Floor(stateInfo.NormalizedTime) >= _countLimit) animator.Enabled = false;
    }
}

/// <summary>Sets the speed parameter of its animator when created.</summary>
public sealed class Speed : Behaviour
{
    private static readonly int _SpeedNameHash = Animator.StringToHash("Speed");

    [NonCopied] private Animator? _animator;
    internal float _startSpeed = 1f;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        SetSpeed(_startSpeed);
    }

    public void SetSpeed(float newSpeed) => _animator?.SetFloat(_SpeedNameHash, newSpeed);

    /// <summary>The animator's speed parameter (the argument is not used).</summary>
    public float GetSpeed(float newSpeed) => _animator?.GetFloat(_SpeedNameHash) ?? 0f;
}
