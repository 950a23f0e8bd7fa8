/*
 * Checks the animator's state machine: which behaviours hear about a state change and in what
 * order, how parameters keep their kind, and how normalised time follows the frame clock. Most
 * scenarios build an animator through WithStates, whose Recorder behaviours append to the shared
 * _calls list, then drive it with Play or by stepping the world. Warnings and errors are read back
 * from the log capture. xUnit builds a new instance for each test, so the world, log and call list
 * start fresh.
 */
using Nimbo.Engine.Tests.Templates;

namespace Nimbo.Engine.Tests.Animation;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that each build a World
/// here don't overlap.
/// </summary>
[Collection("World")]
public sealed class AnimatorTests : IDisposable
{
    private sealed class Recorder : StateMachineBehaviour
    {
        /// <summary>
        /// Must be set before the state is entered or left, because both callbacks dereference it
        /// without a check.
        /// </summary>
        public List<string>? Calls;
        public string Tag = "";

        /// <summary>
        /// Enter entries end with the layer index and exit entries don't, so "Idle enter Idle 0"
        /// pairs with "Idle exit Idle".
        /// </summary>
        protected internal override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
            => Calls!.Add(Tag + " enter " + stateInfo.Name + " " + layerIndex);

        protected internal override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
            => Calls!.Add(Tag + " exit " + stateInfo.Name);
    }

    private sealed class Throwing : StateMachineBehaviour
    {
        protected internal override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
            => throw new InvalidOperationException("broken behaviour");
    }

    /// <summary>
    /// Scene objects below are created without naming a world, yet stepping this one drives them,
    /// so it has to exist before a test body runs.
    /// </summary>
    private readonly World _world = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _calls = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Adds the states in the order given, which matters: the first name is the default state, and
    /// tests index States by that order. Each Recorder is tagged with its state's name, so a
    /// callback sent to the wrong state's behaviour would show as a tag that differs from the name
    /// after it.
    /// </summary>
    private Animator WithStates(params string[] names)
    {
        Animator animator = new SceneObject("role").AddComponent<Animator>();
        foreach (string name in names)
            animator.AddState(name).AddBehaviour(new Recorder { Calls = _calls, Tag = name });
        return animator;
    }

    [Fact]
    public void Play_tells_the_state_left_before_the_state_entered_and_replaying_enters_again()
    {
        Animator animator = WithStates("Idle", "Attack");

        animator.Play("Idle");
        animator.Play("Attack");
        animator.Play("Attack");

        // Three plays give five calls: the first has no state to leave, and replaying "Attack"
        // leaves it before entering it again.
        Assert.Equal(new[] { "Idle enter Idle 0", "Idle exit Idle", "Attack enter Attack 0", "Attack exit Attack", "Attack enter Attack 0" }, _calls);
        Assert.Equal("Attack", animator.CurrentState!.Name);
    }

    [Fact]
    public void An_animator_that_played_nothing_enters_its_first_state_on_its_next_frame_only()
    {
        Animator animator = WithStates("Idle", "Attack");
        Assert.Null(animator.CurrentState);

        _world.Step(0.02f);
        // The second step shows that the default entry happens once; entering on every frame would
        // add a second line to the list.
        _world.Step(0.02f);

        Assert.Equal(new[] { "Idle enter Idle 0" }, _calls);
    }

    [Fact]
    public void A_state_played_before_the_first_frame_is_not_replaced_by_the_first_state()
    {
        Animator animator = WithStates("Idle", "Attack");
        animator.Play("Attack");

        _world.Step(0.02f);

        Assert.Equal(new[] { "Attack enter Attack 0" }, _calls);
    }

    [Fact]
    public void Playing_an_unknown_state_warns_and_stays_in_the_current_one()
    {
        Animator animator = WithStates("Idle");
        animator.Play("Idle");

        animator.Play("Missing");

        Assert.Equal("Idle", animator.CurrentState!.Name);
        // The one call is the first "Idle enter", so the failed play neither left nor re-entered
        // the state.
        Assert.Single(_calls);
        Assert.Contains(_log.At(LogLevel.Warning), w => w.Contains("'Missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_others_are_still_told()
    {
        Animator animator = new SceneObject("role").AddComponent<Animator>();
        AnimatorState state = animator.AddState("Idle");
        // The throwing behaviour is added first on purpose: if its exception ended the loop,
        // "second" would never be recorded.
        state.AddBehaviour<Throwing>();
        state.AddBehaviour(new Recorder { Calls = _calls, Tag = "second" });

        animator.Play("Idle");

        Assert.Equal(new[] { "second enter Idle 0" }, _calls);
        Assert.Contains(_log.At(LogLevel.Error), e => e.Contains("broken behaviour", StringComparison.Ordinal));
    }

    [Fact]
    public void Declared_parameters_keep_their_values_per_kind()
    {
        Animator animator = new SceneObject("role").AddComponent<Animator>();
        animator.AddParameter("speed", AnimatorControllerParameterType.Float, 1.5f);
        // Every initial value is passed as a float and converted to the declared kind: 2.9 becomes
        // 2, so an Int is truncated, not rounded to 3.
        animator.AddParameter("pose", AnimatorControllerParameterType.Int, 2.9f);
        // A Bool takes its start from the float too, with 1 read as true.
        animator.AddParameter("armed", AnimatorControllerParameterType.Bool, 1f);
        // With no initial value given, a trigger starts unset.
        animator.AddParameter("hit", AnimatorControllerParameterType.Trigger);

        Assert.Equal(1.5f, animator.GetFloat("speed"));
        Assert.Equal(2, animator.GetInteger("pose"));
        Assert.True(animator.GetBool("armed"));
        Assert.False(animator.IsTriggerSet("hit"));

        animator.SetFloat("speed", -3f);
        animator.SetInteger("pose", 7);
        animator.SetBool("armed", false);
        animator.SetTrigger("hit");

        Assert.Equal(-3f, animator.GetFloat("speed"));
        Assert.Equal(7, animator.GetInteger("pose"));
        Assert.False(animator.GetBool("armed"));
        Assert.True(animator.IsTriggerSet("hit"));
        // Nothing has consumed the trigger in between: it stays set across reads until it is reset
        // here.
        animator.ResetTrigger("hit");
        Assert.False(animator.IsTriggerSet("hit"));
        // Every access used a declared name with its own kind, so no warning may have been logged.
        Assert.Empty(_log.At(LogLevel.Warning));
    }

    /// <summary>
    /// Two ways for an Int write to miss: "pose" was never declared, while "speed" exists as a
    /// Float.
    /// </summary>
    [Theory]
    [InlineData("pose", "does not exist")]
    [InlineData("speed", "is of kind Float, not Int")]
    public void Writing_an_undeclared_or_other_kind_parameter_warns_and_changes_nothing(string name, string warning)
    {
        Animator animator = new SceneObject("role").AddComponent<Animator>();
        animator.AddParameter("speed", AnimatorControllerParameterType.Float, 1.5f);

        animator.SetInteger(name, 4);

        // Reading under the wrong kind or an unknown name gives 0, not the stored 1.5 converted to
        // 1.
        Assert.Equal(0, animator.GetInteger(name));
        Assert.Equal(1.5f, animator.GetFloat("speed"));
        Assert.Contains(_log.At(LogLevel.Warning), w => w.Contains("'" + name + "' " + warning, StringComparison.Ordinal));
        // HasParameter matches name and kind together, so "speed" asked for as Int is false, and
        // the failed write has not declared "pose".
        Assert.False(animator.HasParameter(name, AnimatorControllerParameterType.Int));
    }

    [Fact]
    public void State_names_are_unique()
    {
        Animator animator = WithStates("Idle");
        Assert.Throws<ArgumentException>(() => animator.AddState("Idle"));
    }

    [Fact]
    public void Normalised_time_runs_on_the_frame_clock_while_enabled_and_restarts_with_every_play()
    {
        Animator animator = WithStates("Idle", "Attack");
        animator.States[0].Length = 1f;
        // Different lengths make the division visible: 0.25 s is a quarter of "Idle" but half of
        // "Attack".
        animator.States[1].Length = 0.5f;
        // Before any state is entered there is nothing to measure, and the value is 0.
        Assert.Equal(0f, animator.NormalizedTime);

        _world.Step(0.25f);  // enters Idle; its clock starts on the next frame
        Assert.Equal(0f, animator.NormalizedTime);
        _world.Step(0.25f);
        _world.Step(0.25f);
        // Two frames of 0.25 s have counted since entry, so 0.5 s over a length of 1 s gives 0.5.
        Assert.Equal(0.5f, animator.NormalizedTime);

        animator.Play("Attack");
        // Play restarts the clock at once, without waiting for a frame.
        Assert.Equal(0f, animator.NormalizedTime);
        _world.Step(0.25f);
        animator.Enabled = false;
        _world.Step(0.25f);
        // Only the first of the two steps counted: 0.25 s over 0.5 s is 0.5, and the step taken
        // while disabled added nothing.
        Assert.Equal(0.5f, animator.NormalizedTime);
        animator.Enabled = true;
        _world.Step(0.25f);
        // Enabling resumes from the held time instead of restarting: 0.25 s plus 0.25 s over 0.5 s
        // reaches 1.
        Assert.Equal(1f, animator.NormalizedTime);
    }

    [Fact]
    public void A_state_without_a_clip_counts_as_played_through()
    {
        Animator animator = WithStates("Idle");
        animator.States[0].Length = -3f;
        animator.Play("Idle");
        // A negative length is stored as 0. Normalised time then reads 1 straight after Play, so
        // code waiting for the end of a state doesn't wait forever on one without length.
        Assert.Equal(0f, animator.States[0].Length);
        Assert.Equal(1f, animator.NormalizedTime);
    }
}
