/*
 * Checks the animator by running a small looping clip under a test host and comparing transforms
 * and normalized time with values worked out by hand. Pulse builds the shared setup, an object
 * with one child and a one-second state whose time is scaled by the Speed parameter.
 * StopAfterLoops is the state behaviour that the last test adds to that state to switch the
 * animator off from inside an update. Each test creates its host before any game object and then
 * advances time only through RunFor.
 */
using PlushWorks.Engine.Animation;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// The cast drops the fraction of the normalized time, so 2.9 counts as 2 loops and 3.0 as 3,
    /// which reaches Limit. Disabling the animator from here is what freezes its time.
    /// </summary>
    private sealed class StopAfterLoops : StateMachineBehaviour
    {
        public int Limit = 3;
        public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            if (stateInfo.IsName("Pulse") && (int)stateInfo.NormalizedTime >= Limit) animator.Enabled = false;
        }
    }

    private static Animator Pulse(out GameObject go)
    {
        go = new GameObject("Arrow");
        var child = new GameObject("Tip");
        child.Transform.SetParent(go.Transform, false);
        var anim = go.AddComponent<Animator>();
        var clip = new AnimationClip { Name = "Pulse", Length = 1f, Loop = true };
        // Linear ease makes the scale easy to predict: at time t within a loop it is 1 + t, so
        // 0.25 gives 1.25.
        clip.Tracks.Add(new AnimationTrack(AnimatedProperty.Scale, "", new Keyframe(0, 1), new Keyframe(1, 2)) { Ease = KeyEase.Linear });
        // This track has no explicit ease and targets the child by name. At 0.25 it is halfway
        // between the keys at 0 and 0.5, where a symmetric ease gives 5.
        clip.Tracks.Add(new AnimationTrack(AnimatedProperty.PositionY, "Tip", new Keyframe(0, 0), new Keyframe(0.5f, 10), new Keyframe(1, 0)));
        var state = anim.AddState("Pulse", clip);
        state.SpeedParameter = "Speed";
        // Speed is set here because an unset float parameter reads zero, and at speed zero the
        // state's time stands still.
        anim.SetFloat("Speed", 1);
        return anim;
    }

    [Fact]
    public void Float_parameters_are_kept_by_name_and_id_and_read_zero_when_unset()
    {
        using var host = new TestHost();
        var anim = new GameObject("A").AddComponent<Animator>();
        anim.SetFloat("Speed", 2.5f);
        Assert.Equal(2.5f, anim.GetFloat(Animator.StringToHash("Speed")));
        anim.SetFloat(Animator.StringToHash("Speed"), 0.5f);
        Assert.Equal(0.5f, anim.GetFloat("Speed"));
        Assert.Equal(0f, anim.GetFloat("Missing"));
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash("Speed"));
        Assert.NotEqual(Animator.StringToHash("Speed"), Animator.StringToHash("speed"));
    }

    [Fact]
    public void A_looping_clip_tweens_its_tracks_and_its_speed_parameter_scales_time()
    {
        using var host = new TestHost(step: 0.05f);
        var anim = Pulse(out var go);
        host.RunFor(0.25);
        Assert.Equal(1.25f, go.Transform.LocalScale.X, 3);
        Assert.Equal(10f * 0.5f, go.Transform.Find("Tip")!.LocalPosition.Y, 2); // smooth ease, halfway
        host.RunFor(1.0);
        Assert.Equal(1.25f, go.Transform.LocalScale.X, 3); // looped
        // Normalized time keeps counting whole loops, 0.25 + 1.0 = 1.25, while the tracks are
        // sampled by the fraction only.
        Assert.Equal(1.25f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        // At speed 2 a quarter second adds 0.5, taking 1.25 to 1.75. At speed 0 a whole second
        // adds nothing.
        anim.SetFloat("Speed", 2);
        host.RunFor(0.25);
        Assert.Equal(1.75f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        anim.SetFloat("Speed", 0);
        host.RunFor(1);
        Assert.Equal(1.75f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void A_state_behaviour_can_stop_the_animator_after_whole_loops()
    {
        using var host = new TestHost(step: 0.1f);
        var anim = Pulse(out var go);
        anim.States[0].Behaviours.Add(new StopAfterLoops());
        host.RunFor(2.95);
        Assert.True(anim.Enabled);
        host.RunFor(0.1);
        Assert.False(anim.Enabled);
        // The time is compared exactly, without a precision, because a disabled animator must not
        // advance at all.
        float t = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        host.RunFor(1);
        Assert.Equal(t, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }
}
