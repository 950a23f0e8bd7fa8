/*
 * Follows ReleseCardTestScript frame by frame through its three overlapping phases. The
 * constructor builds the four objects it controls, Demo wires them into a new script, and Frames
 * advances the world. Progress is read from three sources: the phase lines in the log, the
 * script's finish flags, and the state of the objects. Since a phase can start before the previous
 * one ends, the order of the log lines is part of what is checked.
 */
using Nimbo.Client.Demos;
using Nimbo.Client.Tests.Net;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Demos;

/// <summary>The card release over frames of half a second: nothing for three seconds, then phases A, B and C.</summary>
[Collection("World")]
public sealed class ReleaseCardTests : IDisposable
{
    private const float Frame = 0.5f;

    private readonly ClientTestEnvironment _env = new(withWorld: false);
    /// <summary>
    /// Field initializers run from top to bottom, so the environment is there before the world, and
    /// the world before the log capture. Dispose undoes them in reverse.
    /// </summary>
    private readonly World _world = new(new WorldOptions { RenderDevice = new RecordingDevice() });
    private readonly LogCapture _log = new();
    private readonly SceneObject _a, _b, _c, _cEffect;
    private readonly Animator _aAnimator, _cAnimator;
    private readonly ParticleSystem _bParticles, _cParticles;
    private ReleseCardTestScript? _demo;

    public ReleaseCardTests()
    {
        Time.MaximumDeltaTime = 1f;
        _a = new SceneObject("card");
        _aAnimator = _a.AddComponent<Animator>();
        // The clip lengths matter: "fly" at 1 s is shorter than phase A, while "idle" at 4 s is
        // longer, and the test of the unknown animation relies on that.
        _aAnimator.AddState("idle").Length = 4f;
        _aAnimator.AddState("fly").Length = 1f;
        _b = new SceneObject("trail");
        _bParticles = _b.AddComponent<ParticleSystem>();
        _c = new SceneObject("landing");
        _cAnimator = _c.AddComponent<Animator>();
        _cAnimator.AddState("land").Length = 0.5f;
        _cEffect = new SceneObject("burst");
        _cParticles = _cEffect.AddComponent<ParticleSystem>();
        // Both effects are already playing, so the first-frame test can see the script stop them.
        _bParticles.Play();
        _cParticles.Play();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Adds the script with its creation steps held back until the fields are set. The configure
    /// callback runs last and can therefore override the defaults. The steps are run by hand only
    /// after the using block has ended the suspension.
    /// </summary>
    private ReleseCardTestScript Demo(Action<ReleseCardTestScript> configure)
    {
        SceneObject host = new("demo");
        using (_world.SuspendCreationSteps())
        {
            _demo = host.AddComponent<ReleseCardTestScript>();
            _demo.AObject = _a;
            _demo.PlayAAnimationName = "fly";
            _demo.ATargetPos = new Vector3(100f, 50f, 0f);
            _demo.BObjectEffect = _b;
            _demo.BTime = 1.5f;
            _demo.CObject = _c;
            _demo.PlayCAnimationName = "land";
            _demo.CObjectEffect = _cEffect;
            configure(_demo);
        }
        _world.RunCreationSteps(host);
        return _demo;
    }

    /// <summary>
    /// Keeps only the log lines that contain the word for a phase and cuts off the "Error: "
    /// prefix, so the start notice and other messages do not disturb the comparison.
    /// </summary>
    private List<string> Phases() => _log.Lines.Where(l => l.Contains("阶段", StringComparison.Ordinal)).Select(l => l["Error: ".Length..]).ToList();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _world.Step(Frame);
    }

    [Fact]
    public void The_first_frame_hides_and_stops_everything_and_puts_the_landing_effect_under_the_landing_object()
    {
        ReleseCardTestScript demo = Demo(_ => { });
        Frames(1);
        Assert.All(new[] { _a, _b, _c, _cEffect }, o => Assert.False(o.ActiveSelf));
        Assert.False(_bParticles.IsPlaying);
        Assert.False(_cParticles.IsPlaying);
        Assert.False(_aAnimator.Enabled);
        Assert.False(_cAnimator.Enabled);
        Assert.Same(_c.Transform, _cEffect.Transform.Parent);
        Assert.Equal(Vector3.zero, _cEffect.Transform.LocalPosition);
        Assert.Contains("Error: 演示将在3秒后开始", _log.Lines);
        Frames(5);   // 3 s: not yet past
        Assert.False(demo.AStart);
        Assert.False(_a.ActiveSelf);
    }

    [Fact]
    public void The_phases_follow_each_other_on_exact_frames()
    {
        ReleseCardTestScript demo = Demo(_ => { });
        // Six frames make exactly 3 s, and the start needs more than that.
        Frames(6);
        Assert.Empty(Phases());

        Frames(1);   // 3.5 s: A starts and moves a twentieth of the way
        Assert.Equal(new[] { "A阶段开始" }, Phases());
        Assert.True(_a.ActiveSelf);
        Assert.Equal("fly", _aAnimator.CurrentState!.Name);
        Assert.Equal(new Vector3(5f, 2.5f, 0f), _a.Transform.LocalPosition);

        Frames(1);   // A has run 1 s = ATime - BTimingAdvance: B starts early
        Assert.Equal(new[] { "A阶段开始", "B阶段开始" }, Phases());
        Assert.True(_b.ActiveSelf);
        Assert.True(_bParticles.IsPlaying);
        Assert.Equal(Vector3.zero, _b.Transform.LocalPosition);   // B drifts only once A is over

        Frames(1);   // the clip has played through, but A has run 1.5 s < ATime
        Assert.False(demo.AClassFinish);

        Frames(1);   // 2 s: A ends; B drifts; its timer 0.5 = BTime - CTimingAdvance: C starts early
        Assert.Equal(new[] { "A阶段开始", "B阶段开始", "A阶段结束", "C阶段开始" }, Phases());
        Assert.False(_a.ActiveSelf);
        Assert.False(_aAnimator.Enabled);
        // Four frames of (5, 2.5) each. Being switched off on this frame does not undo its last
        // move.
        Assert.Equal(new Vector3(20f, 10f, 0f), _a.Transform.LocalPosition);
        Assert.Equal(80f, _b.Transform.LocalPosition.y, 3);
        Assert.True(_c.ActiveSelf);
        Assert.True(_cEffect.ActiveInHierarchy);
        Assert.True(_cParticles.IsPlaying);
        Assert.Equal("land", _cAnimator.CurrentState!.Name);

        Frames(1);
        // The second move is 72 after one of 80, nine tenths of it, so B slows down as it goes,
        // unlike A with its equal steps.
        Assert.Equal(152f, _b.Transform.LocalPosition.y, 3);
        Assert.False(demo.BClassFinish);

        Frames(1);   // B has drifted 1.5 s: over; C's clip has played through, so C is finished too
        Assert.Equal(new[] { "A阶段开始", "B阶段开始", "A阶段结束", "C阶段开始", "B阶段结束" }, Phases());
        Assert.False(_b.ActiveSelf);
        Assert.False(_bParticles.IsPlaying);
        Assert.True(demo.BClassFinish);
        Assert.True(demo.CClassFinish);

        // Further frames must not log a phase again. Five lines is the full set, because the end
        // of C shows only in its flag and not in the log.
        Frames(4);
        Assert.Equal(5, Phases().Count);
    }

    [Fact]
    public void With_no_time_for_B_phase_C_starts_on_the_first_frame_after_three_seconds()
    {
        // With BTime at zero, phase B logs nothing at all and C no longer waits for A to end.
        Demo(d => d.BTime = 0f);
        Frames(6);
        Assert.False(_c.ActiveSelf);
        Frames(1);
        Assert.Equal(new[] { "A阶段开始", "C阶段开始" }, Phases());
        Assert.True(_c.ActiveSelf);
    }

    [Fact]
    public void With_an_advance_as_long_as_A_phase_B_starts_together_with_A()
    {
        // Phase A lasts 2 s, so B becomes due after 2 - 2 = 0 s of it, on the frame A starts.
        Demo(d => d.BTimingAdvance = 2f);
        Frames(7);
        Assert.Equal(new[] { "A阶段开始", "B阶段开始" }, Phases());
    }

    [Fact]
    public void A_card_that_starts_at_its_target_height_is_put_exactly_on_the_target()
    {
        // The height already equals the target's 50. One frame of A then puts the card on the
        // target, where a normal first step would give x = 5.
        _a.Transform.LocalPosition = new Vector3(0f, 50f, 0f);
        Demo(_ => { });
        Frames(7);
        Assert.Equal(new Vector3(100f, 50f, 0f), _a.Transform.LocalPosition);
    }

    [Fact]
    public void An_unknown_A_animation_is_logged_and_the_first_clip_plays_instead()
    {
        ReleseCardTestScript demo = Demo(d => d.PlayAAnimationName = "spin");
        Frames(7);
        Assert.Contains("Error: 找不到在A动画状态机里面具有spin为名称的动画片段,现在默认取第一个动画片段的时间", _log.Lines);
        Assert.Equal("idle", _aAnimator.CurrentState!.Name);
        // The running time is taken from "idle", the first state added, since "spin" does not
        // exist.
        Assert.Equal(4f, demo.ARuningTime);
        // The first clip lasts 4 s, so A waits for it beyond ATime.
        Frames(7);
        Assert.False(demo.AClassFinish);
        // "fly" starts on frame 7 and has played its 1 s through on frame 9, so by the same count
        // a 4 s clip is through on frame 15. Frame 14 is still too early and frame 16 is past it.
        Frames(2);
        Assert.True(demo.AClassFinish);
    }

    [Fact]
    public void Missing_objects_are_logged_and_the_demo_stays_idle()
    {
        // The script is added without Demo, so none of its objects are set. Ten frames, 5 s, go
        // well past the usual start, yet the message is logged only once and A does not begin.
        SceneObject host = new("demo");
        ReleseCardTestScript demo = host.AddComponent<ReleseCardTestScript>();
        Frames(10);
        Assert.Single(_log.Lines, l => l.Contains("ReleseCardTestScript", StringComparison.Ordinal));
        Assert.False(demo.AStart);
    }
}
