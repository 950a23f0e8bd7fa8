/*
 * Checks the component on the sound root that holds the main audio mixer and gives access to its
 * volumes and groups. Started adds it to an active object with no mixer, so it takes the game
 * mixer with the groups Master, Music and SFX; the last test supplies its own mixer instead.
 * Volumes go by exposed parameter name, groups by path and position, and failed lookups give -80
 * or null rather than an exception.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class AudioMixerMangerTests
{
    private static (ClientTestEnvironment Env, AudioMixerManger Mixers) Started()
    {
        var env = new ClientTestEnvironment();
        return (env, new SceneObject("soundRoot").AddComponent<AudioMixerManger>());
    }

    [Fact]
    public void Without_a_mixer_in_its_template_the_sound_root_gets_the_game_mixer()
    {
        (ClientTestEnvironment env, AudioMixerManger mixers) = Started();
        using ClientTestEnvironment _ = env;

        AudioMixer mixer = mixers.GetMainAudioMixer()!;

        Assert.Equal(GameAudioMixer.MixerName, mixer.Name);
        Assert.Equal(new[] { "Master", "Master/Music", "Master/SFX" }, mixer.Groups.Select(g => g.Path));
        Assert.Equal(new[] { "MasterVolume", "MusicVolume", "SFXVolume" }, mixer.ExposedParameters.Order());
    }

    [Theory]
    [InlineData("MusicVolume", -12.5f, -12.5f)]
    [InlineData("SFXVolume", 0f, 0f)]
    [InlineData("MasterVolume", -80f, -80f)]
    [InlineData("music", -10f, -80f)]
    [InlineData("Nothing", -3f, -80f)]
    public void Volumes_are_set_and_read_by_exposed_name_and_an_unknown_name_reads_minus_80(string parameter, float set, float read)
    {
        (ClientTestEnvironment env, AudioMixerManger mixers) = Started();
        using ClientTestEnvironment _ = env;

        mixers.SetMusicVolume(parameter, set);

        // Setting an unknown name stores nothing: "music" is not an exposed name, so the -10 is
        // lost and the read gives -80.
        Assert.Equal(read, mixers.GetMusicVolume(parameter));
    }

    [Theory]
    [InlineData("Master", 0, "Master")]
    [InlineData("Master", 2, "Master/SFX")]
    [InlineData("Master", 3, null)]
    [InlineData("Music", 0, "Master/Music")]
    [InlineData("Master/SFX", 0, "Master/SFX")]
    [InlineData("SFX", -1, null)]
    [InlineData("Mus", 0, null)]
    public void A_group_is_picked_by_its_position_among_the_groups_matching_the_path(string path, int index, string? found)
    {
        (ClientTestEnvironment env, AudioMixerManger mixers) = Started();
        using ClientTestEnvironment _ = env;

        // "Master" matches the group and both its children, in the order Master, Master/Music,
        // Master/SFX, so position 2 is SFX and 3 is past the end. "Mus" matches nothing because a
        // path part has to match whole.
        Assert.Equal(found, mixers.GetAudioMixerGroup(path, index)?.Path);
    }

    [Fact]
    public void Connecting_routes_a_source_through_the_group_and_a_missing_group_leaves_it_unchanged()
    {
        (ClientTestEnvironment env, AudioMixerManger mixers) = Started();
        using ClientTestEnvironment _ = env;
        AudioSource source = new SceneObject("soundObj_0").AddComponent<AudioSource>();

        mixers.connectAudioMixerGruop(source, "Music", 0);
        mixers.SetMusicVolume("MusicVolume", -80f);

        Assert.Equal("Master/Music", source.outputAudioMixerGroup!.Path);
        // A volume of -80 counts as silence, so the source's effective volume is exactly 0 and not
        // merely small.
        Assert.Equal(0f, source.EffectiveVolume);

        mixers.connectAudioMixerGruop(source, "SFX", 5);
        Assert.Equal("Master/Music", source.outputAudioMixerGroup!.Path);
    }

    [Fact]
    public void A_mixer_set_as_template_data_is_kept_and_its_absence_is_reported_not_thrown()
    {
        using var env = new ClientTestEnvironment();
        var log = new Net.LogCapture();
        using Net.LogCapture __ = log;
        var root = new SceneObject("soundRoot");
        // The object is inactive while the mixer is assigned, so the component finds it there when
        // it starts and does not take the game mixer.
        root.SetActive(false);
        AudioMixerManger mixers = root.AddComponent<AudioMixerManger>();
        AudioMixer own = AudioMixer.Create("Own", "Master/Voice");
        mixers.mainAudioMixer = own;
        root.SetActive(true);
        Assert.Same(own, mixers.GetMainAudioMixer());

        // Clearing the mixer after the start does not bring the game mixer back. The set, the read
        // and the group lookup that follow each log one error, which makes the three lines counted
        // below.
        mixers.mainAudioMixer = null;
        mixers.SetMusicVolume("MusicVolume", 1f);

        Assert.Equal(-80f, mixers.GetMusicVolume("MusicVolume"));
        Assert.Null(mixers.GetAudioMixerGroup("Master", 0));
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("Error: AudioMixerManger.", StringComparison.Ordinal) && l.EndsWith(": no main audio mixer on soundRoot", StringComparison.Ordinal)));
    }
}
