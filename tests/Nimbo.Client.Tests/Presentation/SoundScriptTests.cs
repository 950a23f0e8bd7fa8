/*
 * Runs a Lua script against the sound manager and mixer of a SoundRig and checks what reaches the
 * audio source, up to the callback that reports the sound's end.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class SoundScriptTests
{
    [Fact]
    public void A_script_plays_a_cached_sound_through_a_mixer_group_and_hears_its_end()
    {
        using var rig = new SoundRig();
        rig.Sounds.LoadSound("click", "sfx", null, ".wav");
        // Loading the clip first lets the script's own LoadSound call back inside DoString: the
        // assert on "played" runs right after it, with no frame between.
        rig.Kit.StepUntil(() => rig.Sounds.sounds.ContainsKey("click"));
        using var lua = new LuaState();
        lua["sounds"] = rig.Sounds;
        lua["mixers"] = rig.Mixers;

        lua.DoString("""
            sounds:LoadSound("click", "Music", function(source, clip, group, volume)
                source.clip = clip
                source.volume = volume
                mixers:connectAudioMixerGruop(source, group, 0)
                source:Play()
                played = source
                sounds:AudioPlayWithEndFunc(source, function(what) ended = what end, "done")
            end, ".wav", 0.5)
            mixers:SetMusicVolume("MusicVolume", -6)
            """, "@sound.lua");

        Assert.True(lua["played"] is AudioSource, string.Join("\n", rig.Kit.Log.Lines));
        var source = (AudioSource)lua["played"]!;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.volume);
        Assert.Equal("Master/Music", source.outputAudioMixerGroup!.Path);
        Assert.Equal(-6f, rig.Mixers.GetMusicVolume("MusicVolume"));
        // click.wav lasts 0.1 s, so within these six steps it has to run out and hand "done" to
        // the end callback.
        rig.Kit.Step(6);
        Assert.Equal("done", lua["ended"]);
        Assert.False(source.IsPlaying);
        Assert.Empty(rig.Kit.Errors);
    }
}
