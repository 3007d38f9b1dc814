/*
 * Checks the animator by building small controllers in code, stepping a HeadlessPlayer by fixed
 * frames and reading the state back. Controller supplies the idle and attack machine that most
 * tests share, and Recorder, attached to both of its states, writes entries and exits with their
 * frame number into one static log. A test that compares the log must clear it before it assigns
 * the controller, because that assignment already logs the entry into idle.
 */
using Engine;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    sealed class Recorder : StateMachineBehaviour
    {
        /// <summary>
        /// Static because the states are given Recorder by type, so a test holds no instance to
        /// ask; entries from earlier tests stay until a test clears them.
        /// </summary>
        public static readonly List<string> Log = new();
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Log.Add($"enter {Name(stateInfo)} {Time.FrameCount}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Log.Add($"exit {Name(stateInfo)} {Time.FrameCount}");
        static string Name(AnimatorStateInfo i) => i.IsName("idle") ? "idle" : i.IsName("attack") ? "attack" : "?";
    }

    /// <summary>
    /// The fade becomes the Duration of idle to attack only, and 0 switches within one frame. The
    /// way back has no condition, just an exit time, so attack leaves by itself when its clip ends.
    /// </summary>
    static (AnimatorController c, AnimatorState idle, AnimatorState attack) Controller(float fade = 0)
    {
        var c = new AnimatorController();
        c.AddParameter("hit", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("idle", new AnimationClip("idle", 1f, loop: true));
        var attack = layer.AddState("attack", new AnimationClip("attack", 0.5f, loop: false));
        idle.AddTransition(attack).When(AnimatorConditionMode.If, "hit").Duration = fade;
        attack.AddTransition(idle).HasExitTime = true;
        idle.AddStateMachineBehaviour<Recorder>();
        attack.AddStateMachineBehaviour<Recorder>();
        return (c, idle, attack);
    }

    [Fact]
    public void ATriggerFiresItsTransitionOnceAndTheStateReturnsAtItsExitTime()
    {
        Recorder.Log.Clear();
        using var player = new HeadlessPlayer();
        var (c, _, _) = Controller();
        var a = new SceneObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        Assert.Equal(new[] { "enter idle 0" }, Recorder.Log);
        a.SetTrigger("hit");
        player.Step(0.1);                               // frame 1: idle -> attack, trigger used up
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        // Attack is entered on frame 1 and lasts five steps of 0.1 s, so it ends on frame 6; the
        // sixth step shows that idle then holds.
        player.StepFrames(6, 0.1);                      // attack ends at 0.5 s and returns to idle once
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // Without a fade the exit is logged before the entry, both on the same frame.
        Assert.Equal(new[] { "enter idle 0", "exit idle 1", "enter attack 1", "exit attack 6", "enter idle 6" }, Recorder.Log);
        player.StepFrames(20, 0.1);                     // the trigger was consumed: no second attack
        Assert.Equal(5, Recorder.Log.Count);
        Assert.False(a.GetBool("hit"));                 // a trigger is no bool: warned, false
    }

    [Fact]
    public void NormalisedTimeOfALoopingStateCountsPasses()
    {
        using var player = new HeadlessPlayer();
        var (c, idle, _) = Controller();
        var a = new SceneObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        player.StepFrames(25, 0.1);
        var info = a.GetCurrentAnimatorStateInfo(0);
        // 25 steps of 0.1 s over a 1 s clip give 2.5: two full passes and half of the third.
        Assert.Equal(2.5f, info.NormalizedTime, 3);
        Assert.True(info.Loop);
        // The full path hash covers the layer name, a dot and the state name; the short hash
        // covers the state name alone.
        Assert.Equal(idle.FullPathHash, info.FullPathHash);
        Assert.Equal(Animator.StringToHash("Base Layer.idle"), info.FullPathHash);
        Assert.Equal(Animator.StringToHash("idle"), info.ShortNameHash);
        Assert.Equal(1f, info.Length);
    }

    [Fact]
    public void ACrossFadeIsInTransitionUntilItsDurationPassed()
    {
        Recorder.Log.Clear();
        using var player = new HeadlessPlayer();
        var (c, _, _) = Controller(fade: 0.25f);
        var a = new SceneObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        a.SetTrigger("hit");
        player.Step(0.1);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("attack"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // The fade starts on frame 1, so two more steps make 0.2 s, still under the 0.25 s
        // duration.
        player.StepFrames(2, 0.1);
        Assert.True(a.IsInTransition(0));
        player.Step(0.1);                                  // 0.3 s of fade: done
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        // With a fade the order turns round: attack is entered when the fade starts, and idle is
        // left only when it ends on frame 4.
        Assert.Equal(new[] { "enter idle 0", "enter attack 1", "exit idle 4" }, Recorder.Log);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void UnscaledAnimatorsRunWhileTimeIsStopped(AnimatorUpdateMode mode, float expected)
    {
        using var player = new HeadlessPlayer();
        var (c, _, _) = Controller();
        var a = new SceneObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        a.UpdateMode = mode;
        Assert.Equal(2, (int)AnimatorUpdateMode.UnscaledTime);
        Time.TimeScale = 0;
        player.StepFrames(5, 0.1);
        // Five steps of 0.1 s move the unscaled animator half way through the 1 s idle clip, while
        // the normal one stays at 0.
        Assert.Equal(expected, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void PlayJumpsToAStateByHashAndParametersCarryTheirTypeNumbers()
    {
        using var player = new HeadlessPlayer();
        var (c, _, attack) = Controller();
        var a = new SceneObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        // No frame is stepped after Play, so the jump must show in the state info at once.
        a.Play(attack.FullPathHash, 0, 0.5f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("attack"));
        Assert.Equal(0.5f, info.NormalizedTime, 3);
        var p = Assert.Single(a.Parameters);
        // Pins the number behind the Trigger type, so renumbering the enum fails here.
        Assert.Equal(9, (int)p.Type);
        Assert.Equal("hit", p.Name);
    }

    sealed class Tinted : Behaviour, IAnimatedPropertiesReceiver
    {
        public Color color = Color.White;
        public int applied;
        public void OnDidApplyAnimationProperties() => applied++;
    }

    [Fact]
    public void ClipCurvesWriteMembersAndTellTheObject()
    {
        using var player = new HeadlessPlayer();
        var clip = new AnimationClip("fade", 1f, loop: false);
        // The curve drives the alpha channel alone, from 1 down to 0 over one second; after 0.5 s
        // alpha is 0.5 and red is still 1.
        clip.SetCurve("", typeof(Tinted), "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("fade", clip);
        var o = new SceneObject("o");
        var t = o.AddComponent<Tinted>();
        o.AddComponent<Animator>().RuntimeAnimatorController = c;
        player.StepFrames(5, 0.1);
        Assert.Equal(0.5f, t.color.A, 3);
        Assert.Equal(1f, t.color.R);
        Assert.Equal(6, t.applied);   // once at the start, then every frame
        // A member name that does not exist is refused when the curve is set, not later during
        // playback.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Tinted), "colour.a", AnimationCurve.Constant(0, 1, 1)));
    }
}
