/*
 * Checks the mixer's tree of volume groups: how paths create and find groups, how decibels turn
 * into gain, and how exposed parameters override a group's own volume. A group's effective gain is
 * its own gain multiplied by that of each ancestor. The tests set volumes or parameters on a small
 * tree and read the gain back, without an audio device.
 */
namespace Nimbo.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1 and 6.0206 gives about 2. From -80 down the result is
    /// exactly 0, where the formula would still give 0.0001; the -79.9 row sits just above that
    /// cut-off.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 0.000101158f)]
    [InlineData(-80f, 0f)]
    [InlineData(-144f, 0f)]
    public void Decibels_convert_to_linear_gain(float db, float linear)
    {
        Assert.Equal(linear, AudioMath.DecibelsToLinear(db), 5);
    }

    [Fact]
    public void Create_makes_missing_ancestors_and_keeps_tree_order()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master/SFX/UI", "Master/Music", "Master/SFX");
        // The order is depth first, with siblings in order of creation. "Master/SFX/UI" creates
        // all three levels, "Master/Music" then joins as the second child of "Master", and the
        // last path already exists and adds nothing.
        Assert.Equal(["Master", "Master/SFX", "Master/SFX/UI", "Master/Music"], mixer.Groups.Select(g => g.Path));
        AudioMixerGroup ui = mixer.FindGroup("Master/SFX/UI")!;
        Assert.Equal("UI", ui.Name);
        Assert.Same(mixer.FindGroup("Master/SFX"), ui.Parent);
        Assert.Same(mixer, ui.AudioMixer);
        // Adding a path that exists returns the same group object, so repeated calls don't
        // duplicate it.
        Assert.Same(ui, mixer.AddGroup("Master/SFX/UI"));
    }

    [Fact]
    public void Nested_group_gains_multiply()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master/Music", "Master/SFX/UI");
        mixer.ExposeVolume("MasterVolume", "Master");
        mixer.ExposeVolume("MusicVolume", "Master/Music");
        mixer.FindGroup("Master/SFX")!.VolumeDecibels = -20f;

        // Groups start at 0 dB, a gain of 1, and exposing a volume doesn't change it.
        Assert.Equal(1f, mixer.FindGroup("Master/Music")!.EffectiveGain);
        mixer.SetFloat("MasterVolume", -6.0206f);
        mixer.SetFloat("MusicVolume", -6.0206f);
        Assert.Equal(0.5f, mixer.FindGroup("Master")!.EffectiveGain, 4);
        // Master's 0.5 times the group's own 0.5.
        Assert.Equal(0.25f, mixer.FindGroup("Master/Music")!.EffectiveGain, 4);
        // Master's 0.5 times 0.1, the gain for -20 dB.
        Assert.Equal(0.05f, mixer.FindGroup("Master/SFX")!.EffectiveGain, 4);
        // "UI" has no volume of its own set, so it passes on its parent's 0.05 unchanged.
        Assert.Equal(0.05f, mixer.FindGroup("Master/SFX/UI")!.EffectiveGain, 4);
    }

    [Fact]
    public void A_silent_ancestor_silences_its_children_whatever_their_gain()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master/Music");
        // 20 dB is a gain of 10, but multiplied by the 0 of the silent parent it stays 0; adding
        // decibels up the tree would give -60 dB and remain audible.
        mixer.FindGroup("Master/Music")!.VolumeDecibels = 20f;
        mixer.ExposeVolume("MasterVolume", "Master");
        mixer.SetFloat("MasterVolume", -80f);
        Assert.Equal(0f, mixer.FindGroup("Master/Music")!.EffectiveGain);
    }

    [Fact]
    public void Exposed_parameters_set_get_and_clear_back_to_the_group_volume()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master/Music");
        AudioMixerGroup music = mixer.FindGroup("Master/Music")!;
        music.VolumeDecibels = -3f;
        mixer.ExposeVolume("MusicVolume", "Master/Music");

        // Until it is set, an exposed parameter reads the group's own volume.
        Assert.True(mixer.GetFloat("MusicVolume", out float initial));
        Assert.Equal(-3f, initial);
        Assert.True(mixer.SetFloat("MusicVolume", -12f));
        Assert.True(mixer.GetFloat("MusicVolume", out float set));
        Assert.Equal(-12f, set);
        // A set value replaces the group's -3 dB instead of adding to it, or the total would be
        // -15 dB.
        Assert.Equal(AudioMath.DecibelsToLinear(-12f), music.EffectiveGain);
        Assert.True(mixer.ClearFloat("MusicVolume"));
        Assert.True(mixer.GetFloat("MusicVolume", out float cleared));
        Assert.Equal(-3f, cleared);
        // The override is kept apart from VolumeDecibels, and that is what lets ClearFloat return
        // to -3.
        Assert.Equal(-3f, music.VolumeDecibels);
    }

    [Fact]
    public void Unknown_parameters_report_false()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master");
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.False(mixer.ClearFloat("Nope"));
        // The failed calls report false instead of throwing, and leave the gain alone.
        Assert.Equal(1f, mixer.FindGroup("Master")!.EffectiveGain);
    }

    [Fact]
    public void Exposing_needs_an_existing_group_and_a_free_name()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master/Music", "Master/SFX");
        Assert.Throws<ArgumentException>(() => mixer.ExposeVolume("Vol", "Master/Voice"));
        Assert.Throws<ArgumentException>(() => mixer.ExposeVolume("Vol", "Music")); // a full path is required
        mixer.ExposeVolume("Vol", "Master/Music");
        // Exposing the same name for the same group again is accepted; only pointing a used name
        // at another group throws.
        mixer.ExposeVolume("Vol", "Master/Music");
        Assert.Throws<ArgumentException>(() => mixer.ExposeVolume("Vol", "Master/SFX"));
    }

    /// <summary>
    /// The sub-path must match a run of neighbouring whole segments, case included, and each match
    /// brings its descendants. So "Music" also returns "Battle", whereas "Mus" is only part of a
    /// segment, "music" differs in case, and "Master/UI" skips "SFX". Slashes at either end are
    /// ignored, and an empty sub-path returns every group.
    /// </summary>
    [Theory]
    [InlineData("Music", "Master/Music,Master/Music/Battle")]
    [InlineData("Master/Music", "Master/Music,Master/Music/Battle")]
    [InlineData("/Master/Music/", "Master/Music,Master/Music/Battle")]
    [InlineData("Master", "Master,Master/Music,Master/Music/Battle,Master/SFX,Master/SFX/UI")]
    [InlineData("", "Master,Master/Music,Master/Music/Battle,Master/SFX,Master/SFX/UI")]
    [InlineData("SFX/UI", "Master/SFX/UI")]
    [InlineData("UI", "Master/SFX/UI")]
    [InlineData("Battle", "Master/Music/Battle")]
    [InlineData("Mus", "")]
    [InlineData("music", "")]
    [InlineData("SFX/Music", "")]
    [InlineData("Master/UI", "")]
    public void FindMatchingGroups_matches_whole_segments_anywhere_in_the_path(string subPath, string expected)
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master/Music/Battle", "Master/SFX/UI");
        // Splitting an empty string would give one empty entry, so "no match" needs its own empty
        // array.
        string[] want = expected.Length == 0 ? [] : expected.Split(',');
        Assert.Equal(want, mixer.FindMatchingGroups(subPath).Select(g => g.Path));
    }

    /// <summary>
    /// None of these contains a usable segment: blanks don't count as a name, and "//" holds only
    /// empty ones.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("//")]
    public void Empty_group_paths_are_rejected(string path)
    {
        Assert.Throws<ArgumentException>(() => AudioMixer.Create("Main", path));
    }
}
