/*
 * Runs Animator against small controllers and checks clip events, held poses, state changes and
 * clip overrides. The Clip helper makes an animation whose local x equals the clip time, so the
 * object's position tells which moment was shown. The event tests advance the whole engine by
 * ticks, while the transition test calls Step directly. xUnit builds a new instance for each test,
 * so each gets its own engine, released in Dispose.
 */
using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// Sits on the same object as the Animator and is reached by name: the FunctionName text of the
    /// events must match OnAnimEvent, so renaming the method means changing those strings too.
    /// </summary>
    private sealed class EventSink : Behaviour
    {
        public List<(string Text, float At)> Received { get; } = [];

        public void OnAnimEvent(AnimationEvent animationEvent) => Received.Add((animationEvent.StringParameter, animationEvent.Time));
    }

    private static AnimationClip Clip(string name, float length, WrapMode wrap)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        // The empty path binds the object that carries the Animator, and the line from (0, 0) to
        // (length, length) makes x equal the time.
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, length, length));
        return clip;
    }

    [Fact]
    public void Looping_clip_raises_each_event_once_per_pass()
    {
        var clip = Clip("walk", 1f, WrapMode.Loop);
        clip.AddEvent(new AnimationEvent { Time = 0f, FunctionName = "OnAnimEvent", StringParameter = "start" });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "OnAnimEvent", StringParameter = "step" });
        var controller = new AnimatorController();
        controller.AddState("Walk", clip);

        var model = new SceneObject("model");
        var sink = model.AddComponent<EventSink>();
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;

        // 2.5 s in steps that do not divide the clip evenly: five events, none doubled at the seams.
        for (var i = 0; i < 25; i++)
        {
            mEngine.Tick(0.1f);
        }

        // The run stops at about 2.5 s, just where the third pass reaches its own "step" event.
        // That event is not expected, so a change to how a tick's edges or the summed floats are
        // treated can add a sixth entry.
        Assert.Equal(["start", "step", "start", "step", "start"], sink.Received.Select(r => r.Text));
        Assert.Equal(0.5f, model.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Clip_played_once_raises_its_end_event_once_and_holds_the_last_pose()
    {
        var clip = Clip("hit", 0.3f, WrapMode.Once);
        // Placed exactly at the clip's length, so the final step has to include its end; later
        // ticks must neither repeat the event nor move the pose.
        clip.AddEvent(new AnimationEvent { Time = 0.3f, FunctionName = "OnAnimEvent", StringParameter = "end" });
        var controller = new AnimatorController();
        controller.AddState("Hit", clip);
        var model = new SceneObject("model");
        var sink = model.AddComponent<EventSink>();
        model.AddComponent<Animator>().RuntimeAnimatorController = controller;

        mEngine.TickFrames(60);
        Assert.Equal(["end"], sink.Received.Select(r => r.Text));
        Assert.Equal(0.3f, model.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Speed_bool_transitions_and_play_at_normalized_time()
    {
        var controller = new AnimatorController { DefaultState = "Idle" };
        controller.AddState("Idle", Clip("idle", 2f, WrapMode.Loop));
        controller.AddState("Run", Clip("run", 2f, WrapMode.Loop));
        controller.Parameters.Add(new AnimatorControllerParameter("Run", AnimatorControllerParameterType.Bool));
        controller.Parameters.Add(new AnimatorControllerParameter("Idle", AnimatorControllerParameterType.Bool));
        // With null as the source state, the transition can leave Idle without naming it.
        controller.Transitions.Add(new AnimatorTransition(null, "Run", new AnimatorCondition(AnimatorConditionMode.If, "Run")));
        controller.Transitions.Add(new AnimatorTransition(null, "Idle", new AnimatorCondition(AnimatorConditionMode.If, "Idle")));

        var animator = new SceneObject("model").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        animator.Speed = 2f;
        animator.Step(0.25f);
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.Equal(0.5f, animator.StateTime, 5);

        animator.SetBool("Run", true);
        animator.Step(0.25f);
        Assert.Equal("Run", animator.CurrentState!.Name);
        // The transition is taken before time advances, so Run receives the whole step: 0.25 * 2 =
        // 0.5.
        Assert.Equal(0.5f, animator.StateTime, 5);

        animator.SetBool("Run", false);
        // The last argument is a share of the clip's length: 0.75 of 2 s is 1.5 s.
        animator.Play("Idle", -1, 0.75f);
        Assert.Equal(1.5f, animator.StateTime, 5);
        Assert.Equal(0.75f, animator.NormalizedTime, 5);
        // Playing the state that is already current, without a time, does not restart it.
        animator.Play("Idle");
        Assert.Equal(1.5f, animator.StateTime, 5);
    }

    [Fact]
    public void Override_list_swaps_clips_by_name()
    {
        var idle = Clip("Idle", 1f, WrapMode.Loop);
        var attack = Clip("Attack", 1f, WrapMode.Once);
        var controller = new AnimatorController();
        controller.AddState("Idle", idle);
        controller.AddState("Attack", attack);

        var overrides = new AnimatorOverrideController(controller);
        Assert.Equal(2, overrides.OverridesCount);
        var list = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        overrides.GetOverrides(list);
        Assert.Equal([idle, attack], list.Select(p => p.Key));
        // A null value means no replacement. Idle keeps its null when the list is applied, and so
        // still plays its own clip at the end.
        Assert.All(list, p => Assert.Null(p.Value));

        var swordAttack = Clip("SwordAttack", 0.5f, WrapMode.Once);
        list[1] = new KeyValuePair<AnimationClip, AnimationClip?>(attack, swordAttack);
        overrides.ApplyOverrides(list);
        // The lookup key is the name of the replaced clip, not that of its replacement.
        Assert.Same(swordAttack, overrides["Attack"]);

        var animator = new SceneObject("model").AddComponent<Animator>();
        animator.RuntimeAnimatorController = overrides;
        // Play takes effect at once: CurrentClip is read with no tick in between.
        animator.Play("Attack");
        Assert.Same(swordAttack, animator.CurrentClip);
        animator.Play("Idle");
        Assert.Same(idle, animator.CurrentClip);
    }
}
