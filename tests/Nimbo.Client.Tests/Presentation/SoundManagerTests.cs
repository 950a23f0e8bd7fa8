/*
 * Drives a sound manager frame by frame and checks which source and clip each request yields, what
 * stays cached, which errors are logged and what Close and Init reset. Each test builds its own
 * SoundRig, makes requests and then advances frames, because an uncached clip arrives in a later
 * frame while a cached one is delivered inside the LoadSound call. Outcomes are read from
 * rig.Calls, which the recording callbacks fill, from the errors in rig.Kit and from the static
 * list Quillon.Assets.Live, which shows the loader's handles and their reference counts.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests depend on that, since
/// the clock, the preferences and the list of live handles are static and would mix between
/// parallel tests.
/// </summary>
[Collection("World")]
public sealed class SoundManagerTests
{
    /// <summary>
    /// Notes the first frame whose late step finds Condition true. Until a test sets Condition it
    /// is false, so FirstFrame stays at -1, meaning "not seen yet".
    /// </summary>
    private sealed class LateProbe : Behaviour
    {
        public Func<bool> Condition = () => false;
        public int FirstFrame = -1;

        protected internal override void LateUpdate()
        {
            // FirstFrame doubles as the latch: once it holds a frame number the condition is no
            // longer evaluated, so the earliest frame is kept.
            if (FirstFrame < 0 && Condition()) FirstFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// Null means that nothing is stored before the manager is created. In the second row music is
    /// stored as 0 and must stay 0, while effects, never stored, must become 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1, 1)]
    [InlineData(0, null, 0, 1)]
    [InlineData(null, 0, 1, 0)]
    [InlineData(0, 0, 0, 0)]
    public void Creation_switches_music_and_effects_on_only_where_no_choice_is_stored(int? music, int? effects, int musicAfter, int effectsAfter)
    {
        // SoundRig runs this action just before it adds the SoundManager component, so the stored
        // choices are already there when the manager is created.
        using var rig = new SoundRig(() =>
        {
            if (music is int m) Preferences.SetInt(SoundManager.MusicStateKey, m);
            if (effects is int e) Preferences.SetInt(SoundManager.EffectsStateKey, e);
        });

        // The fallback -1 differs from both 0 and 1, so a key that was never written fails the
        // test. The literal key names pin the names under which the choices are stored.
        Assert.Equal(musicAfter, Preferences.GetInt("BGMusicState", -1));
        Assert.Equal(effectsAfter, Preferences.GetInt("FXMusicState", -1));
    }

    [Fact]
    public void The_first_load_calls_back_at_the_end_of_the_frame_the_clip_loaded_in_and_a_cached_one_at_once()
    {
        using var rig = new SoundRig();
        LateProbe probe = rig.SoundRoot.AddComponent<LateProbe>();
        // The probe watches the loader's handle rather than the manager, so it learns of the clip
        // independently of the callback under test.
        probe.Condition = () => Quillon.Assets.Live.Any(a => a.name == "sfx/click.wav" && a.asset is AudioClip);
        int lateStepSawTheClipInFrame = -1, calledInFrame = -1;

        rig.Sounds.LoadSound("click", "Master/SFX", args =>
        {
            rig.Calls.Add(args);
            calledInFrame = Time.FrameCount;
            // The probe's value is copied at the moment of the call. Had the callback run before
            // that frame's late steps, the copy would still be -1 and the comparison below would
            // fail.
            lateStepSawTheClipInFrame = probe.FirstFrame;
        }, ".wav", "a", 2);
        Assert.Empty(rig.Calls);
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);

        // Called in the frame the clip arrived in, after that frame's late steps.
        Assert.Equal(calledInFrame, lateStepSawTheClipInFrame);
        object?[] args = rig.Calls[0];
        // Source, clip and mixer name come first, then the two extra parameters "a" and 2, which
        // makes five.
        Assert.Equal(5, args.Length);
        var source = Assert.IsType<AudioSource>(args[0]);
        Assert.Equal("soundObj_0", source.Name);
        Assert.Same(rig.SoundRoot.Transform, source.Transform.Parent);
        Assert.False(source.playOnAwake);
        var clip = Assert.IsType<AudioClip>(args[1]);
        Assert.Equal(0.1f, clip.Length, 4);
        Assert.Equal(new object?[] { "Master/SFX", "a", 2 }, args[2..]);
        Assert.Contains("Info: StartSoundClip------>>>>click", rig.Kit.Log.Lines);

        // The clip is cached now, so the callback runs inside this call and no frame is stepped.
        // Record does not start the source, so soundObj_0 is still idle and is handed out again.
        rig.Sounds.LoadSound("click", "Master/Music", rig.Record, ".wav");

        Assert.Equal(2, rig.Calls.Count);
        Assert.Equal(new object?[] { source, clip, "Master/Music" }, rig.Calls[1]);
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void Two_loads_of_one_uncached_name_in_a_frame_both_call_back_on_their_own_sources_and_one_clip_is_cached()
    {
        using var rig = new SoundRig();

        // RecordAndPlay matters here: the first callback starts its source, so the second request
        // has to get another one. With Record the first source would stay idle and could serve
        // both.
        rig.Sounds.LoadSound("click", "sfx", rig.RecordAndPlay, ".wav");
        rig.Sounds.LoadSound("click", "sfx", rig.RecordAndPlay, ".wav");
        rig.Kit.StepUntil(() => rig.Calls.Count == 2);

        Assert.Equal(new[] { "soundObj_0", "soundObj_1" }, rig.Calls.Select(c => ((AudioSource)c[0]!).Name));
        Assert.Same(rig.Calls[0][1], rig.Calls[1][1]);
        AudioClip cached = Assert.Single(rig.Sounds.sounds).Value;
        Assert.Same(rig.Calls[0][1], cached);
        // One reference of the shared handle is kept, for the life of the process.
        Assert.Equal(1, Assert.Single(Quillon.Assets.Live).refCount);
    }

    /// <summary>
    /// How the sound is requested again: before its first load has finished, after Init has emptied
    /// the cache, or after Close followed by Init.
    /// </summary>
    public enum Reload { SameFrame, AfterInit, AfterCloseAndInit }

    [Theory]
    [InlineData(Reload.SameFrame)]
    [InlineData(Reload.AfterInit)]
    [InlineData(Reload.AfterCloseAndInit)]
    public void Loads_of_an_uncached_sound_keep_one_reference_of_its_handle_for_good(Reload reload)
    {
        using var rig = new SoundRig();
        rig.Sounds.LoadSound("click", "sfx", rig.Record, ".wav");
        if (reload == Reload.SameFrame) rig.Sounds.LoadSound("click", "sfx", rig.Record, ".wav");
        rig.Kit.StepUntil(() => rig.Calls.Count == (reload == Reload.SameFrame ? 2 : 1));
        // Each of the three passes empties the cache, so the request goes to the loader again. If
        // every load kept its own reference, the count would end at 4 instead of 1.
        for (int i = 0; i < 3 && reload != Reload.SameFrame; i++)
        {
            if (reload == Reload.AfterCloseAndInit) rig.Sounds.Close();
            rig.Sounds.Init();
            // Taken before the request, so that the wait below ends only on the new callback.
            int before = rig.Calls.Count;
            rig.Sounds.LoadSound("click", "sfx", rig.Record, ".wav");
            rig.Kit.StepUntil(() => rig.Calls.Count > before);
        }
        // Neither a last Init nor a last Close may give the kept reference back; the extra frames
        // leave time for a release to show.
        rig.Sounds.Init();
        rig.Sounds.Close();
        rig.Kit.Step(5);

        Quillon.Asset handle = Assert.Single(Quillon.Assets.Live);
        Assert.Equal(1, handle.refCount);
        Assert.IsType<AudioClip>(handle.asset);
    }

    [Fact]
    public void A_cached_sound_is_served_whatever_suffix_asks_for_it()
    {
        using var rig = new SoundRig();
        rig.Sounds.LoadSound("click", "sfx", rig.Record, ".wav");
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);

        // The manifest has no click.ogg, so asking the loader would give an error. An immediate
        // callback without one shows that the cache goes by the name alone.
        rig.Sounds.LoadSound("click", "sfx", rig.Record, ".ogg");

        Assert.Equal(2, rig.Calls.Count);
        Assert.Same(rig.Calls[0][1], rig.Calls[1][1]);
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void A_load_without_callback_still_caches_the_clip()
    {
        using var rig = new SoundRig();
        rig.Sounds.LoadSound("boom", "sfx", null, ".wav");
        rig.Kit.StepUntil(() => rig.Sounds.sounds.ContainsKey("boom"));

        // No frame is stepped after this call, so the single recorded callback can only come from
        // the cache. The length of 0.2 s identifies the clip as boom.
        rig.Sounds.LoadSound("boom", "sfx", rig.Record, ".wav");

        Assert.Equal(0.2f, ((AudioClip)Assert.Single(rig.Calls)[1]!).Length, 4);
    }

    /// <summary>
    /// Three ways to get no clip: a name the manifest lacks, an entry whose bytes are no sound, and
    /// a known name with a suffix the manifest lacks. The broken entry is found by the loader, so
    /// no missing-name message is expected for it.
    /// </summary>
    [Theory]
    [InlineData("ghost", ".wav", " 字典名不存在： ghost.wav")]
    [InlineData("broken", ".wav", null)]
    [InlineData("click", ".ogg", " 字典名不存在： click.ogg")]
    public void A_sound_that_gives_no_clip_is_reported_after_the_frame_ends_and_calls_nothing(string name, string suffix, string? loaderError)
    {
        using var rig = new SoundRig();

        rig.Sounds.LoadSound(name, "sfx", rig.Record, suffix);
        // Looks only for the manager's own message, which ends in ": ghost" for the first row. The
        // loader's message ends in "ghost.wav" and does not match, so it may already be there.
        Assert.DoesNotContain(rig.Kit.Errors, e => e.EndsWith(": " + name, StringComparison.Ordinal));
        rig.Kit.StepUntil(() => rig.Kit.Errors.Contains("SoundManager: the sound could not be loaded: " + name));
        rig.Kit.StepUntilEmpty();

        Assert.Empty(rig.Calls);
        Assert.Empty(rig.Sounds.sounds);
        if (loaderError is not null) Assert.Contains(loaderError, rig.Kit.Errors);
    }

    [Fact]
    public void An_idle_source_is_the_first_one_not_playing_else_a_new_one_under_the_sound_root()
    {
        using var rig = new SoundRig();
        AudioClip clip = SoundRig.Clip("tone", 1f);

        AudioSource first = rig.Sounds.GetIdleAudioSource("any");
        // The argument has no influence on the choice: another name gets the same idle source.
        Assert.Same(first, rig.Sounds.GetIdleAudioSource("other"));

        first.clip = clip;
        first.Play();
        AudioSource second = rig.Sounds.GetIdleAudioSource("any");
        Assert.NotSame(first, second);
        Assert.Same(second, rig.Sounds.GetIdleAudioSource("any"));

        second.clip = clip;
        second.Play();
        AudioSource third = rig.Sounds.GetIdleAudioSource("any");
        Assert.Equal("soundObj_2", third.Name);
        Assert.Equal(3, rig.SoundRoot.Transform.ChildCount);

        // The third source is idle as well at this point, so getting the first one back shows that
        // the earliest idle source wins.
        first.Stop();
        Assert.Same(first, rig.Sounds.GetIdleAudioSource("any"));
    }

    [Fact]
    public void A_source_that_was_destroyed_is_not_handed_out_again()
    {
        using var rig = new SoundRig();
        AudioSource first = rig.Sounds.GetIdleAudioSource("any");
        EngineObject.Destroy(first.SceneObject);
        rig.Kit.Step();

        AudioSource next = rig.Sounds.GetIdleAudioSource("any");

        Assert.False(next.IsDestroyed);
        // The number of the destroyed source is not reused; the replacement counts on from 0 to 1.
        Assert.Equal("soundObj_1", next.Name);
    }

    [Fact]
    public void After_Close_a_pending_load_ends_silently_and_after_Init_sounds_load_again_from_soundObj_0()
    {
        using var rig = new SoundRig();
        rig.Sounds.LoadSound("click", "sfx", rig.RecordAndPlay, ".wav");
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);
        var playing = (AudioSource)rig.Calls[0][0]!;
        playing.loop = true; // the short clip must not end by itself while the next load runs

        rig.Sounds.LoadSound("boom", "sfx", rig.Record, ".wav");
        // Closes while boom is still loading, which is the case under test: its callback, its
        // cache entry and its log line must all stay out.
        rig.Sounds.Close();
        // No callback will announce the clip, so the wait watches the loader's handle. Two more
        // frames then pass the point where the callback would have been due.
        rig.Kit.StepUntil(() => Quillon.Assets.Live.Any(a => a.name == "sfx/boom.wav" && a.asset is AudioClip));
        rig.Kit.Step(2);

        Assert.Single(rig.Calls);
        Assert.Empty(rig.Kit.Errors);
        Assert.Empty(rig.Sounds.sounds);
        Assert.DoesNotContain("Info: StartSoundClip------>>>>boom", rig.Kit.Log.Lines);
        // Close forgets the sources but leaves them playing under the sound root; numbering starts again.
        Assert.False(playing.IsDestroyed);
        Assert.True(playing.IsPlaying);
        AudioSource afterClose = rig.Sounds.GetIdleAudioSource("sfx");
        Assert.NotSame(playing, afterClose);
        Assert.Equal("soundObj_0", afterClose.Name);
        Assert.Equal(2, rig.SoundRoot.Transform.ChildCount);

        // Unlike Close, Init also destroys the sources left under the sound root, the looping one
        // included. The step lets the destruction take effect before the children are counted.
        rig.Sounds.Init();
        rig.Kit.Step();
        Assert.Equal(0, rig.SoundRoot.Transform.ChildCount);
        Assert.True(playing.IsDestroyed);

        rig.Sounds.LoadSound("boom", "sfx", rig.Record, ".wav");
        rig.Kit.StepUntil(() => rig.Calls.Count == 2);
        Assert.Equal("soundObj_0", ((AudioSource)rig.Calls[1][0]!).Name);
        Assert.Equal(0.2f, ((AudioClip)rig.Calls[1][1]!).Length, 4);
    }

    [Fact]
    public void Init_clears_the_clip_cache_so_the_next_request_loads_again()
    {
        using var rig = new SoundRig();
        rig.Sounds.LoadSound("click", "sfx", rig.Record, ".wav");
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);

        rig.Sounds.Init();
        rig.Sounds.LoadSound("click", "sfx", rig.Record, ".wav");

        // Still one call right after the request: a cached clip would have answered at once and
        // made it two.
        Assert.Single(rig.Calls);
        rig.Kit.StepUntil(() => rig.Calls.Count == 2);
    }

    /// <summary>
    /// Each row holds the parameters given, those expected to arrive, and whether an error is
    /// expected. Null and an empty array both pass nothing on, a null among the values keeps its
    /// place, and anything beyond the fourth value is cut off with one error.
    /// </summary>
    public static TheoryData<object?[]?, object?[], bool> ParameterCounts => new()
    {
        { null, Array.Empty<object?>(), false },
        { Array.Empty<object?>(), Array.Empty<object?>(), false },
        { new object?[] { 1, null, "c", 4.5 }, new object?[] { 1, null, "c", 4.5 }, false },
        { new object?[] { 1, 2, 3, 4, 5 }, new object?[] { 1, 2, 3, 4 }, true },
        { new object?[] { 1, 2, 3, 4, 5, 6 }, new object?[] { 1, 2, 3, 4 }, true },
    };

    [Theory]
    [MemberData(nameof(ParameterCounts))]
    public void A_sound_callback_gets_source_clip_and_mixer_name_then_at_most_four_parameters(object?[]? parameters, object?[] passed, bool tooMany)
    {
        using var rig = new SoundRig();
        // Fills the cache without a callback first, so that the request under test is answered
        // inside its own call and is the only one recorded.
        rig.Sounds.LoadSound("click", "mix", null, ".wav");
        rig.Kit.StepUntil(() => rig.Sounds.sounds.ContainsKey("click"));

        rig.Sounds.LoadSound("click", "mix", rig.Record, ".wav", parameters);

        object?[] args = Assert.Single(rig.Calls);
        Assert.Equal("mix", args[2]);
        Assert.Equal(passed, args[3..]);
        Assert.Equal(tooMany ? new[] { "参数太多了" } : Array.Empty<string>(), rig.Kit.Errors);
    }

    [Theory]
    [MemberData(nameof(ParameterCounts))]
    public void The_end_function_runs_after_the_clip_length_in_scaled_time_with_the_parameters_alone(object?[]? parameters, object?[] passed, bool tooMany)
    {
        using var rig = new SoundRig();
        AudioSource source = rig.Sounds.GetIdleAudioSource("sfx");
        source.clip = SoundRig.Clip("tone", 0.1f);
        // At half speed the 0.1 s clip lasts 0.2 s of unscaled time. The end function must come on
        // the tenth step and not by the ninth; measured in unscaled time it would come about twice
        // as early.
        Time.TimeScale = 0.5f;
        object?[]? received = null;

        rig.Sounds.AudioPlayWithEndFunc(source, args => received = args, parameters);
        // Swapping in a 5 s clip shows that the length is read when the wait begins. Read later,
        // it would hold the end function back far beyond ten steps.
        source.clip = SoundRig.Clip("long", 5f);
        rig.Kit.Step(9);
        Assert.Null(received);
        rig.Kit.Step();

        Assert.Equal(passed, received);
        Assert.Equal(tooMany ? new[] { "参数太多了" } : Array.Empty<string>(), rig.Kit.Errors);
    }

    [Fact]
    public void The_waiting_routine_is_handed_out_unstarted_and_reports_a_missing_end_function()
    {
        using var rig = new SoundRig();
        var calls = new List<object?[]>();

        // Creating the routine starts no clock: five steps pass without a call, and the wait of
        // 0.04 s only begins with StartRoutine.
        System.Collections.IEnumerator waiting = rig.Sounds.IEAudioEndFunc(0.04f, args => calls.Add(args), "x");
        rig.Kit.Step(5);
        Assert.Empty(calls);

        rig.Sounds.StartRoutine(waiting);
        rig.Sounds.StartRoutine(rig.Sounds.IEAudioEndFunc(0.04f, null));
        rig.Kit.Step(3);

        Assert.Equal(new object?[] { "x" }, Assert.Single(calls));
        Assert.Equal(new[] { "SoundManager: the sound's end function is missing" }, rig.Kit.Errors);
    }

    [Fact]
    public void An_end_function_that_comes_due_while_closed_calls_nothing()
    {
        using var rig = new SoundRig();
        AudioSource source = rig.Sounds.GetIdleAudioSource("sfx");
        source.clip = SoundRig.Clip("tone", 0.1f);
        bool called = false;

        rig.Sounds.AudioPlayWithEndFunc(source, _ => called = true);
        // A missing end function is normally reported when it comes due. While the manager is
        // closed even that report must stay out, hence the check for no errors.
        rig.Sounds.StartRoutine(rig.Sounds.IEAudioEndFunc(0.1f, null));
        rig.Sounds.Close();
        rig.Kit.Step(10);

        Assert.False(called);
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void An_end_function_for_a_source_without_clip_is_reported_and_never_runs()
    {
        using var rig = new SoundRig();
        AudioSource source = rig.Sounds.GetIdleAudioSource("sfx");
        bool called = false;

        rig.Sounds.AudioPlayWithEndFunc(source, _ => called = true);
        // A null source is handled like one without a clip: the same message and no exception, so
        // the message is expected twice.
        rig.Sounds.AudioPlayWithEndFunc(null, _ => called = true);
        rig.Kit.Step(3);

        Assert.False(called);
        Assert.Equal(2, rig.Kit.Errors.Count(e => e == "SoundManager.AudioPlayWithEndFunc: the audio source has no clip"));
    }

    [Fact]
    public void DestroySoundPool_releases_only_a_finished_request()
    {
        using var rig = new SoundRig();
        AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(rig.Kit.AppFolder, "sounds.nimbo3d"))!;
        // The requests are put straight into the manager's table, one for each state of
        // loadProcess under test; the first keeps the default value.
        rig.Sounds.loadedSoundBundle["none"] = new SoundBundleRequest { bundleName = "none" };
        rig.Sounds.loadedSoundBundle["reading"] = new SoundBundleRequest { bundleName = "reading", loadProcess = TypeLoadProcess.Processing };
        var finished = new SoundBundleRequest { bundleName = "done", loadProcess = TypeLoadProcess.Finished, bundle = bundle };
        rig.Sounds.loadedSoundBundle["done"] = finished;

        // A name without an entry is passed over silently, while the two unfinished entries are
        // refused with an error each and stay in the table.
        rig.Sounds.DestroySoundPool("unknown");
        rig.Sounds.DestroySoundPool("none");
        rig.Sounds.DestroySoundPool("reading");
        rig.Sounds.DestroySoundPool("done");

        Assert.Equal(new[] { "none", "reading" }, rig.Sounds.loadedSoundBundle.Keys.Order());
        Assert.True(bundle.IsUnloaded);
        Assert.Null(finished.bundle);
        Assert.Equal(new[]
        {
            "SoundManager.DestroySoundPool: the sound bundle was never loaded: none",
            "SoundManager.DestroySoundPool: the sound bundle is being read: reading",
        }, rig.Kit.Errors);

        // Init empties the table completely, including the entries that DestroySoundPool refused
        // to release.
        rig.Sounds.Init();
        Assert.Empty(rig.Sounds.loadedSoundBundle);
    }

    [Fact]
    public void The_main_mixer_is_taken_from_the_sound_root_once_found()
    {
        using var rig = new SoundRig();

        AudioMixer? mixer = rig.Sounds.mainAudioMixer;

        Assert.NotNull(mixer);
        Assert.Same(rig.Mixers.mainAudioMixer, mixer);
        Assert.Same(mixer, rig.Sounds.MainAudioMxier);
        // Replacing the component's mixer after the first read must not change the answer, because
        // the manager keeps the one it found.
        rig.Mixers.mainAudioMixer = GameAudioMixer.Build();
        Assert.Same(mixer, rig.Sounds.mainAudioMixer);
    }
}
